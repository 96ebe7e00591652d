/*
 * Takes a script through a whole login against a server double: connect, exchange of nonces, then
 * encrypted traffic both ways. Messages from the server are pumped by Session.ProcessMsg and go
 * through LuaProtocol.Receiver to the host, whose script copies each into the global inbox that
 * the test polls. The keys have to be switched on in step with the exchange, one direction before
 * the client's nonce is read and the other after it. Session and Receiver are static and are
 * therefore reset on disposal.
 */
using System.Security.Cryptography;
using System.Text;
using Aio;
using Game.lua;
using Game.Tests.net;
using proto.module;

namespace Game.Tests.lua;

/// <summary>The scripts' own road to the game server: connect, key exchange, encrypted and compressed traffic.</summary>
[Collection(ScriptReceiverCollection.Name)]
public sealed class ScriptNetworkTests : IDisposable
{
    private const string MainModule = """
        local M = {}
        inbox = {}
        function M.init() end
        function M.update() end
        function M.late_update() end
        function M.second_update() end
        function M.on_message() end
        -- a received stream is lent for the call: what is read later is a copy
        function M.recv_msg(t, stream)
            inbox[#inbox + 1] = { t = t, stream = Aio.OctetsStream(Aio.Octets(stream:UnmarshalBytes(stream.Remaining))) }
        end
        return M
        """;

    private readonly GameServerDouble _server = new();
    private readonly HostHarness _host = new HostHarness().Main(MainModule);

    public ScriptNetworkTests()
    {
        _host.Start();
        LuaProtocol.Receiver = (type, stream) => _host.Host.Receive(type, stream);
    }

    public void Dispose()
    {
        // Switched off before Close, so that the closed session is not opened again behind the
        // next test.
        Session.Instance.AutoReconnect = false;
        Session.Instance.Close();
        LuaProtocol.Receiver = null;
        _host.Dispose();
        _server.Dispose();
    }

    private long Inbox() => (long)_host.Run("return #inbox")!;

    /// <summary>Runs the session's frame step until <paramref name="done"/> holds, boundedly by the hang guard.</summary>
    internal static void PumpUntil(Func<bool> done)
    {
        // The condition is looked at before the deadline on each round, so one that holds already
        // returns without pumping.
        var deadline = DateTime.UtcNow + GameServerDouble.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("hang guard: the scripts did not get there");
            Session.Instance.ProcessMsg();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AScriptLogsInAndExchangesEncryptedCompressedMessages()
    {
        _host.Run($$"""
            connected = false
            Aio.Session.Instance:Connect('127.0.0.1', {{_server.Port}}, 65536, 65536, 1024, 1024,
                LuaLinkcallback(function() connected = true end, function() aborted = true end, nil))
            """);
        var connection = _server.Accept();
        PumpUntil(() => (bool)_host.Run("return connected")!);

        var serverNonce = RandomNumberGenerator.GetBytes(16);
        connection.Send((1001, serverNonce));
        PumpUntil(() => Inbox() == 1);
        var clientNonce = (byte[])_host.Run("""
            local m = inbox[1]
            local nonce = m.stream:UnmarshalBytes(m.stream.Remaining)
            local mine = LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity('player1', 'token-abc', nonce)
            LuaHelper.Send(1002, Aio.OctetsStream():MarshalBytes(mine), false)
            return mine
            """)!;

        var user = Encoding.UTF8.GetBytes("player1");
        var token = Encoding.UTF8.GetBytes("token-abc");
        // Each direction is keyed by the nonce its receiver made: client to server by serverNonce,
        // server to client by clientNonce. The script's answer is encrypted already, so this must
        // come before the frame is read.
        connection.DecryptFromClient(user, token, serverNonce);
        var answer = connection.ReadFrame();
        Assert.Equal(1002, answer.type);
        Assert.Equal(clientNonce, answer.payload);
        connection.EncryptToClient(user, token, clientNonce);

        // 400 times 19 characters, 7600 in all, and so repetitive that it compresses well.
        var roster = string.Concat(Enumerable.Repeat("knight archer mage ", 400));
        connection.Send((2001, new OctetsStream().Marshal(roster).Data.GetBytes()));
        PumpUntil(() => Inbox() == 2);
        Assert.Equal(roster, _host.Run("return inbox[2].stream:UnmarshalString()"));

        Assert.True((bool)_host.Run("return LuaHelper.Send(2002, Aio.OctetsStream():MarshalString('ready'), true)")!);
        var (type, payload) = connection.ReadFrame();
        Assert.Equal(2002, type);
        Assert.Equal("ready", new OctetsStream(new Octets(payload)).UnmarshalString());

        Assert.True((bool)_host.Run("return LuaHelper.Ping(2)")!);
        (type, payload) = connection.ReadFrame();
        Assert.Equal(CPing.PROTOCOL_TYPE, type);
        var ping = new CPing();
        ping.Unmarshal(new OctetsStream(new Octets(payload)));
        // The expected 2 is both the argument given to Ping and the number of messages in the
        // inbox by now.
        Assert.Equal(2, ping.receivedmessagecount);

        LuaMgr.Send(2003, new OctetsStream().MarshalInt(7));
        (type, payload) = connection.ReadFrame();
        Assert.Equal(2003, type);
        // MarshalInt writes the highest byte first, so 7 ends up in the last of the four.
        Assert.Equal(new byte[] { 0, 0, 0, 7 }, payload);
    }

    [Fact]
    public void TheKeyHelpersAreNativeOnlyOrGiveTheHmacOfTheLogin()
    {
        Assert.Equal("nil", _host.Run("return type(LuaHelper.Concat)"));
        var key = (byte[])_host.Run("return LuaHelper.GenerateKeyByPassword('id', 'secret', 'nonce')")!;
        // The password is the HMAC's key, and the id followed directly by the nonce is the
        // message.
        Assert.Equal(HMACMD5.HashData("secret"u8, "idnonce"u8), key);
        Assert.Equal("abcd"u8.ToArray(), LuaHelper.Concat("ab"u8.ToArray(), "cd"u8.ToArray()));
    }
}
