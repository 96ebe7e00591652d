namespace GameModule.Update;

/// <summary>
/// The files the patcher keeps about the install in the writable storage. A table row naming one of them would
/// have a download replace the record of what is installed, so such rows are refused like unsafe paths.
/// </summary>
public static class BookkeepingFiles
{
    /// <summary>
    /// True for the version record, the md5 tables, the repair records and any temporary file, at the root or in a
    /// second-stage install; for anything in the log folder, whose rotation would empty a downloaded file; and for
    /// the player preferences.
    /// </summary>
    public static bool IsReserved(string relativePath)
    {
        // the storage folds paths to lower case, so "Version.json" lands on the same file
        var path = relativePath.ToLowerInvariant();
        var segments = path.Split('/');
        if (segments.Length > 1 && segments[0] == LogFolder) return true;
        if (segments.Length == 1 && segments[0] == Engine.PlayerPrefs.FileName.ToLowerInvariant()) return true;
        if (segments.Any(s => s.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal) || s.EndsWith(DownloadTask.TempSuffix, StringComparison.Ordinal)))
            return true;
        var inRoot = segments.Length == 1 || (segments.Length == 2 && segments[0] == Game.Platform.ApplicationManager.NewInstallFolder);
        return inRoot && IsRecordName(segments[^1]);
    }

    private const string LogFolder = "log";

    private static bool IsRecordName(string name) =>
        name == PatchManager.VersionFileName
        || name == PatchManager.Md5FileName
        || name == InstallRepair.DigestFile
        || name == InstallRepair.DamagedFile
        || name == InstallRepair.SourceFile
        || (name.StartsWith("md5_", StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal));
}
