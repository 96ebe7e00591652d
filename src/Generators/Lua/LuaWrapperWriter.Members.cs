using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Generators.Lua
{
    internal sealed partial class LuaWrapperWriter
    {
        /// <summary>
        /// Every method is a direct C function: the scripts call it without a wrapper closure, it pushes its results
        /// alone and raises a failure once it has returned.
        /// </summary>
        private void WriteMethod(string name, bool isStatic, IMethodSymbol[] overloads)
        {
            var variants = overloads.SelectMany(Variant.Of).OrderBy(v => v.ScriptArguments).ToList();
            if (variants.Count == 0) return;
            string function = isStatic ? name + "_s" : name;
            string call = isStatic ? $"{_typeName}.{Identifier(name)}" : $"self.{Identifier(name)}";
            if (variants.Count == 1 && PlainResultOf(variants[0]) is { } result)
                Function(function, name, Call(variants[0], isStatic, call, false, "            ", assignTo: result.Variable),
                    instance: !isStatic, result: result);
            else if (variants.Count == 1)
                Function(function, name, Call(variants[0], isStatic, call, false, "            "), instance: !isStatic);
            else
            {
                var pushedAfter = new List<PlainResult>();
                var beforeRegion = new StringBuilder();
                var body = Overloads(name, variants, isStatic, call, constructs: false, pushedAfter, beforeRegion);
                Function(function, name, body, instance: !isStatic, pushedAfter: pushedAfter, beforeRegion: beforeRegion.ToString());
            }
            _registrations.Add($"b.DirectMethod(\"{name}\", &{function}, {(isStatic ? "true" : "false")});");
        }

        /// <summary>Called through the class table's __call, which the builder strips from the stack first.</summary>
        private void WriteConstructor()
        {
            var variants = _type.InstanceConstructors
                .Where(m => m.DeclaredAccessibility == Accessibility.Public && !LuaMemberRules.IsHidden(m))
                .SelectMany(Variant.Of).OrderBy(v => v.ScriptArguments).ToList();
            if (variants.Count == 0) return;
            Function("constructor", _type.Name, "            c.DropFirst();\n" +
                Overloads(_type.Name, variants, isStatic: true, "new " + _typeName, constructs: true));
            _registrations.Add("b.Constructor(&constructor);");
        }

        /// <summary>
        /// One overload is called straight; several are picked by the argument count first, then by the script
        /// types of the arguments among the overloads of that count, first match wins. A numeric parameter's test
        /// reads it too; where every overload of a count takes a number at a position, that read is the whole test.
        /// </summary>
        /// <param name="pushedAfter">Where given, the argument count is read before the protected region, where its
        /// native call is inlined, and an overload whose one result cannot fail to push assigns it to a variable of
        /// its kind, listed here, and jumps past the region to that kind's push, inlined too.</param>
        /// <param name="beforeRegion">Where given, takes the test of each count's first overload when no part of it
        /// can throw: run before the protected region, its native calls are inlined (inside it each is a call through
        /// a stub), and the count's dispatch tests its outcome. The later overloads of a count keep their tests inside.</param>
        private string Overloads(string name, List<Variant> variants, bool isStatic, string call, bool constructs,
            List<PlainResult>? pushedAfter = null, StringBuilder? beforeRegion = null)
        {
            if (variants.Count == 1) return Call(variants[0], isStatic, call, constructs, "            ");
            var text = new StringBuilder();
            text.AppendLine(pushedAfter != null ? "            switch (top)" : "            switch (c.Top)");
            text.AppendLine("            {");
            foreach (var shape in variants.GroupBy(v => v.ScriptArguments + (isStatic ? 0 : 1)))
            {
                text.Append("                case ").Append(shape.Key).AppendLine(":");
                text.AppendLine("                {");
                var numeric = NumericPositions(shape.ToList(), isStatic ? 1 : 2);
                bool returns = false;
                int number = 0;
                foreach (var variant in shape)
                {
                    var tests = new List<string>();
                    var read = new Dictionary<int, string>();
                    int position = isStatic ? 1 : 2;
                    bool hoisted = beforeRegion != null && number == 0 && CannotThrowInTest(variant);
                    for (int i = 0; i < variant.Count; i++)
                    {
                        if (variant.Method.Parameters[i].RefKind == RefKind.Out) continue;
                        var mapping = variant.Parameters[i];
                        if (mapping.IsNumeric)
                        {
                            // where another overload takes a string here, a numeric string must not pass for a number
                            string variable = (hoisted ? "h" + shape.Key : "n" + number) + "_" + i;
                            if (!numeric.Contains(position)) tests.Add(mapping.Test(position.ToString()));
                            tests.Add(mapping.TestAndRead(position.ToString(), variable));
                            if (hoisted) beforeRegion!.Append("        double ").Append(variable).AppendLine(" = 0;");
                            read[i] = mapping.FromRead(variable);
                        }
                        else tests.Add(mapping.Test(position.ToString()));
                        position++;
                    }
                    number++;
                    tests.RemoveAll(t => t == "true");
                    string indent = "                    ";
                    if (tests.Count > 0 && hoisted)
                    {
                        string fits = "fits" + shape.Key;
                        beforeRegion!.Append("        bool ").Append(fits).Append(" = top == ").Append(shape.Key).Append(" && ")
                            .Append(string.Join(" && ", tests).Replace("out var ", "out ")).AppendLine(";");
                        tests = [fits];
                    }
                    if (tests.Count > 0)
                    {
                        text.Append(indent).Append("if (").Append(string.Join(" && ", tests)).AppendLine(")");
                        text.Append(indent).AppendLine("{");
                        text.Append(CallPushedAfter(variant, isStatic, call, constructs, indent + "    ", read, pushedAfter));
                        text.Append(indent).AppendLine("}");
                    }
                    else
                    {
                        // takes anything: the overloads after it in this count are never reached
                        text.Append(CallPushedAfter(variant, isStatic, call, constructs, indent, null, pushedAfter));
                        returns = true;
                        break;
                    }
                }
                if (!returns) text.AppendLine("                    break;");
                text.AppendLine("                }");
            }
            text.AppendLine("            }");
            text.Append("            throw global::Engine.Lua.LuaContext.NoMatch(\"").Append(name).AppendLine("\");");
            return text.ToString();
        }

        // An overload's call; one whose result is plain takes the variable of its kind and jumps to that kind's push.
        private string CallPushedAfter(Variant variant, bool isStatic, string call, bool constructs, string indent,
            Dictionary<int, string>? read, List<PlainResult>? pushedAfter)
        {
            if (pushedAfter == null || PlainResultOf(variant) is not { } plain) return Call(variant, isStatic, call, constructs, indent, read);
            var kind = pushedAfter.FirstOrDefault(p => p.Type == plain.Type && p.Mapping.Push("v") == plain.Mapping.Push("v"));
            if (kind == null)
            {
                kind = new PlainResult(plain.Mapping, "plain" + pushedAfter.Count, "pushPlain" + pushedAfter.Count);
                pushedAfter.Add(kind);
            }
            return Call(variant, isStatic, call, constructs, indent, read, assignTo: kind.Variable) + indent + "goto " + kind.Label + ";\n";
        }

        // a test of script types and plain numbers only: the integer test refuses a fraction by throwing
        private static bool CannotThrowInTest(Variant variant)
        {
            for (int i = 0; i < variant.Count; i++)
                if (variant.Method.Parameters[i].RefKind != RefKind.Out && !variant.Parameters[i].TestCannotThrow) return false;
            return true;
        }

        /// <summary>The stack positions at which every overload of one argument count takes a number.</summary>
        private static HashSet<int> NumericPositions(List<Variant> shape, int first)
        {
            HashSet<int>? common = null;
            foreach (var variant in shape)
            {
                var positions = new HashSet<int>();
                int position = first;
                for (int i = 0; i < variant.Count; i++)
                {
                    if (variant.Method.Parameters[i].RefKind == RefKind.Out) continue;
                    if (variant.Parameters[i].IsNumeric) positions.Add(position);
                    position++;
                }
                if (common == null) common = positions;
                else common.IntersectWith(positions);
            }
            return common ?? new HashSet<int>();
        }

        // a reference parameter declared without "?" takes no null: nil for it is the script's mistake
        private static bool TakesNoNull(IParameterSymbol parameter) =>
            !parameter.Type.IsValueType && parameter.NullableAnnotation == NullableAnnotation.NotAnnotated
            && !(parameter.HasExplicitDefaultValue && parameter.ExplicitDefaultValue == null);

        // the one result of a single form, when it is all the form pushes and its push cannot fail
        private static PlainResult? PlainResultOf(Variant variant) =>
            variant.Result is { PushesPlainly: true } result && variant.ResultCount == 1 ? new PlainResult(result, "r") : null;

        /// <param name="read">Arguments already read by the overload test, by parameter.</param>
        /// <param name="assignTo">The variable declared before the protected region that takes the result, which
        /// the caller pushes; without it the result is pushed here.</param>
        private string Call(Variant variant, bool isStatic, string call, bool constructs, string indent,
            Dictionary<int, string>? read = null, string? assignTo = null)
        {
            var text = new StringBuilder();
            if (!isStatic && IsValueType) text.Append(indent).AppendLine(SelfValue());
            var arguments = new List<string>();
            int position = isStatic ? 1 : 2;
            for (int i = 0; i < variant.Count; i++)
            {
                var parameter = variant.Method.Parameters[i];
                var mapping = variant.Parameters[i];
                if (parameter.RefKind == RefKind.Out)
                {
                    arguments.Add($"out {mapping.Type} a{i}");
                    continue;
                }
                ReadsFromScript(parameter.Type);
                string value = read != null && read.TryGetValue(i, out var known)
                    ? known
                    : mapping.Read(position.ToString(), TakesNoNull(parameter));
                position++;
                text.Append(indent).AppendLine($"var a{i} = {value};");
                arguments.Add(parameter.RefKind switch
                {
                    RefKind.Ref => $"ref a{i}",
                    RefKind.In or RefKind.RefReadOnlyParameter => $"in a{i}",
                    _ => $"a{i}",
                });
            }
            // with defaults left out, names keep C# from binding a shorter overload of the same name
            if (variant.Count < variant.Method.Parameters.Length)
                for (int i = 0; i < arguments.Count; i++)
                    arguments[i] = Identifier(variant.Method.Parameters[i].Name) + ": " + arguments[i];
            bool hasResult = constructs || variant.Result != null;
            text.Append(indent).Append(assignTo != null ? assignTo + " = " : hasResult ? "var r = " : "").Append(call).Append('(')
                .Append(string.Join(", ", arguments)).AppendLine(");");
            if (assignTo != null) return text.ToString();
            int pushed = 0;
            if (constructs)
            {
                text.Append(indent).AppendLine(IsValueType ? "c.PushValue(r);" : "c.PushObject(r);");
                pushed++;
            }
            else if (variant.Result != null)
            {
                text.Append(indent).AppendLine(variant.Result.Push("r"));
                pushed++;
            }
            for (int i = 0; i < variant.Count; i++)
            {
                if (variant.Method.Parameters[i].RefKind is not (RefKind.Ref or RefKind.Out)) continue;
                text.Append(indent).AppendLine(variant.Parameters[i].Push($"a{i}"));
                pushed++;
            }
            text.Append(indent).AppendLine($"return {pushed};");
            return text.ToString();
        }

        private void WriteProperty(IPropertySymbol property)
        {
            // an accessor marked hidden is the host's alone (a folder the scripts may read but not set); a callback is
            // assigned only, its getter read for the assignment alone
            bool canGet = property.GetMethod is { DeclaredAccessibility: Accessibility.Public } getter &&
                          (property.Type.TypeKind == TypeKind.Delegate || !LuaMemberRules.IsHidden(getter));
            bool canSet = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } setter && !LuaMemberRules.IsHidden(setter);
            WriteValueMember(property.Name, property.Type, property.IsStatic, canGet, canSet);
        }

        private void WriteField(IFieldSymbol field) =>
            WriteValueMember(field.Name, field.Type, field.IsStatic || field.IsConst, canGet: true,
                canSet: !field.IsReadOnly && !field.IsConst);

        /// <summary>get_/set_ for a property or field, direct as methods are; delegate-typed members are assigned only.</summary>
        private void WriteValueMember(string name, ITypeSymbol type, bool isStatic, bool canGet, bool canSet)
        {
            var mapping = LuaTypeMapping.For(type);
            if (mapping == null) return;
            string target = (isStatic ? _typeName : "self") + "." + Identifier(name);
            string indent = "            ";
            string? getter = null, setter = null;
            if (canGet && !mapping.IsDelegate)
            {
                var text = new StringBuilder();
                if (!isStatic && IsValueType) text.Append(indent).AppendLine(SelfValue());
                var result = mapping.PushesPlainly ? new PlainResult(mapping, "v") : null;
                text.Append(indent).AppendLine(result != null ? $"v = {target};" : $"var v = {target};");
                if (result == null)
                {
                    text.Append(indent).AppendLine(mapping.Push("v"));
                    text.Append(indent).AppendLine("return 1;");
                }
                getter = "get_" + name;
                Function(getter, name, text.ToString(), native: isStatic, instance: !isStatic, result: result);
            }
            if (canSet)
            {
                ReadsFromScript(type);
                string position = isStatic ? "1" : "2";
                string value = mapping.IsDelegate
                    ? $"c.AssignDelegate<{mapping.Type}>({position}, {(canGet ? target : "null")})"
                    : mapping.Read(position);
                var text = new StringBuilder();
                if (!isStatic && IsValueType) text.Append(indent).AppendLine(SelfValue());
                text.Append(indent).AppendLine($"{target} = {value};");
                if (!isStatic && IsValueType) text.Append(indent).AppendLine("c.WriteBack(1, self);");
                text.Append(indent).AppendLine("return 0;");
                setter = "set_" + name;
                Function(setter, name, text.ToString(), instance: !isStatic);
            }
            Register(name, isStatic, getter, setter);
        }

        /// <summary>An event can only be added to ({"+=", f} or a plain function) or removed from.</summary>
        private void WriteEvent(IEventSymbol e)
        {
            var mapping = LuaTypeMapping.For(e.Type);
            if (mapping is not { IsDelegate: true }) return;
            ReadsFromScript(e.Type);
            string target = (e.IsStatic ? _typeName : "self") + "." + Identifier(e.Name);
            string position = e.IsStatic ? "1" : "2";
            string indent = "            ";
            var text = new StringBuilder();
            if (!e.IsStatic && IsValueType) text.Append(indent).AppendLine(SelfValue());
            text.Append(indent).AppendLine($"var change = c.CheckDelegateChange<{mapping.Type}>({position}, out var d);");
            text.Append(indent).AppendLine("if (d == null) throw new global::Engine.Lua.LuaException(\"expect valid Delegate\");");
            text.Append(indent).AppendLine($"if (change == global::Engine.Lua.DelegateChange.Remove) {target} -= d;");
            text.Append(indent).AppendLine($"else {target} += d;");
            text.Append(indent).AppendLine("return 0;");
            string setter = "set_" + e.Name;
            Function(setter, e.Name, text.ToString(), instance: !e.IsStatic);
            Register(e.Name, e.IsStatic, null, setter);
        }

        private void Register(string name, bool isStatic, string? getter, string? setter)
        {
            if (getter == null && setter == null) return;
            string get = getter == null ? "null" : "&" + getter;
            string set = setter == null ? "null" : "&" + setter;
            _registrations.Add($"b.{(isStatic ? "StaticProperty" : "Property")}(\"{name}\", {get}, {set});");
        }

        /// <summary>One callable form of a method: its first <see cref="Count"/> parameters (the rest take their defaults).</summary>
        private sealed class Variant
        {
            private Variant(IMethodSymbol method, int count, LuaTypeMapping[] parameters, LuaTypeMapping? result)
            {
                Method = method;
                Count = count;
                Parameters = parameters;
                Result = result;
                ScriptArguments = method.Parameters.Take(count).Count(p => p.RefKind != RefKind.Out);
                ResultCount = (result != null ? 1 : 0) +
                              method.Parameters.Take(count).Count(p => p.RefKind is RefKind.Ref or RefKind.Out);
            }

            /// <summary>Values pushed after the success mark.</summary>
            public int ResultCount { get; }

            public IMethodSymbol Method { get; }

            public int Count { get; }

            public LuaTypeMapping[] Parameters { get; }

            public LuaTypeMapping? Result { get; }

            public int ScriptArguments { get; }

            public static IEnumerable<Variant> Of(IMethodSymbol method)
            {
                if (method.ReturnsByRef || method.ReturnsByRefReadonly) yield break;
                LuaTypeMapping? result = null;
                if (!method.ReturnsVoid && method.MethodKind != MethodKind.Constructor)
                {
                    result = LuaTypeMapping.For(method.ReturnType);
                    if (result == null) yield break;
                }
                var parameters = new LuaTypeMapping[method.Parameters.Length];
                for (int i = 0; i < parameters.Length; i++)
                {
                    var mapping = LuaTypeMapping.For(method.Parameters[i].Type);
                    if (mapping == null) yield break;
                    parameters[i] = mapping;
                }
                int first = parameters.Length;
                while (first > 0 && method.Parameters[first - 1].IsOptional) first--;
                for (int count = first; count <= parameters.Length; count++)
                    yield return new Variant(method, count, parameters, result);
            }
        }
    }
}
