using System.Text;
using Game.Platform;

namespace GameModule.Update;

/// <summary>
/// The names the client keeps for itself in the writable storage. Table rows name content; a row naming one of these
/// names, or anything under one, would have a download (or the clearing of its way) replace a record of what is
/// installed, the lock, the log or a language pack, so such rows are refused like unsafe paths.
/// </summary>
public static class BookkeepingFiles
{
    private const string LogFolder = "log";

    /// <summary>
    /// Every name the client writes at the storage's root, as <see cref="Folded"/> gives it: the version record, the
    /// md5 table, the repair records, the lock, the log folder, the unpacking's scratch folder, archive copy and
    /// second-stage folder, the preferences, the engine's cache and logs, and every language pack's folder.
    /// </summary>
    private static readonly HashSet<string> RootNames = new[]
    {
        PatchManager.VersionFileName, PatchManager.Md5FileName,
        InstallRepair.DigestFile, InstallRepair.DamagedFile, InstallRepair.SourceFile,
        ApplicationManager.StorageLockFile, LogFolder,
        ApplicationManager.UnpackFolder, ApplicationManager.NewInstallFolder, ApplicationManager.m_DataFile,
        Engine.PlayerPrefs.FileName, ApplicationManager.EngineCacheFolder, "Player.log", "Player-browser.log",
    }.Concat(PatchManager.LanguagePath.Values).Select(Folded).ToHashSet(StringComparer.Ordinal);

    // the table names of the language packs and the background patch sets
    private const string TablePrefix = "md5_", TableSuffix = ".txt";

    private static readonly string[] TempSuffixes = [AtomicFile.TempSuffix, DownloadTask.TempSuffix, DownloaderHandler.TempSuffix, DownloaderHandler.ValidatorSuffix];

    /// <summary>
    /// True when <paramref name="relativePath"/>'s first segment is one of the client's own names, in any case,
    /// Unicode form or with the trailing dots and spaces some file systems drop; and for any segment with the name of
    /// a temporary file the client writes beside its downloads and records.
    /// </summary>
    public static bool IsReserved(string relativePath)
    {
        var segments = relativePath.Split('/').Select(Folded).ToArray();
        var first = segments[0];
        if (RootNames.Contains(first)) return true;
        if (first.StartsWith(TablePrefix, StringComparison.Ordinal) && first.EndsWith(TableSuffix, StringComparison.Ordinal)) return true;
        return segments.Any(s => TempSuffixes.Any(suffix => s.EndsWith(suffix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// One segment as the storage may see it: lower-cased as the storage lower-cases every path (so a Kelvin sign is a
    /// "k"), in the composed form a file system that folds Unicode forms compares, and without the trailing dots and
    /// spaces some file systems drop.
    /// </summary>
    private static string Folded(string segment)
    {
        string text;
        try
        {
            text = segment.Normalize(NormalizationForm.FormC).ToLowerInvariant().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // text that is not valid Unicode has no normal form: it is compared as it is
            text = segment.ToLowerInvariant();
        }
        return text.TrimEnd('.', ' ');
    }
}
