/*
 * Builds the text of one source file that fills in partial classes of two namespaces: cfg gets the
 * record factories, the enumeration table and the loadable tables, xml.cfg the mirror factories
 * and the name lists. Emit is the entry point and calls one method per class, all appending to the
 * same CodeText. The BuildEntries methods written here are the bodies of partial methods, so their
 * signatures must match the declarations exactly. The order within each section comes from the
 * model and is not changed here.
 */
namespace Generators.Config;

/// <summary>Emits the class-name factories of records and mirrors, the enumeration table, the name lists and the table registry.</summary>
internal static class RegistryEmitter
{
    public static string Emit(RegistryModel model)
    {
        CodeText code = CodeText.Generated();
        code.Open("namespace cfg");
        EmitRecordRegistry(code, model);
        code.Line();
        EmitEnumRegistry(code, model);
        code.Line();
        EmitTables(code, model);
        code.Close();
        code.Line();
        code.Open("namespace xml.cfg");
        EmitMirrorRegistry(code, model);
        code.Line();
        EmitNameLists(code, model);
        code.Close();
        return code.ToString();
    }

    private static void EmitRecordRegistry(CodeText code, RegistryModel model)
    {
        code.Open("partial class RecordRegistry");
        code.Open("private static partial global::System.Collections.Generic.Dictionary<string, Entry> BuildEntries() => new(global::System.StringComparer.Ordinal)");
        // The factories are static lambdas calling the constructor directly, so creating a record
        // by its class name needs no reflection. Abstract records cannot appear, as new would not
        // compile for them.
        foreach (string name in model.ConcreteRecords)
            code.Line($"{{ {CodeText.Quote(name)}, new Entry(typeof({Names.Global(name)}), static ds => new {Names.Global(name)}(ds)) }},");
        code.Close(";");
        code.Close();
    }

    private static void EmitEnumRegistry(CodeText code, RegistryModel model)
    {
        code.Open("partial class EnumRegistry");
        code.Open("private static partial global::System.Collections.Generic.Dictionary<global::System.Type, EnumInfo> BuildEntries() => new()");
        foreach (EnumModel e in model.Enums)
        {
            code.Line($"{{ typeof({Names.Global(e.FullName)}), new EnumInfo({CodeText.Quote(e.Name)}, global::xml.cfg.Enums.{e.Name}, new int[] {{ {EnumEmitter.Values(e)} }}) }},");
        }
        code.Close(";");
        code.Close();
    }

    private static void EmitTables(CodeText code, RegistryModel model)
    {
        code.Open("partial class CfgMgr");
        // The fields must be written before s_tables: static initializers run in textual order,
        // and a keyed slot is handed the dictionary itself. Placed after it, the dictionary would
        // still be null at that moment.
        foreach (TableModel t in model.Tables)
        {
            string record = Names.Global(t.Record);
            if (t.IsSingle)
                code.Line($"public static {record}? {CodeText.Id(t.Name)};");
            else
                code.Line($"public static readonly global::System.Collections.Generic.Dictionary<{t.KeyType}, {record}> {CodeText.Id(t.Name)} = new();");
        }
        if (model.Tables.Count > 0)
            code.Line();
        code.Line("/// <summary>The tables of the schema files present, in the master load order.</summary>");
        code.Open("private static readonly TableSlot[] s_tables =");
        foreach (TableModel t in model.Tables)
        {
            string record = Names.Global(t.Record);
            string name = CodeText.Id(t.Name);
            string path = CodeText.Quote(PathOf(model, t.Name));
            // A table of an abstract record may hold different concrete classes, so the reader has
            // to pick the class for each entry; a concrete record is constructed directly.
            string read = t.IsAbstract ? $"static ds => ds.GetPolymorphic<{record}>()" : $"static ds => new {record}(ds)";
            // A single table's field starts as null and is set later, so its slot gets a lambda
            // that assigns it. A keyed slot fills an existing dictionary and gets a lambda that
            // takes the key from the record.
            if (t.IsSingle)
                code.Line($"new SingleTableSlot<{record}>({CodeText.Quote(t.Name)}, {path}, {read}, static r => {name} = r),");
            else
                code.Line($"new KeyedTableSlot<{t.KeyType}, {record}>({CodeText.Quote(t.Name)}, {path}, {name}, {read}, static r => r.{CodeText.Id(t.KeyField!)}),");
        }
        code.Close(";");
        code.Close();
    }

    private static void EmitNameLists(CodeText code, RegistryModel model)
    {
        code.Open("partial class Enums");
        foreach (EnumModel e in model.NameLists)
            EnumEmitter.EmitNameList(code, e);
        code.Close();
    }

    private static void EmitMirrorRegistry(CodeText code, RegistryModel model)
    {
        code.Open("partial class MirrorRegistry");
        code.Open("private static partial global::System.Collections.Generic.Dictionary<string, Entry> BuildEntries() => new(global::System.StringComparer.Ordinal)");
        // Mirrors are registered under the mirror class name, not the record name, and are created
        // empty; their content comes from a later Read.
        foreach (string name in model.ConcreteRecords)
        {
            string mirror = Names.Mirror(name);
            code.Line($"{{ {CodeText.Quote(mirror)}, new Entry(typeof({Names.Global(mirror)}), static () => new {Names.Global(mirror)}()) }},");
        }
        code.Close(";");
        code.Close();
    }

    /// <summary>
    /// RegistryBuilder keeps only tables that have a master row, so for a model it built the loop
    /// finds a match.
    /// </summary>
    private static string PathOf(RegistryModel model, string table)
    {
        foreach (MasterTable row in model.MasterTables)
        {
            if (row.Name == table)
                return row.Path;
        }
        return "";
    }
}
