using System.Text;
using Engine;
using Game;
using Game.Platform;
using GameModule.Update;

/// <summary>
/// The client log file: the engine's errors and exceptions and the lines the scripts add, kept in memory and
/// appended to "log/gamelog.log" once a minute, sooner past 10,000 characters, and at quit; the previous run's
/// file is kept as "gamelog_bak.log". On request both are zipped and uploaded to the log server.
/// </summary>
public sealed class LogManager
{
    public const float MAX_LOG_TIME = 60.0f;
    public const int MAX_CACHE_LOG_LENGTH = 10000;

    private readonly StringBuilder CacheLog = new();
    private float nextLogTime;
    private bool _hooked;

    public static LogManager Instance { get; } = new();

    private LogManager()
    {
    }

    /// <summary>Adds a handler to the client's per-second updaters; the client sets it.</summary>
    public static Action<Action<long>>? addSecondUpdater { get; set; }

    /// <summary>Game time in seconds; tests drive it by hand.</summary>
    public Func<float> clock { get; set; } = () => Time.TimeSinceStart;

    public string LogFileDir => ApplicationManager.Instance.GetPersistentPath("log/");
    public string LogFilePath => LogFileDir + "gamelog.log";
    public string BakLogFilePath => LogFileDir + "gamelog_bak.log";
    public string LogFileZipPath => LogFileDir + "gamelog.zip";

    /// <summary>Characters waiting to be written.</summary>
    public int CachedLength => CacheLog.Length;

    public void Init()
    {
        Directory.CreateDirectory(LogFileDir);
        if (File.Exists(LogFilePath))
        {
            if (File.Exists(BakLogFilePath)) File.Delete(BakLogFilePath);
            File.Move(LogFilePath, BakLogFilePath);
        }
        File.WriteAllBytes(LogFilePath, []);
        if (!_hooked)
        {
            _hooked = true;
            Debug.LogMessageReceived += OnLogMessage;
        }
        ClientLog.Sink = AddLog;
        GameCommon.Res.ResourceEnvironment.addClientLog = AddLog;
        addSecondUpdater?.Invoke(OnSecondUpdate);
        nextLogTime = clock() + MAX_LOG_TIME;
    }

    public void AddLog(string content) => CacheLog.Append("Log").Append(content).Append(Environment.NewLine);

    public void OnSecondUpdate(long now)
    {
        if (CacheLog.Length > 0 && (clock() >= nextLogTime || CacheLog.Length > MAX_CACHE_LOG_LENGTH)) WriteCacheLog();
    }

    public void WriteCacheLog()
    {
        nextLogTime = clock() + MAX_LOG_TIME;
        if (CacheLog.Length == 0) return;
        var text = CacheLog.ToString();
        CacheLog.Clear();
        File.AppendAllText(LogFilePath, text, AtomicFile.Utf8NoBom);
    }

    /// <summary>The client's quit handling: what is cached is written out.</summary>
    public void OnApplicationQuit() => WriteCacheLog();

    /// <summary>Writes the cache, zips this and the previous run's log, and starts the upload; returns at once.</summary>
    public void SendLogToSdk(string userid, string roleid, string serverid, string appkey)
    {
        try
        {
            WriteCacheLog();
            var files = new List<string> { LogFilePath };
            if (File.Exists(BakLogFilePath)) files.Add(BakLogFilePath);
            if (!ZipUtil.Zip(files.ToArray(), LogFileZipPath, null, null)) throw new IOException("Cannot zip the log files.");
            Util.StartCo(DownloadMgr.UploadFile(userid, roleid, serverid, appkey, LogFileZipPath));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void OnLogMessage(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Exception)) return;
        CacheLog.Append(entry.Type == LogType.Error ? "Error" : "Exception").Append(entry.Message).Append(Environment.NewLine)
            .Append(entry.StackTrace).Append(Environment.NewLine);
    }
}
