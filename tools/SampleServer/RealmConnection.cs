using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Aio;

namespace SampleServer;

/// <summary>
/// One client of the sample realm: the clear hello and challenge, the key exchange, then RC4 from the client and
/// compressed RC4 to it; the role list, chat echoes and ping answers. Any input it cannot take ends the connection,
/// and so does a client that is too slow: one that has not logged in within the handshake time, has sent nothing
/// for the idle time, takes longer than the frame time to finish a message it began, or reads nothing of what the
/// server sends for the idle time. Every refusal is one line naming the client; its chat is logged at most once a
/// second, with a count of the lines in between.
/// </summary>
internal sealed class RealmConnection(Socket socket, Misbehaviour misbehave, RealmLimits limits, Action<string> log) : IDisposable
{
    private const int NonceSize = 16;
    private const int MaxChat = 200;
    // far more than a client that reads keeps waiting; a relay finding this much unsent refuses the client
    private const long MaxUnsentBytes = 4L * 1024 * 1024;
    // how long a closing connection may take to hand over what it still had to send
    private static readonly TimeSpan FlushTime = TimeSpan.FromSeconds(2);

    private readonly Octets _input = new();
    private ISecurity _in = NullSecurity.Instance;
    private ISecurity _out = NullSecurity.Instance;
    private byte[]? _digest;
    private byte[]? _serverNonce;
    private long _sent;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan? _frameBegan;
    private readonly object _writing = new();
    private readonly SendQueue _unsent = new(socket, MaxUnsentBytes);
    private int _refused;
    private TimeSpan? _chatLoggedAt;
    private int _chatUnlogged;

    public bool LoggedIn { get; private set; }

    /// <summary>Told when the client has logged in and got its role list.</summary>
    public event System.Action? LoggedInNow;

    /// <summary>Told each time a ping has had its answer sent.</summary>
    public event System.Action? PingAnswered;

    /// <summary>Told once the connection has ended, right before its socket is closed.</summary>
    public event System.Action<RealmConnection>? Closed;

    /// <summary>Who the client is, for the log: its address and port.</summary>
    public string Peer { get; } = socket.RemoteEndPoint?.ToString() ?? "a client";

    public void Serve()
    {
        var sending = new Thread(() => _unsent.Run(ReadNothing)) { IsBackground = true, Name = "realm client send" };
        try
        {
            socket.NoDelay = true;
            // a client that reads nothing holds a send no longer than it may stay silent
            socket.SendTimeout = (int)Math.Ceiling(limits.Idle.TotalMilliseconds);
            sending.Start();
            var chunk = new byte[4096];
            while (true)
            {
                var (wait, tooSlow) = Patience();
                if (wait <= TimeSpan.Zero)
                {
                    Refuse(tooSlow);
                    break;
                }
                socket.ReceiveTimeout = (int)Math.Ceiling(wait.TotalMilliseconds);
                int n;
                try
                {
                    n = socket.Receive(chunk);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                {
                    Refuse(tooSlow);
                    break;
                }
                if (n == 0) break;
                _input.Append(_in.Update(new Octets(chunk, 0, n)));
                int buffered = _input.Count;
                if (!TakeFrames()) break;
                // a message left unfinished has the frame time from its first byte on
                _frameBegan = _input.Count == 0 ? null : _input.Count < buffered ? _clock.Elapsed : _frameBegan ?? _clock.Elapsed;
            }
        }
        catch (RefusedException e)
        {
            Refuse(e.Message);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            if (Volatile.Read(ref _refused) == 0) log($"[realm] the client {Peer} left");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // one line says which client and why, no stack
            Refuse($"its connection broke: {e.Message}");
        }
        finally
        {
            if (_chatUnlogged > 0) log($"[realm] chat from {SampleMessages.Account} ({Peer}): {_chatUnlogged} more lines not logged");
            _unsent.Close();
            if (sending.IsAlive) sending.Join(FlushTime);
            // the server forgets the connection before the client can see it closed
            Closed?.Invoke(this);
            socket.Dispose();
        }
    }

    /// <summary>How long the next read may wait, and what the client did wrong when it waits in vain.</summary>
    private (TimeSpan Wait, string TooSlow) Patience()
    {
        var now = _clock.Elapsed;
        if (!LoggedIn) return (limits.Handshake - now, $"it did not log in within {limits.Handshake.TotalSeconds:0.###} s");
        if (_frameBegan is { } began) return (limits.Frame - (now - began), $"it took more than {limits.Frame.TotalSeconds:0.###} s to send one message");
        return (limits.Idle, $"it sent nothing for {limits.Idle.TotalSeconds:0.###} s");
    }

    // the sending thread's send ran past the idle time: the reading thread wakes to the closed socket and ends
    private void ReadNothing()
    {
        Refuse($"it read nothing for {limits.Idle.TotalSeconds:0.###} s");
        socket.Dispose();
    }

    // once: a connection ended from a relay's thread also ends the client's own
    private void Refuse(string why)
    {
        if (Interlocked.Exchange(ref _refused, 1) == 0) log($"[realm] refused the client {Peer}: {why}");
    }

    // client frames: the length of type and payload, the type, the payload
    private bool TakeFrames()
    {
        var at = 0;
        while (_input.Count - at >= 8)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(_input.ByteArray.AsSpan(at));
            int type = BinaryPrimitives.ReadInt32BigEndian(_input.ByteArray.AsSpan(at + 4));
            if (length < 4 || length - 4 > SampleMessages.MaxMessage)
                throw new RefusedException($"a message of type {type} announces {length - 4} bytes, outside 0 to {SampleMessages.MaxMessage}");
            if (_input.Count - at < 4 + length) break;
            var payload = new OctetsStream(new Octets(_input, at + 8, length - 4));
            at += 4 + length;
            var keyed = _in != NullSecurity.Instance;
            try
            {
                if (!Handle(type, payload)) return false;
            }
            catch (MarshalException e)
            {
                throw new RefusedException($"a message of type {type} does not read: {e.Message}");
            }
            // the rest came after the exchange, so it is encrypted
            if (!keyed && _in != NullSecurity.Instance && at < _input.Count)
            {
                var rest = new Octets(_input, at, _input.Count - at);
                _input.Resize(at).Append(_in.Update(rest));
            }
        }
        _input.Erase(0, at);
        return true;
    }

    private bool Handle(int type, OctetsStream payload)
    {
        switch (type)
        {
            case SampleMessages.Hello when _digest == null:
                var account = payload.UnmarshalString();
                if (account != SampleMessages.Account)
                {
                    Send(SampleMessages.Refused, new OctetsStream().MarshalString($"unknown account {account}"));
                    throw new RefusedException($"the unknown account '{ServerText.ForLog(account)}'");
                }
                _digest = MD5.HashData(Bytes(account + SampleMessages.Token));
                _serverNonce = RandomNumberGenerator.GetBytes(NonceSize);
                Send(SampleMessages.Challenge, new OctetsStream().MarshalSizeBytes(_serverNonce));
                _in = Keyed(new Arc4Security(), _serverNonce);
                return true;
            case SampleMessages.KeyExchange when _digest != null && !LoggedIn:
                var clientNonce = payload.UnmarshalSizeBytes();
                if (clientNonce.Length != NonceSize)
                    throw new RefusedException($"a client nonce of {clientNonce.Length} bytes, not {NonceSize}");
                _out = Keyed(new CompressArc4Security(), misbehave == Misbehaviour.WrongKey ? _serverNonce! : clientNonce);
                LoggedIn = true;
                log($"[realm] {SampleMessages.Account} logged in");
                SendRoles();
                LoggedInNow?.Invoke();
                return true;
            case SampleMessages.Say when LoggedIn:
                var text = payload.UnmarshalString();
                if (text.Length > MaxChat) text = text[..MaxChat];
                LogChat(text);
                Send(SampleMessages.Chat, new OctetsStream().MarshalString(SampleMessages.Account).MarshalString(text));
                return true;
            case proto.module.CPing.PROTOCOL_TYPE when LoggedIn:
                var ping = new proto.module.CPing();
                ping.Unmarshal(payload);
                var answer = new proto.module.SPing(ping.sendclienttime, Utils.CurrentTimeMillis(), 0, _sent);
                Send(proto.module.SPing.PROTOCOL_TYPE, answer.Marshal(new OctetsStream()));
                PingAnswered?.Invoke();
                return true;
            default:
                throw new RefusedException($"an unexpected message of type {type}");
        }
    }

    // a client that talks without pause gets one line a second, saying how many lines went unlogged
    private void LogChat(string text)
    {
        var now = _clock.Elapsed;
        if (_chatLoggedAt is { } at && now - at < TimeSpan.FromSeconds(1))
        {
            _chatUnlogged++;
            return;
        }
        var skipped = _chatUnlogged == 0 ? "" : $" ({_chatUnlogged} more lines not logged before it)";
        log($"[realm] chat from {SampleMessages.Account} ({Peer}): {ServerText.ForLog(text)}{skipped}");
        _chatLoggedAt = now;
        _chatUnlogged = 0;
    }

    private void SendRoles()
    {
        var roles = new OctetsStream().MarshalInt(SampleMessages.SampleRoles.Length);
        foreach (var (name, @class, level) in SampleMessages.SampleRoles) roles.MarshalString(name).MarshalString(@class).MarshalInt(level);
        switch (misbehave)
        {
            case Misbehaviour.Truncated:
                Send(SampleMessages.Roles, new OctetsStream(new Octets(roles.Data, 0, roles.Data.Count - 6)));
                break;
            case Misbehaviour.Oversized:
                var frame = new OctetsStream().MarshalInt(SampleMessages.Roles).MarshalInt(0x7FFFFFF0).MarshalBytes(roles.Data.GetBytes());
                Write(frame.Data);
                break;
            default:
                Send(SampleMessages.Roles, roles);
                break;
        }
    }

    /// <summary>
    /// Hands the client a chat line another player said, as the realm passes lines on: unchecked. It never waits on the
    /// client: one that has let too much pile up unread is refused instead.
    /// </summary>
    public void Relay(string from, string text)
    {
        if (!LoggedIn) return;
        try
        {
            Send(SampleMessages.Chat, new OctetsStream().MarshalString(from).MarshalString(text), relayed: true);
        }
        catch (RefusedException e)
        {
            Refuse(e.Message);
            // the client's own thread wakes to a closed socket and ends the connection
            socket.Dispose();
        }
    }

    // server frames: the type, the payload's size, the payload
    private void Send(int type, OctetsStream payload, bool relayed = false)
    {
        var frame = new OctetsStream().MarshalInt(type).MarshalInt(payload.Data.Count);
        frame.Data.Append(payload.Data);
        Write(frame.Data, relayed);
    }

    // The client's own thread answers and a relay comes from the realm's: one stream of cipher state, queued in the
    // order it was encrypted. The client's own answers wait for room outside the lock, so a relay never waits on them.
    private void Write(Octets frame, bool relayed = false)
    {
        if (!relayed && !_unsent.WaitForRoom()) throw new RefusedException("its connection broke");
        lock (_writing)
        {
            if (relayed && _unsent.IsFull)
                throw new RefusedException($"it read too slowly: {MaxUnsentBytes / (1024 * 1024)} MB waited to be sent to it");
            _sent++;
            var wire = _out.Update(frame);
            // a closed queue drops a relayed line quietly: the client is gone, its own thread says why
            if (!_unsent.Add(wire.ByteArray.AsSpan(0, wire.Count).ToArray()) && !relayed) throw new RefusedException("its connection broke");
        }
    }

    // the keys the client derives in its key exchange: HMAC-MD5 under the digest of account and token
    private ISecurity Keyed(ISecurity filter, byte[] nonce)
    {
        filter.Parameter = Octets.Wrap(HMACMD5.HashData(_digest!, (byte[])[.. Bytes(SampleMessages.Account), .. nonce]));
        return filter;
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose() => socket.Dispose();
}

/// <summary>What a client did that ends its connection, said in a few words.</summary>
internal sealed class RefusedException(string why) : Exception(why);
