using System.Globalization;

namespace SkillEditor;

/// <summary>
/// What a file a rename leaves beside each file of its set tells: its copy (".rename"), which holds the file's new
/// text, and from just before that copy takes the file's place a marker (".moving"), which stays once the copy is gone.
/// Both are named ".NAME.SET.COUNT.BEFORE.AFTER" after the file: the set they belong to, how many files it has, and
/// hashes of the file's text before the rename ("none" for a file not there) and after it. So the set can be judged
/// from them when no journal reads.
/// </summary>
internal sealed record RenameMark(string Target, string Set, int Count, ulong? Before, ulong After)
{
    public const string CopySuffix = ".rename", MarkerSuffix = ".moving";

    private const string NoFile = "none";

    public string Copy => Named(CopySuffix);

    public string Marker => Named(MarkerSuffix);

    /// <summary>A name for a new set: random, so that the files of another set are never taken for its own.</summary>
    public static string NewSet() => Guid.NewGuid().ToString("N")[..16];

    private string Named(string suffix) =>
        Path.Combine(Path.GetDirectoryName(Target)!, $".{Path.GetFileName(Target)}.{Set}.{Count.ToString(CultureInfo.InvariantCulture)}.{Hex(Before)}.{Hex(After)}{suffix}");

    private static string Hex(ulong? hash) => hash is { } value ? value.ToString("x16", CultureInfo.InvariantCulture) : NoFile;

    /// <summary>What the copy or marker at <paramref name="path"/> tells, or null for any other name.</summary>
    public static RenameMark? Of(string path)
    {
        string name = Path.GetFileName(path);
        string? suffix = name.EndsWith(CopySuffix, StringComparison.Ordinal) ? CopySuffix : name.EndsWith(MarkerSuffix, StringComparison.Ordinal) ? MarkerSuffix : null;
        if (suffix is null || !name.StartsWith('.'))
            return null;
        // the file's own name holds dots: the four fields are the last ones
        string[] parts = name[1..^suffix.Length].Split('.');
        if (parts.Length < 6)
            return null;
        string target = string.Join('.', parts[..^4]);
        if (!target.EndsWith(".xml", StringComparison.Ordinal)
            || !int.TryParse(parts[^3], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1
            || Hash(parts[^2]) is not (true, var before) || Hash(parts[^1]) is not (true, { } after))
            return null;
        var mark = new RenameMark(Path.Combine(Path.GetDirectoryName(path)!, target), parts[^4], count, before, after);
        // only the names a set gives: one form of each field
        return mark.Named(suffix) == path && mark.Set.Length == 16 && !mark.Set.AsSpan().ContainsAnyExcept("0123456789abcdef") ? mark : null;
    }

    private static (bool Read, ulong? Hash) Hash(string field) => field == NoFile ? (true, null)
        : field.Length == 16 && ulong.TryParse(field, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong value) ? (true, value)
        : (false, null);

    /// <summary>
    /// The file an older editor's copy names, or null: it named its copies ".NAME.GUID.rename", with nothing of the set.
    /// Such a copy is judged by the journal that lists it, and by nothing without one.
    /// </summary>
    public static string? OlderCopyTarget(string path)
    {
        string name = Path.GetFileName(path);
        int cut = name.Length - CopySuffix.Length - 33;
        if (cut <= 1)
            return null;
        string target = name[1..cut];
        return IsOlderCopyName(name, target) ? Path.Combine(Path.GetDirectoryName(path)!, target) : null;
    }

    /// <summary>Whether <paramref name="copy"/> is the name a copy of <paramref name="name"/> has, in either form.</summary>
    public static bool IsCopyName(string copy, string name, string folder) =>
        IsOlderCopyName(copy, name) || Of(Path.Combine(folder, copy)) is { } mark && copy.EndsWith(CopySuffix, StringComparison.Ordinal) && Path.GetFileName(mark.Target) == name;

    private static bool IsOlderCopyName(string copy, string name) =>
        name.EndsWith(".xml", StringComparison.Ordinal)
        && copy.Length == name.Length + 2 + 32 + CopySuffix.Length && copy.StartsWith($".{name}.", StringComparison.Ordinal)
        && copy.EndsWith(CopySuffix, StringComparison.Ordinal)
        && !copy.AsSpan(name.Length + 2, 32).ContainsAnyExcept("0123456789abcdef");
}
