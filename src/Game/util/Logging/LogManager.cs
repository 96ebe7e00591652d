using System.Text;
using Microsoft.Win32.SafeHandles;
using Engine;
using Game;
using Game.Platform;
using GameModule.Update;

/// <summary>
/// The client log file: the engine's warnings, errors and exceptions (its information lines too when the settings say
/// so) and the lines the scripts add, each after its level in brackets. Warnings and errors are written through at
/// once, so a run that is killed keeps them; the other lines are kept in memory and appended to "log/gamelog.log"
/// with the next warning or error, once a minute, sooner past 10,000 characters, and at quit or when the process
/// ends. The previous run's file is kept as "gamelog_bak.log". Each record starts with its local time. On request
/// both files are zipped and uploaded to the log server.
/// </summary>
/// <remarks>
/// Lines are gathered from the program's start and the file is opened once per process as the launcher starts (a
/// hot update's restart keeps this run's file), so that the start-up's own errors are in it. Download workers add
/// lines too: the cache is locked.
/// </remarks>
public sealed class LogManager
{
    public const float MAX_LOG_TIME = 60.0f;
    public const int MAX_CACHE_LOG_LENGTH = 10000;

    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff ";

    /// <summary>Characters kept while the file cannot be written; past it the oldest go, so memory stays bounded.</summary>
    public const int MAX_UNWRITTEN_LENGTH = 100_000;

    private readonly object _gate = new();
    // room for a write's worth and the second's lines until the check that writes it, made at the start: storage the
    // cache grew into as lines came would be gathered into one array by the write that empties it
    private readonly StringBuilder CacheLog = new(MAX_CACHE_LOG_LENGTH * 2);
    private readonly Encoder _encoder = AtomicFile.Utf8NoBom.GetEncoder();
    private readonly byte[] _fileBuffer = new byte[8192];
    private float nextLogTime;
    private bool _hooked;
    private string? _openedPath;
    private FileStream? _file;
    private bool _failureReported;

    public static LogManager Instance { get; } = new();

    private LogManager()
    {
    }

    /// <summary>Adds a handler to the client's per-second updaters; the client sets it.</summary>
    public static Action<Action<long>>? addSecondUpdater { get; set; }

    /// <summary>
    /// The routine that uploads the zipped log (user, role, server, app key, file); the launcher's download
    /// manager does it, handed in by the client's log service when it is made.
    /// </summary>
    public static Func<string, string, string, string, string, System.Collections.IEnumerator>? uploadFile { get; set; }

    /// <summary>Game time in seconds; tests drive it by hand.</summary>
    public Func<float> clock { get; set; } = () => Time.TimeSinceStart;

    public string LogFileDir => ApplicationManager.Instance.GetPersistentPath("log/");
    public string LogFilePath => LogFileDir + "gamelog.log";
    public string BakLogFilePath => LogFileDir + "gamelog_bak.log";
    public string LogFileZipPath => LogFileDir + "gamelog.zip";

    /// <summary>Characters waiting to be written.</summary>
    public int CachedLength
    {
        get
        {
            lock (_gate) return CacheLog.Length;
        }
    }

    /// <summary>
    /// Starts gathering the engine's errors and the client lines, before any file is open: the program calls it
    /// first thing, so that the start-up's own lines reach the file once it opens.
    /// </summary>
    public void Gather()
    {
        lock (_gate)
        {
            if (!_hooked)
            {
                _hooked = true;
                Debug.LogMessageReceived += OnLogMessage;
                // the process is ending (a crash, a signal, the end of the program): whatever waits is written if it can be
                AppDomain.CurrentDomain.UnhandledException += (_, _) => WriteThrough();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WriteThrough();
            }
        }
        ClientLog.Sink = AddLog;
    }

    /// <summary>
    /// Opens this process's log file: the previous run's file becomes the backup once per log folder, so that a
    /// restart of the boot sequence keeps what this run has written.
    /// </summary>
    public void Open()
    {
        Gather();
        lock (_gate)
        {
            if (_openedPath == LogFilePath) return;
            MakeLogFolder();
            var backup = Own(BakLogFilePath);
            if (backup.Kind is EntryKind.Link or EntryKind.Special or EntryKind.Folder) backup.Clear();
            // only a plain file is the last run's log: a link would have the backup, and the upload, read what it leads to
            var log = Own(LogFilePath);
            if (log.Kind == EntryKind.Regular) log.MoveTo(backup);
            _file?.Dispose();
            _file = null;
            // held for the run and written by offset, never opened again by its path; a folder left at its place is
            // no log, and would stop every start
            AtomicFile.ClearOwnPlace(LogFilePath);
            _file = AtomicFile.CreateFresh(LogFilePath);
            _openedPath = LogFilePath;
        }
        // what the start-up gathered before the file existed goes in now: a kill must not take it along
        WriteThrough();
    }

    /// <summary>
    /// The log folder as a real folder of the storage: a link there (to a folder elsewhere) or a file is removed as
    /// itself, so the log is never written outside the storage.
    /// </summary>
    private void MakeLogFolder()
    {
        var folder = Own(Path.TrimEndingDirectorySeparator(LogFileDir));
        if (folder.Kind is EntryKind.Link or EntryKind.Regular or EntryKind.Special) folder.DeleteFile();
        folder.CreateFolder();
    }

    /// <summary>The client's set-up: opens the file when the launcher has not, and joins the client's per-second list.</summary>
    public void Init()
    {
        Open();
        addSecondUpdater?.Invoke(OnSecondUpdate);
        lock (_gate) nextLogTime = clock() + MAX_LOG_TIME;
    }

    public void AddLog(string content)
    {
        // a script's line (the scripts hand their own here) stays one line, as the engine log keeps it
        if (ScriptRun.Running) content = LogLineText.Escaped(content, keepTabs: true);
        lock (_gate) Stamp().Append("[Log] ").Append(content).Append(Environment.NewLine);
    }

    /// <summary>Whether the engine's information lines are written too; the settings file's "logInfoToFile" sets it.</summary>
    public Func<bool> writeInfo { get; set; } = () => GameSetting.data.logInfoToFile;

    public void OnSecondUpdate(long now)
    {
        bool due;
        lock (_gate) due = CacheLog.Length > 0 && (clock() >= nextLogTime || CacheLog.Length > MAX_CACHE_LOG_LENGTH);
        if (due) WriteCacheLog();
    }

    public void WriteCacheLog()
    {
        lock (_gate)
        {
            nextLogTime = clock() + MAX_LOG_TIME;
            if (CacheLog.Length == 0) return;
            try
            {
                AppendCache(_openedPath ?? LogFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the text leaves the cache only once it is in the file: a failed write keeps the newest of it
                if (CacheLog.Length > MAX_UNWRITTEN_LENGTH) CacheLog.Remove(0, CacheLog.Length - MAX_UNWRITTEN_LENGTH);
                throw;
            }
            CacheLog.Clear();
            _failureReported = false;
        }
    }

    /// <summary>
    /// Appends the cache to the file from its own chunks through a kept buffer: a copy of the text as one string, and
    /// a writer's buffers, would be made in whichever frame a write falls (10,000 characters and more a minute).
    /// </summary>
    private void AppendCache(string path)
    {
        _encoder.Reset();
        // the file this process made is written while it stands at its place, else a new one is made there; before
        // the log is opened, only a plain file at the path is appended to
        if (_file != null && !StorageEntry.IsStillAt(_file, path))
        {
            _file.Dispose();
            _file = null;
            _file = AtomicFile.CreateFresh(path);
        }
        using var opened = _file == null ? Own(path).OpenToAppend() : null;
        var file = _file?.SafeFileHandle ?? opened!.SafeFileHandle;
        var offset = RandomAccess.GetLength(file);
        foreach (var chunk in CacheLog.GetChunks()) offset = Encode(file, offset, chunk.Span, last: false);
        // a character split between chunks is finished by the last call
        Encode(file, offset, [], last: true);
    }

    private long Encode(SafeFileHandle file, long offset, ReadOnlySpan<char> chars, bool last)
    {
        bool completed;
        do
        {
            _encoder.Convert(chars, _fileBuffer, last, out var used, out var length, out completed);
            RandomAccess.Write(file, _fileBuffer.AsSpan(0, length), offset);
            offset += length;
            chars = chars[used..];
        } while (!completed);
        return offset;
    }

    // the log's files are the client's own, in the storage's log folder: what stands at their names is replaced
    private static WritePlace Own(string path) => WriteRoot.Beside(path).ConfirmOwn(path);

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
            var upload = uploadFile ?? throw new InvalidOperationException("There is no log uploader: the zipped log stays at " + LogFileZipPath);
            Util.StartCo(upload(userid, roleid, serverid, appkey, LogFileZipPath));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void OnLogMessage(LogEntry entry)
    {
        if (entry.Type is LogType.Log)
        {
            if (!writeInfo()) return;
            lock (_gate) Stamp().Append("[Info] ").Append(entry.Message).Append(Environment.NewLine);
            return;
        }
        if (entry.Type is not (LogType.Error or LogType.Exception or LogType.Warning)) return;
        lock (_gate)
        {
            // the level stands apart from the text, which often begins with its own tag: "[Error] [world] ..."
            if (entry.Type == LogType.Warning)
            {
                Stamp().Append("[Warning] ").Append(entry.Message).Append(Environment.NewLine);
            }
            else
            {
                Stamp().Append(entry.Type == LogType.Error ? "[Error] " : "[Exception] ").Append(entry.Message).Append(Environment.NewLine)
                    .Append(entry.StackTrace).Append(Environment.NewLine);
            }
        }
        WriteThrough();
    }

    /// <summary>
    /// Writes what waits, with the lines before it, once the file is open. A write that fails keeps the text and
    /// says so on the error stream: a log listener must not throw into whoever logged.
    /// </summary>
    private void WriteThrough()
    {
        lock (_gate)
        {
            if (_openedPath == null || CacheLog.Length == 0) return;
        }
        try
        {
            WriteCacheLog();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // once until a write succeeds again: every warning would say it anew
            if (_failureReported) return;
            _failureReported = true;
            Console.Error.WriteLine("The client log could not be written (its lines are kept for the next write): " + e);
        }
    }

    // formatted into the cache itself: a line costs the cache no string of its own
    private StringBuilder Stamp()
    {
        Span<char> stamp = stackalloc char[TimeFormat.Length];
        DateTime.Now.TryFormat(stamp, out var length, TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        return CacheLog.Append(stamp[..length]);
    }
}
