using System.Net;
using System.Net.Sockets;

namespace Aio;

/// <summary>
/// The TCP connection to the game server: asynchronous connect, receive and send, the two stream filters
/// and the frame codec. Every operation and every completion holds the link's (re-entrant) lock; a
/// completion of a connection attempt that is no longer current changes nothing.
/// </summary>
public sealed partial class Link
{
    public enum State
    {
        Connecting = 0,
        Connected = 1,
        Error = 2,
        Closed = 3,
    }

    private const int ReadBufferSize = 4096;

    private readonly Builder _builder;
    private readonly Octets _inputBuffer;
    private readonly Octets _outputBuffer;
    // the frame being sent, kept under the lock so that sending a message makes no buffers of its own
    private readonly OctetsStream _frame = new();
    private ISecurity _inputSecurity = NullSecurity.Instance;
    private ISecurity _outputSecurity = NullSecurity.Instance;
    private Socket? _socket;
    private State _state = State.Closed;

    // Bumped by every Connect and Close so that late completions of an earlier attempt are recognised.
    private int _attempt;
    private int _connectAttempts;

    // Bytes of a message under way that give it another time-out: as many as a web request must move.
    private const int MovingBytes = 16 * 1024;

    // Session clock time of the oldest ping that no decoded message has arrived after; 0 when none waits.
    private long _pingAwaitedSince;
    // Session clock time the current window of a message still incomplete began; 0 when none is under way.
    private long _messageWindowBegan;
    // Decoded bytes of that message received within its current window.
    private int _messageWindowBytes;
    private string? _failure;
    // the message buffers' room, charged to the memory ledger as the client's own: a large message grows them
    private readonly Engine.LedgerAccount _buffers = Engine.MemoryLedger.Shared.Open("the game server link's message buffers", Engine.LedgerKind.Own);
    private long _buffersCharged;

    internal Link(Builder builder)
    {
        _builder = builder;
        _inputBuffer = new Octets(builder.inputBufferSize);
        _outputBuffer = new Octets(builder.outputBufferSize);
        ChargeBuffers();
    }

    // Under the lock, after the buffers may have grown or been compacted: the ledger counts their room now.
    private void ChargeBuffers()
    {
        long room = (long)_inputBuffer.Capacity + _outputBuffer.Capacity;
        if (room > _buffersCharged) _buffers.Charge(room - _buffersCharged);
        else if (room < _buffersCharged) _buffers.Give(_buffersCharged - room);
        _buffersCharged = room;
    }

    public State CurrentState
    {
        get { lock (this) return _state; }
    }

    public bool Connected
    {
        get { lock (this) return _socket is { Connected: true }; }
    }

    /// <summary>How many times <see cref="Connect"/> has started an attempt.</summary>
    internal int ConnectAttempts
    {
        get { lock (this) return _connectAttempts; }
    }

    /// <summary>Bytes received of a message not yet whole.</summary>
    internal int BytesUnderWay
    {
        get { lock (this) return _inputBuffer.Count; }
    }

    /// <summary>Why the last attempt ended, as the scripts may show it; null until one failed.</summary>
    public string? Failure
    {
        get { lock (this) return _failure; }
    }

    private string Peer => $"{_builder.host}:{_builder.port}";

    public bool IsErrorOrClosed()
    {
        lock (this) return _state is State.Error or State.Closed;
    }

    /// <summary>The first usable address of a lookup, or null.</summary>
    public static IPAddress? GetVaildIPAdress(IPAddress?[]? addresses) =>
        addresses?.FirstOrDefault(a => a != null);

    /// <summary>
    /// Closes any current connection and starts a new one. The host name is resolved off the calling
    /// thread; a failed lookup is reported like a failed connect, so reconnection backs off from it too.
    /// </summary>
    public void Connect()
    {
        Close();
        lock (this)
        {
            int attempt = ++_attempt;
            _connectAttempts++;
            _state = State.Connecting;
            _failure = null;
            _pingAwaitedSince = 0;
            _messageWindowBegan = 0;
            _ = Task.Run(() => ResolveAndConnectAsync(attempt));
        }
    }

    public bool Close()
    {
        lock (this)
        {
            if (_state == State.Closed) return false;
            Engine.Debug.Log("link close");
            _state = State.Closed;
            _attempt++;
            // a flood may have grown the input buffer far past its size: its room goes back with the connection
            _inputBuffer.EraseAndCompact(_inputBuffer.Count, _builder.inputBufferSize);
            _outputBuffer.Clear();
            _inputSecurity = NullSecurity.Instance;
            _outputSecurity = NullSecurity.Instance;
            _socket?.Dispose();
            _socket = null;
            return true;
        }
    }

    /// <summary>Frames, encrypts and queues a message; false (nothing sent, nothing kept) unless connected.</summary>
    public bool SendProtocol(IProtocol message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (this)
        {
            if (_state != State.Connected) return false;
            _frame.Data.Clear();
            _builder.coder.Encode(_frame, message);
            var encrypted = _outputSecurity.Update(_frame.Data);
            bool idle = _outputBuffer.Count == 0;
            _outputBuffer.Append(encrypted);
            ChargeBuffers();
            if (idle) BeginSend();
            return true;
        }
    }

    public void SetOutputSecurityKey(Octets key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (this) _outputSecurity = new Arc4Security { Parameter = new Octets(key) };
    }

    public void SetInputSecurityKey(Octets key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (this) _inputSecurity = new DecompressArc4Security { Parameter = new Octets(key) };
    }

    private async Task ResolveAndConnectAsync(int attempt)
    {
        IPAddress? address;
        try
        {
            address = IPAddress.TryParse(_builder.host, out var literal)
                ? literal
                : GetVaildIPAdress(await Dns.GetHostAddressesAsync(_builder.host).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            Fail(attempt, null, $"the lookup of {_builder.host} failed", e);
            return;
        }
        if (address == null)
        {
            Fail(attempt, null, "can not get ipaddress by host, host is " + _builder.host);
            return;
        }

        Socket socket;
        lock (this)
        {
            if (attempt != _attempt) return;
            try
            {
                socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
                {
                    SendBufferSize = _builder.sendBufferSize,
                    ReceiveBufferSize = _builder.recvBufferSize,
                    NoDelay = true,
                };
            }
            catch (Exception e)
            {
                Fail(attempt, null, $"no socket could be made for {address}", e);
                return;
            }
            _socket = socket;
        }

        try
        {
            await socket.ConnectAsync(address, _builder.port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(attempt, socket, $"the connection to {Peer} failed", e);
            return;
        }

        lock (this)
        {
            if (!IsCurrent(attempt, socket)) return;
            _state = State.Connected;
            _builder.session.OnConnected();
            BeginReceive(attempt, socket);
        }
    }

    private bool IsCurrent(int attempt, Socket? socket) => attempt == _attempt && ReferenceEquals(socket, _socket);

    // a codec error wraps the read that failed: both say what was wrong
    private static string Describe(Exception e) => e.InnerException is { } inner ? e.Message + ": " + inner.Message : e.Message;

    /// <summary>
    /// A ping went out: unless a message arrives within the session's ping time-out from now on (or from an earlier
    /// ping still unanswered), the link counts as lost. Bytes that decode to no message (an empty compressed block)
    /// are no answer; a message under way is judged by <see cref="LoseIfMessageStalls"/> instead.
    /// </summary>
    internal void AwaitAnswer(long now)
    {
        lock (this)
            if (_state == State.Connected && _pingAwaitedSince == 0) _pingAwaitedSince = now;
    }

    /// <summary>Ends a connected link that has received no message for longer than <paramref name="timeout"/> ms after a ping.</summary>
    internal void LoseIfSilent(long now, int timeout)
    {
        lock (this)
        {
            if (_state != State.Connected || _pingAwaitedSince == 0 || _messageWindowBegan != 0 || now - _pingAwaitedSince <= timeout
                || _socket is not { } socket) return;
            Fail(_attempt, socket, $"the server at {Peer} sent no message for {timeout / 1000.0:0.###} s after a ping: the link is lost");
        }
    }

    /// <summary>
    /// Ends a connected link on which a message under way has neither arrived whole nor moved <see cref="MovingBytes"/>
    /// bytes for longer than <paramref name="timeout"/> ms: a message that keeps moving arrives, however slowly its
    /// size makes it; one that stops, or is dribbled a few bytes at a time, ends the link.
    /// </summary>
    internal void LoseIfMessageStalls(long now, int timeout)
    {
        lock (this)
        {
            if (_state != State.Connected || _messageWindowBegan == 0 || now - _messageWindowBegan <= timeout || _socket is not { } socket) return;
            Fail(_attempt, socket,
                $"the server at {Peer} began a message and moved less than {MovingBytes} bytes of it in {timeout / 1000.0:0.###} s: the link is lost");
        }
    }

    // Under the lock, after a read: the message under way, if any, starts its window when it begins and again at
    // each MovingBytes of it that arrive; a read that completes messages starts the window of the one after them.
    private void WatchMessageUnderWay(int decodedBytes, bool messagesEnded, long now)
    {
        if (_inputBuffer.Count == 0)
        {
            _messageWindowBegan = 0;
            return;
        }
        if (_messageWindowBegan == 0 || messagesEnded)
        {
            _messageWindowBegan = now;
            _messageWindowBytes = 0;
            return;
        }
        _messageWindowBytes += decodedBytes;
        if (_messageWindowBytes < MovingBytes) return;
        _messageWindowBegan = now;
        _messageWindowBytes = 0;
    }

    /// <summary>
    /// The end of the current attempt: logged, marked as an error and reported to the session once. <paramref name="reason"/>
    /// is a sentence the scripts may show; the cause's message is added to it.
    /// </summary>
    private void Fail(int attempt, Socket? socket, string reason, Exception? cause = null)
    {
        lock (this)
        {
            if (attempt != _attempt || (socket != null && !ReferenceEquals(socket, _socket))) return;
            if (_state is State.Error or State.Closed) return;
            _failure = cause == null ? reason : reason + ": " + Describe(cause);
            // one line with its cause and no stack: the scripts that hear the reason tell what the end cost
            Engine.Debug.LogWarning("[Link] " + ServerText.ForLog(_failure, 1000));
            _state = State.Error;
            _builder.session.OnAbort();
        }
    }
}
