using System;

namespace Generators.Config;

internal enum TypeKind
{
    Int,
    Long,
    Float,
    Bool,
    String,

    /// <summary>An int holding an enumeration value; an XML name. <see cref="TypeRef.Name"/> is the enumeration's short name, or empty when no enumeration is named.</summary>
    Enum,

    /// <summary>A record of a concrete class, read in place.</summary>
    Record,

    /// <summary>A record of any class derived from an abstract one, preceded by its type-name line.</summary>
    AnyRecord,
    List,
    Set,
    Map,
}

/// <summary>A field type. Record names are full line-format class names ("cfg.common.Vector3").</summary>
internal sealed record TypeRef(TypeKind Kind, string Name, TypeRef? Key, TypeRef? Element)
{
    public static TypeRef Scalar(TypeKind kind) => new(kind, "", null, null);

    public bool IsCollection => Kind is TypeKind.List or TypeKind.Set or TypeKind.Map;

    public bool IsRecord => Kind is TypeKind.Record or TypeKind.AnyRecord;
}

/// <summary>Where a schema line stands, kept as plain values so that models never hold a Roslyn location.</summary>
internal sealed record LocationInfo(string Path, int Start, int Length, int Line, int Column, int EndColumn);

internal sealed record DiagnosticInfo(string Id, LocationInfo Location, string Argument);

/// <summary>A field: the index map <c>Name_IndexKey</c> beside a list when <see cref="IndexKey"/> is set; <see cref="XmlDefault"/> is the mirror's constructor default.</summary>
internal sealed record FieldModel(string Name, TypeRef Type, string? IndexKey, TypeRef? IndexKeyType, string? XmlDefault, LocationInfo Location);

/// <summary>A mirror default set on a field inherited from a base.</summary>
internal sealed record InheritedDefault(string Field, string Value, LocationInfo Location);

internal sealed record ConstantModel(string Name, string Type, string Value);

internal sealed record RecordModel(
    string Namespace,
    string Name,
    string? Base,
    bool IsAbstract,
    EquatableArray<FieldModel> Fields,
    EquatableArray<ConstantModel> Constants,
    EquatableArray<FieldModel> MirrorOnly,
    EquatableArray<InheritedDefault> InheritedDefaults,
    LocationInfo Location)
{
    public string FullName => Namespace + "." + Name;
}

/// <summary>An enumeration constant; <see cref="XmlName"/> is its text in the XML name list.</summary>
internal sealed record EnumMember(string Name, int Value, string XmlName);

internal sealed record EnumModel(string Namespace, string Name, EquatableArray<EnumMember> Members, LocationInfo Location)
{
    public string FullName => Namespace + "." + Name;
}

/// <summary>A table declared by a schema file; <see cref="KeyType"/> is the C# type of the key (keyed tables only).</summary>
internal sealed record TableModel(string Name, string Record, bool IsAbstract, bool IsSingle, string? KeyField, string? KeyType, LocationInfo Location);

internal sealed record SchemaFile(
    string Path,
    string Namespace,
    EquatableArray<RecordModel> Records,
    EquatableArray<EnumModel> Enums,
    EquatableArray<TableModel> Tables,
    EquatableArray<DiagnosticInfo> Diagnostics);

/// <summary>One row of the master table list: the registry field, its file path and its kind, in load order.</summary>
internal sealed record MasterTable(string Name, string Path, bool IsSingle);

/// <summary>The master table list; <see cref="Present"/> is false when the compilation has no tables.list.</summary>
internal sealed record MasterList(bool Present, EquatableArray<MasterTable> Tables, EquatableArray<DiagnosticInfo> Diagnostics);

/// <summary>The order of the name lists in xml.cfg.Enums; <see cref="Present"/> is false when the compilation has no enums.list.</summary>
internal sealed record NameListOrder(bool Present, EquatableArray<string> Names);

/// <summary>What the registries need of one schema file.</summary>
internal sealed record FileSummary(
    string Path,
    EquatableArray<string> ConcreteRecords,
    EquatableArray<EnumModel> Enums,
    EquatableArray<TableModel> Tables,
    EquatableArray<Declaration> Declarations,
    EquatableArray<RecordModel> Records);

internal enum DeclarationKind
{
    Record,
    AbstractRecord,
    Enum,
}

/// <summary>A declared class with where it was declared, to find duplicates and resolve uses across files.</summary>
internal sealed record Declaration(string FullName, DeclarationKind Kind, LocationInfo Location);

/// <summary>
/// What other files may name of a record: its kind, its base, the fields that are emitted (line form, then
/// mirror-only) and every field declared, those left out for a problem of their own included. <see cref="File"/>
/// is the schema file of its first declaration, the one that is emitted.
/// </summary>
internal sealed record KnownRecord(string FullName, string File, bool IsAbstract, string? Base, EquatableArray<string> Fields, EquatableArray<string> MirrorOnly, EquatableArray<string> Declared);

/// <summary>An enumeration by full name, with the schema file of its first declaration.</summary>
internal sealed record KnownEnum(string FullName, string File);

/// <summary>Every record and enumeration that the schema files declare: what a name in a field, base or default must be one of.</summary>
internal sealed record KnownClasses(EquatableArray<KnownRecord> Records, EquatableArray<KnownEnum> Enums);

internal static class Names
{
    public static string Mirror(string fullName) => "xml." + fullName;

    public static string Namespace(string fullName) => fullName.Substring(0, fullName.LastIndexOf('.'));

    public static string Short(string fullName) => fullName.Substring(fullName.LastIndexOf('.') + 1);

    public static string Global(string fullName) => "global::" + fullName;
}

/// <summary>The registries' input: tables in master order with the classes and enumerations of every file.</summary>
internal sealed record RegistryModel(
    bool IsConfigAssembly,
    EquatableArray<TableModel> Tables,
    EquatableArray<string> ConcreteRecords,
    EquatableArray<EnumModel> Enums,
    EquatableArray<EnumModel> NameLists,
    EquatableArray<MasterTable> MasterTables,
    EquatableArray<DiagnosticInfo> Diagnostics);
