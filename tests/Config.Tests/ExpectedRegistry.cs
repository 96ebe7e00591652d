namespace Config.Tests;

/// <summary>One table as the config tests expect it in the registry.</summary>
internal sealed record RegistryRow(string File, string Kind, string? Key, string Record, bool ByClassName)
{
    public string Registry => Path.GetFileNameWithoutExtension(File);
}

/// <summary>
/// The expected registry rows kept beside the tests (Fixtures/registry.txt, written with tables.list by
/// tools/config/convert.py), so that a plain clone checks every table without the schema digest.
/// </summary>
internal static class ExpectedRegistry
{
    private static readonly Lazy<List<RegistryRow>> s_rows = new(() =>
        File.ReadAllLines(Path.Combine(TestFiles.Fixtures, "registry.txt"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(Parse)
            .ToList());

    /// <summary>Every table in load order.</summary>
    public static List<RegistryRow> Rows => s_rows.Value;

    private static RegistryRow Parse(string line)
    {
        string[] w = line.Split(' ');
        if (w.Length != 5 || w[1] is not ("map" or "single") || w[4] is not ("typed" or "inline"))
            throw new FormatException("registry.txt: bad row: " + line);
        return new RegistryRow(w[0], w[1], w[2] == "-" ? null : w[2], w[3], w[4] == "typed");
    }
}
