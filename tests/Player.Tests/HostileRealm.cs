using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Aio;
using SampleServer;

namespace Player.Tests;

/// <summary>
/// A realm on 127.0.0.1 that speaks the sample realm's messages but plays each client as a test tells it: steps out
/// of order, texts no real realm sends. Each client is played on a thread of its own; the realm stops with the test.
/// </summary>
internal sealed class HostileRealm : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<RealmPeer> _peers = new();
    private readonly Thread _accepting;
    private volatile bool _stopped;

    public HostileRealm(Action<RealmPeer> play)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = new Thread(() => Accept(play)) { IsBackground = true, Name = "hostile realm" };
        _accepting.Start();
    }

    public int Port { get; }

    /// <summary>What went wrong in playing a client, other than the client leaving: a test's own fault.</summary>
    public Exception? Fault { get; private set; }

    private void Accept(Action<RealmPeer> play)
    {
        while (!_stopped)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var peer = new RealmPeer(socket);
            lock (_peers) _peers.Add(peer);
            new Thread(() =>
            {
                try
                {
                    play(peer);
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    // the client hung up: what it was told to refuse, it refused
                }
                catch (Exception e)
                {
                    Fault ??= e;
                }
            }) { IsBackground = true, Name = "hostile realm client" }.Start();
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        lock (_peers)
            foreach (var peer in _peers) peer.Dispose();
        _accepting.Join(TimeSpan.FromSeconds(5));
    }
}

/// <summary>One client of the <see cref="HostileRealm"/>: the sample realm's frames and keys, sent when a test says.</summary>
internal sealed class RealmPeer(Socket socket) : IDisposable
{
    private readonly Octets _input = new();
    private ISecurity _in = NullSecurity.Instance;
    private ISecurity _out = NullSecurity.Instance;
    private readonly byte[] _digest = MD5.HashData(Encoding.UTF8.GetBytes(SampleMessages.Account + SampleMessages.Token));

    public static OctetsStream Roles(params (string Name, string Class, int Level)[] roles)
    {
        var stream = new OctetsStream().MarshalInt(roles.Length);
        foreach (var (name, @class, level) in roles) stream.MarshalString(name).MarshalString(@class).MarshalInt(level);
        return stream;
    }

    public static OctetsStream Text(params string[] texts)
    {
        var stream = new OctetsStream();
        foreach (var text in texts) stream.MarshalString(text);
        return stream;
    }

    /// <summary>The hello, the challenge and the key exchange: from here on both ways are keyed.</summary>
    public void ExchangeKeys()
    {
        Expect(SampleMessages.Hello);
        Challenge();
        var (type, payload) = Read();
        if (type != SampleMessages.KeyExchange) throw new InvalidOperationException($"a message of type {type}, not the key exchange");
        _out = Keyed(new CompressArc4Security(), payload.UnmarshalSizeBytes());
    }

    /// <summary>A whole login: the key exchange and the sample's roles.</summary>
    public void LogIn()
    {
        ExchangeKeys();
        Send(SampleMessages.Roles, Roles(SampleMessages.SampleRoles));
    }

    /// <summary>
    /// A challenge with a nonce of its own, <paramref name="copies"/> times in one write with the messages <paramref name="after"/>
    /// them; the client's answer is keyed with it.
    /// </summary>
    public void Challenge(int copies = 1, params (int Type, OctetsStream Payload)[] after)
    {
        var nonce = RandomNumberGenerator.GetBytes(16);
        SendTogether([.. Enumerable.Range(0, copies).Select(_ => (SampleMessages.Challenge, new OctetsStream().MarshalSizeBytes(nonce))), .. after]);
        _in = Keyed(new Arc4Security(), nonce);
    }

    public void Expect(int type)
    {
        var (got, _) = Read();
        if (got != type) throw new InvalidOperationException($"a message of type {got}, not {type}");
    }

    // client frames: the length of type and payload, the type, the payload
    public (int Type, OctetsStream Payload) Read()
    {
        var chunk = new byte[4096];
        while (true)
        {
            if (_input.Count >= 8)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(_input.ByteArray.AsSpan(0));
                int type = BinaryPrimitives.ReadInt32BigEndian(_input.ByteArray.AsSpan(4));
                if (_input.Count >= 4 + length)
                {
                    var payload = new OctetsStream(new Octets(_input, 8, length - 4));
                    _input.Erase(0, 4 + length);
                    return (type, payload);
                }
            }
            int n = socket.Receive(chunk);
            if (n == 0) throw new IOException("the client closed the connection");
            _input.Append(_in.Update(new Octets(chunk, 0, n)));
        }
    }

    /// <summary>Reads until the client hangs up.</summary>
    public void UntilClosed()
    {
        while (true) Read();
    }

    public void Send(int type, OctetsStream payload) => Send(type, [payload]);

    public void Send(int type, IEnumerable<OctetsStream> payloads) => SendTogether(payloads.Select(p => (type, p)).ToArray());

    // server frames: the type, the payload's size, the payload; all of them in one write
    public void SendTogether(params (int Type, OctetsStream Payload)[] messages)
    {
        var frames = new OctetsStream();
        foreach (var (type, payload) in messages)
        {
            frames.MarshalInt(type).MarshalInt(payload.Data.Count);
            frames.Data.Append(payload.Data);
        }
        var wire = _out.Update(frames.Data);
        socket.Send(wire.ByteArray, 0, wire.Count, SocketFlags.None);
    }

    /// <summary>Sends a frame a byte at a time, <paramref name="every"/> apart, until the client hangs up.</summary>
    public void Dribble(int type, OctetsStream payload, TimeSpan every)
    {
        var frame = new OctetsStream().MarshalInt(type).MarshalInt(payload.Data.Count);
        frame.Data.Append(payload.Data);
        var wire = _out.Update(frame.Data).GetBytes();
        foreach (var b in wire)
        {
            socket.Send([b]);
            Thread.Sleep(every);
        }
    }

    /// <summary>Sends a frame at <paramref name="bytesPerSecond"/>, a tenth of a second's bytes at a time.</summary>
    public void SendPaced(int type, OctetsStream payload, int bytesPerSecond)
    {
        var frame = new OctetsStream().MarshalInt(type).MarshalInt(payload.Data.Count);
        frame.Data.Append(payload.Data);
        var wire = _out.Update(frame.Data).GetBytes();
        int step = bytesPerSecond / 10;
        for (int at = 0; at < wire.Length; at += step)
        {
            socket.Send(wire, at, Math.Min(step, wire.Length - at), SocketFlags.None);
            Thread.Sleep(100);
        }
    }

    /// <summary>A block of the keyed stream with nothing in it: bytes that carry no message.</summary>
    public void SendEmptyBlock()
    {
        var wire = _out.Update(new Octets());
        socket.Send(wire.ByteArray, 0, wire.Count, SocketFlags.None);
    }

    /// <summary>Ends the connection with a reset, as a crashed server's host does.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    private ISecurity Keyed(ISecurity filter, byte[] nonce)
    {
        filter.Parameter = Octets.Wrap(HMACMD5.HashData(_digest, (byte[])[.. Encoding.UTF8.GetBytes(SampleMessages.Account), .. nonce]));
        return filter;
    }

    public void Dispose() => socket.Dispose();
}
