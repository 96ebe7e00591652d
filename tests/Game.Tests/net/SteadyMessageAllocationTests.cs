using System.Security.Cryptography;
using System.Text;
using Aio;
using Game.lua;
using Game.Tests.lua;
using proto.module;

namespace Game.Tests.net;

/// <summary>
/// What the main thread allocates for one message once the session has exchanged keys and run a while: only what the
/// message's own content asks for (the strings the script reads, its log line), nothing of the road it took.
/// </summary>
[Collection(ScriptReceiverCollection.Name)]
public sealed class SteadyMessageAllocationTests : IDisposable
{
    // the sample server script's handlers for the ping's answer (logged the first time only) and a chat line, each
    // read under pcall
    private const string MainModule = """
        local M = {}
        received = 0
        local function log(fmt, ...) Util.Log('[net] ' .. string.format(fmt, ...)) end
        local handlers = {}
        local answered = false
        handlers[6572349] = function(stream)
            local sent, server_time, arrived, count = stream:UnmarshalLong(), stream:UnmarshalLong(), stream:UnmarshalLong(), stream:UnmarshalLong()
            if answered then return end
            answered = true
            log('ping: %d ms there and back, %d messages from the server', arrived - sent, count)
        end
        handlers[0x5306] = function(stream)
            local from, text = stream:UnmarshalString(), stream:UnmarshalString()
            log('chat from %s: %s', from, text)
        end
        function M.init() end
        function M.update() end
        function M.late_update() end
        function M.second_update() end
        function M.on_message() end
        function M.recv_msg(t, stream)
            received = received + 1
            local handler = handlers[t]
            if handler then
                local ok, err = pcall(handler, stream)
                if not ok then error(err) end
            end
        end
        return M
        """;

    private const int Messages = 8;

    private readonly GameServerDouble _server = new();
    private readonly HostHarness _host = new HostHarness().Main(MainModule);
    private readonly ServerConnection _connection;

    public SteadyMessageAllocationTests()
    {
        _host.Start();
        LuaProtocol.Receiver = (type, stream) => _host.Host.Receive(type, stream);
        _connection = ExchangeKeys();
    }

    public void Dispose()
    {
        Session.Instance.AutoReconnect = false;
        Session.Instance.Close();
        LuaProtocol.Receiver = null;
        _host.Dispose();
        _server.Dispose();
    }

    public static TheoryData<string, int, byte[], int> Kinds()
    {
        var ping = new OctetsStream();
        new SPing(1_000, 1_001, 1_002, 7).Marshal(ping);
        var chat = new OctetsStream().Marshal("traveller").Marshal("Hello everyone! 大家好！");
        // a chat line: its log line's string, a little over its characters' bytes, and its two strings besides;
        // a ping's answer after the first: nothing
        return new TheoryData<string, int, byte[], int>
        {
            { "the ping's answer", SPing.PROTOCOL_TYPE, ping.Data.GetBytes(), 0 },
            { "a chat line", 0x5306, chat.Data.GetBytes(), 512 },
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_message_received_in_steady_state_allocates_only_its_contents_on_the_main_thread(string kind, int type, byte[] payload, int bound)
    {
        Receive(type, payload, Messages);
        // the least of three rounds: a one-off of a busy process (a table of the binding growing) is not the message's
        long least = Enumerable.Range(0, 3).Min(_ => Receive(type, payload, Messages) / Messages);
        Assert.True(least <= bound, $"{kind}: {least} bytes a message on the main thread (at most {bound})");
    }

    [Fact]
    public void A_ping_sent_in_steady_state_allocates_nothing_on_the_main_thread()
    {
        for (int i = 0; i < Messages; i++) SendPing(i);
        long least = Enumerable.Range(0, 3).Min(round =>
        {
            long bytes = 0;
            for (int i = 0; i < Messages; i++) bytes += SendPing(round * Messages + i);
            return bytes / Messages;
        });
        // nothing: not the message, nor its frame, its encryption or the socket's send
        Assert.True(least == 0, $"{least} bytes a ping on the main thread");
    }

    private ServerConnection ExchangeKeys()
    {
        _host.Run($$"""
            connected = false
            Aio.Session.Instance:Connect('127.0.0.1', {{_server.Port}}, 65536, 65536, 1024, 1024,
                LuaLinkcallback(function() connected = true end, nil, nil))
            """);
        var connection = _server.Accept();
        ScriptNetworkTests.PumpUntil(() => (bool)_host.Run("return connected")!);
        byte[]? challenge = null;
        LuaProtocol.Receiver = (_, stream) => challenge = stream.UnmarshalBytes(stream.Remaining);
        var nonce = RandomNumberGenerator.GetBytes(16);
        connection.Send((0x5302, nonce));
        ScriptNetworkTests.PumpUntil(() => challenge != null);
        LuaProtocol.Receiver = (type, stream) => _host.Host.Receive(type, stream);
        var user = Encoding.UTF8.GetBytes("player1");
        var token = Encoding.UTF8.GetBytes("token-abc");
        var mine = LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(user, token, challenge!);
        connection.DecryptFromClient(user, token, nonce);
        connection.EncryptToClient(user, token, mine);
        return connection;
    }

    // the main thread's bytes in the frame steps that took the messages in, one message at a time
    private long Receive(int type, byte[] payload, int count)
    {
        long bytes = 0;
        for (int i = 0; i < count; i++)
        {
            long before = Received();
            _connection.Send((type, payload));
            var deadline = DateTime.UtcNow + GameServerDouble.Patience;
            while (Received() == before)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("hang guard: the message did not arrive");
                Thread.Sleep(1);
                bytes += ThreadAllocation.Of(Session.Instance.ProcessMsg);
            }
        }
        return bytes;
    }

    private long SendPing(int count)
    {
        var sent = false;
        long bytes = ThreadAllocation.Of(() => sent = LuaHelper.Ping(count));
        Assert.True(sent);
        var (type, _) = _connection.ReadFrame();
        Assert.Equal(CPing.PROTOCOL_TYPE, type);
        return bytes;
    }

    private long Received() => (long)_host.Run("return received")!;
}
