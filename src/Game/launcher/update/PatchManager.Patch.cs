/*
 * Downloads the files in _dicPatch while the game runs and takes each one out once it is verified
 * and recorded, so the set is the work still to do. BeginPatchResource queues everything from the
 * first base; workers post their results, OnPatchFileDone checks them, and FinishPatch ends the
 * run or queues the rest from the next base. The bundle loader can deliver a file itself through
 * DownloadBundleDone, which ends in the same AcceptPatchFile. _isInPatch says that a run exists
 * and _isPatching that it is not paused; _updateState returns to PreparePatch when a run is quit
 * or fails, so that it can be begun again.
 */
using Engine;
using Game;

namespace GameModule.Update;

/// <summary>
/// The background patch set: the files the classification held back, fetched while the game runs, either as a
/// whole by the scripts or one bundle at a time by the bundle loader.
/// </summary>
public sealed partial class PatchManager
{
    public const int FallbackWorkers = 5;
    public const int FallbackChunkSleepMs = 10;

    /// <summary>
    /// Stays true while a run is paused; StopPatch and ResumePatch change _isPatching alone.
    /// </summary>
    private bool _isInPatch;
    private bool _isPatching;
    private int _threadNum;
    private int _threadSleep;
    private Action<long>? _patchProgress;
    private Action? _patchFinish;
    private Action? _patchFailed;

    public bool IsPatching() => _isInPatch && _isPatching;

    public bool IsInPatch() => _isInPatch;

    public bool isInPatch => _isInPatch;

    /// <summary>
    /// Starts a run, and returns true only if downloads were started. It refuses when no patch is
    /// pending, a run exists or the state is not PreparePatch.
    /// </summary>
    public bool BeginPatchResource(Action<long>? patchProgress, Action? patchFinish, Action? patchFailed, int threadNum, int threadSleep)
    {
        if (GetPatch() <= 0 || _isInPatch || _updateState != EUpdateState.EUpdateState_PreparePatch) return false;
        _totalDownloadSize = 0;
        _downloadedSize = 0;
        // An empty set means the patch is complete: the pending number is zeroed and saved, and
        // false is returned without calling patchFinish.
        if (_dicPatch.Count == 0)
        {
            jsonVersion!["patch"] = 0;
            SaveVersion(false);
            return false;
        }
        _curResIndex = 0;
        _threadNum = threadNum;
        _threadSleep = threadSleep;
        Downloads.ClearDownloadTask();
        // Scene files are queued ahead of the others. ToList clears the ways of the whole set
        // before the first task is added; a path that cannot be cleared is neither queued nor
        // counted in the total, yet stays in _dicPatch.
        foreach (var path in ClearWays(null, _dicPatch.Keys.Where(IsScene).Concat(_dicPatch.Keys.Where(p => !IsScene(p)))).ToList())
        {
            Downloads.AddDownloadTask(GetResUrl(0, path), null, path, PatchDownloadProgress, PatchDownloadDone, threadSleep, _dicPatch[path].size);
            _totalDownloadSize += _dicPatch[path].size;
        }
        _isInPatch = true;
        _patchProgress = patchProgress;
        _patchFinish = patchFinish;
        _patchFailed = patchFailed;
        ClientLog.Add("BeginPatchResource _totalDownloadSize = " + _totalDownloadSize + " count = " + _dicPatch.Count);
        Downloads.BeginDownload(threadNum);
        _updateState = EUpdateState.EUpdateState_PatchResource;
        _isPatching = true;
        return true;
    }

    /// <summary>
    /// Pauses the run: the set, the callbacks and the base index are kept for ResumePatch.
    /// </summary>
    public bool StopPatch()
    {
        if (_isInPatch && _isPatching)
        {
            _isPatching = false;
            Downloads.StopDownload();
            return true;
        }
        ClientLog.Add("StopPatch fail _isInPatch  = " + _isInPatch + ", _isPatching = " + _isPatching);
        return false;
    }

    public bool ResumePatch()
    {
        if (_isInPatch && !_isPatching)
        {
            _isPatching = true;
            // No tasks are added here, so the downloads go on with those already held by
            // Downloads. A worker count of zero or less, as given to BeginPatchResource, becomes
            // FallbackWorkers.
            Downloads.BeginDownload(_threadNum > 0 ? _threadNum : FallbackWorkers);
            return true;
        }
        ClientLog.Add("ResumePatch fail _isInPatch  = " + _isInPatch + ", _isPatching = " + _isPatching);
        return false;
    }

    /// <summary>
    /// Ends a run, paused or not, without calling patchFailed. _dicPatch keeps the files not yet
    /// accepted, so a later BeginPatchResource fetches only those.
    /// </summary>
    public bool QuitPatch()
    {
        if (!_isInPatch) return false;
        if (_isPatching)
        {
            _isPatching = false;
            Downloads.StopDownload();
        }
        _isInPatch = false;
        _patchProgress = null;
        _patchFailed = null;
        _updateState = EUpdateState.EUpdateState_PreparePatch;
        _totalDownloadSize = 0;
        _downloadedSize = 0;
        _curResIndex = 0;
        ClientLog.Add("QuitPatch Count = " + _dicPatch.Count);
        return true;
    }

    public long PatchSize()
    {
        // Summed as long because the rows hold int sizes: two files of 1500000000 bytes already
        // exceed the int limit of 2147483647. The result also replaces _totalDownloadSize, the
        // ceiling for the progress count.
        _totalDownloadSize = _dicPatch.Values.Sum(row => (long)row.size);
        return _totalDownloadSize;
    }

    public bool IsInPatchList(string index) => _dicPatch.ContainsKey(index);

    public int GetPatchSize(string index) => GetPatch() > 0 && _dicPatch.TryGetValue(index, out var row) ? row.size : 0;

    /// <summary>
    /// Without a run there is nothing to cancel, and the answer is true.
    /// </summary>
    public bool CancelDownloadTask(string filename) => !_isInPatch || Downloads.CancelDownloadTask(filename);

    public bool IsDownloading(string filename) => _isInPatch && Downloads.IsDownloading(filename);

    public int GetDownloadSize(string filename) => _isInPatch ? Downloads.GetDownloadSize(filename) : 0;

    /// <summary>The bundle loader has written a file of the set into the writable storage itself.</summary>
    public void DownloadBundleDone(string filename)
    {
        // Cancelled at once, not in the posted action, so that the download does not go on beside
        // the loader's copy until the queue is reached.
        if (_isInPatch) Downloads.CancelDownloadTask(filename);
        ClientLog.Add("DownloadBundleDone success filename = " + filename);
        Post(() =>
        {
            // The path may have been accepted between the call and this action; its row is then
            // gone and nothing is counted twice.
            if (!_dicPatch.TryGetValue(filename, out var row)) return;
            string file;
            try
            {
                file = App.GetContainedPath(filename).Path;
            }
            catch (Game.Platform.InvalidDataPathException)
            {
                return;
            }
            // The loader's file is held to the same digest as a download. If it is absent or
            // differs, the path stays in the set.
            if (!File.Exists(file) || MD5Util.ComputeFileHash(file) != row.md5) return;
            AcceptPatchFile(filename, row);
            if (_isInPatch) _downloadedSize = Math.Min(_downloadedSize + row.size, _totalDownloadSize);
        });
    }

    /// <summary>Worker thread: only queues.</summary>
    public void PatchDownloadProgress(string filename, int size) => Post(() =>
    {
        // Capped because bytes can be counted again when a file is fetched from another base: 950
        // of 1000 plus 100 gives 1000. The count goes on during a pause, but the callback is not
        // called.
        _downloadedSize = Math.Min(_downloadedSize + size, _totalDownloadSize);
        if (_patchProgress != null && _isPatching) _patchProgress(_downloadedSize);
    });

    /// <summary>Worker thread: only queues.</summary>
    public void PatchDownloadDone(ErrorCode code, string? language, string filename, string? cause) => Post(() => OnPatchFileDone(code, filename, cause));

    /// <summary>
    /// Failures are only logged: the path stays in _dicPatch, and FinishPatch queues it from the
    /// next base.
    /// </summary>
    private void OnPatchFileDone(ErrorCode code, string path, string? cause)
    {
        if (code != ErrorCode.SUCCESS)
        {
            ClientLog.Add("PatchDownloadDone network failed filename = " + path + (cause != null ? " cause = " + cause : string.Empty));
            return;
        }
        if (!_dicPatch.TryGetValue(path, out var row))
        {
            ClientLog.Add("PatchDownloadDone download failed filename = " + path);
            return;
        }
        switch (VerifyAndPlace(null, path, row.md5, out var found))
        {
            case Verdict.Missing:
                ClientLog.Add("PatchDownloadDone download failed filename = " + path);
                return;
            case Verdict.Mismatch:
                ClientLog.Add("PatchDownloadDone md5 error filename = " + path + " filemd5 = " + found);
                WarnMismatch(path, GetResUrl(_curResIndex, path), row.md5, found);
                return;
            case Verdict.NotPlaced:
                ClientLog.Add("PatchDownloadDone not placed filename = " + path + ": " + found);
                return;
        }
        AcceptPatchFile(path, row);
    }

    /// <summary>
    /// The row is written first, with 1 as its update mark, so that a later load puts the path into
    /// _resHasUpdate again. Only then does the file leave the set and the task list.
    /// </summary>
    private void AcceptPatchFile(string path, FileInfo row)
    {
        // an unrecorded file stays in the set, so that the next attempt fetches and records it
        if (AppendRow(LocalMd5Path, path, row.md5, row.size, 1) != null) return;
        _resHasUpdate.Add(path);
        _dicPatch.Remove(path);
        Downloads.RemoveDownloadTask(path);
        Reached(InstallStep.RowWritten, null, path);
    }

    /// <summary>
    /// Closes a pass over one base. An empty set is success; otherwise the next base is tried until
    /// none is left.
    /// </summary>
    private void FinishPatch()
    {
        if (_dicPatch.Count == 0)
        {
            ClientLog.Add("FinishPatch success Count = " + _dicPatch.Count);
            _totalDownloadSize = 0;
            _downloadedSize = 0;
            _dicPatch.Clear();
            jsonVersion!["patch"] = 0;
            SaveVersion(false);
            _updateState = EUpdateState.EUpdateState_StartGame;
            // Copied because the field is cleared before the call. The callback thus runs when the
            // version is saved and the run is over, and sees IsInPatch() as false.
            var finish = _patchFinish;
            _patchFinish = null;
            _patchProgress = null;
            _patchFailed = null;
            _isInPatch = false;
            _isPatching = false;
            finish?.Invoke();
            ClientLog.Add("FinishPatch success");
            CollectGarbage();
            return;
        }
        _curResIndex++;
        if (_curResIndex < BaseCount)
        {
            ClientLog.Add("FinishPatch failed Count = " + _dicPatch.Count);
            int sleep = _threadSleep > 0 ? _threadSleep : FallbackChunkSleepMs;
            // Only the files still in the set are queued, now with addresses from the new base.
            foreach (var path in ClearWays(null, _dicPatch.Keys).ToList())
            {
                var url = GetResUrl(_curResIndex, path);
                Downloads.AddDownloadTask(url, null, path, PatchDownloadProgress, PatchDownloadDone, sleep, _dicPatch[path].size);
                ClientLog.Add("FinishPatch failed url = " + url);
            }
            Downloads.BeginDownload(_threadNum > 0 ? _threadNum : FallbackWorkers);
            return;
        }
        // Every base has been tried. The set and the pending patch number are kept, and the state
        // is reset before patchFailed is called, so BeginPatchResource can start over from base 0.
        _curResIndex = 0;
        _isInPatch = false;
        _isPatching = false;
        _updateState = EUpdateState.EUpdateState_PreparePatch;
        ClientLog.Add("FinishPatch failed overtime Count = " + _dicPatch.Count);
        foreach (var path in _dicPatch.Keys) ClientLog.Add("FinishPatch failed url = " + path);
        _patchFailed?.Invoke();
    }

    /// <summary>
    /// Case and slash count: "scene/a" matches, "Scene/a" and "scenes/a" do not.
    /// </summary>
    private static bool IsScene(string path) => path.StartsWith("scene/", StringComparison.Ordinal);
}
