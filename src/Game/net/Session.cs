namespace Aio;

/// <summary>
/// The one session with the game server. Link events and received messages become actions queued from
/// the socket threads and run on the main thread in <see cref="ProcessMsg"/>, which also reconnects a lost
/// link once its back-off (2 s, growing by 2 s per failed attempt up to 10 s) has run out.
/// </summary>
public sealed class Session : ICallback
{
    public static Session Instance { get; } = new(Utils.CurrentTimeMillis);

    private readonly Func<long> _clock;
    private readonly List<Action> tempActions = new();
    private readonly List<Action> actions = new();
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
    public bool Send(IProtocol message) => _link?.SendProtocol(message) ?? false;

    /// <summary>As <see cref="Send(IProtocol)"/>; the flag is accepted for the scripts and changes nothing.</summary>
    public bool Send(IProtocol message, bool isReSend) => Send(message);

    /// <summary>Closes the link; the abort is reported at once, before this returns.</summary>
    public void Close()
    {
        var link = _link;
        if (link == null || !link.Close()) return;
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
        _link?.Close();
        Add(ScheduleReconnect(() => _callback?.OnAbort()));
    }

    public void OnDisconnect() => OnAbort();

    public void Recv(List<IProtocol> messages)
    {
        foreach (var message in messages) Add(() => message.Process(null));
    }

    public void Add(Action action)
    {
        lock (tempActions) tempActions.Add(action);
    }

    public void ProcessMsg()
    {
        lock (tempActions)
        {
            actions.AddRange(tempActions);
            tempActions.Clear();
        }
        int ran = 0;
        try
        {
            while (ran < actions.Count) Run(actions[ran++]);
        }
        finally
        {
            // whatever escapes (a failing log listener), each message runs once: the rest waits for the next frame
            actions.RemoveRange(0, ran);
        }

        var link = _link;
        long now = _clock();
        // The link's state is read first: a loss counts itself before the link releases its lock.
        if (AutoReconnect && link != null && link.IsErrorOrClosed() && Volatile.Read(ref _unscheduledLosses) == 0
            && now >= _nextReconnectTime)
        {
            _lastReconnectTime = now;
            link.Connect();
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
