using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Generators.Lua
{
    /// <summary>
    /// Writes the adapters that turn a script function into a callback of a given type: one static method per
    /// callback type, named "Lua_" and the type's full name with its punctuation turned into underscores, and the
    /// <c>Register()</c> that makes them known to the binding layer.
    /// </summary>
    internal static class LuaDelegateWriter
    {
        private const string Function = "global::Engine.Lua.ScriptFunction";
        private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat;

        /// <summary>The adapter of a callback type, or null when one of its values cannot cross to the scripts.</summary>
        public static DelegateAdapter? For(INamedTypeSymbol callback)
        {
            var invoke = callback.DelegateInvokeMethod;
            if (invoke == null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return null;
            if (!invoke.ReturnsVoid && LuaTypeMapping.For(invoke.ReturnType) == null) return null;
            if (invoke.Parameters.Any(p => LuaTypeMapping.For(p.Type) == null)) return null;

            string name = "Lua_" + Suffix(callback);
            var parameters = invoke.Parameters.Select(p => new Parameter(p)).ToList();
            string type = TypeName(callback);
            string lambda = "(" + string.Join(", ", parameters.Select(p => p.Declaration)) + ") => " +
                            name + "(f" + string.Concat(parameters.Select(p => ", " + p.Argument)) + ")";
            string registration = $"global::Engine.Lua.LuaDelegates.Register<{type}>(f => {lambda});";
            return new DelegateAdapter(name, registration, Method(name, invoke, parameters));
        }

        /// <summary>
        /// The partial class's part: <c>Register()</c> for every adapter, and the adapters the class does not
        /// already declare by hand (under the same name and signature).
        /// </summary>
        public static string Write(string ns, string className, IEnumerable<DelegateAdapter> adapters, ImmutableArray<string> declared)
        {
            var ordered = adapters.GroupBy(a => a.Name).Select(g => g.First()).OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
            var text = LuaWrapperWriter.Header(ns);
            text.AppendLine("[global::System.CodeDom.Compiler.GeneratedCode(\"Generators.Lua\", \"1.0\")]");
            text.Append("static partial class ").AppendLine(className);
            text.AppendLine("{");
            text.AppendLine("    /// <summary>Makes every adapter known to the binding layer; the host does it before each bind pass.</summary>");
            text.AppendLine("    public static void Register()");
            text.AppendLine("    {");
            foreach (var adapter in ordered) text.Append("        ").AppendLine(adapter.Registration);
            text.AppendLine("    }");
            foreach (var adapter in ordered.Where(a => !declared.Contains(a.Name)))
            {
                text.AppendLine();
                text.Append(adapter.Method);
            }
            text.AppendLine("}");
            return text.ToString().Replace("\r\n", "\n");
        }

        // the body follows the binding layer's callback form: a refused or failed call is logged by it, and the
        // callback then gives the result type's default and leaves by-reference arguments as they were
        private static string Method(string name, IMethodSymbol invoke, List<Parameter> parameters)
        {
            bool hasResult = !invoke.ReturnsVoid;
            string result = hasResult ? TypeName(invoke.ReturnType) : "void";
            var pushed = parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            var returned = parameters.Where(p => p.RefKind is RefKind.Ref or RefKind.Out).ToList();
            string fail = hasResult ? "return default;" : "return;";
            var text = new StringBuilder();
            text.Append("    public static ").Append(result).Append(' ').Append(name).Append("(").Append(Function).Append(" f")
                .Append(string.Concat(parameters.Select(p => ", " + p.Declaration))).AppendLine(")");
            text.AppendLine("    {");
            foreach (var p in parameters.Where(p => p.RefKind == RefKind.Out))
                text.Append("        ").Append(p.Name).AppendLine(" = default;");
            text.Append("        if (!f.TryBeginCall(out var call)) ").AppendLine(fail);
            text.AppendLine("        using (call)");
            text.AppendLine("        {");
            foreach (var p in pushed) text.Append("            call.Push(").Append(p.Name).AppendLine(");");
            if (!hasResult && returned.Count == 0)
            {
                text.Append("            call.TryRun(").Append(pushed.Count).AppendLine(");");
            }
            else
            {
                text.Append("            if (!call.TryRun(").Append(pushed.Count).Append(")) ").AppendLine(fail);
                int position = 1;
                if (hasResult) text.Append("            var r = call.Result<").Append(result).AppendLine(">(1);");
                if (hasResult) position++;
                foreach (var p in returned)
                {
                    text.Append("            if (call.ResultCount >= ").Append(position).Append(") ").Append(p.Name)
                        .Append(" = call.Result<").Append(p.Type).Append(">(").Append(position).AppendLine(");");
                    position++;
                }
                if (hasResult) text.AppendLine("            return r;");
            }
            text.AppendLine("        }");
            text.AppendLine("    }");
            return text.ToString();
        }

        /// <summary>The name part of a type: namespace, containing types and name, then the count and names of its type arguments.</summary>
        private static string Suffix(ITypeSymbol type)
        {
            switch (type)
            {
                case IArrayTypeSymbol array:
                    return Suffix(array.ElementType) + "Array";
                case INamedTypeSymbol named:
                    string name = named.ContainingType != null
                        ? Suffix(named.ContainingType) + "_" + named.Name
                        : (named.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString().Replace('.', '_') + "_" : "") + named.Name;
                    if (named.TypeArguments.Length == 0) return name;
                    return name + "_" + named.TypeArguments.Length + "_" + string.Join("_", named.TypeArguments.Select(Suffix));
                default:
                    return type.Name;
            }
        }

        private static string TypeName(ITypeSymbol type) =>
            type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Qualified);

        private sealed class Parameter
        {
            public Parameter(IParameterSymbol parameter)
            {
                RefKind = parameter.RefKind;
                Type = TypeName(parameter.Type);
                // the adapter's own names, "f" and "call", stay free
                Name = LuaWrapperWriter.Identifier(parameter.Name is "f" or "call" or "r" ? parameter.Name + "_" : parameter.Name);
                string modifier = RefKind switch
                {
                    RefKind.Ref => "ref ",
                    RefKind.Out => "out ",
                    RefKind.In or RefKind.RefReadOnlyParameter => "in ",
                    _ => "",
                };
                Declaration = modifier + Type + " " + Name;
                Argument = modifier + Name;
            }

            public RefKind RefKind { get; }

            public string Type { get; }

            public string Name { get; }

            public string Declaration { get; }

            public string Argument { get; }
        }
    }

    /// <summary>One callback type's adapter, as text: its name, its registration and its method.</summary>
    internal sealed class DelegateAdapter : IEquatable<DelegateAdapter>
    {
        public DelegateAdapter(string name, string registration, string method)
        {
            Name = name;
            Registration = registration;
            Method = method;
        }

        public string Name { get; }

        public string Registration { get; }

        public string Method { get; }

        public bool Equals(DelegateAdapter? other) =>
            other != null && Name == other.Name && Registration == other.Registration && Method == other.Method;

        public override bool Equals(object? obj) => Equals(obj as DelegateAdapter);

        public override int GetHashCode() => Name.GetHashCode();
    }
}
