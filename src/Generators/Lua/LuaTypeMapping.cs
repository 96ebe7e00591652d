using Microsoft.CodeAnalysis;

namespace Generators.Lua
{
    /// <summary>How one C# type crosses the script boundary: its read, its overload test and its push.</summary>
    internal sealed class LuaTypeMapping
    {
        private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat;

        private readonly string _kind;
        // the bounds of an integer, or the element type of an array
        private readonly string? _range;

        private LuaTypeMapping(string kind, string type, string? range = null)
        {
            _kind = kind;
            Type = type;
            _range = range;
        }

        /// <summary>The global::-qualified C# type.</summary>
        public string Type { get; }

        public bool IsDelegate => _kind == "delegate";

        /// <summary>The mapping of a type, or null when it cannot cross (pointers, spans, open or nullable types).</summary>
        public static LuaTypeMapping? For(ITypeSymbol type)
        {
            if (type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error ||
                type.IsRefLikeType || type.SpecialType == SpecialType.System_Void)
                return null;
            if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T }) return null;
            string name = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Qualified);
            switch (type.SpecialType)
            {
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64:
                case SpecialType.System_Char:
                    return new LuaTypeMapping("integer", name, Range(type.SpecialType, name));
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal:
                    return new LuaTypeMapping("number", name);
                case SpecialType.System_Boolean:
                    return new LuaTypeMapping("boolean", name);
                case SpecialType.System_String:
                    return new LuaTypeMapping("string", name);
                case SpecialType.System_Object:
                    return new LuaTypeMapping("any", name);
            }
            if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
                return new LuaTypeMapping("bytes", name);
            if (type is IArrayTypeSymbol { Rank: 1 } array && For(array.ElementType) != null)
                return new LuaTypeMapping("array", name, array.ElementType.ToDisplayString(Qualified));
            if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
                return new LuaTypeMapping("enum", name, Range(underlying.SpecialType, underlying.ToDisplayString(Qualified)));
            if (type.TypeKind == TypeKind.Delegate) return new LuaTypeMapping("delegate", name);
            if (name == "global::Engine.Lua.ScriptFunction") return new LuaTypeMapping("function", name);
            if (name == "global::Engine.Lua.ScriptTable") return new LuaTypeMapping("table", name);
            return new LuaTypeMapping(type.IsValueType ? "value" : "object", name);
        }

        /// <summary>The bounds a script integer must keep to fit the type; none for 64-bit signed values.</summary>
        private static string? Range(SpecialType type, string name) => type switch
        {
            SpecialType.System_Int64 => null,
            SpecialType.System_UInt64 => "0, long.MaxValue",
            _ => $"{name}.MinValue, {name}.MaxValue",
        };

        /// <summary>
        /// The expression that reads stack position <paramref name="index"/> as this type; a <paramref name="required"/>
        /// string, object, script function or callback refuses nil.
        /// </summary>
        public string Read(string index, bool required = false) => _kind switch
        {
            "string" when required => $"c.CheckRequiredString({index})",
            "object" when required => $"c.CheckRequiredObject<{Type}>({index})",
            "function" when required => $"c.CheckRequiredFunction({index})",
            "delegate" when required => $"c.CheckRequiredDelegate<{Type}>({index})",
            "integer" or "enum" => _range == null ? $"({Type})c.CheckInteger({index})" : $"({Type})c.CheckInteger({index}, {_range})",
            "number" => $"({Type})c.CheckNumber({index})",
            "boolean" => $"c.CheckBoolean({index})",
            "string" => $"c.CheckString({index})",
            "bytes" => $"c.CheckBytes({index})",
            "any" => $"c.CheckAny({index})",
            "delegate" => $"c.CheckDelegate<{Type}>({index})",
            "function" => $"c.CheckFunction({index})",
            "table" => $"c.CheckTable({index})",
            "value" => $"c.CheckValue<{Type}>({index})",
            "array" => $"c.CheckArray<{_range}>({index})",
            _ => $"c.CheckObject<{Type}>({index})",
        };

        /// <summary>The test of overload dispatch: does position <paramref name="index"/> hold a value of this script type.</summary>
        public string Test(string index) => _kind switch
        {
            "integer" or "number" or "enum" => $"c.IsNumber({index})",
            "boolean" => $"c.IsBoolean({index})",
            "string" => $"c.IsString({index})",
            "bytes" => $"c.IsBytes({index})",
            "any" => "true",
            "delegate" => $"c.IsDelegate<{Type}>({index})",
            "function" => $"c.IsFunction({index})",
            "table" => $"c.IsTable({index})",
            "array" => $"c.IsArray<{_range}>({index})",
            "value" => $"c.IsValue<{Type}>({index})",
            _ => $"c.IsObject<{Type}>({index})",
        };

        /// <summary>
        /// Whether the overload test of this type only reads the value's script type or number and so cannot throw:
        /// such a test may run before the protected region, where its native calls are inlined.
        /// </summary>
        public bool TestCannotThrow => _kind is "number" or "boolean" or "string" or "function" or "table" or "any";

        /// <summary>An integer, enumeration or floating-point number: its overload test can be its read.</summary>
        public bool IsNumeric => _kind is "integer" or "number" or "enum";

        /// <summary>
        /// The overload test of a numeric parameter that reads the value as it tests, one call into Lua instead
        /// of two. Only a value that is no number fails it: a number with a fraction or out of the parameter's
        /// range is a bad argument, as with one overload, never a reason to pick another (a writer overloaded by
        /// width must not change the width by the value).
        /// </summary>
        public string TestAndRead(string index, string variable) => _kind == "number"
            ? $"c.TryNumber({index}, out var {variable})"
            : _range == null ? $"c.TryInteger({index}, out var {variable})" : $"c.TryInteger({index}, {_range}, out var {variable})";

        /// <summary>The argument from the value <see cref="TestAndRead"/> read.</summary>
        public string FromRead(string variable) => $"({Type}){variable}";

        /// <summary>A number or boolean: its push is one stack write, which neither allocates nor fails.</summary>
        public bool PushesPlainly => _kind is "integer" or "enum" or "number" or "boolean";

        /// <summary>The statement that pushes <paramref name="value"/>.</summary>
        public string Push(string value) => _kind switch
        {
            "integer" => Type == "ulong" ? $"c.PushInteger(unchecked((long){value}));" : $"c.PushInteger({value});",
            "enum" => $"c.PushInteger((long){value});",
            "number" => $"c.PushNumber((double){value});",
            "boolean" => $"c.PushBoolean({value});",
            "string" => $"c.PushString({value});",
            "value" => $"c.PushValue({value});",
            _ => $"c.PushObject({value});",
        };
    }
}
