/*
 * Turns attributed classes into C# source through two incremental pipelines. The first runs
 * `Build` on each bind list class, which drives a `LuaWrapperWriter` per listed type and returns
 * the finished texts, along with the adapters for the callback types those wrappers take. The
 * second joins each adapter class, read by `AdapterClass.Of`, with the adapters gathered from all
 * the lists and writes them into that class. Symbols are reduced to value-compared models inside
 * the transforms, so an edit that leaves a model equal writes nothing again. Problems travel in
 * the models as type names and become diagnostics only in the output steps.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Generators.Lua
{
    /// <summary>
    /// Writes the Lua wrapper classes of every type listed by a <c>[LuaBindList]</c> class, and that class's
    /// <c>GetBindList()</c>, which returns their registrations in the listed order; and, into the
    /// <c>[LuaDelegateAdapters]</c> class, the adapter of every callback type the written members take from the scripts.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaWrapperGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// Matched against the attribute's full metadata name, so moving or renaming the attribute
        /// without changing this string leaves its pipeline with no input and no error.
        /// </summary>
        internal const string BindListAttribute = "Engine.Lua.LuaBindListAttribute";
        internal const string DelegateAdaptersAttribute = "Engine.Lua.LuaDelegateAdaptersAttribute";

#pragma warning disable RS2008 // the generator ships inside this repository only
        /// <summary>
        /// Reported by both pipelines, without a source location because the models carry only the
        /// callback's name.
        /// </summary>
        internal static readonly DiagnosticDescriptor NoAdapter = new DiagnosticDescriptor(
            "LUA001", "Callback type without an adapter",
            "The callback type '{0}' has a parameter or result that cannot cross to the scripts; hide the members that take it with [LuaHide]",
            "LuaBinding", DiagnosticSeverity.Error, isEnabledByDefault: true);
#pragma warning restore RS2008

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // The syntax test is a cheap filter that runs before any binding. `ctx.Attributes`
            // holds only the matching attributes, so index 0 exists.
            var outputs = context.SyntaxProvider.ForAttributeWithMetadataName(
                BindListAttribute,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, token) => Build((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], token))
                .WithTrackingName("LuaBindList");

            context.RegisterSourceOutput(outputs, static (spc, output) =>
            {
                for (int i = 0; i < output.Names.Length; i++) spc.AddSource(output.Names[i], output.Sources[i]);
                foreach (var callback in output.Unadaptable)
                    spc.ReportDiagnostic(Diagnostic.Create(NoAdapter, Location.None, callback));
            });

            // Independent of the bind lists: an adapter class gets its file even when no list
            // exists, then holding only the callbacks its own attribute names.
            var adapterClasses = context.SyntaxProvider.ForAttributeWithMetadataName(
                DelegateAdaptersAttribute,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, _) => AdapterClass.Of((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0]))
                .WithTrackingName("LuaDelegateAdapters");
            // Collected into one value because the adapters of all lists go into the same file.
            // `Build` removes repeats only within its own list, so two lists that take the same
            // callback both contribute it here.
            var adapters = outputs.Select(static (output, _) => output.Adapters).Collect();
            context.RegisterSourceOutput(adapterClasses.Combine(adapters), static (spc, pair) =>
            {
                var (target, lists) = pair;
                foreach (var callback in target.Unadaptable)
                    spc.ReportDiagnostic(Diagnostic.Create(NoAdapter, Location.None, callback));
                // The hint name uses the class name without its namespace, and Roslyn refuses a
                // repeated hint name, so adapter classes need distinct names.
                spc.AddSource(target.Name + ".Adapters.g.cs",
                    LuaDelegateWriter.Write(target.Namespace, target.Name, target.Listed.Concat(lists.SelectMany(a => a)), target.Declared));
            });
        }

        private static GeneratedFiles Build(INamedTypeSymbol list, AttributeData attribute, System.Threading.CancellationToken token)
        {
            // Type arguments that are not named types, such as `typeof(int[])`, and open generics,
            // such as `typeof(List<>)`, are dropped here without a diagnostic.
            var types = attribute.ConstructorArguments.Length == 1
                ? attribute.ConstructorArguments[0].Values.Select(v => v.Value).OfType<INamedTypeSymbol>()
                    .Where(t => !t.IsUnboundGenericType).ToImmutableArray()
                : ImmutableArray<INamedTypeSymbol>.Empty;
            // The global namespace displays as a placeholder text that is no valid C# name, so it
            // is passed on as an empty string.
            string ns = list.ContainingNamespace.IsGlobalNamespace ? "" : list.ContainingNamespace.ToDisplayString();
            var names = ImmutableArray.CreateBuilder<string>();
            var sources = ImmutableArray.CreateBuilder<string>();
            var wrappers = ImmutableArray.CreateBuilder<string>();
            var callbacks = new List<INamedTypeSymbol>();
            foreach (var type in types)
            {
                token.ThrowIfCancellationRequested();
                // `Write` must run before `Delegates` is read, since the writer notes the types it
                // reads from scripts while it writes the members.
                var writer = new LuaWrapperWriter(type, ns);
                names.Add(list.Name + "." + writer.WrapperName + ".g.cs");
                sources.Add(writer.Write());
                wrappers.Add(writer.WrapperName);
                callbacks.AddRange(writer.Delegates);
            }
            names.Add(list.Name + ".GetBindList.g.cs");
            // `wrappers` was filled in attribute order, and that order is what the registrations
            // follow.
            sources.Add(LuaWrapperWriter.WriteBindList(ns, list.Name, wrappers.ToImmutable()));
            var adapters = ImmutableArray.CreateBuilder<DelegateAdapter>();
            var unadaptable = ImmutableArray.CreateBuilder<string>();
            // The default comparer ignores nullable annotations, so `Action<string>` and
            // `Action<string?>` taken by two members yield one adapter.
            foreach (var callback in callbacks.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
            {
                // A null adapter means the callback's signature cannot cross. Only its name is
                // kept, because a transform has no way to report a diagnostic.
                if (LuaDelegateWriter.For(callback) is { } adapter) adapters.Add(adapter);
                else unadaptable.Add(callback.ToDisplayString());
            }
            return new GeneratedFiles(names.ToImmutable(), sources.ToImmutable(), adapters.ToImmutable(), unadaptable.ToImmutable());
        }
    }

    /// <summary>The generator's cached output: only strings, compared by value.</summary>
    internal sealed class GeneratedFiles : IEquatable<GeneratedFiles>
    {
        public GeneratedFiles(ImmutableArray<string> names, ImmutableArray<string> sources, ImmutableArray<DelegateAdapter> adapters,
            ImmutableArray<string> unadaptable)
        {
            Names = names;
            Sources = sources;
            Adapters = adapters;
            Unadaptable = unadaptable;
        }

        /// <summary>
        /// Parallel to `Sources`: the name at an index is the hint name of the source at that
        /// index, so both must be added to together.
        /// </summary>
        public ImmutableArray<string> Names { get; }

        public ImmutableArray<string> Sources { get; }

        /// <summary>The adapters of the callback types the list's members take.</summary>
        public ImmutableArray<DelegateAdapter> Adapters { get; }

        /// <summary>Callback types the members take that no adapter can serve, by name.</summary>
        public ImmutableArray<string> Unadaptable { get; }

        /// <summary>
        /// Compares element by element, because `ImmutableArray` equality only asks whether both
        /// wrap the same array. A property added to this class must be compared here too, or a
        /// change in it alone would be taken for cached output.
        /// </summary>
        public bool Equals(GeneratedFiles? other) =>
            other != null && Names.SequenceEqual(other.Names) && Sources.SequenceEqual(other.Sources) &&
            Adapters.SequenceEqual(other.Adapters) && Unadaptable.SequenceEqual(other.Unadaptable);

        public override bool Equals(object? obj) => Equals(obj as GeneratedFiles);

        /// <summary>
        /// Hashing the sources alone is enough, since equal instances have equal sources in the
        /// same order. One source with hash 5 gives 17 * 31 + 5 = 532.
        /// </summary>
        public override int GetHashCode()
        {
            int hash = 17;
            foreach (var source in Sources) hash = hash * 31 + source.GetHashCode();
            return hash;
        }
    }

    /// <summary>The class that receives the adapters: where it is, and the adapters written by hand in it.</summary>
    internal sealed class AdapterClass : IEquatable<AdapterClass>
    {
        private AdapterClass(string ns, string name, ImmutableArray<string> declared, ImmutableArray<DelegateAdapter> listed,
            ImmutableArray<string> unadaptable)
        {
            Namespace = ns;
            Name = name;
            Declared = declared;
            Listed = listed;
            Unadaptable = unadaptable;
        }

        public string Namespace { get; }

        public string Name { get; }

        /// <summary>The names of the methods the class declares itself.</summary>
        public ImmutableArray<string> Declared { get; }

        /// <summary>The adapters of the callback types the attribute lists, which no bound member needs to take.</summary>
        public ImmutableArray<DelegateAdapter> Listed { get; }

        /// <summary>
        /// Names of listed types that are not delegates, are open generics, or have a signature no
        /// adapter can serve.
        /// </summary>
        public ImmutableArray<string> Unadaptable { get; }

        public static AdapterClass Of(INamedTypeSymbol type, AttributeData attribute)
        {
            var listed = ImmutableArray.CreateBuilder<DelegateAdapter>();
            var unadaptable = ImmutableArray.CreateBuilder<string>();
            var types = attribute.ConstructorArguments.Length == 1
                ? attribute.ConstructorArguments[0].Values.Select(v => v.Value).OfType<INamedTypeSymbol>()
                : Enumerable.Empty<INamedTypeSymbol>();
            foreach (var callback in types)
            {
                // Unlike `Build`, which skips open generics, this sends them to the error list, so
                // a mistaken entry in the attribute is reported.
                if (callback.TypeKind == TypeKind.Delegate && !callback.IsUnboundGenericType && LuaDelegateWriter.For(callback) is { } adapter)
                    listed.Add(adapter);
                else unadaptable.Add(callback.ToDisplayString());
            }
            // `Declared` is made distinct and sorted ordinally so that reordering methods or
            // adding an overload leaves the model equal. Methods B, A, B give A, B. Constructors
            // and accessors count as methods here as well.
            return new AdapterClass(
                type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString(),
                type.Name,
                type.GetMembers().OfType<IMethodSymbol>().Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToImmutableArray(),
                listed.ToImmutable(),
                unadaptable.ToImmutable());
        }

        public bool Equals(AdapterClass? other) =>
            other != null && Namespace == other.Namespace && Name == other.Name && Declared.SequenceEqual(other.Declared) &&
            Listed.SequenceEqual(other.Listed) && Unadaptable.SequenceEqual(other.Unadaptable);

        public override bool Equals(object? obj) => Equals(obj as AdapterClass);

        /// <summary>
        /// Equal instances share a name, so this agrees with `Equals`, which tells apart classes of
        /// the same name.
        /// </summary>
        public override int GetHashCode() => Name.GetHashCode();
    }
}
