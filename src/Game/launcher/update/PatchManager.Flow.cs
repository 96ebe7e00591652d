using Engine;
using Game;

namespace GameModule.Update;

/// <summary>The update pass: version check, md5 phase, download attempts over the patch bases.</summary>
public sealed partial class PatchManager
{
    public void CheckVersion()
    {
        _placed.Clear();
        _placedLanguage.Clear();
        _failures.Clear();
        _failureKinds.Clear();
        _fetched.Clear();
        _updateState = EUpdateState.EUpdateState_CheckVersion;
        Dialog?.SetValue(0, "CheckResource");
        LoadLocalVersion();
        LoadNewVersion(0);
    }

    private void LoadNewVersion(int urlIndex)
    {
        if (BaseCount == 0)
        {
            // Without a patch server there is nothing to check against: the same alert as when none answers.
            OfflineAlert(() => LoadNewVersion(0), cause: "the bootstrap configuration lists no patch server");
            return;
        }
        if (urlIndex == 0)
        {
            _versionRefused = false;
            _versionStalled = false;
            _versionStatus = null;
        }
        var url = VersionUrl(urlIndex);
        LauncherServices.StartCo(DownloadMgr.GetText(url, (code, cause, text) =>
        {
            int remote;
            try
            {
                if (code != ErrorCode.SUCCESS) throw FetchFailed(code, cause, VersionFileName, url);
                remote = ReadRemoteVersion(text, url);
            }
            catch (FormatException e)
            {
                // A record that cannot be read is as good as none: try the next base.
                _versionRefused |= e is UnusableAnswerException;
                _versionStalled |= e is StalledAnswerException;
                if (e is AnsweredWithStatusException answered) _versionStatus = answered.Status;
                Debug.LogWarning("[Patch] LoadNewVersion urlIndex = " + urlIndex + ": " + Told(e));
                if (urlIndex + 1 < BaseCount) LoadNewVersion(urlIndex + 1);
                else if (_versionRefused)
                    OfflineAlert(() => LoadNewVersion(0), DataDamagedText, "a patch server's version record was unusable",
                        failure: "the version record of the last patch server cannot be used: " + Told(e));
                else if (_versionStatus is { } status)
                    OfflineAlert(() => LoadNewVersion(0), ServerAnsweredText, "a patch server answered with status " + status + " for its version record",
                        failure: "the version record of the last patch server cannot be used: " + Told(e), formatArg: status);
                else if (_versionStalled)
                    OfflineAlert(() => LoadNewVersion(0), ServerStalledText, "a patch server stopped sending its version record",
                        failure: "the version record of the last patch server cannot be used: " + Told(e));
                else OfflineAlert(() => LoadNewVersion(0), cause: "no patch server answered with its version record",
                    failure: "the version record of the last patch server cannot be used: " + Told(e));
                return;
            }
            // the tables of this update come from the base whose record was used first
            _tableBase = urlIndex;
            int local = GetResVersion();
            Dialog?.RefreshVersion(local, remote);
            bool patch = GetPatch() > 0;
            if (local >= remote && !RecheckPending) CheckMd5Language(false, patch);
            else
            {
                if (local < remote) jsonVersion!["resversion"] = remote;
                else Debug.Log("[Patch] The installed table was rebuilt: the install of data version " + local + " is checked against the patch server's table");
                CheckMd5Language(true, patch);
            }
        }, VersionTimeoutSeconds));
    }

    /// <summary>The remote data version; a record the server sent that cannot be read is refused, named with its address.</summary>
    private static int ReadRemoteVersion(string text, string url)
    {
        try
        {
            return VersionRecord.ParseRemote(text, platform);
        }
        catch (FormatException e)
        {
            throw new UnusableAnswerException(VersionFileName + " from " + url + " cannot be used: " + e.Message, e);
        }
    }

    private static string VersionUrl(int urlIndex) => BaseUrl(urlIndex) + "/" + VersionFileName;

    /// <summary>
    /// The patch servers did not bring the install up to date. With a complete install the game can go on with what
    /// is installed, and the button says so; without one the only way on is to fetch again.
    /// </summary>
    /// <param name="cause">What went wrong, for the log line of going on.</param>
    /// <param name="failure">Why the update stopped, for the alert's Error line; the cause when not given.</param>
    /// <param name="goOn">What Continue does with a complete install; going on with the installed data when not given.</param>
    /// <param name="retryToo">Offers Retry beside Continue with a complete install: a fault the player can mend, as by making room.</param>
    private void OfflineAlert(Action retry, string contentKey = "OffLine", string cause = "no patch server could be reached",
        string? failure = null, Action<string>? goOn = null, object? formatArg = null, bool retryToo = false)
    {
        GameEvent("18");
        failure ??= cause;
        goOn ??= ContinueOnInstalledData;
        // what Continue plays is what the rebuilt table found, which the player is told before choosing it
        if (HasCompleteInstall()) Alert(contentKey, () => goOn(cause), formatArg, failure: failure, retry: retryToo || RecheckPending ? retry : null,
            also: RecheckPending ? LauncherServices.Text(InstallUncheckedText) : null);
        else Alert(contentKey, retry, formatArg, buttonKey: "Retry", failure: failure);
    }

    /// <summary>
    /// A download that found the storage full: the alert says so, with the room the files still to fetch need, in
    /// place of the failed download's. Null when no download of the pass met a full storage.
    /// </summary>
    private (string Key, string Failure, float MoreMegabytes)? StorageFullAlert(OrderedDictionary<string, FileInfo> table, IEnumerable<string> left)
    {
        if (!DownloadTask.TakeStorageFilled()) return null;
        long needed = left.Sum(path => SizeOf(table, path) ?? 0) + StorageSpace.Reserve;
        long free = StorageSpace.Free(App.persistentDataPath);
        var full = new StorageFullException(App.persistentDataPath, needed, free);
        return (full.TextKey, full.Message + "; " + NotDownloaded(), full.MoreNeeded / 1048576f);
    }

    /// <summary>
    /// The version record is written only when an install or an update has completed, so its presence on disk is the
    /// mark of a whole install; a pending second-stage install needs its update before the data match the program.
    /// </summary>
    private bool HasCompleteInstall() =>
        File.Exists(App.GetPersistentPath(VersionFileName)) && !(jsonNewVersion != null && VersionRecord.GetInt(jsonNewVersion, "patch") >= 1);

    private void ContinueOnInstalledData(string cause)
    {
        int offered = GetResVersion();
        // the version check may have raised the record's data version in memory: go back to what is on disk
        jsonVersion = App.LoadVersion() ?? jsonVersion;
        Debug.LogWarning("[Launcher] " + cause + "; continuing on the installed data: " + InstalledSummary(offered));
        _dicLocalMd5.Clear();
        _dicNewMd5.Clear();
        // the language pack as installed keeps supplying its files; its table is written file by file
        _dicLanguageMd5 = _hasChangeLanguage ? InstalledLanguageTable() : Md5Table.NewTable();
        _updateList.Clear();
        LoadHasUpdateSet();
        _updateState = EUpdateState.EUpdateState_StartGame;
        _inFinishUpdate = false;
        _downloaddone = true;
    }

    /// <summary>
    /// A fetched md5 table merged over <paramref name="existing"/>. A failed fetch is a format error that names the
    /// transport's cause; a body that is not a usable table is a refused table, named with its address.
    /// </summary>
    private static OrderedDictionary<string, FileInfo> ReadRemoteTable(ErrorCode code, string? cause, string text, OrderedDictionary<string, FileInfo> existing,
        string table, string url)
    {
        if (code != ErrorCode.SUCCESS) throw FetchFailed(code, cause, table, url);
        var merged = Md5Table.NewTable();
        foreach (var (path, row) in existing) merged[path] = row;
        try
        {
            Md5Table.ParseRemote(text, merged);
        }
        catch (FormatException e)
        {
            throw new UnusableAnswerException(table + " from " + url + " " + e.Message, e);
        }
        return merged;
    }

    /// <summary>A fetch that brought no body: what the transport said, or that the server answered but broke off.</summary>
    private static FormatException FetchFailed(ErrorCode code, string? cause, string what, string url)
    {
        var message = what + " from " + url + " could not be fetched: " + (cause ?? code.ToString());
        if (DownloadMgr.AnsweredStatus(cause) is { } status) return new AnsweredWithStatusException(message, status);
        if (DownloadMgr.IsStall(cause)) return new StalledAnswerException(message);
        // a 200 whose body broke off, ran past its cap or stopped coming came from a server that answered: its data is what is wrong
        return code == ErrorCode.ERROR && cause is { } c && c.StartsWith(DownloadMgr.IncompleteBodyCause, StringComparison.Ordinal)
            ? new UnusableAnswerException(message, null)
            : new FormatException(message);
    }

    /// <summary>A patch server answered and then stopped sending: neither unreachable nor sending bad data.</summary>
    private sealed class StalledAnswerException(string message) : FormatException(message);

    /// <summary>A patch server answered with a status other than 200: it can be reached, and said no.</summary>
    private sealed class AnsweredWithStatusException(string message, long status) : FormatException(message)
    {
        public long Status { get; } = status;
    }

    /// <summary>
    /// The next base after a table failed on one; after the last, the alert. When a base served a table that was
    /// refused, the alert says the table is bad: the network is not what failed.
    /// </summary>
    private void TableFetchFailed(string what, int urlIndex, FormatException e, Action<int> loadFrom, string table, Action<string>? goOn = null)
    {
        if (urlIndex == _tableBase)
        {
            _tableRefused = false;
            _tableStalled = false;
            _tableStatus = null;
        }
        _tableRefused |= e is UnusableAnswerException;
        _tableStalled |= e is StalledAnswerException;
        if (e is AnsweredWithStatusException answered) _tableStatus = answered.Status;
        Debug.LogWarning("[Patch] " + what + " urlIndex = " + urlIndex + ": " + Told(e));
        if (urlIndex + 1 < _tableBase + BaseCount) loadFrom(urlIndex + 1);
        else if (_tableRefused)
            OfflineAlert(() => loadFrom(_tableBase), TableRefusedText, "a patch server's table " + table + " was refused", failure: what + " failed on the last patch server: " + Told(e), goOn: goOn);
        else if (_tableStatus is { } status)
            OfflineAlert(() => loadFrom(_tableBase), ServerAnsweredText, "a patch server answered with status " + status + " for the table " + table,
                failure: what + " failed on the last patch server: " + Told(e), goOn: goOn, formatArg: status);
        else if (_tableStalled)
            OfflineAlert(() => loadFrom(_tableBase), ServerStalledText, "a patch server stopped sending the table " + table,
                failure: what + " failed on the last patch server: " + Told(e), goOn: goOn);
        else OfflineAlert(() => loadFrom(_tableBase), cause: "no patch server served the table " + table, failure: what + " failed on the last patch server: " + Told(e), goOn: goOn);
    }

    /// <summary>What was wrong with a server's answer on its own first line, the stack after it.</summary>
    private static string Told(FormatException e) => e.Message + Environment.NewLine + e.StackTrace;

    /// <summary>A patch server answered, with something that is no usable record or table: its data is at fault, not the network.</summary>
    private sealed class UnusableAnswerException(string message, Exception? inner) : FormatException(message, inner);

    public void CheckMd5Language(bool update, bool patch)
    {
        if (!_hasChangeLanguage) CheckMd5(update, patch);
        else BeginLanguagePhase(update, patch);
    }

    public void CheckMd5(bool update, bool patch)
    {
        Debug.LogDebug(string.Format("CheckMd5  update =  {0}, patch = {1}", update, patch));
        bool newInstall = jsonNewVersion != null && !patch && VersionRecord.GetInt(jsonNewVersion, "patch") >= 1;
        if (!newInstall)
        {
            if (!update && !patch)
            {
                LoadHasUpdateSet();
                _updateState = EUpdateState.EUpdateState_StartGame;
                _downloaddone = true;
                return;
            }
            _updateState = EUpdateState.EUpdateState_CheckMd5;
            LoadOldMd5AndHasUpdate();
        }
        else
        {
            _updateState = EUpdateState.EUpdateState_CheckMd5;
            jsonVersion!["appversion"] = jsonNewVersion!["appversion"]?.DeepClone();
            LoadOldMd5AndHasUpdate2();
            update = true;
            patch = false;
        }
        if (LauncherServices.isInReview()) LoadNewMd5Temp(_tableBase, update, patch);
        else LoadNewMd5(_tableBase, update, patch);
    }

    private void LoadNewMd5(int urlIndex, bool update, bool isPatch)
    {
        var url = GetResUrl(urlIndex, NewTableName);
        LauncherServices.StartCo(DownloadMgr.GetText(url, (code, cause, text) =>
        {
            try
            {
                _dicNewMd5 = ReadRemoteTable(code, cause, text, _dicNewMd5, NewTableName, url);
            }
            catch (FormatException e)
            {
                TableFetchFailed("LoadNewMd5", urlIndex, e, index => LoadNewMd5(index, update, isPatch), NewTableName);
                return;
            }
            AnalyseMd5(update, isPatch);
        }, TableTimeoutSeconds));
    }

    public void AnalyseMd5(bool update, bool patch)
    {
        if (RecheckPending) RecordInstalledCopies();
        var result = Md5Classifier.Classify(_dicNewMd5, _dicLocalMd5, IsLanguageExcluded, update, patch);
        _updateList = result.updateList;
        _dicPatch = result.patchSet;
        _totalDownloadSize = result.totalDownloadSize;

        if (_updateList.Count == 0)
        {
            ClientLog.Add("no update patch size = " + _dicPatch.Count);
            if (_dicPatch.Count == 0) jsonVersion!["patch"] = 0;
            // the game goes on only once the record says which version it is on
            if (TrySaveCheckedVersion() is { } notSaved)
            {
                RecordNotSaved(notSaved, () => AnalyseMd5(update, patch), ContinueOnInstalledData);
                return;
            }
            _downloaddone = true;
            _updateState = _dicPatch.Count == 0 ? EUpdateState.EUpdateState_StartGame : EUpdateState.EUpdateState_PreparePatch;
            _dicLocalMd5.Clear();
            _dicNewMd5.Clear();
            _dicAppMd5.Clear();
            return;
        }

        ClientLog.Add("need update updateList size = " + _updateList.Count + " patch size = " + _dicPatch.Count);
        if (StartsAtOnce(_totalDownloadSize)) StartUpdateDownload();
        else Alert("DownloadSizeAlert", StartUpdateDownload, _totalDownloadSize / 1048576f);
    }

    private void StartUpdateDownload()
    {
        GameEvent("15");
        _updateState = EUpdateState.EUpdateState_UpdateResource;
        Dialog?.SetValue(0, "UpdateResource");
        _curResIndex = 0;
        BeginDownloadResource(0);
    }

    private void BeginDownloadResource(int urlIndex)
    {
        _inFinishUpdate = false;
        Downloads.ClearDownloadTask();
        // a pass from the first base starts with no full storage told
        if (urlIndex == 0)
        {
            DownloadTask.TakeStorageFilled();
            _failureKinds.Clear();
        }
        foreach (var path in ClearWays(null, _updateList).ToList())
            Downloads.AddDownloadTask(GetResUrl(urlIndex, path), null, path, DownloadProgress, DownloadDone, UpdateChunkSleepMs, SizeOf(_dicNewMd5, path));
        ClientLog.Add("BeginDownloadResource urlIndex = " + urlIndex + " _downloadedSize = " + _downloadedSize + " _totalDownloadSize = " + _totalDownloadSize);
        Downloads.BeginDownload(UpdateWorkers);
        ClientLog.Add("BeginDownloadResource urlIndex = " + urlIndex);
    }

    /// <summary>Worker thread: only queues.</summary>
    public void DownloadProgress(string filename, int size) => Post(() => OnProgress(size));

    /// <summary>Worker thread: only queues.</summary>
    public void DownloadDone(ErrorCode code, string? language, string filename, string? cause) => Post(() => OnUpdateFileDone(code, filename, cause));

    private void OnProgress(int size)
    {
        _downloadedSize = Math.Min(_downloadedSize + size, _totalDownloadSize);
        var dialog = Dialog;
        if (dialog == null) return;
        dialog.SetProgressValue(_totalDownloadSize > 0 ? (float)((double)_downloadedSize / _totalDownloadSize) : 0f);
        dialog.SetRate(_downloadedSize / 1048576f, _totalDownloadSize / 1048576f);
    }

    private void OnUpdateFileDone(ErrorCode code, string path, string? cause)
    {
        var url = GetResUrl(_curResIndex, path);
        if (code != ErrorCode.SUCCESS)
        {
            ClientLog.Add("DownloadDone failed filename = " + path);
            Failed(path, "the download of " + path + " from " + url + " failed" + (cause != null ? ": " + cause : string.Empty), cause);
            return;
        }
        if (!_dicNewMd5.TryGetValue(path, out var row))
        {
            ClientLog.Add("DownloadDone md5 error filename = " + path);
            Failed(path, "the download of " + path + " is missing");
            return;
        }
        if (PrepareRow(LocalMd5Path, null, path) is { } notReady)
        {
            NotPlaced(path, notReady);
            return;
        }
        switch (VerifyAndPlace(null, path, row.md5, out var found))
        {
            case Verdict.Missing:
                ClientLog.Add("DownloadDone md5 error filename = " + path);
                Failed(path, "the download of " + path + " is missing");
                return;
            case Verdict.Mismatch:
                CheckFailed("DownloadDone failed md5 filename = ", path, url, row.md5, found);
                return;
            case Verdict.NotPlaced:
                NotPlaced(path, found);
                return;
        }
        if (AppendRow(LocalMd5Path, path, row.md5, row.size, 1) is { } notWritten)
        {
            // the file is in place but unrecorded: the next attempt fetches it again and records it
            NotPlaced(path, notWritten);
            return;
        }
        _resHasUpdate.Add(path);
        row.update = 1;
        _dicLocalMd5[path] = row;
        Reached(InstallStep.RowWritten, null, path);
        _placed.Add(path);
        _failures.Remove(path);
        _fetched.Add(path);
    }

    private void FinishUpdate()
    {
        _inFinishUpdate = true;
        DropFetched();
        if (_updateList.Count == 0)
        {
            Reached(InstallStep.TableSaving, null, Md5FileName);
            var notSaved = SaveTable(LocalMd5Path, _dicLocalMd5);
            Reached(InstallStep.VersionSaving, null, VersionFileName);
            notSaved ??= TrySaveCheckedVersion();
            if (notSaved != null)
            {
                RecordNotSaved(notSaved, FinishUpdate, ContinueOnInstalledData);
                return;
            }
            _dicLocalMd5.Clear();
            _dicNewMd5.Clear();
            _updateList.Clear();
            _dicAppMd5.Clear();
            _downloaddone = true;
            _totalDownloadSize = 0;
            _downloadedSize = 0;
            _updateState = _dicPatch.Count == 0 ? EUpdateState.EUpdateState_StartGame : EUpdateState.EUpdateState_PreparePatch;
            Dialog?.SetRate(-1, -1);
            GameEvent("19");
            CollectGarbage();
            _inFinishUpdate = false;
            return;
        }
        ClientLog.Add("FinishUpdate failed urlIndex = " + _curResIndex + ", size = " + _updateList.Count);
        _curResIndex++;
        if (_curResIndex < BaseCount)
        {
            _inFinishUpdate = false;
            BeginDownloadResource(_curResIndex);
            return;
        }
        ShowVerifiedProgress(_dicNewMd5);
        // a complete install can still be played, as when the servers cannot be reached at all
        var full = StorageFullAlert(_dicNewMd5, _updateList);
        var told = FilesFailedAlert();
        OfflineAlert(() =>
        {
            _inFinishUpdate = false;
            _curResIndex = 0;
            BeginDownloadResource(0);
        }, full?.Key ?? told.Key, FailureCause(), failure: full?.Failure ?? told.Failure, formatArg: full?.MoreMegabytes ?? told.FormatArg,
            retryToo: full != null || told.RetryToo);
    }

    /// <summary>
    /// Every file is in place but the record of the install could not be written: the update failed, and Retry
    /// writes the record again. A complete install may go on with what the record on disk says.
    /// </summary>
    private void RecordNotSaved(string cause, Action retry, Action<string> goOn)
    {
        OfflineAlert(retry, NotInstalledText, "the record of the update could not be written", failure: "the update is not recorded: " + cause,
            goOn: goOn, retryToo: true);
    }

    /// <summary>
    /// While the failure alert is up the bar shows what was verified, not what was received: bytes of files that
    /// failed their check, or of attempts on several bases, would fill it to 100%.
    /// </summary>
    private void ShowVerifiedProgress(OrderedDictionary<string, FileInfo> table)
    {
        long left = _updateList.Sum(path => SizeOf(table, path) ?? 0);
        long verified = Math.Max(_totalDownloadSize - left, 0);
        _downloadedSize = verified;
        var dialog = Dialog;
        if (dialog == null) return;
        dialog.SetProgressValue(_totalDownloadSize > 0 ? (float)((double)verified / _totalDownloadSize) : 0f);
        dialog.SetRate(verified / 1048576f, _totalDownloadSize / 1048576f);
    }

    /// <summary>For the scripts: calls back with (remote, local) when the first patch base offers a newer data version.</summary>
    public void CheckNewVersion(Action<int, int> checkCallBack)
    {
        if (BaseCount == 0) return;
        LauncherServices.StartCo(DownloadMgr.StartWebGet(VersionUrl(0), (code, _, text) =>
        {
            if (code != ErrorCode.SUCCESS) return;
            int remote;
            try
            {
                remote = VersionRecord.ParseRemote(text, platform);
            }
            catch (FormatException e)
            {
                Debug.Log("CheckNewVersion: " + e);
                return;
            }
            int local = GetResVersion();
            if (local < remote) checkCallBack(remote, local);
        }, VersionTimeoutSeconds));
    }
}
