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

    // what the client writes beside one of its records or downloads before it takes the record's place
    private static readonly string[] TempSuffixes = [AtomicFile.TempSuffix, DownloadTask.TempSuffix, DownloaderHandler.TempSuffix, DownloaderHandler.ValidatorSuffix];

    /// <summary>
    /// True when <paramref name="relativePath"/>, a path from the storage's root, is one of the client's own records
    /// or lies under one, in any case, Unicode form or with the trailing dots and spaces some file systems drop; or is
    /// the temporary name a record is written under. A name that only ends like a temporary file lower down (a content
    /// file "res/a.bin.tmp") is content.
    /// </summary>
    public static bool IsReserved(string relativePath)
    {
        var first = Folded(relativePath.Split('/')[0]);
        return IsRecord(first) || IsRecordTemporary(first);
    }

    /// <summary>Whether a name at the storage's root is a temporary file or folder one of the records is written under: an interrupted write leaves it, and nothing else may stand there.</summary>
    public static bool IsRecordTemporary(string rootName)
    {
        var name = Folded(rootName);
        var stripped = false;
        while (TempSuffixes.FirstOrDefault(suffix => name.EndsWith(suffix, StringComparison.Ordinal) && name.Length > suffix.Length) is { } suffix)
        {
            name = name[..^suffix.Length];
            stripped = true;
        }
        return stripped && IsRecord(name);
    }

    private static bool IsRecord(string folded) =>
        RootNames.Contains(folded) || (folded.StartsWith(TablePrefix, StringComparison.Ordinal) && folded.EndsWith(TableSuffix, StringComparison.Ordinal));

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
