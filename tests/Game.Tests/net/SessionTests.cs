/*
 * Exercises a Session over a loopback socket against a server double: connecting, key exchange,
 * framing, pings, closing and reconnecting with back-off. SessionHarness owns the server, the
 * session and the process-wide receiver; a test acts on one end, then pumps ProcessMsg on its own
 * thread until a counter or the Received list shows the effect. Reconnect time comes from the
 * harness's Now field, so a delay passes by assignment and not by waiting. Tests of keyed traffic
 * call KeyExchange straight after Connect; it leaves message 1001 in Received, so their later
 * counts and indexes start one further on.
 */
using System.Text;
using Aio;
using Game.lua;
using proto.module;

namespace Game.Tests.net;

/// <summary>Tests that hand received messages to the scripts' receiver, which is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptReceiverCollection
{
    /// <summary>
    /// Classes that replace LuaProtocol.Receiver join the collection through this constant, so
    /// xUnit runs them one after another and none collects another's messages.
    /// </summary>
    public const string Name = "script receiver";
}

/// <summary>A session against the game-server double, with the scripts' side played by the test.</summary>
internal sealed class SessionHarness : IDisposable
{
    public readonly GameServerDouble Server = new();
    /// <summary>
    /// In order of arrival, and kept across reconnects: a message on a second connection is
    /// appended after those of the first.
    /// </summary>
    public readonly List<(int type, byte[] payload)> Received = new();
    public readonly Session Session;
    /// <summary>
    /// Totals over the harness's whole life, so a test compares with an absolute count or with a
    /// snapshot taken just before its step.
    /// </summary>
    public int Connects, Aborts, Disconnects;
    /// <summary>
    /// The session's clock in milliseconds. It stands still until a test assigns it, so a reconnect
    /// falls due only when the test decides.
    /// </summary>
    public long Now = 1_000_000;

    public SessionHarness()
    {
        Session = new Session(() => Interlocked.Read(ref Now));
        // This replaces the one receiver of the process, so two harnesses alive at once would both
        // fill the later one's list.
        LuaProtocol.Receiver = (type, stream) => Received.Add((type, stream.UnmarshalBytes(stream.Remaining)));
    }

    public LuaLinkcallback Callback => new(() => Connects++, () => Aborts++, () => Disconnects++);

    public ServerConnection Connect(string host = "127.0.0.1")
    {
        Session.Connect(host, Server.Port, 65536, 65536, 1024, 1024, Callback);
        var connection = Server.Accept();
        // Connects may already be above zero, so the wait is for an increase. Taking the snapshot
        // after Accept relies on the connect callback coming out of ProcessMsg, which is next run
        // inside PumpUntil.
        int connects = Connects;
        PumpUntil(() => Connects > connects);
        return connection;
    }

    /// <summary>Runs the main thread's frame step until <paramref name="done"/> holds, boundedly by the hang guard.</summary>
    public void PumpUntil(Func<bool> done)
    {
        // The guard runs on real time, not on Now, which may never move. At least one frame step
        // runs even if the condition already holds, and the condition is tested before the
        // deadline, so a result from the last step still counts.
        var deadline = DateTime.UtcNow + GameServerDouble.Patience;
        while (true)
        {
            Session.ProcessMsg();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("hang guard: the session did not get there");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Switched off first, because a close with reconnecting on would schedule a new attempt.
        Session.AutoReconnect = false;
        Session.Close();
        LuaProtocol.Receiver = null;
        Server.Dispose();
    }
}

[Collection(ScriptReceiverCollection.Name)]
public class SessionTests
{
    /// <summary>
    /// Both ends key their streams from these two values and a nonce, so the session and the server
    /// double must be given the same bytes.
    /// </summary>
    private static readonly byte[] UserName = Encoding.UTF8.GetBytes("player1");
    private static readonly byte[] Token = Encoding.UTF8.GetBytes("token-abc");

    private static void AssertFrame(int type, byte[] payload, (int type, byte[] payload) actual)
    {
        Assert.Equal(type, actual.type);
        Assert.Equal(payload, actual.payload);
    }

    /// <summary>
    /// The payload goes in without a length of its own, so the server double reads back exactly
    /// these bytes as the frame's payload.
    /// </summary>
    private static LuaProtocol Message(int type, byte[] payload) => LuaProtocol.Create(type, new OctetsStream().MarshalBytes(payload));

    /// <summary>The login the scripts perform: the server's nonce in, the client's nonce out, both directions keyed.</summary>
    internal static void KeyExchange(SessionHarness harness, ServerConnection connection)
    {
        var serverNonce = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        connection.Send((1001, serverNonce));
        // Any message ends this wait, so it needs a harness that has received nothing yet.
        harness.PumpUntil(() => harness.Received.Count > 0);
        var (type, nonce) = harness.Received[^1];
        Assert.Equal(1001, type);

        // This call keys the session in both directions, so message 1002, which carries the
        // client's nonce, already leaves encrypted.
        var clientNonce = LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(harness.Session, UserName, Token, nonce);
        Assert.Equal(16, clientNonce.Length);
        Assert.True(harness.Session.Send(Message(1002, clientNonce)));

        // The server's nonce keys the client-to-server direction. It has to be set before the
        // first read of 1002, or the frame would be read as plain bytes.
        connection.DecryptFromClient(UserName, Token, serverNonce);
        var answer = connection.ReadFrame();
        Assert.Equal(1002, answer.type);
        Assert.Equal(clientNonce, answer.payload);
        // The client's nonce keys the other direction. The server must send nothing between 1001
        // and this line, as the session already expects encrypted, compressed input.
        connection.EncryptToClient(UserName, Token, clientNonce);
    }

    /// <summary>
    /// Covers a large repetitive payload (16 characters 2000 times, 32,000 bytes), two frames in
    /// one send and an empty payload. The wait is for four messages: 1001 from the key exchange and
    /// the three sent here.
    /// </summary>
    [Fact]
    public void KeyExchange_EncryptsOutAndDecryptsAndDecompressesIn()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        KeyExchange(harness, connection);

        var big = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("inventory slot; ", 2000)));
        connection.Send((2001, big), (2002, [7]));
        connection.Send((2003, []));
        harness.PumpUntil(() => harness.Received.Count == 4);
        Assert.Equal([1001, 2001, 2002, 2003], harness.Received.Select(r => r.type));
        Assert.Equal(big, harness.Received[1].payload);
        Assert.Equal(new byte[] { 7 }, harness.Received[2].payload);

        Assert.True(harness.Session.Send(Message(1003, [1, 2, 3])));
        AssertFrame(1003, [1, 2, 3], connection.ReadFrame());
    }

    [Fact]
    public void CompressedStream_ArrivingInSmallPieces_Decodes()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        KeyExchange(harness, connection);

        var payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abcdefgh", 300)));
        // The frame is encoded whole and cut afterwards into pieces of 7 bytes, so the cuts ignore
        // the boundaries of the compressed data. Math.Min shortens the last piece when the length
        // is no multiple of 7.
        var wire = connection.Encode(ServerConnection.Frame(2001, payload));
        for (int at = 0; at < wire.Length; at += 7) connection.SendWire(wire[at..Math.Min(at + 7, wire.Length)]);
        harness.PumpUntil(() => harness.Received.Count == 2);
        Assert.Equal(payload, harness.Received[1].payload);
    }

    [Fact]
    public void Ping_GoesOutEncryptedAndTheAnswerIsStampedOnArrival()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        KeyExchange(harness, connection);

        long before = Utils.CurrentTimeMillis();
        Assert.True(LuaHelper.Ping(harness.Session, 41));
        var (type, payload) = connection.ReadFrame();
        Assert.Equal(CPing.PROTOCOL_TYPE, type);
        var ping = new CPing();
        ping.Unmarshal(new OctetsStream(new Octets(payload)));
        Assert.Equal(41, ping.receivedmessagecount);
        Assert.InRange(ping.sendclienttime, before, Utils.CurrentTimeMillis());

        // The third value, the client's receive time, is sent as 0. Finding it between the send
        // time and now therefore shows that the session wrote it on arrival, while the other three
        // values come through unchanged.
        connection.Send((SPing.PROTOCOL_TYPE, new SPing(ping.sendclienttime, 555, 0, 9).Marshal(new OctetsStream()).Data.GetBytes()));
        harness.PumpUntil(() => harness.Received.Count == 2);
        var answer = new SPing();
        answer.Unmarshal(new OctetsStream(new Octets(harness.Received[1].payload)));
        Assert.Equal(SPing.PROTOCOL_TYPE, harness.Received[1].type);
        Assert.Equal(ping.sendclienttime, answer.sendclienttime);
        Assert.Equal(555, answer.sendservertime);
        Assert.InRange(answer.recvclienttime, ping.sendclienttime, Utils.CurrentTimeMillis());
        Assert.Equal(9, answer.sendmessagecount);
    }

    [Fact]
    public void PlainFrames_SplitAnywhere_AndManySendsKeepTheirOrder()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();

        var wire = new Octets(ServerConnection.Frame(5, [1, 2, 3])).Append(ServerConnection.Frame(6, new byte[5000])).GetBytes();
        // One byte per send splits the first frame's header as well as its body; the remainder
        // then arrives in one go.
        foreach (byte b in wire[..12]) connection.SendWire([b]);
        connection.SendWire(wire[12..]);
        harness.PumpUntil(() => harness.Received.Count == 2);
        Assert.Equal(new byte[] { 1, 2, 3 }, harness.Received[0].payload);
        Assert.Equal(5000, harness.Received[1].payload.Length);

        // All 200 messages are queued before the first is read, with no frame step between, so
        // sending must not depend on ProcessMsg. Number and payload both carry i, so a lost or
        // swapped frame shows at once: i = 7 must arrive as type 107 holding 7.
        for (int i = 0; i < 200; i++) Assert.True(harness.Session.Send(Message(100 + i, BitConverter.GetBytes(i))));
        for (int i = 0; i < 200; i++) AssertFrame(100 + i, BitConverter.GetBytes(i), connection.ReadFrame());
    }

    /// <summary>
    /// Send reports a missing link by returning false instead of throwing, both before the first
    /// Connect and after Close.
    /// </summary>
    [Fact]
    public void Send_WithoutConnectedLink_ReportsFalse()
    {
        using var harness = new SessionHarness();
        Assert.False(harness.Session.Send(Message(1, [1])));
        Assert.False(harness.Session.Connected);
        harness.Connect();
        Assert.True(harness.Session.Connected);
        harness.Session.Close();
        Assert.False(harness.Session.Send(Message(1, [1])));
    }

    /// <summary>
    /// No frame step runs between Close and the first check, so the abort must be reported inside
    /// Close itself. A close from this side counts as an abort and not as a disconnect.
    /// </summary>
    [Fact]
    public void Close_ReportsAbortAtOnceAndOnlyOnce()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        harness.Session.Close();
        Assert.Equal(1, harness.Aborts);
        harness.Session.Close();
        harness.Session.ProcessMsg();
        Assert.Equal(1, harness.Aborts);
        Assert.Equal(0, harness.Disconnects);
        Assert.True(connection.WaitForClose());
    }

    [Fact]
    public void ExplicitClose_WithAutoReconnect_ReconnectsAfterTheFirstDelay()
    {
        using var harness = new SessionHarness();
        harness.Session.AutoReconnect = true;
        harness.Connect();
        harness.Session.Close();
        harness.Session.ProcessMsg();
        Assert.Equal(2000, harness.Session.ReconnectDelay);

        // Reaching the due time exactly is enough; the clock need not pass it.
        harness.Now = harness.Session.NextReconnectTime;
        harness.Session.ProcessMsg();
        harness.Server.Accept();
        harness.PumpUntil(() => harness.Connects == 2);
        Assert.Equal(1, harness.Aborts);
    }

    [Fact]
    public void PeerDrop_OneAbortAndBackOffGrowsThenResetsAfterSuccess()
    {
        using var harness = new SessionHarness();
        harness.Session.AutoReconnect = true;
        var connection = harness.Connect();
        var link = harness.Session.Link!;

        // Listening stops before the drop, so that every retry in the loop below fails.
        harness.Server.StopListening();
        connection.Drop();
        harness.PumpUntil(() => harness.Aborts == 1);
        Assert.Equal(2000, harness.Session.ReconnectDelay);

        // Each failure adds 2000 to the delay up to 10000; the repeated last value shows that it
        // stays at that limit.
        foreach (int expected in new[] { 4000, 6000, 8000, 10000, 10000 })
        {
            int attempts = link.ConnectAttempts;
            long due = harness.Session.NextReconnectTime;
            // One millisecond early must start nothing, and the due time itself must start exactly
            // one attempt.
            harness.Now = due - 1;
            harness.Session.ProcessMsg();
            Assert.Equal(attempts, link.ConnectAttempts);

            harness.Now = due;
            int aborts = harness.Aborts;
            harness.Session.ProcessMsg();
            Assert.Equal(attempts + 1, link.ConnectAttempts);
            harness.PumpUntil(() => harness.Aborts == aborts + 1);
            Assert.Equal(expected, harness.Session.ReconnectDelay);
            // Now has not moved since the attempt, so the next due time is exactly the clock plus
            // the new delay.
            Assert.Equal(harness.Now + expected, harness.Session.NextReconnectTime);
        }

        harness.Server.Listen();
        harness.Now = harness.Session.NextReconnectTime;
        harness.Session.ProcessMsg();
        var again = harness.Server.Accept();
        harness.PumpUntil(() => harness.Connects == 2);
        // Reconnecting reuses the link object, which is why the attempt counter could be read from
        // one reference throughout.
        Assert.Same(link, harness.Session.Link);

        again.Drop();
        // Seven is the first drop, five failed attempts and this second drop. The delay is back at
        // 2000 because the successful connect in between reset it.
        harness.PumpUntil(() => harness.Aborts == 7);
        Assert.Equal(2000, harness.Session.ReconnectDelay);
    }

    /// <summary>
    /// The second connection is never keyed on the server's side, so its frames are plain. Filters
    /// left over from the first connection would garble them in either direction.
    /// </summary>
    [Fact]
    public void Reconnect_StartsWithPassThroughFilters()
    {
        using var harness = new SessionHarness();
        harness.Session.AutoReconnect = true;
        var connection = harness.Connect();
        KeyExchange(harness, connection);

        connection.Drop();
        harness.PumpUntil(() => harness.Aborts == 1);
        harness.Now = harness.Session.NextReconnectTime;
        harness.Session.ProcessMsg();
        var second = harness.Server.Accept();
        harness.PumpUntil(() => harness.Connects == 2);

        second.Send((3001, [4, 5]));
        harness.PumpUntil(() => harness.Received.Count == 2);
        AssertFrame(3001, [4, 5], harness.Received[1]);
        Assert.True(harness.Session.Send(Message(3002, [6])));
        AssertFrame(3002, [6], second.ReadFrame());
    }

    [Fact]
    public void CorruptCompressedStream_AbortsOnceAndClosesTheLink()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        KeyExchange(harness, connection);

        // A good message first proves that the keys and the decoder work, and leaves a history far
        // shorter than the 8000 bytes the next copy reaches back.
        connection.Send((2001, [1]));
        harness.PumpUntil(() => harness.Received.Count == 2);
        // A copy reaching before the start of the history: no server could have sent it.
        connection.SendWire(connection.EncryptOnly(new MppcBitWriter().Copy(8000, 3).EndOfBlock().ToArray()));
        harness.PumpUntil(() => harness.Aborts == 1);
        Assert.Equal([1001, 2001], harness.Received.Select(r => r.type));
        Assert.True(harness.Session.Link!.IsErrorOrClosed());
        Assert.True(connection.WaitForClose());
        harness.Session.ProcessMsg();
        Assert.Equal(1, harness.Aborts);
    }

    /// <summary>
    /// A 40-byte body under the SPing type must be refused before the receiver sees it, and the
    /// server must see the link close.
    /// </summary>
    [Fact]
    public void FrameBreakingItsSize_AbortsTheLink()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        connection.Send((SPing.PROTOCOL_TYPE, new byte[40]));
        harness.PumpUntil(() => harness.Aborts == 1);
        Assert.Empty(harness.Received);
        Assert.True(connection.WaitForClose());
    }

    [Fact]
    public void FailedLookup_IsAnAbortAndBacksOff()
    {
        using var harness = new SessionHarness();
        harness.Session.AutoReconnect = true;
        // Calls the session directly, since the harness's Connect would wait for a connection that
        // never comes. Names under .invalid are reserved and do not resolve; the failure arrives
        // as an abort through the pump.
        harness.Session.Connect("no-such-host.invalid", harness.Server.Port, 4096, 4096, 1024, 1024, harness.Callback);
        harness.PumpUntil(() => harness.Aborts == 1);
        Assert.Equal(2000, harness.Session.ReconnectDelay);
        int attempts = harness.Session.Link!.ConnectAttempts;
        // The clock has not moved, so this step must not try again before the delay is over.
        harness.Session.ProcessMsg();
        Assert.Equal(attempts, harness.Session.Link!.ConnectAttempts);
    }

    [Fact]
    public void KeyExchange_WithoutLink_IsAnError()
    {
        using var harness = new SessionHarness();
        Assert.Throws<InvalidOperationException>(() =>
            LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(harness.Session, UserName, Token, new byte[16]));
    }

    /// <summary>
    /// One ProcessMsg call runs all three actions in order; the exception must neither leave that
    /// call nor drop the action behind it.
    /// </summary>
    [Fact]
    public void FailingQueuedAction_DoesNotStopTheQueue()
    {
        using var harness = new SessionHarness();
        var ran = new List<int>();
        harness.Session.Add(() => ran.Add(1));
        harness.Session.Add(() => throw new InvalidOperationException("script error"));
        harness.Session.Add(() => ran.Add(3));
        harness.Session.ProcessMsg();
        Assert.Equal([1, 3], ran);
    }
}
