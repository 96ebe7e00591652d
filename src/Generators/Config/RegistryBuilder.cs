using System;
using System.Collections.Generic;
using System.Linq;

namespace Generators.Config;

/// <summary>Joins the tables of every schema file with the master table list and checks what spans files.</summary>
internal static class RegistryBuilder
{
    private static string? Check(TypeUse use, Dictionary<string, DeclarationKind> declared, HashSet<string> enums)
    {
        if (use.Kind == UseKind.Enum)
            return enums.Contains(use.Name) ? null : $"unknown enumeration '{use.Name}'";
        if (!declared.TryGetValue(use.Name, out DeclarationKind kind) || kind == DeclarationKind.Enum)
            return $"unknown record class '{use.Name}'";
        return (use.Kind, kind) switch
        {
            (UseKind.Record, DeclarationKind.AbstractRecord) => $"'{use.Name}' is abstract: write 'any {Names.Short(use.Name)}'",
            (UseKind.AnyRecord, DeclarationKind.Record) => $"'{use.Name}' is concrete: write it without 'any'",
            (UseKind.Base, DeclarationKind.Record) => $"the base '{use.Name}' is concrete: only an abstract record can be a base",
            _ => null,
        };
    }

    public static RegistryModel Build(EquatableArray<FileSummary> files, MasterList master, NameListOrder nameListOrder)
    {
        var diagnostics = new List<DiagnosticInfo>(master.Diagnostics);

        var seen = new Dictionary<string, DeclarationKind>(StringComparer.Ordinal);
        var enums = new HashSet<string>(StringComparer.Ordinal);
        foreach (Declaration declaration in files.SelectMany(f => f.Declarations))
        {
            if (seen.ContainsKey(declaration.FullName))
                diagnostics.Add(new DiagnosticInfo("CFG004", declaration.Location, declaration.FullName));
            else
                seen.Add(declaration.FullName, declaration.Kind);
            if (declaration.Kind == DeclarationKind.Enum)
                enums.Add(Names.Short(declaration.FullName));
        }
        foreach (TypeUse use in files.SelectMany(f => f.Uses))
        {
            string? problem = Check(use, seen, enums);
            if (problem is not null)
                diagnostics.Add(new DiagnosticInfo(problem.StartsWith("unknown", StringComparison.Ordinal) ? "CFG007" : "CFG008", use.Location, problem));
        }

        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < master.Tables.Count; i++)
            order[master.Tables[i].Name] = i;

        var declared = new Dictionary<string, TableModel>(StringComparer.Ordinal);
        foreach (TableModel table in files.SelectMany(f => f.Tables))
        {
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

        return new RegistryModel(
            files.Count > 0 || master.Present,
            new EquatableArray<TableModel>(declared.Values.OrderBy(t => order[t.Name])),
            new EquatableArray<string>(files.SelectMany(f => f.ConcreteRecords).Distinct().OrderBy(n => n, StringComparer.Ordinal)),
            new EquatableArray<EnumModel>(files.SelectMany(f => f.Enums).GroupBy(e => e.FullName).Select(g => g.First()).OrderBy(e => e.FullName, StringComparer.Ordinal)),
            new EquatableArray<EnumModel>(NameLists(files, nameListOrder, diagnostics)),
            master.Tables,
            new EquatableArray<DiagnosticInfo>(diagnostics));
    }

    /// <summary>The enumerations in name-list order: as enums.list gives it, or by schema file without one.</summary>
    private static IEnumerable<EnumModel> NameLists(EquatableArray<FileSummary> files, NameListOrder order, List<DiagnosticInfo> diagnostics)
    {
        List<EnumModel> all = files.SelectMany(f => f.Enums).GroupBy(e => e.FullName).Select(g => g.First()).ToList();
        if (!order.Present)
            return all;
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Names.Count; i++)
            position[order.Names[i]] = i;
        foreach (EnumModel e in all.Where(e => !position.ContainsKey(e.Name)))
            diagnostics.Add(new DiagnosticInfo("CFG010", e.Location, e.Name));
        return all.Where(e => position.ContainsKey(e.Name)).OrderBy(e => position[e.Name]);
    }
}
