using System;

namespace Generators.Config;

/// <summary>How each schema type reads, writes and is declared on the two sides.</summary>
internal static class Types
{
    private const string Collections = "global::System.Collections.Generic.";

    public static string Line(TypeRef t) => t.Kind switch
    {
        TypeKind.Int or TypeKind.Enum => "int",
        TypeKind.Long => "long",
        TypeKind.Float => "float",
        TypeKind.Bool => "bool",
        TypeKind.String => "string",
        TypeKind.Record or TypeKind.AnyRecord => Names.Global(t.Name),
        TypeKind.List => $"{Collections}List<{Line(t.Element!)}>",
        TypeKind.Set => $"{Collections}HashSet<{Line(t.Element!)}>",
        TypeKind.Map => $"{Collections}Dictionary<{Line(t.Key!)}, {Line(t.Element!)}>",
        _ => throw new ArgumentOutOfRangeException(nameof(t)),
    };

    public static string Mirror(TypeRef t) => t.Kind switch
    {
        TypeKind.Enum => "string",
        TypeKind.Record or TypeKind.AnyRecord => Names.Global(Names.Mirror(t.Name)),
        TypeKind.List => $"{Collections}List<{Mirror(t.Element!)}>",
        TypeKind.Set => $"global::xml.cfg.OrderedSet<{Mirror(t.Element!)}>",
        TypeKind.Map => $"{Collections}OrderedDictionary<{Mirror(t.Key!)}, {Mirror(t.Element!)}>",
        _ => Line(t),
    };

    /// <summary>The expression that reads one value of <paramref name="t"/> from the stream <c>ds</c>.</summary>
    public static string ReadLine(TypeRef t) => t.Kind switch
    {
        TypeKind.Int or TypeKind.Enum => "ds.GetInt()",
        TypeKind.Long => "ds.GetLong()",
        TypeKind.Float => "ds.GetFloat()",
        TypeKind.Bool => "ds.GetBool()",
        TypeKind.String => "ds.GetString()",
        TypeKind.Record => $"ds.Read(static s => new {Names.Global(t.Name)}(s))",
        TypeKind.AnyRecord => $"ds.GetPolymorphic<{Names.Global(t.Name)}>()",
        _ => throw new ArgumentOutOfRangeException(nameof(t)),
    };

    /// <summary>The expression that reads one value of <paramref name="t"/> from the XML node <paramref name="node"/>.</summary>
    public static string ReadXml(TypeRef t, string node) => t.Kind switch
    {
        TypeKind.Int => $"ReadInt({node})",
        TypeKind.Long => $"ReadLong({node})",
        TypeKind.Float => $"ReadFloat({node})",
        TypeKind.Bool => $"ReadBool({node})",
        TypeKind.String or TypeKind.Enum => $"ReadString({node})",
        TypeKind.Record => $"ReadObject<{Mirror(t)}>({node}, {CodeText.Quote(Names.Mirror(t.Name))})",
        TypeKind.AnyRecord => $"ReadDynamicObject<{Mirror(t)}>({node}, {CodeText.Quote(Names.Namespace(Names.Mirror(t.Name)))})",
        _ => throw new ArgumentOutOfRangeException(nameof(t)),
    };

    /// <summary>The mirror constructor's default of a field, written as an initializer; null where the type's own default serves.</summary>
    public static string? MirrorDefault(TypeRef t, string? declared, string ns)
    {
        if (declared is not null)
            return Literal(declared, t.Kind, ns);
        return t.Kind switch
        {
            TypeKind.String => "\"\"",
            TypeKind.Enum => "\"NULL\"",
            TypeKind.List or TypeKind.Set or TypeKind.Map => "new()",
            _ => null,
        };
    }

    /// <summary>A default or constant value from the schema as C#; <paramref name="kind"/> null when the field is inherited and its type unknown here.</summary>
    public static string Literal(string value, TypeKind? kind, string ns)
    {
        if (value.StartsWith("new ", StringComparison.Ordinal))
        {
            string name = value.Substring(4).Trim();
            string full = name.IndexOf('.') >= 0 ? name : ns + "." + name;
            return $"new {Names.Global(Names.Mirror(full))}()";
        }
        bool numeric = value.Length > 0 && (char.IsDigit(value[0]) || value[0] == '-' || value[0] == '.');
        bool fractional = value.IndexOf('.') >= 0 || value.IndexOf('E') >= 0 || value.IndexOf('e') >= 0;
        if (numeric && (kind == TypeKind.Float || (kind is null && fractional)))
            return value + "f";
        return value;
    }
}
