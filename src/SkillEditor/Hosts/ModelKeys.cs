namespace SkillEditor;

/// <summary>
/// A model key names its action and template files, so it must be a plain file name: the resource config is edited
/// by hand and a key with path parts would send the editor's writes and moves outside its folders.
/// </summary>
public static class ModelKeys
{
    /// <summary>Why <paramref name="key"/> cannot name a file, or null when it can.</summary>
    public static string? Refusal(string key)
    {
        string? reason = key.Length == 0 ? "是空的"
            : key.IndexOfAny(['/', '\\']) >= 0 ? "含有路径分隔符"
            : key is "." or ".." ? "是目录名"
            : key.Contains(':') ? "含有盘符"
            : key.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || key.Any(char.IsControl) ? "含有文件名不能用的字符"
            : null;
        return reason is null ? null : $"模型名【{key}】{reason}，不能作为文件名，已跳过！ / the model key '{key}' is not a plain file name; it is skipped";
    }

    /// <summary>
    /// The file of <paramref name="key"/> in <paramref name="folder"/>. The final path is checked as well as the key,
    /// so that nothing the key holds can place the file anywhere else.
    /// </summary>
    /// <exception cref="InvalidOperationException">The key is no plain file name, or the file would lie outside the folder.</exception>
    public static string FileIn(string folder, string key)
    {
        if (Refusal(key) is { } refusal)
            throw new InvalidOperationException(refusal);
        string file = folder + key + ".xml";
        return IsInside(folder, file) ? file : throw new InvalidOperationException($"{file} lies outside {folder}");
    }

    /// <summary>
    /// The form keys are compared in: one text may be stored composed (NFC) or decomposed (NFD); some file systems
    /// take both for one name, and people reading them cannot tell them apart.
    /// </summary>
    public static string Compared(string key) => CanonicalForm.Decomposed(key);

    /// <summary>
    /// The file of <paramref name="key"/> in <paramref name="folder"/> as the file system holds it: the file named by
    /// the key itself, else the one file whose name differs from the key only by Unicode normalisation (written on
    /// another system) and is not itself named by a key of the resource config, else the key's own file to be made.
    /// </summary>
    /// <exception cref="InvalidOperationException">The key is no plain file name, or the file would lie outside the folder.</exception>
    public static string StoredFileIn(string folder, string key)
    {
        string file = FileIn(folder, key);
        if (key.All(char.IsAscii) || File.Exists(file) || !Directory.Exists(folder))
            return file;
        string compared = Compared(key);
        // a file another key names exactly is that model's own, never to be borrowed
        string[] same = Directory.GetFiles(folder, "*.xml").Select(f => Path.GetFileNameWithoutExtension(f.AsSpan()).ToString())
            .Where(name => Compared(name) == compared && !cfg.CfgMgr.resourceconfig.ContainsKey(name)).ToArray();
        return same.Length == 1 ? FileIn(folder, same[0]) : file;
    }

    /// <summary>Whether <paramref name="file"/>, fully resolved, lies directly in <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string file)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string parent = Path.TrimEndingDirectorySeparator(Path.GetDirectoryName(Path.GetFullPath(file)) ?? "");
        return string.Equals(root, parent, StringComparison.Ordinal);
    }
}
