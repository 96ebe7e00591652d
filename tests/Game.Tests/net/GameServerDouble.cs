using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Aio;

namespace Game.Tests.net;

/// <summary>A game server on 127.0.0.1 that tests drive step by step; every wait is bounded.</summary>
internal sealed class GameServerDouble : IDisposable
{
    /// <summary>How long a wait on the client may take: a hang guard, as long as a busy machine may need.</summary>
    public static readonly TimeSpan Patience = HangGuard.Limit;

    private readonly List<ServerConnection> _connections = new();
    private TcpListener? _listener;

    public GameServerDouble()
    {
        Listen(0);
        Port = ((IPEndPoint)_listener!.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Listens again on the same port after <see cref="StopListening"/>.</summary>
    public void Listen() => Listen(Port);

    /// <summary>From now on connects are refused.</summary>
    public void StopListening()
    {
        _listener?.Stop();
        _listener = null;
    }

    public ServerConnection Accept()
    {
        var accepting = _listener!.AcceptSocketAsync();
        if (!accepting.Wait(Patience)) throw new TimeoutException("no client connected");
        var connection = new ServerConnection(accepting.Result);
        _connections.Add(connection);
        return connection;
    }

    public void Dispose()
    {
        StopListening();
        foreach (var connection in _connections) connection.Dispose();
    }

    private void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
    }

    /// <summary>The key one side encrypts with, derived the way the server derives it.</summary>
    public static byte[] SessionKey(byte[] userName, byte[] token, byte[] nonce)
    {
        var digest = MD5.HashData(userName.Concat(token).ToArray());
        return HMACMD5.HashData(digest, userName.Concat(nonce).ToArray());
    }
}

/// <summary>One accepted client: reads its send frames, writes receive frames, plain or compressed and encrypted.</summary>
internal sealed class ServerConnection : IDisposable
{
    private readonly Socket _socket;
    private TestRc4? _decrypt;
    private TestRc4? _encrypt;
    private Compress? _compress;

    public ServerConnection(Socket socket)
    {
        _socket = socket;
        _socket.ReceiveTimeout = (int)GameServerDouble.Patience.TotalMilliseconds;
        _socket.NoDelay = true;
    }

    /// <summary>Client bytes from now on are RC4 under the key the client derives from the server's nonce.</summary>
    public void DecryptFromClient(byte[] userName, byte[] token, byte[] serverNonce) =>
        _decrypt = new TestRc4(GameServerDouble.SessionKey(userName, token, serverNonce));

    /// <summary>Server bytes from now on are compressed, then RC4 under the key derived from the client's nonce.</summary>
    public void EncryptToClient(byte[] userName, byte[] token, byte[] clientNonce)
    {
        _encrypt = new TestRc4(GameServerDouble.SessionKey(userName, token, clientNonce));
        _compress = new Compress();
    }

    public static byte[] Frame(int type, byte[] payload) => CoderTests.Frame(type, payload);

    /// <summary>Sends frames as one chunk of the server's stream.</summary>
    public void Send(params (int type, byte[] payload)[] frames)
    {
        var plain = frames.SelectMany(f => Frame(f.type, f.payload)).ToArray();
        SendWire(Encode(plain));
    }

    /// <summary>Passes plain stream bytes through the current filters (as one compressed block) and returns the wire bytes.</summary>
    public byte[] Encode(byte[] plain)
    {
        var wire = _compress?.Block(plain) ?? plain;
        return _encrypt?.Apply(wire) ?? wire;
    }

    public byte[] EncryptOnly(byte[] wire) => _encrypt?.Apply(wire) ?? wire;

    public void SendWire(byte[] wire) => _socket.Send(wire);

    /// <summary>Reads one send frame (length of type and payload, type, payload).</summary>
    public (int type, byte[] payload) ReadFrame()
    {
        var header = ReadExactly(8);
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header);
        int type = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
        return (type, ReadExactly(length - 4));
    }

    /// <summary>True once the client has closed its side.</summary>
    public bool WaitForClose()
    {
        var rest = new byte[256];
        try
        {
            while (_socket.Receive(rest) > 0) { }
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }

    public void Drop()
    {
        _socket.Shutdown(SocketShutdown.Both);
        _socket.Close();
    }

    public void Dispose() => _socket.Dispose();

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        for (int at = 0; at < count;)
        {
            int n = _socket.Receive(bytes, at, count - at, SocketFlags.None);
            if (n == 0) throw new IOException("the client closed the connection");
            at += n;
        }
        return _decrypt?.Apply(bytes) ?? bytes;
    }
}
