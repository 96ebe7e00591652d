using System.Text;

namespace Game;

/// <summary>
/// The record, kept beside the packaged data, of what it was built from and what was written: this build of the
/// packager, the packaged folder, every content file and every packaged file with its size and write time. While
/// the record still matches both folders, packing again would write the same data, so the start-up skips it.
/// </summary>
internal static class PackagedStamp
{
    public const string FileName = "packaged.stamp";

    /// <summary>True when the packaged folder holds a finished packing of the content as it is now.</summary>
    public static bool IsCurrent(string contentFolder, string packagedFolder)
    {
        var stamp = Path.Combine(packagedFolder, FileName);
        if (!File.Exists(stamp)) return false;
        try
        {
            return Engine.PlainFile.ReadAllText(stamp) == Describe(contentFolder, packagedFolder);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Drops the record before a packing starts, so one that is cut short is never taken as finished.</summary>
    public static void Clear(string packagedFolder) => new Engine.WriteRoot(packagedFolder).ConfirmOwn(Path.Combine(packagedFolder, FileName)).DeleteFile();

    /// <summary>Records a finished packing, written in <paramref name="packagedFolder"/> to be read from <paramref name="recordedAs"/>.</summary>
    public static void Write(string contentFolder, string packagedFolder, string? recordedAs = null) =>
        new Engine.WriteRoot(packagedFolder).ConfirmOwn(Path.Combine(packagedFolder, FileName))
            .Replace(new System.Text.UTF8Encoding(false).GetBytes(Describe(contentFolder, packagedFolder, recordedAs)));

    private static string Describe(string contentFolder, string packagedFolder, string? recordedAs = null)
    {
        var content = Path.GetFullPath(contentFolder);
        var packaged = Path.GetFullPath(packagedFolder);
        var recorded = recordedAs == null ? packaged : Path.GetFullPath(recordedAs);
        var text = new StringBuilder();
        // a new build of the packager or of the bundle writer may write other bytes from the same content
        text.Append(typeof(PackagedStamp).Assembly.ManifestModule.ModuleVersionId).Append(' ')
            .Append(typeof(Engine.Assets.AssetBundleBuilder).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        text.Append(recorded).Append('\n');
        // the default packaged folder lies inside the content folder: its files (and a packing on its way) are outputs, not content
        var packagedInside = recorded.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        AppendFiles(text, "content", content, packagedInside ? recorded : null);
        AppendFiles(text, "packaged", packaged, null);
        return text.ToString();
    }

    private static void AppendFiles(StringBuilder text, string section, string folder, string? skip)
    {
        text.Append('[').Append(section).Append("]\n");
        if (!Directory.Exists(folder)) return;
        foreach (var (full, relative) in ContentPackager.Files(folder))
        {
            if (skip != null && (full.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full.StartsWith(skip + ".", StringComparison.Ordinal))) continue;
            if (section == "packaged" && relative == FileName) continue;
            var file = new FileInfo(full);
            text.Append(relative).Append('|').Append(file.Length).Append('|').Append(file.LastWriteTimeUtc.Ticks).Append('\n');
        }
    }
}
