/*
 * Remote logging split between callers that queue work and a pump that sends it. Log and
 * LogLoadAsset only add a closure to the concurrent queue; nothing leaves until process runs those
 * closures, each of which starts an asynchronous send. The outcome arrives later, usually in a
 * task continuation: a first failure parks the text in the second-chance list, and a success moves
 * the parked texts back into the queue as retries, to be sent by process. The queue and the locked
 * list are what the caller's and the continuations' threads share.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Aio;

/// <summary>
/// Sends log lines as UDP datagrams ("role@text") to a collector given by IP literal. Lines wait in a bounded
/// queue until <see cref="process"/> sends them within a time budget; a line whose send fails gets one retry
/// after the next successful send. No logger failure reaches the caller.
/// </summary>
public sealed class Logger
{
    private const string LoadAssetPrefix = "123456@";

    private readonly IDatagramSender _sender;
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly Stopwatch _frameWatcher = new();
    private readonly LinkedList<string> _secondChanceList = new();
    private int _maxUdpQueueCount = 512;
    private int _secondChanceCapacity = 512;
    private LoggerExceptionHandler? _exceptionHandler;
    private UdpQueueOverflowHandler? _udpQueueOverflowHandler;

    /// <param name="remoteIp">An IP address literal; names are never looked up.</param>
    public Logger(string remoteIp, int remotePort)
        : this(new UdpDatagramSender(new IPEndPoint(IPAddress.Parse(remoteIp), remotePort)))
    {
    }

    internal Logger(IDatagramSender sender) => _sender = sender;

    public void setMaxUdpQueueCount(int n) => _maxUdpQueueCount = n;

    public void setSecondChanceCapacity(int n) => _secondChanceCapacity = n;

    public void setLoggerExceptionHandler(LoggerExceptionHandler? handler) => _exceptionHandler = handler;

    public void setUdpQueueOverflowHandler(UdpQueueOverflowHandler? handler) => _udpQueueOverflowHandler = handler;

    public void Log(long rolename, string? s) => Log(rolename, s, null);

    /// <summary>
    /// The limit is compared before adding, so at 512 a line is still taken while 512 wait. Beyond
    /// that the line goes to the overflow handler on the caller's thread, or is dropped if none is
    /// set.
    /// </summary>
    public void Log(long rolename, string? s, Exception? e)
    {
        var line = s ?? string.Empty;
        if (e != null) line = line.Length == 0 ? e.ToString() : line + " " + e;
        if (_actions.Count <= _maxUdpQueueCount)
        {
            // Role 42 with "hi" gives "42@hi"; the invariant culture keeps the number's form the
            // same on every machine.
            var text = rolename.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@" + line;
            _actions.Enqueue(() => Send(text, isRetry: false));
            return;
        }
        var overflow = _udpQueueOverflowHandler;
        if (overflow == null) return;
        try
        {
            overflow(rolename, line);
        }
        catch (Exception handlerError)
        {
            Engine.Debug.LogError("[Logger] overflow handler failed: " + handlerError);
        }
    }

    /// <summary>Queues a load-asset line; these bypass the queue limit.</summary>
    public void LogLoadAsset(string roleinfo, string res)
    {
        var text = LoadAssetPrefix + roleinfo + " " + res;
        _actions.Enqueue(() => Send(text, isRetry: false));
    }

    /// <summary>Sends queued lines for at most <paramref name="maxMilliseconds"/>.</summary>
    public void process(int maxMilliseconds)
    {
        // The one stopwatch is shared, so overlapping calls would restart each other's budget.
        // Time is checked before each line, so a budget of 0 sends nothing, and a send once begun
        // is not cut short.
        _frameWatcher.Restart();
        while (_frameWatcher.ElapsedMilliseconds < maxMilliseconds && _actions.TryDequeue(out var send)) send();
    }

    public void Close() => _sender.Close();

    internal int QueuedCount => _actions.Count;

    internal int SecondChanceCount
    {
        get { lock (_secondChanceList) return _secondChanceList.Count; }
    }

    private void Send(string text, bool isRetry)
    {
        Task sending;
        try
        {
            sending = _sender.SendAsync(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e)
        {
            Failed(text, isRetry, e);
            return;
        }
        sending.ContinueWith(t =>
        {
            // A faulted task wraps its error in an AggregateException; unwrapping it hands the
            // handler the actual cause.
            if (t.Exception is { } error) Failed(text, isRetry, error.InnerException ?? error);
            else Succeeded();
        }, TaskScheduler.Default);
    }

    private void Succeeded()
    {
        string[] retries;
        lock (_secondChanceList)
        {
            if (_secondChanceList.Count == 0) return;
            retries = _secondChanceList.ToArray();
            _secondChanceList.Clear();
        }
        // Retries are queued outside the lock and without the limit check, so they can lift the
        // queue above its maximum.
        foreach (var text in retries) _actions.Enqueue(() => Send(text, isRetry: true));
    }

    /// <summary>
    /// Runs on the thread of process when the send throws at once, otherwise in a continuation, so
    /// the exception handler must cope with either.
    /// </summary>
    private void Failed(string text, bool isRetry, Exception error)
    {
        if (!isRetry)
        {
            lock (_secondChanceList)
            {
                // When the list is over capacity the oldest text is discarded without a handler
                // call; a capacity of 0 discards even the one just added.
                _secondChanceList.AddLast(text);
                while (_secondChanceList.Count > _secondChanceCapacity) _secondChanceList.RemoveFirst();
            }
            return;
        }
        var handler = _exceptionHandler;
        if (handler == null) return;
        try
        {
            handler(text, error);
        }
        catch (Exception handlerError)
        {
            Engine.Debug.LogError("[Logger] exception handler failed: " + handlerError);
        }
    }
}
