namespace Aio;

/// <summary>
/// The one session with the game server. Link events and received messages become actions queued from
/// the socket threads and run on the main thread in <see cref="ProcessMsg"/>, which also reconnects a lost
/// link once its back-off (2 s, growing by 2 s per failed attempt up to 10 s) has run out. A server may send
/// faster than the scripts can take: each frame hands them a bounded share, and a link whose waiting messages
/// pass their bounds is closed as a misbehaving peer.
/// </summary>
public sealed class Session : ICallback
{
    public static Session Instance { get; } = new(Utils.CurrentTimeMillis);

    /// <summary>A queued link event, or a received message with the bytes it holds.</summary>
    private readonly record struct Pending(Action? Event, IProtocol? Message, int Bytes);

    // A drained queue that grew past this during a flood gives its room back.
    private const int RetainedQueueCapacity = 4096;

    private readonly Func<long> _clock;
    private readonly List<Pending> tempActions = new();
    private Queue<Pending> actions = new();
    // messages waiting in either queue, and their bytes; written under tempActions' lock or by the main thread
    private int _queuedMessages;
    private long _queuedBytes;
    private volatile Link? _link;
    private ICallback? _callback;

    private long _lastReconnectTime;
    private long _nextReconnectTime;
    private int _reconnectDelay;
    private readonly int _reconnectDelayMin = 2000;
    private readonly int _reconnectDelayMax = 10000;
    private readonly int _reconnectStepDelay = 2000;

    // Losses whose queued CheckReconnect has not run yet; no reconnect may start before it has set the delay.
    private int _unscheduledLosses;

    /// <param name="clock">Milliseconds since 1970; tests drive the back-off with their own.</param>
    internal Session(Func<long> clock) => _clock = clock;

    public Link? Link => _link;

    public bool AutoReconnect { get; set; }

    /// <summary>The largest payload a received frame may announce, applied from the next <see cref="Connect"/> on.</summary>
    public int MaxFrameSize { get; set; } = Coder.DefaultMaxFrameSize;

    /// <summary>At most this many messages may come of one read from the socket.</summary>
    public int MaxMessagesPerRead { get; set; } = 16_384;

    /// <summary>At most this many received messages may wait for the scripts.</summary>
    public int MaxQueuedMessages { get; set; } = 65_536;

    /// <summary>At most this many bytes of received messages may wait for the scripts.</summary>
    public long MaxQueuedBytes { get; set; } = 64L << 20;

    /// <summary>Each frame hands the scripts at most this many messages; the rest wait for the next frames, in order.</summary>
    public int MaxMessagesPerFrame { get; set; } = 1_000;

    /// <summary>Each frame stops handing messages to the scripts once it has spent this many milliseconds on them.</summary>
    public double MaxMillisecondsPerFrame { get; set; } = 8;

    /// <summary>A connected link that receives nothing for this many milliseconds after a ping is lost; 0 never.</summary>
    public int PingTimeout { get; set; } = 15_000;

    /// <summary>Why the link reported in the latest abort ended, for the scripts to show; null after an explicit close.</summary>
    public string? AbortReason { get; private set; }

    /// <summary>Received messages the scripts have not been handed yet.</summary>
    public int QueuedMessages => Volatile.Read(ref _queuedMessages);

    public bool Connected => _link?.Connected ?? false;

    /// <summary>The delay chosen by the last scheduling of a reconnect, in milliseconds.</summary>
    internal int ReconnectDelay => _reconnectDelay;

    internal long NextReconnectTime => _nextReconnectTime;

    public void Connect(string host, int port, int recvBufferSize, int sendBufferSize, int inputBufferSize,
        int outputBufferSize, ICallback linkCallback)
    {
        ArgumentNullException.ThrowIfNull(host);
        _link?.Close();
        _callback = linkCallback;
        AbortReason = null;
        var coder = new Coder { MaxFrameSize = MaxFrameSize };
        client.Coderclient.RegisterAll(coder);
        _Connect(new Link.Builder
        {
            session = this,
            host = host,
            port = port,
            coder = coder,
            inputBufferSize = inputBufferSize,
            outputBufferSize = outputBufferSize,
            recvBufferSize = recvBufferSize,
            sendBufferSize = sendBufferSize,
        });
    }

    internal void _Connect(Link.Builder builder)
    {
        _lastReconnectTime = _clock();
        var link = new Link(builder);
        _link = link;
        link.Connect();
    }

    /// <summary>Sends a message; false when there is no connected link and the message was not sent.</summary>
    public bool Send(IProtocol message)
    {
        var link = _link;
        if (link == null || !link.SendProtocol(message)) return false;
        if (message.ProtocolType == proto.module.CPing.PROTOCOL_TYPE) link.AwaitAnswer(_clock());
        return true;
    }

    /// <summary>As <see cref="Send(IProtocol)"/>; the flag is accepted for the scripts and changes nothing.</summary>
    public bool Send(IProtocol message, bool isReSend) => Send(message);

    /// <summary>Closes the link; the abort is reported at once, before this returns.</summary>
    public void Close()
    {
        var link = _link;
        if (link == null || !link.Close()) return;
        AbortReason = null;
        _callback?.OnAbort();
        Interlocked.Increment(ref _unscheduledLosses);
        Add(ScheduleReconnect(null));
    }

    public void ResetLastReconnectTime() => _lastReconnectTime = 0;

    public void OnConnected() => Add(() =>
    {
        Engine.Debug.Log("OnConnected");
        _lastReconnectTime = 0;
        _callback?.OnConnected();
    });

    public void OnAbort()
    {
        // Counted before the link closes, so a ProcessMsg that already sees it closed waits for the delay.
        Interlocked.Increment(ref _unscheduledLosses);
        var link = _link;
        var reason = link?.Failure;
        link?.Close();
        Add(ScheduleReconnect(() =>
        {
            AbortReason = reason;
            _callback?.OnAbort();
        }));
    }

    public void OnDisconnect() => OnAbort();

    /// <summary>
    /// Queues the messages, in order, unless they would pass the bounds of what may wait for the scripts: then
    /// none is queued and the bound passed is returned.
    /// </summary>
    public string? Recv(List<IProtocol> messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        long bytes = 0;
        foreach (var message in messages) bytes += BytesOf(message);
        lock (tempActions)
        {
            if (_queuedMessages + (long)messages.Count > MaxQueuedMessages)
                return $"more than {MaxQueuedMessages} messages waited for the scripts";
            if (_queuedBytes + bytes > MaxQueuedBytes) return $"more than {MaxQueuedBytes} bytes of messages waited for the scripts";
            foreach (var message in messages) Enqueue(message);
            return null;
        }
    }

    // under tempActions' lock
    private void Enqueue(IProtocol message)
    {
        int bytes = BytesOf(message);
        tempActions.Add(new Pending(null, message, bytes));
        _queuedMessages++;
        _queuedBytes += bytes;
    }

    private static int BytesOf(IProtocol message) => message is Game.lua.LuaProtocol script ? script.Data.Data.Count : 0;

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (tempActions) tempActions.Add(new Pending(action, null, 0));
    }

    public void ProcessMsg()
    {
        lock (tempActions)
        {
            foreach (var pending in tempActions) actions.Enqueue(pending);
            tempActions.Clear();
            if (tempActions.Capacity > RetainedQueueCapacity) tempActions.TrimExcess();
        }
        HandOut();

        var link = _link;
        long now = _clock();
        if (PingTimeout > 0) link?.LoseIfSilent(now, PingTimeout);
        // The link's state is read first: a loss counts itself before the link releases its lock.
        if (AutoReconnect && link != null && link.IsErrorOrClosed() && Volatile.Read(ref _unscheduledLosses) == 0
            && now >= _nextReconnectTime)
        {
            _lastReconnectTime = now;
            link.Connect();
        }
    }

    // Runs the queue in order; messages stop at the frame's share, and what is left waits for the next frame.
    private void HandOut()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int handed = 0;
        while (actions.TryPeek(out var next))
        {
            // at least one message a frame, however short the time given: a queue always drains
            if (next.Message != null && handed > 0 && (handed >= MaxMessagesPerFrame
                || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds >= MaxMillisecondsPerFrame))
                break;
            // taken out before it runs: whatever escapes (a failing log listener), each runs once
            actions.Dequeue();
            if (next.Message is { } message)
            {
                handed++;
                lock (tempActions)
                {
                    _queuedMessages--;
                    _queuedBytes -= next.Bytes;
                }
                Run(message);
            }
            else Run(next.Event!);
        }
        if (actions.Count == 0 && actions.EnsureCapacity(0) > RetainedQueueCapacity) actions = new Queue<Pending>();
    }

    private static void Run(IProtocol message)
    {
        try
        {
            message.Process(null);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Session] queued action failed: {e}");
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Session] queued action failed: {e}");
        }
    }

    public void CheckReconnect()
    {
        if (!AutoReconnect) return;
        int delay = _lastReconnectTime < 1
            ? _reconnectDelayMin
            : Math.Max(_reconnectDelayMin, Math.Min(_reconnectDelayMax, _reconnectDelay + _reconnectStepDelay));
        _reconnectDelay = delay;
        _nextReconnectTime = _clock() + delay;
    }

    private Action ScheduleReconnect(System.Action? report) => () =>
    {
        Interlocked.Decrement(ref _unscheduledLosses);
        CheckReconnect();
        report?.Invoke();
    };
}
