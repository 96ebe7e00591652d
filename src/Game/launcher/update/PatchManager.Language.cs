/*
 * Brings the current language's files up to date, then hands control to CheckMd5 for the data
 * update. The installed rows are loaded into _dicLocalMd5, the server's table into
 * _dicLanguageMd5, and the paths whose digests differ become _updateList, which is downloaded from
 * one base address after another. Workers only post their results; OnLanguageFileDone verifies,
 * places and records each file, and FinishUpdateLanguage closes a pass by saving the table, trying
 * the next base or asking the player. The lists, sizes and _curResIndex are shared with the other
 * phases, so they are reset on the way out.
 */
using Engine;
using Game;

namespace GameModule.Update;

/// <summary>
/// The language pack: its files live under the language folder, and each file's row joins the local language table
/// as soon as the file is in place, so the table never names a file that was replaced.
/// </summary>
public sealed partial class PatchManager
{
    /// <summary>
    /// True from the end of a pass until the next pass begins or the phase is left, so it also
    /// stays true while a failure alert waits for the player.
    /// </summary>
    private bool _inFinishLanguage;

    /// <summary>
    /// The two flags are kept in fields because the phase ends in a later callback, where CheckMd5
    /// needs them again. The installed rows must be loaded before the remote table is requested,
    /// since its callback compares against them.
    /// </summary>
    private void BeginLanguagePhase(bool update, bool patch)
    {
        _update = update;
        _isPatch = patch;
        Dialog?.SetValue(0, "CheckLanguageResource");
        if (File.Exists(App.GetPersistentPath(LanguageTableName))) LoadOldLanguageMd5();
        LoadNewMd5Language(_tableBase, update, patch);
    }

    public void LoadNewMd5Language(int urlIndex, bool update, bool isPatch)
    {
        var url = GetResUrl(urlIndex, LanguageTableName);
        Debug.LogDebug("LoadNewMd5Language newMd5Url = " + url);
        LauncherServices.StartCo(DownloadMgr.GetText(url, (code, cause, text) =>
        {
            try
            {
                _dicLanguageMd5 = ReadRemoteTable(code, cause, text, _dicLanguageMd5, LanguageTableName, url);
            }
            catch (FormatException e)
            {
                // A table that cannot be read stops here, before any comparison. The lambda lets
                // the fetch be repeated with another base index and the same flags, and
                // ContinueWithoutLanguageUpdate is the way on without the pack.
                TableFetchFailed("LoadNewMd5Language", urlIndex, e, index => LoadNewMd5Language(index, update, isPatch), LanguageTableName, ContinueWithoutLanguageUpdate);
                return;
            }
            AnalyseMd5Language(update, isPatch);
        }, LanguageTableTimeoutSeconds));
    }

    public void AnalyseMd5Language(bool update, bool patch)
    {
        _totalDownloadSize = 0;
        _updateList.Clear();
        foreach (var (path, row) in _dicLanguageMd5)
        {
            // Only an equal digest skips a file; a path with no local row is fetched like a
            // changed one. With local a=1, b=2 and remote a=1, b=3, c=4, the list becomes b and c.
            if (_dicLocalMd5.Count > 0 && _dicLocalMd5.TryGetValue(path, out var local) && local.md5 == row.md5) continue;
            _updateList.Add(path);
            _totalDownloadSize += row.size;
        }
        Debug.LogDebug(string.Format("AnalyseMd5Language _updateList size = {0}", _updateList.Count));
        if (_updateList.Count == 0)
        {
            CheckMd5(update, patch);
            return;
        }
        // Held back as a local function because it may run only once the player accepts the size.
        // The state and base index therefore stay untouched while that alert is open.
        void Start()
        {
            _updateState = EUpdateState.EUpdateState_DownloadLanguage;
            Dialog?.SetValue(0, "UpdateLanguageResource");
            _curResIndex = 0;
            _update = update;
            _isPatch = patch;
            BeginDownloadLanguageResource(0);
        }
        // The alert takes megabytes: 5242880 bytes / 1048576 gives 5. The float divisor keeps the
        // fraction.
        if (StartsAtOnce(_totalDownloadSize)) Start();
        else Alert("DownloadSizeAlert", Start, _totalDownloadSize / 1048576f);
    }

    public void BeginDownloadLanguageResource(int urlIndex)
    {
        Debug.LogDebug(string.Format("BeginDownloadLanguageResource urlIndex = {0}", urlIndex));
        _inFinishLanguage = false;
        Downloads.ClearDownloadTask();
        // a pass from the first base starts with no full storage told
        if (urlIndex == 0)
        {
            DownloadTask.TakeStorageFilled();
            _failureKinds.Clear();
        }
        // ClearWays is lazy, so ToList clears the way for the whole list before the first task is
        // added. A path it cannot clear gets no task but stays in _updateList, so the end of the
        // pass still counts it as left over.
        foreach (var path in ClearWays(_currentLanguage, _updateList).ToList())
        {
            Downloads.AddDownloadTask(GetLanguageResUrl(urlIndex, _currentLanguage, path), _currentLanguage, path,
                DownloadProgress, DownloadDoneLanguage, UpdateChunkSleepMs, SizeOf(_dicLanguageMd5, path));
        }
        Downloads.BeginDownload(UpdateWorkers);
    }

    /// <summary>Worker thread: only queues.</summary>
    public void DownloadDoneLanguage(ErrorCode code, string? language, string filename, string? cause) =>
        Post(() => OnLanguageFileDone(code, language, filename, cause));

    /// <summary>
    /// Handles one finished download from the posted queue. Each early return leaves the path out
    /// of _fetched, which keeps it in _updateList for the next base; only a file both placed and
    /// recorded gets to the end.
    /// </summary>
    private void OnLanguageFileDone(ErrorCode code, string? language, string path, string? cause)
    {
        var folder = language ?? _currentLanguage;
        var url = GetLanguageResUrl(_curResIndex, folder, path);
        if (code != ErrorCode.SUCCESS)
        {
            ClientLog.Add("DownloadDoneLanguage failed filename = " + path);
            Failed(path, "the download of " + path + " from " + url + " failed" + (cause != null ? ": " + cause : string.Empty), cause);
            return;
        }
        if (!_dicLanguageMd5.TryGetValue(path, out var row))
        {
            ClientLog.Add("DownloadDoneLanguage md5 error filename = " + path);
            Failed(path, "the download of " + path + " is missing");
            return;
        }
        // The table is made ready before the file is replaced: if it cannot take a row, the
        // installed file stays and still agrees with its old row.
        if (PrepareRow(App.GetPersistentPath(LanguageTableName), folder, path) is { } notReady)
        {
            NotPlaced(path, notReady);
            return;
        }
        switch (VerifyAndPlace(folder, path, row.md5, out var found))
        {
            case Verdict.Missing:
                ClientLog.Add("DownloadDoneLanguage md5 error filename = " + path);
                Failed(path, "the download of " + path + " is missing");
                return;
            case Verdict.Mismatch:
                CheckFailed("DownloadDoneLanguage failed md5 filename = ", path, url, row.md5, found);
                return;
            case Verdict.NotPlaced:
                NotPlaced(path, found);
                return;
        }
        // Set before the append because the row is written with this value, and the load methods
        // add a path to _resHasUpdate only when it is above zero.
        row.update = 1;
        // The new file is already in place here. If its row cannot be written, the path counts as
        // not placed and is fetched again, which gives the row another chance.
        if (AppendLanguageRow(path, row) is { } notWritten)
        {
            NotPlaced(path, notWritten);
            return;
        }
        _resHasUpdate.Add(path);
        _dicLocalMd5[path] = row;
        Reached(InstallStep.RowWritten, folder, path);
        _placedLanguage.Add(path);
        _failures.Remove(path);
        _fetched.Add(path);
    }

    private void FinishUpdateLanguage()
    {
        Debug.LogDebug(string.Format("FinishUpdateLanguage _inFinishLanguage = {0}", _inFinishLanguage));
        _inFinishLanguage = true;
        // Must come before the count is tested, since placed files are still in _updateList until
        // now.
        DropFetched();
        if (_updateList.Count == 0)
        {
            Reached(InstallStep.TableSaving, _currentLanguage, LanguageTableName);
            // Writes the complete table over the one that grew by appended rows. If that fails,
            // the retry calls this method again, and as _updateList is still empty it goes
            // straight back to saving.
            if (SaveTable(App.GetPersistentPath(LanguageTableName), _dicLocalMd5) is { } notSaved)
            {
                RecordNotSaved(notSaved, FinishUpdateLanguage, ContinueWithoutLanguageUpdate);
                return;
            }
            // The language rows have to go before CheckMd5, because the data tables are loaded
            // into the same dictionary.
            _dicLocalMd5.Clear();
            _updateList.Clear();
            _totalDownloadSize = 0;
            _downloadedSize = 0;
            Dialog?.SetRate(-1, -1);
            _inFinishLanguage = false;
            Debug.LogDebug(string.Format("FinishUpdateLanguage end _inFinishLanguage = {0}", _inFinishLanguage));
            CheckMd5(_update, _isPatch);
            return;
        }
        // With three bases the passes use 0, 1 and 2; the next increment gives 3 and leads to the
        // alert. Each pass fetches just what the earlier ones left.
        _curResIndex++;
        if (_curResIndex < BaseCount)
        {
            _inFinishLanguage = false;
            BeginDownloadLanguageResource(_curResIndex);
            return;
        }
        ShowVerifiedProgress(_dicLanguageMd5);
        // as after the update's last attempt: a complete install can go on without the pack's new files
        var full = StorageFullAlert(_dicLanguageMd5, _updateList);
        var told = FilesFailedAlert();
        // A full storage takes precedence over the other failures in the key, the text and the
        // argument. Retry starts again at base 0 with the files still in _updateList.
        OfflineAlert(() =>
        {
            _inFinishLanguage = false;
            _curResIndex = 0;
            BeginDownloadLanguageResource(0);
        }, full?.Key ?? told.Key, FailureCause(), failure: full?.Failure ?? told.Failure, goOn: ContinueWithoutLanguageUpdate,
            formatArg: full?.MoreMegabytes ?? told.FormatArg, retryToo: full != null || told.RetryToo);
    }

    /// <summary>
    /// Continue after the language pack failed: the pack stays as installed, and the data update, which does not
    /// depend on it, is still checked and fetched.
    /// </summary>
    private void ContinueWithoutLanguageUpdate(string cause)
    {
        // the version check may have raised the record's data version in memory; the installed one is on disk
        var record = App.GetPersistentPath(VersionFileName);
        int installed = File.Exists(record) ? VersionRecord.GetInt(VersionRecord.Parse(Engine.PlainFile.ReadAllText(record)), "resversion") : GetResVersion();
        // The summary reads _updateList, _dicLocalMd5 and the placed names, so it has to be built
        // before they are cleared below.
        Debug.LogWarning("[Launcher] " + cause + "; the " + _currentLanguage + " pack stays as installed: " + InstalledSummary(GetResVersion(), installed)
                         + "; the data update goes on");
        // IsLanguageExcluded looks paths up in this table, so it must name the pack that is
        // installed and not the one that failed to arrive.
        _dicLanguageMd5 = InstalledLanguageTable();
        _dicLocalMd5.Clear();
        _updateList.Clear();
        _failures.Clear();
        _failureKinds.Clear();
        _totalDownloadSize = 0;
        _downloadedSize = 0;
        _inFinishLanguage = false;
        Dialog?.SetRate(-1, -1);
        CheckMd5(_update, _isPatch);
    }
}
