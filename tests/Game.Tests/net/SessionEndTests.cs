using Aio;
using proto.module;
using Game.lua;

namespace Game.Tests.net;

/// <summary>
/// How a link ends: told to the scripts once, at the close that meets an end the socket thread saw first; told to none
/// when the run that made it ends; and a message that never finishes arriving, or a nonce of the wrong size, ends it.
/// </summary>
[Collection(ScriptReceiverCollection.Name)]
public sealed class SessionEndTests
{
    private const int Chat = 0x5306;

    public enum Closer
    {
        ScriptsClose,
        RunEnds,
    }

    [Theory]
    [InlineData(Closer.ScriptsClose)]
    [InlineData(Closer.RunEnds)]
    public void A_close_right_after_the_server_hung_up_tells_the_end_once_at_the_close_and_nothing_of_the_link_later(Closer closer)
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        connection.Send((Chat, [1]));
        connection.Drop();
        // the socket thread has seen the hang-up and queued its end, which no frame has told yet
        SessionFloodTests.WaitFor(() => harness.Session.Link!.IsErrorOrClosed());

        if (closer == Closer.ScriptsClose) harness.Session.Close();
        else harness.Session.EndRun();
        Assert.Equal(closer == Closer.ScriptsClose ? 1 : 0, harness.Aborts);
        for (int frame = 0; frame < 5; frame++) harness.Session.ProcessMsg();

        Assert.Equal(closer == Closer.ScriptsClose ? 1 : 0, harness.Aborts);
        Assert.Empty(harness.Received);
        Assert.Equal(0, harness.Session.QueuedMessages);
    }

    [Fact]
    public void The_end_of_a_run_closes_its_open_link_and_tells_no_script_of_it()
    {
        using var harness = new SessionHarness();
        harness.Session.AutoReconnect = true;
        var connection = harness.Connect();
        connection.Send((Chat, [1]));
        SessionFloodTests.WaitFor(() => harness.Session.QueuedMessages == 1);

        harness.Session.EndRun();

        Assert.True(connection.WaitForClose());
        harness.Now += 60_000;
        for (int frame = 0; frame < 5; frame++) harness.Session.ProcessMsg();
        Assert.Equal(0, harness.Aborts);
        Assert.Empty(harness.Received);
        Assert.False(harness.Session.AutoReconnect);
        Assert.Equal(1, harness.Session.Link!.ConnectAttempts);
    }

    public enum Arrival
    {
        OneByteAtATime,
        WholeMessagesFarApart,
    }

    [Theory]
    [InlineData(Arrival.OneByteAtATime, true)]
    [InlineData(Arrival.WholeMessagesFarApart, false)]
    public void A_message_that_does_not_arrive_whole_within_its_time_ends_the_link_however_many_bytes_trickle_in(Arrival arrival, bool lost)
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        var next = ServerConnection.Frame(Chat, [2, 3, 4, 5]);
        int received = 0;
        for (int step = 0; step < 4; step++)
        {
            if (arrival == Arrival.OneByteAtATime)
            {
                // a whole message with the first byte of the next; then a byte of it every 3 s
                connection.SendWire(step == 0 ? [.. ServerConnection.Frame(Chat, [1]), next[0]] : [next[step]]);
                if (step == 0) harness.PumpUntil(() => harness.Received.Count == 1);
            }
            else
            {
                connection.Send((Chat, [(byte)step]));
                received++;
                harness.PumpUntil(() => harness.Received.Count == received);
            }
            harness.Now += arrival == Arrival.OneByteAtATime ? 3_000 : 11_000;
            harness.Session.ProcessMsg();
            if (arrival == Arrival.OneByteAtATime && step < 3) Assert.Equal(0, harness.Aborts);
        }
        harness.Now += 1_001;
        harness.PumpUntil(() => !lost || harness.Aborts == 1);
        harness.Session.ProcessMsg();

        Assert.Equal(lost ? 1 : 0, harness.Aborts);
        if (lost)
        {
            Assert.Equal($"the server at 127.0.0.1:{harness.Server.Port} began a message and moved less than 16384 bytes of it in 10 s: the link is lost",
                harness.Session.AbortReason);
            Assert.True(connection.WaitForClose());
        }
        else
        {
            Assert.True(harness.Session.Connected);
        }
    }

    public enum Pace
    {
        Steady,
        StopsHalfWay,
    }

    // 60,000 bytes at 5,000 a second take 12 s: moving, the message arrives; stopped half way, the link ends 10 s
    // after the last 16 KiB began, not before.
    // a ping waits 15 s for a message; one under way all that time is judged by the message rule alone: 60,000 bytes
    // at 3,000 a second keep moving for 20 s and arrive
    [Fact]
    public void A_message_under_way_when_a_pings_wait_runs_out_is_no_silence_and_arrives()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        Assert.True(LuaHelper.Ping(harness.Session, 1));
        Assert.Equal(CPing.PROTOCOL_TYPE, connection.ReadFrame().type);
        var payload = Enumerable.Range(0, 60_000 - 8).Select(i => (byte)(i * 11)).ToArray();
        var wire = ServerConnection.Frame(Chat, payload);
        for (int sent = 0; sent < wire.Length;)
        {
            int chunk = Math.Min(3_000, wire.Length - sent);
            connection.SendWire(wire[sent..(sent + chunk)]);
            sent += chunk;
            if (sent < wire.Length) harness.PumpUntil(() => harness.Session.Link!.BytesUnderWay == sent);
            harness.Now += 1_000;
            harness.Session.ProcessMsg();
            Assert.Equal(0, harness.Aborts);
        }

        harness.PumpUntil(() => harness.Received.Count == 1);
        Assert.Equal(payload, harness.Received[0].payload);
        Assert.True(harness.Session.Connected);
    }

    // the read that ends one message and begins the next gives the next a window of its own: 9 s after it began,
    // 17 s after the one before it began, it is still in time
    [Fact]
    public void A_message_begun_in_the_read_that_ends_another_has_its_own_time_to_arrive()
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        var first = ServerConnection.Frame(Chat, Enumerable.Range(0, 3_000).Select(i => (byte)i).ToArray());
        var second = ServerConnection.Frame(Chat, [9, 8, 7, 6]);
        connection.SendWire(first[..1_000]);
        harness.PumpUntil(() => harness.Session.Link!.BytesUnderWay == 1_000);
        harness.Now += 8_000;
        harness.Session.ProcessMsg();

        connection.SendWire([.. first[1_000..], second[0]]);
        harness.PumpUntil(() => harness.Received.Count == 1);
        harness.Now += 9_000;
        harness.Session.ProcessMsg();
        Assert.Equal(0, harness.Aborts);

        connection.SendWire(second[1..]);
        harness.PumpUntil(() => harness.Received.Count == 2);
        harness.Session.ProcessMsg();
        Assert.Equal(0, harness.Aborts);
        Assert.Equal([9, 8, 7, 6], harness.Received[1].payload);
    }

    [Theory]
    [InlineData(Pace.Steady)]
    [InlineData(Pace.StopsHalfWay)]
    public void A_large_message_that_keeps_moving_arrives_however_long_it_takes_and_one_that_stops_ends_the_link(Pace pace)
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        var payload = Enumerable.Range(0, 60_000 - 8).Select(i => (byte)(i * 7)).ToArray();
        var wire = ServerConnection.Frame(Chat, payload);
        int sent = 0;
        long rearmed = 0;
        int sinceRearm = 0;
        while (sent < (pace == Pace.Steady ? wire.Length : 30_000))
        {
            int chunk = Math.Min(5_000, wire.Length - sent);
            connection.SendWire(wire[sent..(sent + chunk)]);
            sent += chunk;
            if (sent < wire.Length) harness.PumpUntil(() => harness.Session.Link!.BytesUnderWay == sent);
            // the first bytes start the watch; each 16 KiB after them starts it again
            if (rearmed == 0 || (sinceRearm += chunk) >= 16 * 1024) (rearmed, sinceRearm) = (harness.Now, 0);
            harness.Now += 1_000;
            harness.Session.ProcessMsg();
            Assert.Equal(0, harness.Aborts);
        }
        if (pace == Pace.Steady)
        {
            harness.PumpUntil(() => harness.Received.Count == 1);
            Assert.Equal(payload, harness.Received[0].payload);
            Assert.Equal(0, harness.Aborts);
            Assert.True(harness.Session.Connected);
            return;
        }

        harness.Now = rearmed + 10_000;
        harness.Session.ProcessMsg();
        Assert.Equal(0, harness.Aborts);
        harness.Now++;
        harness.PumpUntil(() => harness.Aborts == 1);
        Assert.Equal($"the server at 127.0.0.1:{harness.Server.Port} began a message and moved less than 16384 bytes of it in 10 s: the link is lost",
            harness.Session.AbortReason);
        Assert.Empty(harness.Received);
        Assert.True(connection.WaitForClose());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(1 << 20)]
    public void A_nonce_of_another_length_than_16_bytes_keys_nothing_and_ends_the_link_with_the_reason(int length)
    {
        using var harness = new SessionHarness();
        var connection = harness.Connect();
        string reason = $"the server sent a nonce of {length} bytes, not 16, as only a misbehaving server does";

        var refused = Assert.Throws<InvalidOperationException>(() =>
            LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(harness.Session, "player1"u8.ToArray(), "token-abc"u8.ToArray(), new byte[length]));

        Assert.Equal(reason, refused.Message);
        Assert.Equal(reason, harness.Session.AbortReason);
        Assert.Equal(1, harness.Aborts);
        Assert.False(harness.Session.Connected);
        Assert.True(connection.WaitForClose());
    }
}
