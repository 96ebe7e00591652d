using System;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Generators.Lua
{
    /// <summary>
    /// Writes the Lua wrapper classes of every type listed by a <c>[LuaBindList]</c> class, and that class's
    /// <c>GetBindList()</c>, which returns their registrations in the listed order.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaWrapperGenerator : IIncrementalGenerator
    {
        internal const string BindListAttribute = "Engine.Lua.LuaBindListAttribute";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var outputs = context.SyntaxProvider.ForAttributeWithMetadataName(
                BindListAttribute,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, token) => Build((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], token))
                .WithTrackingName("LuaBindList");

            context.RegisterSourceOutput(outputs, static (spc, output) =>
            {
                for (int i = 0; i < output.Names.Length; i++) spc.AddSource(output.Names[i], output.Sources[i]);
            });
        }

        private static GeneratedFiles Build(INamedTypeSymbol list, AttributeData attribute, System.Threading.CancellationToken token)
        {
            var types = attribute.ConstructorArguments.Length == 1
                ? attribute.ConstructorArguments[0].Values.Select(v => v.Value).OfType<INamedTypeSymbol>()
                    .Where(t => !t.IsUnboundGenericType).ToImmutableArray()
                : ImmutableArray<INamedTypeSymbol>.Empty;
            string ns = list.ContainingNamespace.IsGlobalNamespace ? "" : list.ContainingNamespace.ToDisplayString();
            var names = ImmutableArray.CreateBuilder<string>();
            var sources = ImmutableArray.CreateBuilder<string>();
            var wrappers = ImmutableArray.CreateBuilder<string>();
            foreach (var type in types)
            {
                token.ThrowIfCancellationRequested();
                var writer = new LuaWrapperWriter(type, ns);
                names.Add(list.Name + "." + writer.WrapperName + ".g.cs");
                sources.Add(writer.Write());
                wrappers.Add(writer.WrapperName);
            }
            names.Add(list.Name + ".GetBindList.g.cs");
            sources.Add(LuaWrapperWriter.WriteBindList(ns, list.Name, wrappers.ToImmutable()));
            return new GeneratedFiles(names.ToImmutable(), sources.ToImmutable());
        }
    }

    /// <summary>The generator's cached output: only strings, compared by value.</summary>
    internal sealed class GeneratedFiles : IEquatable<GeneratedFiles>
    {
        public GeneratedFiles(ImmutableArray<string> names, ImmutableArray<string> sources)
        {
            Names = names;
            Sources = sources;
        }

        public ImmutableArray<string> Names { get; }

        public ImmutableArray<string> Sources { get; }

        public bool Equals(GeneratedFiles? other) =>
            other != null && Names.SequenceEqual(other.Names) && Sources.SequenceEqual(other.Sources);

        public override bool Equals(object? obj) => Equals(obj as GeneratedFiles);

        public override int GetHashCode()
        {
            int hash = 17;
            foreach (var source in Sources) hash = hash * 31 + source.GetHashCode();
            return hash;
        }
    }
}
