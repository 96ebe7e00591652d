using System.Buffers.Binary;
using Aio;
using Game.lua;
using Game.Tests.Util;
using proto.module;

namespace Game.Tests.net;

/// <summary>
/// A server that sends out of order or keeps sending after its link ended: each link's messages stay with it, a
/// login's steps come each in its place, and what the scripts are handed of a long line is its head alone.
/// </summary>
[Collection(ScriptReceiverCollection.Name)]
public sealed class SessionOrderTests
{
    private const int Challenge = 1001, Roles = 0x5304, Chat = 0x5306, Refused = 0x5307;

    private static byte[] Numbered(int count)
    {
        var frames = new byte[count * 12];
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(i * 12), Chat);
            BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(i * 12 + 4), 4);
            BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(i * 12 + 8), i);
        }
        return frames;
    }

    public enum Relogin
    {
        CloseThenConnect,
        ConnectOverTheOpenLink,
    }

    [Theory]
    [InlineData(Relogin.CloseThenConnect)]
    [InlineData(Relogin.ConnectOverTheOpenLink)]
    public void A_relogin_after_a_flood_gets_nothing_of_the_link_before(Relogin how)
    {
        using var harness = new SessionHarness();
        var old = harness.Connect();
        LuaHelper.Ping(harness.Session, 1);
        old.ReadFrame();
        old.SendWire([.. Numbered(5_000), .. ServerConnection.Frame(SPing.PROTOCOL_TYPE, new SPing(1, 2, 0, 3).Marshal(new OctetsStream()).Data.GetBytes())]);
        SessionFloodTests.WaitFor(() => harness.Session.QueuedMessages == 5_001);
        harness.Session.ProcessMsg();
        int handed = harness.Received.Count;
        Assert.InRange(handed, 1, 4_999);

        if (how == Relogin.CloseThenConnect) harness.Session.Close();
        Assert.Equal(how == Relogin.CloseThenConnect ? 1 : 0, harness.Aborts);
        var fresh = harness.Connect();
        Assert.Equal(0, harness.Session.QueuedMessages);
        fresh.Send((Roles, [9]));
        harness.PumpUntil(() => harness.Received.Count > handed);

        // the next link's first message is the next thing the scripts see; no chat line and no ping answer of the old
        Assert.Equal([(Roles, [9])], harness.Received.Skip(handed).Select(r => (r.type, r.payload)));
        Assert.Equal(how == Relogin.CloseThenConnect ? 1 : 0, harness.Aborts);
        Assert.True(old.WaitForClose());
    }

    public enum Step
    {
        RolesInTheClear,
        SecondChallengeInTheClear,
        ChallengeAfterTheKeyExchange,
    }

    [Theory]
    [InlineData(Step.RolesInTheClear, "the server sent a message of type 21252 before the key exchange, as only a misbehaving server does")]
    [InlineData(Step.SecondChallengeInTheClear, "the server sent a second message of type 1001 before the key exchange, as only a misbehaving server does")]
    [InlineData(Step.ChallengeAfterTheKeyExchange, "the server asked for a second key exchange on one connection, as only a misbehaving server does")]
    public void A_login_step_out_of_its_place_closes_the_link_with_the_reason(Step step, string reason)
    {
        using var harness = new SessionHarness();
        harness.Session.TakeInClear(Challenge);
        harness.Session.TakeInClear(Refused);
        var connection = harness.Connect();
        using var log = new LogCapture();
        switch (step)
        {
            case Step.RolesInTheClear:
                connection.Send((Roles, [0, 0, 0, 1]));
                break;
            case Step.SecondChallengeInTheClear:
                connection.Send((Challenge, new byte[16]), (Challenge, new byte[16]));
                break;
            case Step.ChallengeAfterTheKeyExchange:
                SessionTests.KeyExchange(harness, connection);
                connection.Send((Challenge, new byte[16]));
                harness.PumpUntil(() => harness.Received.Count == 2);
                var again = Assert.Throws<InvalidOperationException>(() => LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(
                    harness.Session, "player1"u8.ToArray(), "token-abc"u8.ToArray(), harness.Received[1].payload));
                Assert.Equal(reason, again.Message);
                break;
        }
        harness.PumpUntil(() => harness.Aborts == 1);

        Assert.Equal(reason, harness.Session.AbortReason);
        Assert.False(harness.Session.Connected);
        Assert.DoesNotContain(harness.Received, r => r.type == Roles);
        // the cause once, without a stack: the scripts hearing the reason tell what the end cost
        Assert.Single(log.Entries, e => e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        Assert.True(connection.WaitForClose());
    }

    [Fact]
    public void A_refusal_in_the_clear_and_a_login_by_the_steps_pass()
    {
        using var harness = new SessionHarness();
        harness.Session.TakeInClear(Challenge);
        harness.Session.TakeInClear(Refused);
        var connection = harness.Connect();
        SessionTests.KeyExchange(harness, connection);
        connection.Send((Roles, [1]), (Chat, [2]));
        harness.PumpUntil(() => harness.Received.Count == 3);
        Assert.True(harness.Session.Connected);

        // each link has its own steps: the next one begins with the clear ones again
        var next = harness.Connect();
        next.Send((Refused, [3]));
        harness.PumpUntil(() => harness.Received.Count == 4);
        Assert.Equal(0, harness.Aborts);
    }

    // the challenge's handler keys the link before the refusal that came with it is handed out
    [Fact]
    public void A_refusal_in_the_write_of_the_challenge_reaches_the_scripts_as_it_came_before_the_key()
    {
        using var harness = new SessionHarness();
        harness.Session.TakeInClear(Challenge);
        harness.Session.TakeInClear(Refused);
        var connection = harness.Connect();
        LuaProtocol.Receiver = (type, stream) =>
        {
            var payload = stream.UnmarshalBytes(stream.Remaining);
            harness.Received.Add((type, payload));
            if (type == Challenge)
                LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(harness.Session, "player1"u8.ToArray(), "token-abc"u8.ToArray(), payload);
        };

        connection.Send((Challenge, new byte[16]), (Refused, [7]));
        harness.PumpUntil(() => harness.Received.Count == 2);
        harness.Session.ProcessMsg();

        Assert.Equal([(Challenge, new byte[16]), (Refused, new byte[] { 7 })], harness.Received.Select(r => (r.type, r.payload)));
        Assert.Equal(0, harness.Aborts);
        Assert.True(harness.Session.Connected);
    }

    private static byte[] ChatLine(string from, string text) => new OctetsStream().Marshal(from).Marshal(text).Data.GetBytes();

    [Fact]
    public void A_chat_line_is_decoded_to_its_head_and_nothing_of_it_outlives_its_handling()
    {
        using var harness = new SessionHarness();
        harness.Session.ReadAsText(Chat, 2, 1000);
        var kept = new List<OctetsStream>();
        LuaProtocol.Receiver = (type, stream) =>
        {
            harness.Received.Add((type, stream.UnmarshalBytes(stream.Remaining)));
            // as a script's collector that has not run yet holds it
            kept.Add(stream);
        };
        var connection = harness.Connect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);

        // thirty lines of a megabyte (two on the wire), one after another
        var line = new string('x', 1 << 20);
        for (int i = 0; i < 30; i++)
        {
            connection.Send((Chat, ChatLine("stranger", line)));
            harness.PumpUntil(() => harness.Received.Count == i + 1);
            // the queue held the head alone
            Assert.Equal(0, harness.Session.QueuedMessages);
        }
        long after = GC.GetTotalMemory(true);

        var head = new OctetsStream(new Octets(harness.Received[^1].payload));
        Assert.Equal("stranger", head.UnmarshalString());
        Assert.Equal(line[..1000], head.UnmarshalString());
        Assert.True(head.Eos);
        Assert.All(kept, stream => Assert.Equal(0, stream.Data.Capacity));
        // the lines were sixty megabytes; what stays is the link's buffers and the heads, far below one line
        Assert.True(after - before < 16 << 20, $"{after - before} bytes more after the lines");
    }

    [Fact]
    public void A_chat_line_that_does_not_read_as_text_goes_to_the_scripts_whole()
    {
        using var harness = new SessionHarness();
        harness.Session.ReadAsText(Chat, 2, 10);
        var connection = harness.Connect();
        // one string of two, a string announcing more than the frame holds, and bytes after the two strings
        byte[] one = new OctetsStream().Marshal("only").Data.GetBytes();
        byte[] overrun = [.. new OctetsStream().Marshal("a").Data.GetBytes(), 100, 0];
        byte[] trailing = [.. ChatLine("b", "c"), 7, 7];
        connection.Send((Chat, one), (Chat, overrun), (Chat, trailing), (Chat, ChatLine("d", "e")));
        harness.PumpUntil(() => harness.Received.Count == 4);
        Assert.Equal([one, overrun, trailing], harness.Received.Take(3).Select(r => r.payload));
        // a line that is its two strings exactly is decoded as ever
        Assert.Equal(ChatLine("d", "e"), harness.Received[3].payload);
        Assert.True(harness.Session.Connected);
    }
}
