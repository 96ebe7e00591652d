namespace Aio;

/// <summary>
/// The one session with the game server. Link events and received messages become actions queued from
/// the socket threads and run on the main thread in <see cref="ProcessMsg"/>, which also reconnects a lost
/// link once its back-off (2 s, growing by 2 s per failed attempt up to 10 s) has run out. A server may send
/// faster than the scripts can take: each frame hands them a bounded share, and a link whose waiting messages
/// pass their bounds is closed as a misbehaving peer.
/// </summary>
/// <remarks>
/// Each link (every connect, reconnect and close begins a new one) has its own queue: what an ended link left
/// queued never reaches the next one, and the end of a link is told in the frame that sees it, with the messages
/// of that frame's share before it and the rest dropped. A login's steps are checked here too once the scripts
/// name the messages that belong before the key exchange: such a message comes once, in the clear; every other
/// message comes after the exchange, which happens once; anything else closes the link with the reason.
/// </remarks>
public sealed class Session : ICallback
{
    public static Session Instance { get; } = new(Utils.CurrentTimeMillis);

    /// <summary>
    /// A queued event or a received message with the bytes it holds. What belongs to one link (its messages, its
    /// connect and its end) carries that link's number and is passed over once another link has begun.
    /// </summary>
    private readonly record struct Pending(Action? Event, IProtocol? Message, int Bytes, int Link, bool Encrypted = false, bool Ends = false)
    {
        public bool OfLink => Link != 0;
    }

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

    // the number of the current link; written on the main thread under tempActions' lock
    private int _linkNumber = 1;
    // ends of links waiting in the main thread's queue; main thread only
    private int _endsWaiting;
    // what the scripts named, for every link: main thread only
    private readonly HashSet<int> _clearTypes = new();
    private readonly Dictionary<int, (int Strings, int MaxChars)> _textTypes = new();
    // the current link's login steps: main thread only
    private readonly HashSet<int> _clearSeen = new();
    private bool _keyed;
    // whether the current link began and its end has not been told yet: main thread only
    private bool _endUntold;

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

    /// <summary>A connected link that receives no message for this many milliseconds after a ping is lost; 0 never.</summary>
    public int PingTimeout { get; set; } = 15_000;

    /// <summary>
    /// A message whose first bytes have arrived must, within each span of this many milliseconds, arrive whole or move
    /// 16 KiB more, or the link is lost; 0 waits for ever. A large message on a slow line arrives; bytes dribbled one
    /// at a time keep a link busy, not alive.
    /// </summary>
    public int MessageTimeout { get; set; } = 10_000;

    /// <summary>The session's clock, in milliseconds since 1970.</summary>
    internal long Now => _clock();

    /// <summary>Why the link reported in the latest abort ended, for the scripts to show; null after an explicit close.</summary>
    public string? AbortReason { get; private set; }

    /// <summary>Received messages the scripts have not been handed yet.</summary>
    public int QueuedMessages => Volatile.Read(ref _queuedMessages);

    public bool Connected => _link?.Connected ?? false;

    /// <summary>The delay chosen by the last scheduling of a reconnect, in milliseconds.</summary>
    internal int ReconnectDelay => _reconnectDelay;

    internal long NextReconnectTime => _nextReconnectTime;

    /// <summary>
    /// Names a message that belongs before the key exchange (a challenge, a refusal): it may come once a link, in
    /// the clear. Once any is named, a message that is none of them comes only encrypted.
    /// </summary>
    public void TakeInClear(int type) => _clearTypes.Add(type);

    /// <summary>
    /// Messages of <paramref name="type"/> are text from other players, <paramref name="strings"/> strings kept to
    /// <paramref name="maxChars"/> characters each as they are decoded; applied from the next <see cref="Connect"/> on.
    /// </summary>
    public void ReadAsText(int type, int strings, int maxChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(strings);
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        _textTypes[type] = (strings, maxChars);
    }

    public void Connect(string host, int port, int recvBufferSize, int sendBufferSize, int inputBufferSize,
        int outputBufferSize, ICallback linkCallback)
    {
        ArgumentNullException.ThrowIfNull(host);
        _link?.Close();
        BeginLink();
        _callback = linkCallback;
        AbortReason = null;
        var coder = new Coder { MaxFrameSize = MaxFrameSize };
        client.Coderclient.RegisterAll(coder);
        foreach (var (type, text) in _textTypes) coder.RegisterText(type, text.Strings, text.MaxChars);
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
        _endUntold = true;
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

    /// <summary>
    /// Closes the link and drops what it left queued; the abort is reported at once, before this returns, and once: also
    /// when the link had ended on its own in this frame and its end was still waiting to be told.
    /// </summary>
    public void Close() => End(null);

    /// <summary>
    /// The key exchange of the current link: the link to key, once. A second exchange on one link (a server that
    /// challenges again) closes the link with the reason, which is raised too.
    /// </summary>
    /// <exception cref="InvalidOperationException">No link, or one keyed already.</exception>
    internal Link BeginKeyExchange()
    {
        var link = _link ?? throw new InvalidOperationException("[Session] key exchange without a link");
        if (_keyed) throw RefuseLogin("the server asked for a second key exchange on one connection, as only a misbehaving server does");
        _keyed = true;
        return link;
    }

    /// <summary>Closes the link for a login step its server got wrong; the reason is returned for the caller to raise.</summary>
    internal InvalidOperationException RefuseLogin(string why)
    {
        Refuse(why);
        return new InvalidOperationException(why);
    }

    // Closes the link for what its server sent: logged once, told to the scripts as the reason.
    private void Refuse(string why)
    {
        if (_link is not { } link || link.IsErrorOrClosed()) return;
        // the cause, once and without a stack: the scripts that hear the reason tell what it cost
        Engine.Debug.LogWarning("[Session] " + why);
        End(why);
    }

    // A link the socket thread ended in this frame has its end queued, not told: closing it tells it now, once.
    private void End(string? reason)
    {
        var link = _link;
        if (link == null) return;
        bool closedHere = link.Close();
        if (!closedHere && !_endUntold) return;
        BeginLink();
        _endUntold = false;
        AbortReason = reason;
        _callback?.OnAbort();
        if (!closedHere) return;
        Interlocked.Increment(ref _unscheduledLosses);
        Add(ScheduleReconnect(null));
    }

    /// <summary>
    /// The end of the run that made the link: it is closed, what it left queued is dropped, and the scripts of the run,
    /// about to go, are told nothing of it now or later.
    /// </summary>
    public void EndRun()
    {
        _callback = null;
        AutoReconnect = false;
        _link?.Close();
        BeginLink();
        _endUntold = false;
        AbortReason = null;
    }

    // Everything of the link before is passed over from now on; what waits off the main thread goes at once.
    private void BeginLink()
    {
        lock (tempActions)
        {
            _linkNumber++;
            int kept = 0;
            for (int i = 0; i < tempActions.Count; i++)
            {
                var pending = tempActions[i];
                if (pending.OfLink)
                {
                    if (pending.Message != null) Forget(pending);
                    continue;
                }
                tempActions[kept++] = pending;
            }
            tempActions.RemoveRange(kept, tempActions.Count - kept);
        }
        _keyed = false;
        _clearSeen.Clear();
    }

    // under tempActions' lock
    private void Forget(Pending message)
    {
        _queuedMessages--;
        _queuedBytes -= message.Bytes;
    }

    public void ResetLastReconnectTime() => _lastReconnectTime = 0;

    public void OnConnected() => AddOfLink(() =>
    {
        Engine.Debug.Log("OnConnected");
        _lastReconnectTime = 0;
        _callback?.OnConnected();
    }, ends: false);

    public void OnAbort()
    {
        // Counted before the link closes, so a ProcessMsg that already sees it closed waits for the delay.
        Interlocked.Increment(ref _unscheduledLosses);
        var link = _link;
        var reason = link?.Failure;
        link?.Close();
        // the back-off is set whichever link is current by then; the end is told only while its link is
        Add(ScheduleReconnect(null));
        AddOfLink(() =>
        {
            _endUntold = false;
            AbortReason = reason;
            _callback?.OnAbort();
        }, ends: true);
    }

    public void OnDisconnect() => OnAbort();

    /// <summary>
    /// Queues the messages, in order, unless they would pass the bounds of what may wait for the scripts: then
    /// none is queued and the bound passed is returned.
    /// </summary>
    /// <param name="encrypted">Whether the link decrypted them: a login's steps are checked against it.</param>
    public string? Recv(List<IProtocol> messages, bool encrypted)
    {
        ArgumentNullException.ThrowIfNull(messages);
        long bytes = 0;
        foreach (var message in messages) bytes += BytesOf(message);
        lock (tempActions)
        {
            if (_queuedMessages + (long)messages.Count > MaxQueuedMessages)
                return $"more than {MaxQueuedMessages} messages waited for the scripts";
            if (_queuedBytes + bytes > MaxQueuedBytes) return $"more than {MaxQueuedBytes} bytes of messages waited for the scripts";
            foreach (var message in messages) Enqueue(message, encrypted);
            return null;
        }
    }

    // under tempActions' lock
    private void Enqueue(IProtocol message, bool encrypted)
    {
        int bytes = BytesOf(message);
        tempActions.Add(new Pending(null, message, bytes, _linkNumber, encrypted));
        _queuedMessages++;
        _queuedBytes += bytes;
    }

    private static int BytesOf(IProtocol message) => message is Game.lua.LuaProtocol script ? script.Data.Data.Count : 0;

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (tempActions) tempActions.Add(new Pending(action, null, 0, 0));
    }

    private void AddOfLink(Action action, bool ends)
    {
        lock (tempActions) tempActions.Add(new Pending(action, null, 0, _linkNumber, Ends: ends));
    }

    public void ProcessMsg()
    {
        lock (tempActions)
        {
            foreach (var pending in tempActions)
            {
                actions.Enqueue(pending);
                if (pending.Ends) _endsWaiting++;
            }
            tempActions.Clear();
            if (tempActions.Capacity > RetainedQueueCapacity) tempActions.TrimExcess();
        }
        HandOut();

        var link = _link;
        long now = _clock();
        if (PingTimeout > 0) link?.LoseIfSilent(now, PingTimeout);
        if (MessageTimeout > 0) link?.LoseIfMessageStalls(now, MessageTimeout);
        // The link's state is read first: a loss counts itself before the link releases its lock.
        if (AutoReconnect && link != null && link.IsErrorOrClosed() && Volatile.Read(ref _unscheduledLosses) == 0
            && now >= _nextReconnectTime)
        {
            _lastReconnectTime = now;
            BeginLink();
            _endUntold = true;
            link.Connect();
        }
    }

    // Runs the queue in order; messages stop at the frame's share, and what is left waits for the next frame, unless
    // its link has ended: then the end is told now and the rest of that link's messages go unread.
    private void HandOut()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int handed = 0, dropped = 0;
        while (actions.TryPeek(out var next))
        {
            bool stale = next.OfLink && next.Link != Volatile.Read(ref _linkNumber);
            // at least one message a frame, however short the time given: a queue always drains
            bool pastShare = next.Message != null && handed > 0 && (handed >= MaxMessagesPerFrame
                || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds >= MaxMillisecondsPerFrame);
            if (pastShare && !stale && _endsWaiting == 0) break;
            // taken out before it runs: whatever escapes (a failing log listener), each runs once
            actions.Dequeue();
            if (next.Ends) _endsWaiting--;
            if (next.Message is { } message)
            {
                lock (tempActions) Forget(next);
                if (stale || pastShare)
                {
                    dropped++;
                    continue;
                }
                if (OutOfStep(next) is { } why)
                {
                    Refuse(why);
                    continue;
                }
                handed++;
                Run(message);
            }
            else if (!stale) Run(next.Event!);
        }
        if (dropped > 0) Engine.Debug.Log($"[Session] {dropped} messages of an ended connection were dropped unread");
        if (actions.Count == 0 && actions.EnsureCapacity(0) > RetainedQueueCapacity) actions = new Queue<Pending>();
    }

    // Why a message does not belong where it came in a login, or null.
    private string? OutOfStep(Pending message)
    {
        if (_clearTypes.Count == 0) return null;
        int type = message.Message!.ProtocolType;
        bool clearType = _clearTypes.Contains(type);
        // judged by the link's state when it arrived: a message decoded in the clear came before the key was installed,
        // even when a message before it in the same read (the challenge) has keyed the link since
        if (message.Encrypted) return null;
        if (!clearType)
            return $"the server sent a message of type {type} before the key exchange, as only a misbehaving server does";
        if (!_clearSeen.Add(type))
            return $"the server sent a second message of type {type} before the key exchange, as only a misbehaving server does";
        return null;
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
