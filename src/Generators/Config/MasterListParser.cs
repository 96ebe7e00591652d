/*
 * Reads the list line by line, skipping blank lines and those starting with #. A good line becomes
 * a table in file order; a bad one becomes a CFG001 problem and reading goes on, so one run
 * reports them all. The result is marked present even when it holds no table.
 */
using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis.Text;

namespace Generators.Config;

/// <summary>Reads tables.list: one table per line in load order, its path below the data root and "single" where it holds one record.</summary>
internal static class MasterListParser
{
    public static MasterList Parse(string path, SourceText text)
    {
        var tables = new List<MasterTable>();
        var diagnostics = new List<DiagnosticInfo>();
        foreach (TextLine line in text.Lines)
        {
            string content = text.ToString(line.Span).Trim();
            if (content.Length == 0 || content[0] == '#')
                continue;
            string[] words = content.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            // Content is trimmed and not empty, so there is at least one word.
            bool valid = words[0].StartsWith("/", StringComparison.Ordinal) && words[0].EndsWith(".data", StringComparison.Ordinal)
                && (words.Length == 1 || (words.Length == 2 && words[1] == "single"));
            if (!valid)
            {
                var location = new LocationInfo(path, line.Start, line.Span.Length, line.LineNumber, 0, line.Span.Length);
                diagnostics.Add(new DiagnosticInfo("CFG001", location, "expected '/<directory>/<table>.data [single]'"));
                continue;
            }
            string file = words[0].Substring(words[0].LastIndexOf('/') + 1);
            // The 5 is the length of ".data": "/item/Item.data single" gives the name Item, the
            // whole path and IsSingle true.
            tables.Add(new MasterTable(file.Substring(0, file.Length - 5), words[0], words.Length == 2));
        }
        return new MasterList(true, new EquatableArray<MasterTable>(tables), new EquatableArray<DiagnosticInfo>(diagnostics));
    }
}
