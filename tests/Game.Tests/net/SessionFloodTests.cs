/*
 * Plays a misbehaving or silent server through SessionHarness and checks what the session hands to
 * the scripts, when it closes the link and which reason it gives. The socket thread fills the
 * queue while the test thread empties it with ProcessMsg, so tests first use WaitFor to let the
 * socket side reach a state, then run frames by hand. Drain runs frames until the queue is empty,
 * and Numbers reads back the order of arrival. Deadlines are tested by moving the harness clock,
 * not by waiting. The class shares a test collection with the other users of the static script
 * receiver, so they don't run in parallel.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Aio;
using proto.module;

namespace Game.Tests.net;

/// <summary>
/// A server that sends more than the scripts can take, or stops answering: each frame hands the scripts a bounded
/// share in order, a link past the bounds is closed as a misbehaving peer, and the scripts hear why.
/// </summary>
[Collection(ScriptReceiverCollection.Name)]
public sealed class SessionFloodTests
{
    private const int Chat = 0x5306;

    // numbered frames, so that the order they reach the scripts in can be read back
    private static byte[] Numbered(int from, int count)
    {
        // Each frame is 12 bytes, big-endian: type, a payload size of 4, and the number itself.
        // Frame i carries from + i, so batches sent one after another can continue a single count.
        var frames = new byte[count * 12];
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(i * 12), Chat);
            BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(i * 12 + 4), 4);
            BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(i * 12 + 8), from + i);
        }
        return frames;
    }

    /// <summary>
    /// Only watches and never runs a frame, so whatever the condition sees was done by the socket
    /// thread and nothing has yet been handed to the scripts. Tests that need frames to run while
    /// waiting use PumpUntil instead.
    /// </summary>
    internal static void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + GameServerDouble.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("hang guard: the link did not get there");
            Thread.Sleep(1);
        }
    }

    // frame by frame until the queue is empty: how many messages each frame handed out
    private static List<int> Drain(SessionHarness harness)
    {
        var shares = new List<int>();
        // Runs at least one frame even on an empty queue, since the end of a link is told by a
        // frame too. The cap of 1000 keeps a queue that never empties from hanging the test.
        for (int frame = 0; frame < 1000 && (harness.Session.QueuedMessages > 0 || shares.Count == 0); frame++)
        {
            int before = harness.Received.Count;
            harness.Session.ProcessMsg();
            shares.Add(harness.Received.Count - before);
        }
        // One more frame, left out of the shares, so that an end still to be told, or told twice,
        // shows in Aborts.
        harness.Session.ProcessMsg();
        return shares;
    }

    private static int[] Numbers(SessionHarness harness) =>
        harness.Received.Where(r => r.type == Chat).Select(r => BinaryPrimitives.ReadInt32BigEndian(r.payload)).ToArray();

    [Fact]
    public void A_compressed_flood_in_one_read_closes_the_link_and_reaches_the_scripts_as_nothing_but_the_reason()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        SessionTests.KeyExchange(harness, connection);
        // The key exchange has already handed messages to the scripts; the flood must add none to
        // this count.
        int before = harness.Received.Count;

        // 120,000 messages in less than one read on the wire
        var wire = connection.Encode(Enumerable.Repeat(Numbered(7, 1), 120_000).SelectMany(f => f).ToArray());
        // 120,000 identical 12-byte frames are 1,440,000 bytes before encoding. Under 4096 bytes
        // on the wire, they can reach the client in one read, which the limit of 16384 messages
        // per read depends on.
        Assert.True(wire.Length < 4096, $"{wire.Length} bytes on the wire");
        connection.SendWire(wire);
        WaitFor(() => harness.Session.Link!.IsErrorOrClosed());

        long allocated = ThreadAllocation.Of(() => Drain(harness));
        Assert.Equal(1, harness.Aborts);
        Assert.Equal(before, harness.Received.Count);
        Assert.Equal(0, harness.Session.QueuedMessages);
        // Only the start and end of the reason are compared, because the size of the read between
        // them varies from run to run.
        Assert.StartsWith($"the client refused what the server at 127.0.0.1:{harness.Server.Port} sent: more than 16384 messages in one read of ",
            harness.Session.AbortReason);
        Assert.EndsWith(", as only a misbehaving server sends", harness.Session.AbortReason);
        // the frames after it take nothing of the flood on the main thread
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes on the main thread");
        Assert.True(connection.WaitForClose());
    }

    [Theory]
    [InlineData(2_500, 5_000, false)] // a burst within the bounds: a share per frame, all of it, in order
    [InlineData(5_000, 5_000, false)] // exactly at the bound
    [InlineData(30_000, 5_000, true)] // faster than the scripts take it: the link closes once the queue is full
    public void A_plain_burst_is_handed_out_a_share_per_frame_in_order_and_past_the_queue_bound_the_link_closes(int sent, int bound, bool closes)
    {
        using var harness = new SessionHarness();
        harness.Session.MaxQueuedMessages = bound;
        var connection = harness.Connect();

        try
        {
            // Batches of 500 frames, 6,000 bytes each; the last takes what is left.
            for (int at = 0; at < sent; at += 500) connection.SendWire(Numbered(at, Math.Min(500, sent - at)));
        }
        catch (SocketException)
        {
            // the client hung up on the flood
        }
        // A burst within the bound ends with everything queued, one past it with a closed link. No
        // frame runs before that, so the queue fills without being emptied.
        WaitFor(() => harness.Session.QueuedMessages == sent || harness.Session.Link!.IsErrorOrClosed());

        var shares = Drain(harness);
        Assert.All(shares, share => Assert.InRange(share, 0, harness.Session.MaxMessagesPerFrame));
        var numbers = Numbers(harness);
        // Comparing with 0, 1, 2 and so on proves more than order: nothing is missing or doubled,
        // and after a close the scripts have seen an unbroken head of the flood.
        Assert.Equal(Enumerable.Range(0, numbers.Length), numbers);
        Assert.Equal(0, harness.Session.QueuedMessages);
        if (closes)
        {
            // How much gets through before the close is not fixed: at least one message, and never
            // more than the queue could hold.
            Assert.InRange(numbers.Length, 1, bound);
            Assert.Equal(1, harness.Aborts);
            Assert.Equal($"the client refused what the server at 127.0.0.1:{harness.Server.Port} sent: more than {bound} messages waited for the scripts, as only a misbehaving server sends",
                harness.Session.AbortReason);
        }
        else
        {
            Assert.Equal(sent, numbers.Length);
            // Rules out handing the burst over in fewer frames than the share allows. The division
            // rounds down: with a share of 1,000, 2,500 messages need at least 2 frames that hand
            // something out.
            Assert.True(shares.Count(s => s > 0) >= sent / harness.Session.MaxMessagesPerFrame, string.Join(",", shares));
            Assert.Equal(0, harness.Aborts);
            Assert.True(harness.Session.Connected);
        }
    }

    [Fact]
    public void A_frame_given_no_time_still_hands_out_one_message_and_the_end_of_the_link_is_told_in_that_frame()
    {
        using var harness = new SessionHarness();
        harness.Session.MaxMillisecondsPerFrame = 0;
        var connection = harness.Connect();
        connection.SendWire(Numbered(0, 3));
        // All three must be queued before the drop, or the hang-up could overtake them and the
        // first frame would have nothing to hand out.
        WaitFor(() => harness.Session.QueuedMessages == 3);
        connection.Drop();
        WaitFor(() => harness.Session.Link!.IsErrorOrClosed());

        // the hang-up came after the messages: the frame's share goes first, the end does not wait behind the rest
        harness.Session.ProcessMsg();
        // Message 0 is the one the frame still hands out. Messages 1 and 2 are discarded when the
        // end is told, so the queue is empty and the next frame adds nothing.
        Assert.Equal([0], Numbers(harness));
        Assert.Equal(1, harness.Aborts);
        Assert.Equal(0, harness.Session.QueuedMessages);
        harness.Session.ProcessMsg();
        Assert.Equal([0], Numbers(harness));
    }

    [Fact]
    public void Bytes_past_their_bound_close_the_link_as_messages_past_theirs_do()
    {
        using var harness = new SessionHarness();
        harness.Session.MaxQueuedBytes = 100_000;
        var connection = harness.Connect();
        try
        {
            for (int i = 0; i < 8; i++) connection.Send((Chat, new byte[30_000]));
        }
        catch (SocketException)
        {
            // the client hung up on the flood
        }
        WaitFor(() => harness.Session.Link!.IsErrorOrClosed());
        Drain(harness);
        // Three payloads make 90,000 bytes and fit under 100,000; a fourth would make 120,000. So
        // at most three messages reach the scripts, though eight are sent.
        Assert.InRange(harness.Received.Count, 1, 3);
        Assert.Equal(1, harness.Aborts);
        Assert.Contains("more than 100000 bytes of messages waited for the scripts", harness.Session.AbortReason);
    }

    /// <summary>
    /// Only a ping starts the wait, and only a whole message ends it: a quiet link without a ping
    /// stays open, and bytes that carry no message do not count as an answer.
    /// </summary>
    public enum Peer
    {
        QuietWithoutAPing,
        SilentAfterAPing,
        AnswersThePing,
        EmptyBlocksAfterAPing,
    }

    [Theory]
    [InlineData(Peer.QuietWithoutAPing, false)]
    [InlineData(Peer.SilentAfterAPing, true)]
    [InlineData(Peer.AnswersThePing, false)]
    [InlineData(Peer.EmptyBlocksAfterAPing, true)]
    public void A_peer_silent_past_the_pings_deadline_is_a_lost_link(Peer peer, bool lost)
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        SessionTests.KeyExchange(harness, connection);
        int received = harness.Received.Count;
        if (peer != Peer.QuietWithoutAPing)
        {
            Assert.True(LuaHelper.Ping(harness.Session, 1));
            // Takes the ping off the wire at the server's end, so it has really been sent before
            // the case goes on.
            connection.ReadFrame();
        }
        if (peer == Peer.AnswersThePing)
        {
            connection.Send((SPing.PROTOCOL_TYPE, new SPing(1, 2, 0, 3).Marshal(new OctetsStream()).Data.GetBytes()));
            harness.PumpUntil(() => harness.Received.Count == received + 1);
        }
        if (peer == Peer.EmptyBlocksAfterAPing)
        {
            // compressed blocks with nothing in them: bytes, and no message among them
            for (int i = 0; i < 3; i++)
            {
                connection.SendWire(connection.EncryptOnly([0xF0, 0x00]));
                Thread.Sleep(20);
                harness.Session.ProcessMsg();
            }
            Assert.Equal(received, harness.Received.Count);
            // With no message begun, the rule for messages under way does not apply, and the
            // ping's deadline alone decides.
            Assert.Equal(0, harness.Session.Link!.BytesUnderWay);
        }

        // just within the deadline nothing happens; past it the silence decides
        Interlocked.Add(ref harness.Now, harness.Session.PingTimeout);
        harness.Session.ProcessMsg();
        Assert.Equal(0, harness.Aborts);
        Interlocked.Add(ref harness.Now, 1);
        harness.Session.ProcessMsg();
        // A second frame after the deadline shows that the loss is told once and not again.
        harness.Session.ProcessMsg();

        Assert.Equal(lost ? 1 : 0, harness.Aborts);
        Assert.Equal(!lost, harness.Session.Connected);
        if (lost)
        {
            Assert.Equal($"the server at 127.0.0.1:{harness.Server.Port} sent no message for 15 s after a ping: the link is lost", harness.Session.AbortReason);
            Assert.True(connection.WaitForClose());
        }
    }

    public enum Ending
    {
        ServerHangsUp,
        OversizedFrame,
        PingAnswerCutShort,
    }

    /// <summary>
    /// Each reason is a format string, as the port is known only once the harness runs. In the last
    /// case the frame is 28 bytes, 8 of header and 20 of payload, so an 8-byte integer starting at
    /// byte 24 finds only 4.
    /// </summary>
    [Theory]
    [InlineData(Ending.ServerHangsUp, "the server at 127.0.0.1:{0} ended the connection")]
    [InlineData(Ending.OversizedFrame, "the client refused what the server at 127.0.0.1:{0} sent: State.decode (7, 2147483632) size outside 0 to 16777216")]
    [InlineData(Ending.PingAnswerCutShort, "the client refused what the server at 127.0.0.1:{0} sent: State.decode (6572349, 20): an 8-byte integer needs 8 bytes from byte 24 of 28, only 4 remain")]
    public void The_reason_a_link_ended_says_whether_the_server_hung_up_or_the_client_refused_it(Ending ending, string reason)
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        switch (ending)
        {
            case Ending.ServerHangsUp:
                connection.Drop();
                break;
            case Ending.OversizedFrame:
                var head = new byte[8];
                BinaryPrimitives.WriteInt32BigEndian(head, 7);
                // 0x7FFFFFF0 is the 2147483632 in the expected reason, far above the limit of
                // 16777216. Only the header is sent, so the refusal cannot depend on a body
                // arriving.
                BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 0x7FFFFFF0);
                connection.SendWire(head);
                break;
            case Ending.PingAnswerCutShort:
                connection.Send((SPing.PROTOCOL_TYPE, new byte[20]));
                break;
        }
        harness.PumpUntil(() => harness.Aborts == 1);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, harness.Server.Port), harness.Session.AbortReason);

        // an explicit close afterwards is the scripts' own doing: no reason of the link's is left standing
        harness.Connect();
        Assert.Null(harness.Session.AbortReason);
    }
}
