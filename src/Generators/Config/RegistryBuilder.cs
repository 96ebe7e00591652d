using System;
using System.Collections.Generic;
using System.Linq;

namespace Generators.Config;

/// <summary>Joins the tables of every schema file with the master table list and checks what spans files.</summary>
internal static class RegistryBuilder
{
    public static RegistryModel Build(EquatableArray<FileSummary> files, MasterList master)
    {
        var diagnostics = new List<DiagnosticInfo>(master.Diagnostics);

        var seen = new Dictionary<string, LocationInfo>(StringComparer.Ordinal);
        foreach (LocationKey declaration in files.SelectMany(f => f.Declarations))
        {
            if (seen.ContainsKey(declaration.FullName))
                diagnostics.Add(new DiagnosticInfo("CFG004", declaration.Location, declaration.FullName));
            else
                seen.Add(declaration.FullName, declaration.Location);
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
            new EquatableArray<TableModel>(declared.Values.OrderBy(t => order[t.Name])),
            new EquatableArray<string>(files.SelectMany(f => f.ConcreteRecords).Distinct().OrderBy(n => n, StringComparer.Ordinal)),
            new EquatableArray<EnumModel>(files.SelectMany(f => f.Enums).GroupBy(e => e.FullName).Select(g => g.First()).OrderBy(e => e.FullName, StringComparer.Ordinal)),
            master.Tables,
            new EquatableArray<DiagnosticInfo>(diagnostics));
    }
}
