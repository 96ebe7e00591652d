using System.Collections.Concurrent;
using Engine;
using Game;
using Game.Platform;

namespace GameModule.Update;

/// <summary>
/// Downloads lists of data files on worker threads for the patcher, and offers the launcher's web routines
/// (<see cref="StartWebGet"/>, <see cref="StartWebGetImage"/>, <see cref="UploadFile"/>).
/// </summary>
public sealed partial class DownloadMgr : Singleton<DownloadMgr>
{
    private readonly object _obj = new();
    private int _threadNum;
    private int _overThreadNum;
    // The batch a worker belongs to, and the workers alive of any batch (a stopped batch's worker may still be running out its file).
    private int _batch;
    private int _liveWorkers;
    private volatile bool _stop;
    private ConcurrentQueue<DownloadTask> _taskQueue = new();
    private readonly ConcurrentDictionary<string, DownloadTask> _taskDic = new(StringComparer.Ordinal);

    private DownloadMgr()
    {
    }

    /// <summary>Time-outs of the workers' requests, measured on the client's clock (<see cref="ClientLedger.Time"/>).</summary>
    public DownloadTimeouts timeouts { get; set; } = DownloadTimeouts.Default;

    /// <param name="maxBytes">The file's size in its table row; a longer body fails the file. Null sets no limit.</param>
    public void AddDownloadTask(string url, string? language, string file, DownloadProgress progress, DownloadDone done, int limitspeed,
        long? maxBytes = null)
    {
        var task = new DownloadTask(url, language, file, progress, done, limitspeed, maxBytes);
        _taskQueue.Enqueue(task);
        _taskDic.TryAdd(file, task);
    }

    public void ClearDownloadTask()
    {
        _taskQueue = new ConcurrentQueue<DownloadTask>();
        _taskDic.Clear();
    }

    public void RemoveDownloadTask(string file) => _taskDic.TryRemove(file, out _);

    /// <summary>True when no task has that name or it could be cancelled; false while it is being downloaded.</summary>
    public bool CancelDownloadTask(string file) => !_taskDic.TryGetValue(file, out var task) || task.TryCancel();

    public bool IsDownloading(string file) => _taskDic.TryGetValue(file, out var task) && task.IsDownloading;

    public int GetDownloadSize(string file) => _taskDic.TryGetValue(file, out var task) ? task.ReadSize : 0;

    /// <summary>Each worker ends after the file it is downloading; untaken tasks stay queued.</summary>
    public void StopDownload() => _stop = true;

    /// <summary>Starts <paramref name="threadNum"/> workers, unless some of the previous batch still run (they carry on).</summary>
    public void BeginDownload(int threadNum)
    {
        var timeoutsNow = timeouts;
        var clock = ClientLedger.Time;
        int batch, count;
        // Under the lock a worker decides to leave, so a batch that carries on never relies on a worker already on its way out.
        lock (_obj)
        {
            _stop = false;
            if (_overThreadNum >= 1 && _overThreadNum < _threadNum)
            {
                Debug.LogDebug("BeginDownload _overThreadNum = " + _overThreadNum + " _threadNum = " + _threadNum);
                return;
            }
            // Workers of the batch this one replaces end after their file and no longer count.
            batch = ++_batch;
            _overThreadNum = 0;
            // A batch that starts no worker has nothing running: it counts as over at once.
            _threadNum = count = _taskQueue.IsEmpty ? 0 : Math.Max(threadNum, 0);
            _liveWorkers += count;
        }
        for (int i = 0; i < count; i++)
        {
            new Thread(() => Work(batch, timeoutsNow, clock)) { IsBackground = true, Name = "thread:" + i }.Start();
        }
    }

    /// <summary>
    /// Every worker has ended and no task waits. A worker of an earlier batch still downloading counts too: the
    /// outcome of its file is not known yet.
    /// </summary>
    public bool IsDownloadOver()
    {
        lock (_obj) return _liveWorkers == 0 && _taskQueue.IsEmpty;
    }

    private void Work(int batch, DownloadTimeouts timeoutsNow, TimeProvider clock)
    {
        try
        {
            for (var task = NextTask(batch, afterTask: false); task != null; task = NextTask(batch, afterTask: true))
            {
                if (task.TryTake()) task.BeginDownload(timeoutsNow, clock);
            }
        }
        catch (Exception e)
        {
            // A callback that throws must not take the process down with the worker.
            Debug.LogException(e);
            lock (_obj) Leave(batch);
        }
    }

    /// <summary>The worker's next task, or null once it has left: its batch was replaced, stopped or has no task left.</summary>
    private DownloadTask? NextTask(int batch, bool afterTask)
    {
        lock (_obj)
        {
            if (batch == _batch && !(afterTask && _stop) && _taskQueue.TryDequeue(out var task)) return task;
            Leave(batch);
            return null;
        }
    }

    private void Leave(int batch)
    {
        _liveWorkers--;
        if (batch == _batch) _overThreadNum++;
    }
}
