/*
 * Drives a RealmServer over a raw loopback socket with hand-built client frames, and checks the
 * frames it answers, the lines it logs and that it hangs up. Each test sends one frame, reads
 * until the server closes, and only then looks at the log, so it counts on a refusal being logged
 * before the close. The two directions frame differently: a client frame starts with a length that
 * covers the type, while a server frame starts with the type and its size covers the payload
 * alone.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Aio;
using SampleServer;

namespace Player.Tests;

/// <summary>The sample server against clients that break its protocol: it answers what it can and hangs up.</summary>
public sealed class SampleServerTests : IDisposable
{
    /// <summary>
    /// Guarded by its own lock, both where the server's log callback adds a line and where Log()
    /// reads them.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly RealmServer _realm;

    public SampleServerTests() => _realm = new RealmServer(log: line => { lock (_log) _log.Add(line); });

    public void Dispose() => _realm.Dispose();

    private Socket Connect()
    {
        // With the ten-second limit, a server that fails to hang up makes Receive throw instead of
        // blocking the test run.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10000 };
        socket.Connect("127.0.0.1", _realm.Port);
        return socket;
    }

    // a client frame: the length of type and payload, the type, the payload
    private static byte[] Frame(int type, OctetsStream payload, int? announced = null)
    {
        var frame = new byte[8 + payload.Data.Count];
        // The length counts the four bytes of the type: a 9-byte payload announces 13 in a frame
        // of 17 bytes. A given announced value replaces only this number; the bytes sent stay the
        // same.
        BinaryPrimitives.WriteInt32BigEndian(frame, announced ?? payload.Data.Count + 4);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), type);
        payload.Data.GetBytes().CopyTo(frame, 8);
        return frame;
    }

    // reads to the end of the connection: the server's frames in the clear, then whether it closed
    private static List<(int Type, OctetsStream Payload)> ReadUntilClosed(Socket socket)
    {
        var bytes = new List<byte>();
        var chunk = new byte[4096];
        // Receive returns 0 once the server has closed its side and everything before that is
        // read.
        for (int n; (n = socket.Receive(chunk)) > 0;) bytes.AddRange(chunk.AsSpan(0, n).ToArray());
        var frames = new List<(int, OctetsStream)>();
        var all = bytes.ToArray();
        for (int at = 0; at + 8 <= all.Length;)
        {
            int type = BinaryPrimitives.ReadInt32BigEndian(all.AsSpan(at)), size = BinaryPrimitives.ReadInt32BigEndian(all.AsSpan(at + 4));
            frames.Add((type, new OctetsStream(new Octets(all, at + 8, size))));
            at += 8 + size;
        }
        return frames;
    }

    private string Log()
    {
        // Joined by newlines, so a raw newline inside a logged line would split it in two for the
        // tests that split this text again.
        lock (_log) return string.Join("\n", _log);
    }

    [Fact]
    public void An_unknown_account_is_refused_with_the_reason_and_the_connection_closed()
    {
        using var socket = Connect();
        socket.Send(Frame(SampleMessages.Hello, new OctetsStream().MarshalString("stranger")));

        var (type, payload) = Assert.Single(ReadUntilClosed(socket));
        Assert.Equal(SampleMessages.Refused, type);
        Assert.Equal("unknown account stranger", payload.UnmarshalString());
        Assert.Equal(0, _realm.Logins);
    }

    [Fact]
    public void An_account_name_with_control_characters_is_logged_as_one_escaped_line()
    {
        using var socket = Connect();
        socket.Send(Frame(SampleMessages.Hello, new OctetsStream().MarshalString("x\n[realm] traveller logged in\u001b[2J")));

        Assert.Single(ReadUntilClosed(socket));
        var refused = Assert.Single(Log().Split('\n'), l => l.Contains("unknown account", StringComparison.Ordinal));
        Assert.Equal($"[realm] refused the client {socket.LocalEndPoint}: the unknown account 'x\\u000A[realm] traveller logged in\\u001B[2J'", refused);
        Assert.DoesNotContain("\u001b", Log());
    }

    /// <summary>
    /// The announced length less the four bytes of the type gives the logged size: 4096 + 5 - 4 =
    /// 4097, one over the limit, and 2 - 4 = -2.
    /// </summary>
    [Theory]
    [InlineData(SampleMessages.MaxMessage + 5, "a message of type 21249 announces 4097 bytes, outside 0 to 4096")]
    [InlineData(2, "a message of type 21249 announces -2 bytes, outside 0 to 4096")]
    public void A_message_of_an_impossible_size_ends_the_connection(int announced, string logged)
    {
        using var socket = Connect();
        socket.Send(Frame(SampleMessages.Hello, new OctetsStream().MarshalString(SampleMessages.Account), announced));

        // Unlike an unknown account, a broken frame gets no Refused answer, only the close.
        Assert.Empty(ReadUntilClosed(socket));
        Assert.Contains($"[realm] refused the client {socket.LocalEndPoint}: {logged}", Log().Split('\n'));
    }

    [Fact]
    public void A_message_out_of_turn_ends_the_connection()
    {
        using var socket = Connect();
        socket.Send(Frame(SampleMessages.Say, new OctetsStream().MarshalString("hello before the login")));

        Assert.Empty(ReadUntilClosed(socket));
        Assert.Contains($"[realm] refused the client {socket.LocalEndPoint}: an unexpected message of type {SampleMessages.Say}", Log().Split('\n'));
    }
}
