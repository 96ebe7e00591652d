using Engine;
using Game;
using Game.Platform;

namespace GameModule.Update;

/// <summary>The version record and md5 tables: readers, writers and the checks on downloaded files.</summary>
public sealed partial class PatchManager
{
    private string LocalMd5Path => App.GetPersistentPath(Md5FileName);

    private string LanguageTableName => string.Format(Md5LanguageFile, _currentLanguage);

    /// <summary>"md5.txt", or the patch table "md5_{patch}.txt" while a background patch set is pending.</summary>
    private string NewTableName => GetPatch() > 0
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "md5_{0}.txt", GetPatch())
        : Md5FileName;

    private bool IsLanguageExcluded(string path) => _hasChangeLanguage && _dicLanguageMd5.ContainsKey(path);

    public void LoadLocalVersion()
    {
        jsonVersion = App.jsonVersion ?? App.LoadVersion() ?? throw new FileNotFoundException("No local version record.", VersionFileName);
        var apk = App.apkVersion;
        if (PatchHelper.CompareVersion(apk, jsonVersion["appversion"]?.GetValue<string>()) != CompareResult.Equal)
        {
            jsonVersion["appversion"] = apk;
            SaveVersion(false);
        }
        jsonNewVersion = App.jsonNewVersion;
        if (jsonNewVersion != null) jsonNewVersion["appversion"] = apk;
    }

    public void SaveVersion(bool updateInterface) => TrySaveVersion(updateInterface);

    /// <summary>The version record marks an install whose rebuilt table is still to be checked against the patch server.</summary>
    private bool RecheckPending => jsonVersion != null && VersionRecord.IsRecheckPending(jsonVersion);

    /// <summary>
    /// Writes the record once the install matches the patch server's table, without the mark of a check still to
    /// come; why it could not be written, or null.
    /// </summary>
    private string? TrySaveCheckedVersion()
    {
        bool rechecked = jsonVersion != null && jsonVersion.Remove(VersionRecord.RecheckKey);
        var notSaved = TrySaveVersion(true);
        if (rechecked && notSaved == null)
            Debug.Log("[Patch] The install of data version " + GetResVersion() + " matches the patch server's table: its record is whole again");
        return notSaved;
    }

    /// <summary>
    /// The install's files that only the patch server's table names, once its table was rebuilt without them: a file
    /// in the storage that matches its row is the download it was, recorded without fetching it again.
    /// </summary>
    private void RecordInstalledCopies()
    {
        var found = 0;
        foreach (var (path, row) in _dicNewMd5)
        {
            if (_dicLocalMd5.ContainsKey(path) || IsLanguageExcluded(path)) continue;
            string file;
            try
            {
                file = App.GetContainedPath(path).Path;
            }
            catch (InvalidDataPathException)
            {
                continue;
            }
            // only a plain file is read for its digest: a FIFO there would never answer
            if (!StorageEntry.IsRegularFile(file) || MD5Util.ComputeFileHash(file) != row.md5) continue;
            // a row that cannot be written leaves the file to be fetched again, and its row written then
            if (AppendRow(LocalMd5Path, path, row.md5, row.size, 1) != null) continue;
            _dicLocalMd5[path] = new FileInfo { md5 = row.md5, size = row.size, update = 1 };
            _resHasUpdate.Add(path);
            found++;
        }
        Debug.Log("[Patch] " + found + " file(s) of the patch server's table found in the storage as they should be: recorded without fetching them again");
    }

    /// <summary>Writes the version record; why it could not be written, or null when it was.</summary>
    private string? TrySaveVersion(bool updateInterface)
    {
        if (jsonVersion == null) return null;
        if (updateInterface)
        {
            int version = GetResVersion();
            Dialog?.RefreshVersion(version, version);
        }
        try
        {
            VersionRecord.Save(App.GetPersistentPath(VersionFileName), jsonVersion);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SaveVersion failed: " + e);
            return "the version record " + VersionFileName + " could not be written: " + e.Message;
        }
    }

    public void LoadOldMd5AndHasUpdate()
    {
        _dicLocalMd5.Clear();
        foreach (var (path, row) in ReadLocalTable(LocalMd5Path))
        {
            if (IsLanguageExcluded(path)) continue;
            _dicLocalMd5[path] = row;
            if (row.update > 0) _resHasUpdate.Add(path);
        }
    }

    public void LoadHasUpdateSet()
    {
        foreach (var (key, row) in ReadLocalTable(LocalMd5Path, static (path, number, line, why) => Debug.LogError(
            "LoadHasUpdateSet error line = " + ServerText.ForLog(line, 40) + " (" + path + " line " + number + (why != null ? " " + why : string.Empty) + ", dropped from the table)")))
        {
            if (row.update > 0 && !IsLanguageExcluded(key)) _resHasUpdate.Add(key);
        }
    }

    public void LoadOldLanguageMd5()
    {
        _dicLocalMd5.Clear();
        Debug.LogDebug("LoadOldLanguageMd5 _currentLanguage = " + _currentLanguage);
        foreach (var (path, row) in ReadLocalTable(App.GetPersistentPath(LanguageTableName)))
        {
            _dicLocalMd5[path] = row;
            if (row.update > 0) _resHasUpdate.Add(path);
        }
    }

    public void LoadOldMd5AndHasUpdate2()
    {
        _dicLocalMd5.Clear();
        _dicAppMd5.Clear();
        foreach (var (path, row) in ReadLocalTable(App.GetPersistentPath(ApplicationManager.NewInstallFolder + "/" + Md5FileName)))
            _dicAppMd5[path] = row;
        foreach (var (path, row) in ReadLocalTable(LocalMd5Path))
        {
            if (IsLanguageExcluded(path)) continue;
            if (row.update > 0)
            {
                _dicLocalMd5[path] = row;
                _resHasUpdate.Add(path);
            }
            else if (_dicAppMd5.ContainsKey(path))
            {
                _dicLocalMd5[path] = row;
            }
        }
        _dicAppMd5.Clear();
    }

    /// <summary>Review mode: the new table is read from the local copy instead of the patch server.</summary>
    public void LoadNewMd5Temp(int urlIndex, bool update, bool isPatch)
    {
        _dicNewMd5.Clear();
        foreach (var (path, row) in ReadLocalTable(App.GetPersistentPath(NewTableName)))
        {
            if (IsLanguageExcluded(path) && !(isPatch && row.update > 0)) continue;
            _dicNewMd5[path] = new FileInfo { md5 = row.md5, size = row.size, include = row.update };
        }
        AnalyseMd5(update, isPatch);
    }

    public void SaveMd5Table(IEnumerable<KeyValuePair<string, FileInfo>> tab) => SaveTable(LocalMd5Path, tab);

    public void SaveLanguageMd5Table(IEnumerable<KeyValuePair<string, FileInfo>> tab) => SaveTable(App.GetPersistentPath(LanguageTableName), tab);

    public void AppendMd5File(string key, string val, int size, int update) => AppendRow(LocalMd5Path, key, val, size, update);

    /// <summary>The row of a language file that was just put in place, so the local language table never names the file it replaced.</summary>
    private string? AppendLanguageRow(string key, FileInfo row) => AppendRow(App.GetPersistentPath(LanguageTableName), key, row.md5, row.size, row.update);

    /// <summary>
    /// Before a verified file replaces the installed one: the table's copy that takes this run's rows is made first,
    /// so the table names the installed file as it is on disk however the run ends while it is made. Why it could not
    /// be made, or null.
    /// </summary>
    private static string? PrepareRow(string table, string? language, string path)
    {
        Reached(InstallStep.TablePreparing, language, path);
        try
        {
            Md5Table.PrepareAppend(table);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AppendMd5File failed for " + Path.GetFileName(table) + ": " + e);
            return "the row of " + path + " could not be written to " + Path.GetFileName(table) + ": " + e.Message;
        }
    }

    /// <summary>Appends a row; why it could not be written, or null when it was.</summary>
    private static string? AppendRow(string table, string key, string val, int size, int update)
    {
        try
        {
            Md5Table.Append(table, key, val, size, update);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AppendMd5File failed for " + Path.GetFileName(table) + ": " + e);
            return "the row of " + key + " could not be written to " + Path.GetFileName(table) + ": " + e.Message;
        }
    }

    /// <summary>Removes from the local table the updated files that are gone from the storage; true when any was.</summary>
    public bool CheckOldMd5File()
    {
        var missing = _dicLocalMd5.Keys.Where(path =>
        {
            bool counts = path.StartsWith("config", StringComparison.Ordinal) || path.StartsWith("scripts", StringComparison.Ordinal) || _resHasUpdate.Contains(path);
            return counts && !File.Exists(App.GetPersistentPath(path));
        }).ToList();
        foreach (var path in missing) _dicLocalMd5.Remove(path);
        return missing.Count > 0;
    }

    public void DeleteUselessFiles()
    {
        if (_dicNewMd5.Count == 0) return;
        foreach (var path in _dicLocalMd5.Keys.Where(p => !_dicNewMd5.ContainsKey(p))) _resHasUpdate.Remove(path);
    }

    /// <summary>
    /// A local table's rows. A line that is no row (torn by a kill, or damaged on disk) is named with the file and
    /// its number and dropped from the file, so it is told once, not at every read.
    /// </summary>
    /// <summary>The table's rows; a line that is not a row, or names one of the client's own records, is told (by
    /// <paramref name="tellBadLine"/> with the path, line number, line and why, else as a warning) and the table
    /// written again without it.</summary>
    private static List<KeyValuePair<string, FileInfo>> ReadLocalTable(string path, Action<string, int, string, string?>? tellBadLine = null)
    {
        // a link or a special file is no table of the storage's: its rows are not read, and the next save replaces it
        if (!StorageEntry.IsRegularFile(path)) return new();
        var dropped = 0;
        var rows = Md5Table.ReadLocal(path, (number, line, why) =>
        {
            dropped++;
            if (tellBadLine != null) tellBadLine(path, number, line, why);
            else Debug.LogWarning("[Patch] " + path + " line " + number + " " + (why ?? "is not a row") + " and is dropped: " + Md5Table.Quoted(line));
        });
        if (dropped > 0) SaveTable(path, rows);
        return rows;
    }

    /// <summary>Rewrites a local table; why it could not be written, or null when it was.</summary>
    private static string? SaveTable(string path, IEnumerable<KeyValuePair<string, FileInfo>> tab)
    {
        try
        {
            Md5Table.Save(path, tab);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SaveMd5Table failed: " + e);
            return "the table " + Path.GetFileName(path) + " could not be written: " + e.Message;
        }
    }

    private enum Verdict
    {
        Placed,
        Missing,
        Mismatch,
        /// <summary>Verified, but it could not be put in place: <c>found</c> says why.</summary>
        NotPlaced,
    }

    /// <summary>
    /// Before a pass fetches them: what stands in the way of each file in the storage (a file where a folder is
    /// needed, a symbolic link) is removed, and its rows forgotten. A path whose way cannot be cleared is told as a
    /// file that could not be put in place and is not fetched.
    /// </summary>
    private IEnumerable<string> ClearWays(string? language, IEnumerable<string> paths)
    {
        var root = string.IsNullOrEmpty(language) ? App.persistentDataPath : App.GetPersistentPath(language);
        foreach (var path in paths)
        {
            try
            {
                DataPathRules.Check(path);
                foreach (var removed in StorageWay.Clear(root, ApplicationManager.StandardlizePath(path), DownloadTask.TempSuffix))
                {
                    Debug.LogWarning("[Patch] The " + removed.Kind + " " + removed.Path + " stood in the way of " + path + " in the storage and was removed");
                    Forget(removed.Path);
                }
            }
            catch (InvalidDataPathException)
            {
                // the download refuses the path and tells it
            }
            catch (IOException e)
            {
                Debug.LogWarning("[Patch] " + path + " is not fetched: " + e);
                NotPlaced(path, e.Message);
                continue;
            }
            yield return path;
        }
    }

    /// <summary>The rows of a path that is no longer in the storage, and of everything under it.</summary>
    private void Forget(string relative)
    {
        var under = relative + "/";
        foreach (var key in _dicLocalMd5.Keys.Where(k => k.Equals(relative, StringComparison.OrdinalIgnoreCase) || k.StartsWith(under, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            _dicLocalMd5.Remove(key);
            _resHasUpdate.Remove(key);
        }
    }

    /// <summary>
    /// Checks a finished download against its row and, only when it matches, puts it in place by the one replace: its
    /// bytes and its folder's entry are on the disk before the row that records it is written.
    /// </summary>
    private Verdict VerifyAndPlace(string? language, string path, string md5, out string found)
    {
        found = string.Empty;
        Engine.WritePlace target;
        try
        {
            target = DownloadTask.TargetOf(language, path);
        }
        catch (InvalidDataPathException)
        {
            return Verdict.Missing;
        }
        var temp = DownloadTask.TempOf(target);
        if (!File.Exists(temp.Path)) return Verdict.Missing;
        found = MD5Util.ComputeFileHash(temp.Path);
        if (found != md5)
        {
            TryDelete(temp);
            return Verdict.Mismatch;
        }
        Reached(InstallStep.Verified, language, path);
        try
        {
            if (StorageWay.RemoveFolderAt(target.Path))
            {
                Debug.LogWarning("[Patch] The folder " + path + " stood where the new version has a file and was removed");
                Forget(path);
            }
            temp.ReplaceInto(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot move the verified download " + temp + " to " + target + ": " + e);
            TryDelete(temp);
            found = "the verified download of " + path + " could not be moved into place: " + e.Message;
            return Verdict.NotPlaced;
        }
        Reached(InstallStep.Moved, language, path);
        return Verdict.Placed;
    }

    private static void TryDelete(Engine.WritePlace file)
    {
        try
        {
            file.DeleteFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Cannot delete " + file + ": " + e);
        }
    }
}
