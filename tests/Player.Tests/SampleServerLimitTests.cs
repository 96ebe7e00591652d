using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Aio;
using SampleServer;

namespace Player.Tests;

/// <summary>
/// The sample server against clients that are slow, silent or too many: each is refused with one line naming it
/// and why, its thread ends, and it leaves the server's list.
/// </summary>
public sealed class SampleServerLimitTests : IDisposable
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    private readonly List<string> _log = new();
    private RealmServer? _realm;

    public void Dispose() => _realm?.Dispose();

    private RealmServer Start(RealmLimits limits) => _realm = new RealmServer(log: line => { lock (_log) _log.Add(line); }, limits: limits);

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 30_000 };
        socket.Connect("127.0.0.1", _realm!.Port);
        return socket;
    }

    private string[] Lines()
    {
        lock (_log) return _log.ToArray();
    }

    private static byte[] Frame(int type, OctetsStream payload)
    {
        var frame = new byte[8 + payload.Data.Count];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Data.Count + 4);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), type);
        payload.Data.GetBytes().CopyTo(frame, 8);
        return frame;
    }

    private static byte[] Hello => Frame(SampleMessages.Hello, new OctetsStream().MarshalString(SampleMessages.Account));

    /// <summary>Reads until the server hangs up (what it sent is not looked at).</summary>
    private static void WaitUntilClosed(Socket socket)
    {
        var chunk = new byte[4096];
        try
        {
            while (socket.Receive(chunk) > 0)
            {
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // closed with data unread: as good as a hang-up
        }
    }

    /// <summary>The hello and the key exchange, encrypted as the client's own are: the server then counts a login.</summary>
    private static Arc4Security LogIn(Socket socket)
    {
        socket.Send(Hello);
        var head = new byte[8];
        Receive(socket, head);
        Assert.Equal(SampleMessages.Challenge, BinaryPrimitives.ReadInt32BigEndian(head));
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4))];
        Receive(socket, payload);
        var serverNonce = new OctetsStream(Octets.Wrap(payload)).UnmarshalSizeBytes();
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(SampleMessages.Account + SampleMessages.Token));
        var key = HMACMD5.HashData(digest, (byte[])[.. Encoding.UTF8.GetBytes(SampleMessages.Account), .. serverNonce]);
        var arc4 = new Arc4Security { Parameter = Octets.Wrap(key) };
        var exchange = Frame(SampleMessages.KeyExchange, new OctetsStream().MarshalSizeBytes(RandomNumberGenerator.GetBytes(16)));
        var wire = arc4.Update(Octets.Wrap(exchange));
        socket.Send(wire.ByteArray, 0, wire.Count, SocketFlags.None);
        return arc4;
    }

    private static void Receive(Socket socket, byte[] into)
    {
        for (int at = 0; at < into.Length;)
        {
            int n = socket.Receive(into, at, into.Length - at, SocketFlags.None);
            Assert.True(n > 0, "the server hung up during the login");
            at += n;
        }
    }

    public enum Slowness
    {
        NeverSends,
        DripsTheHello,
        LoggedInThenSilent,
        LoggedInThenDripsAMessage,
    }

    [Theory]
    [InlineData(Slowness.NeverSends, "it did not log in within 0.3 s")]
    [InlineData(Slowness.DripsTheHello, "it did not log in within 0.3 s")]
    [InlineData(Slowness.LoggedInThenSilent, "it sent nothing for 0.3 s")]
    [InlineData(Slowness.LoggedInThenDripsAMessage, "it took more than 0.3 s to send one message")]
    public void A_slow_or_silent_client_is_refused_with_one_line_and_leaves_the_list(Slowness slowness, string why)
    {
        bool loggedIn = slowness is Slowness.LoggedInThenSilent or Slowness.LoggedInThenDripsAMessage;
        var realm = Start(new RealmLimits(loggedIn ? Long : Short, Short, Short, 8));
        using var socket = Connect();
        var peer = socket.LocalEndPoint!.ToString();
        if (loggedIn) LogIn(socket);
        if (slowness is Slowness.DripsTheHello or Slowness.LoggedInThenDripsAMessage)
        {
            // one byte at a time, each wait far shorter than the time allowed: only the whole can run out
            var bytes = slowness == Slowness.DripsTheHello ? Hello : [0, 0, 0];
            try
            {
                foreach (var b in bytes)
                {
                    socket.Send([b]);
                    Thread.Sleep(20);
                }
            }
            catch (SocketException)
            {
                // the server hung up while the bytes dripped
            }
        }

        WaitUntilClosed(socket);

        var line = Assert.Single(Lines(), l => l.StartsWith("[realm] refused", StringComparison.Ordinal));
        Assert.Equal($"[realm] refused the client {peer}: {why}", line);
        Assert.Equal(0, realm.Connections);
        Assert.Equal(loggedIn ? 1 : 0, realm.Logins);
    }

    [Fact]
    public void Clients_past_the_limit_are_refused_at_once_and_one_that_left_makes_room()
    {
        var realm = Start(new RealmLimits(Long, Long, Long, 2));
        using var first = Connect();
        using var second = Connect();
        first.Send(Hello);
        second.Send(Hello);
        // each has its challenge: both are being served
        Assert.True(first.Receive(new byte[8]) > 0);
        Assert.True(second.Receive(new byte[8]) > 0);

        using var third = Connect();
        WaitUntilClosed(third);

        Assert.Contains($"[realm] refused the client {third.LocalEndPoint}: 2 clients are connected already", Lines());
        Assert.Equal(2, realm.Connections);

        first.Close();
        Assert.True(SpinWait.SpinUntil(() => realm.Connections == 1, TimeSpan.FromSeconds(30)), "the client that left is still listed");
        using var fourth = Connect();
        fourth.Send(Hello);
        Assert.True(fourth.Receive(new byte[8]) > 0);
    }

    [Fact]
    public void Many_silent_clients_all_end_and_none_stays_listed()
    {
        var realm = Start(new RealmLimits(Short, Short, Short, 64));
        var sockets = Enumerable.Range(0, 40).Select(_ => Connect()).ToList();
        try
        {
            foreach (var socket in sockets) WaitUntilClosed(socket);

            Assert.Equal(0, realm.Connections);
            Assert.Equal(40, Lines().Count(l => l.EndsWith(": it did not log in within 0.3 s", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_within_the_idle_limit_and_its_chat_is_logged_once_a_second()
    {
        var realm = Start(new RealmLimits(Long, TimeSpan.FromSeconds(1), Long, 8));
        // a small window of its own, so what the server answers piles up at the server
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096, SendTimeout = 5000 };
        socket.Connect("127.0.0.1", realm.Port);
        var peer = socket.LocalEndPoint!.ToString();
        var arc4 = LogIn(socket);

        // it talks and never reads: each line comes back to it, until the server's sending is stuck
        // lines that do not repeat, so what comes back does not compress to nothing
        var random = new Random(78);
        byte[] Say() => Frame(SampleMessages.Say, new OctetsStream().MarshalString(new string(Enumerable.Range(0, 200).Select(_ => (char)random.Next(0x4E00, 0x9FA5)).ToArray())));
        var spam = System.Diagnostics.Stopwatch.StartNew();
        int said = 0;
        try
        {
            for (; said < 200_000 && spam.Elapsed < TimeSpan.FromSeconds(20) && realm.Connections > 0; said++)
            {
                var wire = arc4.Update(Octets.Wrap(Say()));
                socket.Send(wire.ByteArray, 0, wire.Count, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // its own sending is stuck now, or the server hung up
        }
        Assert.True(SpinWait.SpinUntil(() => realm.Connections == 0, TimeSpan.FromSeconds(20)), "the client that reads nothing is still served");
        var seconds = spam.Elapsed.TotalSeconds;

        var lines = Lines();
        Assert.Equal($"[realm] refused the client {peer}: it read nothing for 1 s", Assert.Single(lines, l => l.StartsWith("[realm] refused", StringComparison.Ordinal)));
        var chat = lines.Where(l => l.StartsWith($"[realm] chat from {SampleMessages.Account} ({peer}): ", StringComparison.Ordinal)).ToArray();
        Assert.InRange(chat.Length, 2, (int)seconds + 3);
        // what was not logged is counted: at the end, and before each line after the first that had lines before it
        Assert.Matches(@": \d+ more lines not logged$", chat[^1]);
        Assert.True(said > chat.Length, $"{said} lines said, {chat.Length} logged");
    }

    [Fact]
    public void A_client_that_reads_nothing_does_not_hold_back_a_line_relayed_to_the_others()
    {
        var realm = Start(new RealmLimits(Long, Long, Long, 64));
        using var stuck = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096, SendTimeout = 2000 };
        stuck.Connect("127.0.0.1", realm.Port);
        var arc4 = LogIn(stuck);

        var readers = Enumerable.Range(0, 63).Select(_ => new DrainingReader(Connect())).ToList();
        try
        {
            foreach (var reader in readers)
            {
                LogIn(reader.Socket);
                reader.Start();
            }
            Assert.True(SpinWait.SpinUntil(() => realm.Logins == 64, Long), "not every client logged in");

            // it talks and never reads, until what the server answers it fills every buffer on the way
            var random = new Random(89);
            try
            {
                for (var spam = System.Diagnostics.Stopwatch.StartNew(); spam.Elapsed < TimeSpan.FromSeconds(30);)
                {
                    var line = new string(Enumerable.Range(0, 200).Select(_ => (char)random.Next(0x4E00, 0x9FA5)).ToArray());
                    var wire = arc4.Update(Octets.Wrap(Frame(SampleMessages.Say, new OctetsStream().MarshalString(line))));
                    stuck.Send(wire.ByteArray, 0, wire.Count, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
                // its own sending is stuck: the server no longer reads it, since it cannot answer
            }

            var before = readers.Select(r => r.Received).ToArray();
            var relayed = System.Diagnostics.Stopwatch.StartNew();
            realm.Relay("stranger", "hello everyone");
            bool everyoneHasIt = SpinWait.SpinUntil(() => readers.Select((r, i) => r.Received > before[i]).All(got => got), TimeSpan.FromSeconds(1));
            Assert.True(everyoneHasIt, $"{readers.Where((r, i) => r.Received == before[i]).Count()} of 63 readers still wait for the line after {relayed.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            foreach (var reader in readers) reader.Dispose();
        }
    }

    /// <summary>A logged-in client that reads everything the server sends and counts the bytes.</summary>
    private sealed class DrainingReader(Socket socket) : IDisposable
    {
        private long _received;

        public Socket Socket { get; } = socket;

        public long Received => Interlocked.Read(ref _received);

        public void Start() => new Thread(Drain) { IsBackground = true }.Start();

        private void Drain()
        {
            var chunk = new byte[16384];
            try
            {
                for (int n; (n = Socket.Receive(chunk)) > 0;) Interlocked.Add(ref _received, n);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // the test is over
            }
        }

        public void Dispose() => Socket.Dispose();
    }

    [Fact]
    public void A_garbage_message_is_one_line_naming_the_client_not_a_stack()
    {
        var realm = Start(RealmLimits.Default);
        using var socket = Connect();
        // a hello whose string announces 64 bytes and holds none
        socket.Send(Frame(SampleMessages.Hello, new OctetsStream(Octets.Wrap([0x40]))));

        WaitUntilClosed(socket);

        var line = Assert.Single(Lines());
        Assert.StartsWith($"[realm] refused the client {socket.LocalEndPoint}: ", line);
        Assert.EndsWith($": a message of type {SampleMessages.Hello} does not read: a string of 64 bytes needs 64 bytes from byte 1 of 1, only 0 remain", line);
        Assert.DoesNotContain("\n", line);
        Assert.DoesNotContain(" at ", line);
        Assert.Equal(0, realm.Connections);
    }
}
