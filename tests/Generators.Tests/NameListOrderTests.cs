/*
 * Checks the order in which name lists appear in the generated registry. Each test runs the
 * generator over two small schemas, with or without enums.list, and NameListFields reads the field
 * names back out of ConfigRegistry.g.cs in the order they are written.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;

namespace Generators.Tests;

/// <summary>The name lists of xml.cfg.Enums stand in one class in the order of enums.list, whatever file declares them.</summary>
public class NameListOrderTests
{
    /// <summary>
    /// The expected orders differ from the alphabet: Delta stands in the first file and Charlie in
    /// the second.
    /// </summary>
    private static readonly MemoryText First = new("/r/a/a.schema", "namespace cfg.a\nenum Alpha\n  X = 0\nenum Delta\n  Y = 0\n");
    private static readonly MemoryText Second = new("/r/b/b.schema", "namespace cfg.b\nenum Charlie\n  Z = 0\n");

    private static List<string> NameListFields(GeneratorRunResult run)
    {
        string registry = run.GeneratedSources.Single(s => s.HintName == "ConfigRegistry.g.cs").SourceText.ToString();
        return Regex.Matches(registry, @"IReadOnlyList<string> (\w+) =").Select(m => m.Groups[1].Value).ToList();
    }

    [Fact]
    public void The_lists_follow_the_order_file_across_schema_files()
    {
        var order = new MemoryText("/r/enums.list", "# order\nDelta\nCharlie\nAlpha\n");

        // The files are handed over out of order, and the list's comment line must not count as a
        // name.
        GeneratorRunResult run = GeneratorRunner.Run(Second, order, First);

        Assert.Empty(run.Diagnostics);
        Assert.Equal(["Delta", "Charlie", "Alpha"], NameListFields(run));
        Assert.DoesNotContain(run.GeneratedSources, s => s.HintName != "ConfigRegistry.g.cs" && s.SourceText.ToString().Contains("class Enums"));
    }

    [Fact]
    public void Without_an_order_file_the_lists_follow_the_schema_files()
    {
        // Second is passed first, yet the names of a.schema lead: the order of the arguments has
        // no effect.
        Assert.Equal(["Alpha", "Delta", "Charlie"], NameListFields(GeneratorRunner.Run(Second, First)));
    }

    [Fact]
    public void An_enumeration_missing_from_the_order_file_is_an_error_at_its_declaration()
    {
        GeneratorRunResult run = GeneratorRunner.Run(First, Second, new MemoryText("/r/enums.list", "Alpha\nDelta\n"));

        Diagnostic d = Assert.Single(run.Diagnostics);
        Assert.Equal("CFG010", d.Id);
        Assert.Equal("Enumeration 'Charlie' is not in enums.list", d.GetMessage());
        Assert.Equal("/r/b/b.schema", d.Location.GetLineSpan().Path);
        // The registry is still generated after the error, without the unlisted enumeration.
        Assert.DoesNotContain("Charlie", NameListFields(run));
    }
}
