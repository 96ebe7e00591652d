using System.Collections.Concurrent;
using Engine;
using Game;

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
    private volatile bool _stop;
    private ConcurrentQueue<DownloadTask> _taskQueue = new();
    private readonly ConcurrentDictionary<string, DownloadTask> _taskDic = new(StringComparer.Ordinal);

    private DownloadMgr()
    {
    }

    /// <summary>Time-outs of the workers' requests; tests shorten them.</summary>
    public DownloadTimeouts timeouts { get; set; } = DownloadTimeouts.Default;

    public void AddDownloadTask(string url, string? language, string file, DownloadProgress progress, DownloadDone done, int limitspeed)
    {
        var task = new DownloadTask(url, language, file, progress, done, limitspeed);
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
        _stop = false;
        int over = Volatile.Read(ref _overThreadNum);
        if (over >= 1 && over < _threadNum)
        {
            Debug.Log("BeginDownload _overThreadNum = " + over + " _threadNum = " + _threadNum);
            return;
        }
        lock (_obj) _overThreadNum = 0;
        // A batch that starts no worker has nothing running: it counts as over at once.
        _threadNum = _taskQueue.IsEmpty ? 0 : Math.Max(threadNum, 0);
        var timeoutsNow = timeouts;
        for (int i = 0; i < _threadNum; i++)
        {
            new Thread(() => Work(timeoutsNow)) { IsBackground = true, Name = "thread:" + i }.Start();
        }
    }

    /// <summary>Every worker of the batch has ended and no task waits.</summary>
    public bool IsDownloadOver()
    {
        if (_threadNum > 0 && Volatile.Read(ref _overThreadNum) < _threadNum) return false;
        return _taskQueue.IsEmpty;
    }

    private void Work(DownloadTimeouts timeoutsNow)
    {
        try
        {
            while (_taskQueue.TryDequeue(out var task))
            {
                if (task.TryTake()) task.BeginDownload(timeoutsNow);
                if (_stop) break;
            }
        }
        catch (Exception e)
        {
            // A callback that throws must not take the process down with the worker.
            Debug.LogException(e);
        }
        finally
        {
            lock (_obj) _overThreadNum++;
        }
    }
}
