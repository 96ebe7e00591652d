/*
 * Merges the per-file summaries, the master table list and the enumeration order into one
 * RegistryModel, which RegistryEmitter turns into code. Build first reports classes declared more
 * than once, then lets a SchemaChecker that knows the classes of all files examine each record,
 * and last filters the tables. Mistakes never stop the build: they are collected as diagnostics,
 * and a table at fault is left out. Records, enums and tables are sorted, so the output does not
 * depend on the order of the files.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Generators.Config;

/// <summary>Joins the tables of every schema file with the master table list and checks what spans files.</summary>
internal static class RegistryBuilder
{
    public static RegistryModel Build(EquatableArray<FileSummary> files, MasterList master, NameListOrder nameListOrder)
    {
        var diagnostics = new List<DiagnosticInfo>(master.Diagnostics);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Declaration declaration in files.SelectMany(f => f.Declarations))
        {
            // Add returns false for a name already seen, so the first declaration passes and each
            // later one is reported at its own place.
            if (!seen.Add(declaration.FullName))
                diagnostics.Add(new DiagnosticInfo("CFG004", declaration.Location, declaration.FullName));
        }
        var checker = new SchemaChecker(ConfigGenerator.Know(files));
        foreach (RecordModel record in files.SelectMany(f => f.Records))
        {
            foreach (var (problem, location) in checker.Problems(record))
                diagnostics.Add(new DiagnosticInfo(problem.Id, location, problem.Message));
        }

        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < master.Tables.Count; i++)
            order[master.Tables[i].Name] = i;

        var declared = new Dictionary<string, TableModel>(StringComparer.Ordinal);
        foreach (TableModel table in files.SelectMany(f => f.Tables))
        {
            // A key field with a problem of its own is left out of its record, and its table with it.
            if (!table.IsSingle && KeyField(files, table) is FieldModel key && checker.Field(key) is not null)
                continue;
            // Only accepted tables are in declared, so of two valid tables with one name the first
            // wins and the second gets CFG006. The checks run in a fixed order and stop at the
            // first that fails, giving a table at most one diagnostic here.
            if (declared.ContainsKey(table.Name))
            {
                diagnostics.Add(new DiagnosticInfo("CFG006", table.Location, table.Name));
                continue;
            }
            if (!order.TryGetValue(table.Name, out int position))
            {
                diagnostics.Add(new DiagnosticInfo("CFG002", table.Location, table.Name));
                continue;
            }
            MasterTable row = master.Tables[position];
            if (row.IsSingle != table.IsSingle)
            {
                string expected = row.IsSingle ? "a single table" : "a keyed table";
                diagnostics.Add(new DiagnosticInfo("CFG005", table.Location, $"Table '{table.Name}' is {expected} in tables.list"));
                continue;
            }
            declared.Add(table.Name, table);
        }

        // Arguments are evaluated from left to right, and NameLists adds to diagnostics while it
        // runs. The diagnostics array must therefore stay behind it, or the CFG010 entries would
        // be missing.
        return new RegistryModel(
            files.Count > 0 || master.Present,
            new EquatableArray<TableModel>(declared.Values.OrderBy(t => order[t.Name])),
            new EquatableArray<string>(files.SelectMany(f => f.ConcreteRecords).Distinct().OrderBy(n => n, StringComparer.Ordinal)),
            new EquatableArray<EnumModel>(files.SelectMany(f => f.Enums).GroupBy(e => e.FullName).Select(g => g.First()).OrderBy(e => e.FullName, StringComparer.Ordinal)),
            new EquatableArray<EnumModel>(NameLists(files, nameListOrder, diagnostics)),
            master.Tables,
            new EquatableArray<DiagnosticInfo>(diagnostics));
    }

    /// <summary>
    /// Null when the record or its key field is not found; Build then skips the key check and goes
    /// on with the table.
    /// </summary>
    private static FieldModel? KeyField(EquatableArray<FileSummary> files, TableModel table) =>
        files.SelectMany(f => f.Records).FirstOrDefault(r => r.FullName == table.Record)?.Fields.FirstOrDefault(f => f.Name == table.KeyField);

    /// <summary>The enumerations in name-list order: as enums.list gives it, or by schema file without one.</summary>
    private static IEnumerable<EnumModel> NameLists(EquatableArray<FileSummary> files, NameListOrder order, List<DiagnosticInfo> diagnostics)
    {
        List<EnumModel> all = files.SelectMany(f => f.Enums).GroupBy(e => e.FullName).Select(g => g.First()).ToList();
        if (!order.Present)
            return all;
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Names.Count; i++)
            position[order.Names[i]] = i;
        // The list is matched by short name. An enumeration it lacks is reported and also left out
        // of the result below, as it has no position to sort by.
        foreach (EnumModel e in all.Where(e => !position.ContainsKey(e.Name)))
            diagnostics.Add(new DiagnosticInfo("CFG010", e.Location, e.Name));
        return all.Where(e => position.ContainsKey(e.Name)).OrderBy(e => position[e.Name]);
    }
}
