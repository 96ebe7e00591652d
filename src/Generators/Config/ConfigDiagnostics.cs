/*
 * Holds the rules the config generator can report, all errors enabled by default, and finds a rule
 * by its id. Pipeline models carry a problem as an id, a place and one string, and
 * ConfigGenerator.ToDiagnostic calls ById when it is time to report. Where the message format is a
 * bare {0}, that string is the whole message; elsewhere it is a name put into a fixed sentence.
 */
using Microsoft.CodeAnalysis;

namespace Generators.Config;

// The generator ships inside this repository only; release tracking of its rule ids would add nothing.
#pragma warning disable RS2008

internal static class ConfigDiagnostics
{
    private const string Category = "ConfigSchema";

    /// <summary>
    /// Serves more than the schema files: MasterListParser gives this id to a malformed line of
    /// tables.list as well.
    /// </summary>
    public static readonly DiagnosticDescriptor Syntax = new(
        "CFG001", "Schema syntax error", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Expects the bare table name as its argument, as the sentence around it is fixed here.
    /// </summary>
    public static readonly DiagnosticDescriptor TableNotInMasterList = new(
        "CFG002", "Table missing from the master table list", "Table '{0}' is not in tables.list", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor KeyFieldNotFound = new(
        "CFG003", "Table key field not found", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateDeclaration = new(
        "CFG004", "Class declared twice", "'{0}' is declared more than once", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor TableKindMismatch = new(
        "CFG005", "Table kind differs from the master table list", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateTable = new(
        "CFG006", "Table declared twice", "Table '{0}' is declared more than once", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnknownType = new(
        "CFG007", "Unknown class", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor WrongKind = new(
        "CFG008", "Record used as the wrong kind", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateMember = new(
        "CFG009", "Member declared twice", "'{0}' is declared more than once in this record", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The list's file name is written out in the text, so a change of
    /// ConfigGenerator.NameListOrderFile has to be repeated here.
    /// </summary>
    public static readonly DiagnosticDescriptor EnumNotInNameListOrder = new(
        "CFG010", "Enumeration missing from the name-list order", "Enumeration '{0}' is not in enums.list", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor ForbiddenCollection = new(
        "CFG011", "Collection of a kind the format cannot hold", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnknownField = new(
        "CFG012", "Unknown field", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// CFG009 has no arm of its own and is reached through the default, as is an id that matches
    /// nothing. A new rule therefore needs an arm here, or its problems are reported as CFG009 with
    /// their argument set into the sentence about duplicate members.
    /// </summary>
    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "CFG001" => Syntax,
        "CFG002" => TableNotInMasterList,
        "CFG003" => KeyFieldNotFound,
        "CFG004" => DuplicateDeclaration,
        "CFG005" => TableKindMismatch,
        "CFG006" => DuplicateTable,
        "CFG007" => UnknownType,
        "CFG008" => WrongKind,
        "CFG010" => EnumNotInNameListOrder,
        "CFG011" => ForbiddenCollection,
        "CFG012" => UnknownField,
        _ => DuplicateMember,
    };
}
