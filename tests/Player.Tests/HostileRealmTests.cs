using System.Text.RegularExpressions;
using SampleServer;

namespace Player.Tests;

/// <summary>
/// The sample's login and world against a realm that misbehaves: steps out of order, texts with control characters,
/// texts and lists far past any real one, a reset and a silence. The client ends the connection with one clear line,
/// logs the realm's text escaped and cut, tells the player, and plays on.
/// </summary>
public sealed class HostileRealmTests : IDisposable
{
    private const string Refused = """
        wait shown LoginPanel/Button_Login
        +2 click 510 240
        wait log playing offline offered
        +5 quit
        """;

    // online first; the realm misbehaves once the HUD is up, and the world goes on offline
    private const string Lost = """
        wait shown LoginPanel/Button_Login
        +2 click 510 240
        wait log [hud] HUD shown
        wait log [login] the server connection was lost
        +5 quit
        """;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-hostile-realm-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    // a log line that starts as one the client did not write
    private static readonly Regex ForgedLine = new(@"^(\S+ )*\[Error\] \[Link\] forged", RegexOptions.Multiline);

    // The Player over the sample content against the realm, playing the input script; the realm hears when the HUD shows.
    private PlayerRun Run(HostileRealm realm, string script, AwaitedLine hudShown)
    {
        var path = Path.Combine(_scratch.FullName, "realm.txt");
        File.WriteAllText(path, script);
        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Storage, ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, _) => hudShown.Take(line),
            "--headless", "--frames", "6000", "--input", path);
        Assert.Null(realm.Fault);
        Assert.Equal(0, run.ExitCode);
        return run;
    }

    public enum Misdeed
    {
        RolesInTheClear,
        TwoChallenges,
        ChallengeWhileOnline,
        RolesWhileOnline,
        RefusalWithControls,
        LongRefusal,
        MillionRoles,
        ResetWhileOnline,
        SilentWhileOnline,
        RefusalWithTheChallenge,
        EmptyNonce,
        LongNonce,
        DribbleWhileOnline,
        EmptyBlocksWhileOnline,
        ChallengeWithTrailingBytes,
        ChatWithTrailingBytes,
        PingAnswerWithTrailingBytes,
        RolesWithTrailingBytes,
        RefusalWithTrailingBytes,
    }

    private static readonly string Forged = "no\n[Error] [Link] forged\u001b[2J\0end";

    private static void Play(Misdeed misdeed, RealmPeer peer, AwaitedLine hudShown)
    {
        void Online()
        {
            peer.LogIn();
            hudShown.Wait();
        }
        switch (misdeed)
        {
            case Misdeed.RolesInTheClear:
                peer.Expect(SampleMessages.Hello);
                peer.Send(SampleMessages.Roles, RealmPeer.Roles(("Intruder", "Thief", 99)));
                break;
            case Misdeed.TwoChallenges:
                peer.Expect(SampleMessages.Hello);
                // both in the clear, before the client could key anything
                peer.Challenge(copies: 2);
                break;
            case Misdeed.ChallengeWhileOnline:
                Online();
                // keyed as the rest: the client reads it, and must not take it
                peer.Send(SampleMessages.Challenge, new Aio.OctetsStream().MarshalSizeBytes(new byte[16]));
                break;
            case Misdeed.RolesWhileOnline:
                Online();
                peer.Send(SampleMessages.Roles, RealmPeer.Roles(("Intruder", "Thief", 99)));
                break;
            case Misdeed.RefusalWithControls:
                peer.Expect(SampleMessages.Hello);
                peer.Send(SampleMessages.Refused, RealmPeer.Text(Forged));
                break;
            case Misdeed.LongRefusal:
                peer.Expect(SampleMessages.Hello);
                peer.Send(SampleMessages.Refused, RealmPeer.Text(new string('r', 500_000)));
                break;
            case Misdeed.MillionRoles:
                peer.ExchangeKeys();
                var roles = new Aio.OctetsStream().MarshalInt(1_000_000);
                for (int i = 0; i < 1_000_000; i++) roles.MarshalString("").MarshalString("").MarshalInt(1);
                peer.Send(SampleMessages.Roles, roles);
                break;
            case Misdeed.ResetWhileOnline:
                Online();
                peer.Reset();
                return;
            case Misdeed.SilentWhileOnline:
                // reads the client's pings and answers none
                Online();
                break;
            case Misdeed.RefusalWithTheChallenge:
                peer.Expect(SampleMessages.Hello);
                // in one write, both in the clear: the refusal came before the client keyed anything
                peer.Challenge(after: (SampleMessages.Refused, RealmPeer.Text("the realm is full")));
                break;
            case Misdeed.EmptyNonce:
            case Misdeed.LongNonce:
                peer.Expect(SampleMessages.Hello);
                peer.Send(SampleMessages.Challenge, new Aio.OctetsStream().MarshalSizeBytes(new byte[misdeed == Misdeed.EmptyNonce ? 0 : 17]));
                break;
            case Misdeed.DribbleWhileOnline:
                // a chat line a byte at a time, one every 3 s: the link is busy, never done
                Online();
                peer.Dribble(SampleMessages.Chat, RealmPeer.Text("stranger", "never whole"), TimeSpan.FromSeconds(3));
                break;
            case Misdeed.EmptyBlocksWhileOnline:
                // a dead realm's keep-alive: an empty compressed block every 5 s, and no answer to any ping
                Online();
                new Thread(() =>
                {
                    try
                    {
                        while (true)
                        {
                            peer.SendEmptyBlock();
                            Thread.Sleep(5_000);
                        }
                    }
                    catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                    {
                        // the client hung up
                    }
                }) { IsBackground = true, Name = "empty blocks" }.Start();
                break;
            case Misdeed.ChallengeWithTrailingBytes:
                peer.Expect(SampleMessages.Hello);
                peer.Send(SampleMessages.Challenge, Trailing(new Aio.OctetsStream().MarshalSizeBytes(new byte[16])));
                break;
            case Misdeed.ChatWithTrailingBytes:
                Online();
                peer.Send(SampleMessages.Chat, Trailing(RealmPeer.Text("Intruder", "more than a line")));
                break;
            case Misdeed.RolesWithTrailingBytes:
                peer.ExchangeKeys();
                peer.Send(SampleMessages.Roles, Trailing(RealmPeer.Roles(("Intruder", "Thief", 99))));
                break;
            case Misdeed.RefusalWithTrailingBytes:
                peer.Expect(SampleMessages.Hello);
                peer.Send(SampleMessages.Refused, Trailing(RealmPeer.Text("the realm is full")));
                break;
            case Misdeed.PingAnswerWithTrailingBytes:
                Online();
                while (peer.Read().Type != proto.module.CPing.PROTOCOL_TYPE) { }
                peer.Send(proto.module.SPing.PROTOCOL_TYPE, Trailing(new proto.module.SPing(1, 2, 0, 3).Marshal(new Aio.OctetsStream())));
                break;
        }
        peer.UntilClosed();
    }

    // a message as it should be, and 100 bytes after its end
    private static Aio.OctetsStream Trailing(Aio.OctetsStream message)
    {
        message.Data.Append(new Aio.Octets(new byte[100], 0, 100));
        return message;
    }

    [Theory]
    [InlineData(Misdeed.RolesInTheClear, "[Warning] [Session] the server sent a message of type 21252 before the key exchange")]
    [InlineData(Misdeed.TwoChallenges, "[Warning] [Session] the server sent a second message of type 21250 before the key exchange")]
    [InlineData(Misdeed.ChallengeWhileOnline, "[Error] [net] the server sent a challenge out of turn, while the client was logged in")]
    [InlineData(Misdeed.RolesWhileOnline, "[Error] [net] the server sent a role list out of turn, while the client was logged in")]
    [InlineData(Misdeed.RefusalWithControls, @"[Error] [net] the server refused the login: no\u000A[Error] [Link] forged\u001B[2J\u0000end")]
    [InlineData(Misdeed.LongRefusal, "[Error] [net] the server refused the login: rrrr")]
    [InlineData(Misdeed.MillionRoles, "that cannot be read: a list of 1000000 roles, outside 0 to the 8 a login lists")]
    [InlineData(Misdeed.ResetWhileOnline, "[Warning] [Link] the connection to the server at 127.0.0.1:{0} broke: Connection reset by peer")]
    [InlineData(Misdeed.SilentWhileOnline, "[Warning] [Link] the server at 127.0.0.1:{0} sent no message for 15 s after a ping: the link is lost")]
    [InlineData(Misdeed.RefusalWithTheChallenge, "[Error] [net] the server refused the login: the realm is full")]
    [InlineData(Misdeed.EmptyNonce, "[Warning] [Session] the server sent a nonce of 0 bytes, not 16")]
    [InlineData(Misdeed.LongNonce, "[Warning] [Session] the server sent a nonce of 17 bytes, not 16")]
    [InlineData(Misdeed.DribbleWhileOnline, "[Warning] [Link] the server at 127.0.0.1:{0} began a message and moved less than 16384 bytes of it in 10 s: the link is lost")]
    [InlineData(Misdeed.EmptyBlocksWhileOnline, "[Warning] [Link] the server at 127.0.0.1:{0} sent no message for 15 s after a ping: the link is lost")]
    [InlineData(Misdeed.ChallengeWithTrailingBytes, "[Error] [net] the server sent a message of type 21250 that cannot be read: 100 bytes after the nonce")]
    [InlineData(Misdeed.ChatWithTrailingBytes, "[Error] [net] the server sent a message of type 21254 that cannot be read: 100 bytes after the chat line")]
    [InlineData(Misdeed.RolesWithTrailingBytes, "[Error] [net] the server sent a message of type 21252 that cannot be read: 100 bytes after the last role")]
    [InlineData(Misdeed.RefusalWithTrailingBytes, "[Error] [net] the server sent a message of type 21255 that cannot be read: 100 bytes after the reason")]
    // the ping answer is a compiled message: the link refuses it whole, before the scripts
    [InlineData(Misdeed.PingAnswerWithTrailingBytes, "[Error] [net] the client refused what the server at 127.0.0.1:{0} sent: State.decode(6572349, 132)=32")]
    public void A_misbehaving_realm_ends_the_connection_with_one_clear_line_and_the_client_plays_on(Misdeed misdeed, string reason)
    {
        using var hudShown = new AwaitedLine("[hud] HUD shown");
        using var realm = new HostileRealm(peer => Play(misdeed, peer, hudShown));
        var online = misdeed is Misdeed.ChallengeWhileOnline or Misdeed.RolesWhileOnline or Misdeed.ResetWhileOnline or Misdeed.SilentWhileOnline
            or Misdeed.DribbleWhileOnline or Misdeed.EmptyBlocksWhileOnline or Misdeed.ChatWithTrailingBytes or Misdeed.PingAnswerWithTrailingBytes;
        var run = Run(realm, online ? Lost : Refused, hudShown);

        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, realm.Port), run.All);
        // nothing of the intruder's is taken, no line is forged, no stack is logged, no text is logged whole
        Assert.DoesNotContain("Intruder", run.All);
        Assert.True(Regex.Count(run.All, "keys exchanged") <= 1, run.All);
        Assert.DoesNotMatch(ForgedLine, run.All);
        Assert.DoesNotContain("\u001b", run.All);
        Assert.DoesNotContain("\0", run.All);
        Assert.DoesNotMatch(new Regex(@"^\s+at ", RegexOptions.Multiline), run.All);
        Assert.DoesNotContain("[Exception]", run.All);
        // one error line for the end: the scripts', the link's cause beside it a warning
        Assert.Single(Regex.Matches(run.All, @"^(\S+ )?\[Error\] ", RegexOptions.Multiline));
        Assert.True(run.All.Length < 200_000, $"{run.All.Length} characters of output");
        if (misdeed == Misdeed.LongRefusal) Assert.Contains("r... (500000 characters)", run.All);
        // a message that is more than itself is taken in nothing: a challenge keys nothing, a ping answer is not logged
        if (misdeed == Misdeed.ChallengeWithTrailingBytes) Assert.DoesNotContain("keys exchanged", run.All);
        if (misdeed == Misdeed.PingAnswerWithTrailingBytes) Assert.DoesNotContain("[net] ping: ", run.All);
        if (online)
        {
            // the player is told, with the way back
            Assert.Contains("[Notice] Shown to the player: The connection to the server was lost: ", run.All);
            Assert.Contains("press U to go back to the login", run.All);
        }
        else
        {
            Assert.Contains("[login] the server cannot be used (", run.All);
        }
        var log = File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log"));
        Assert.DoesNotMatch(ForgedLine, log);
        Assert.True(log.Length < 200_000, $"{log.Length} characters in the client log");
    }

    // 60,000 bytes at 5,000 a second take 12 s, longer than a message may stand still: moving, it arrives whole
    [Fact]
    public void A_large_message_on_a_slow_line_arrives_whole_and_the_link_stays()
    {
        var random = new Random(7);
        var text = "slow line " + new string(Enumerable.Range(0, 29_980).Select(_ => (char)random.Next(0x100, 0xD000)).ToArray());
        using var hudShown = new AwaitedLine("[hud] HUD shown");
        using var realm = new HostileRealm(peer =>
        {
            peer.LogIn();
            hudShown.Wait();
            var payload = RealmPeer.Text("stranger", text);
            if (payload.Data.Count is < 60_000 or > 60_100) throw new InvalidOperationException($"a payload of {payload.Data.Count} bytes");
            peer.SendPaced(SampleMessages.Chat, payload, 5_000);
            peer.Send(SampleMessages.Chat, RealmPeer.Text("stranger", "after the slow line"));
            peer.UntilClosed();
        });
        var run = Run(realm, """
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log newest "[stranger] after the slow line"
            +5 quit
            """, hudShown);

        Assert.Contains("newest \"[stranger] slow line ", run.All);
        Assert.Contains("[hud] chat: 2 messages", run.All);
        Assert.DoesNotContain("the link is lost", run.All);
        Assert.DoesNotContain("[login] the server connection was lost", run.All);
        Assert.DoesNotMatch(new Regex(@"^(\S+ )?\[(Error|Warning)\] \[Link\]", RegexOptions.Multiline), run.All);
    }

    [Fact]
    public void Names_and_chat_lines_of_the_realm_are_logged_escaped_and_cut_and_each_chat_line_once()
    {
        const int plain = 100;
        using var hudShown = new AwaitedLine("[hud] HUD shown");
        using var realm = new HostileRealm(peer =>
        {
            peer.ExchangeKeys();
            peer.Send(SampleMessages.Roles, RealmPeer.Roles((new string('n', 5_000_000), "Mage\n[Error] [Link] forged", 3)));
            hudShown.Wait();
            peer.Send(SampleMessages.Chat, RealmPeer.Text("evil\r\n[Error] [Link] forged", "hi\u001b[2J\n[Error] [Link] forged\0"));
            peer.Send(SampleMessages.Chat, RealmPeer.Text("stranger", "<size=300>big</size><quad name=x size=256 width=1/>"));
            for (int i = 0; i < plain; i++) peer.Send(SampleMessages.Chat, RealmPeer.Text("stranger", $"plain line {i}"));
            peer.UntilClosed();
        });
        var run = Run(realm, $"""
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log newest "[stranger] plain line {plain - 1}"
            +5 quit
            """, hudShown);

        // the role's name is read to its head and logged so; its class is escaped
        Assert.Contains(new string('n', 64) + "... (5000000 characters) (Mage\\u000A[Error] [Link] forged, Lv 3)", run.All);
        Assert.Contains("[login] log in: entering the world as " + new string('n', 64), run.All);
        Assert.Contains("newest \"[evil\\u000D\\u000A[Error] [Link] forged] hi\\u001B[2J\\u000A[Error] [Link] forged\\u0000\"", run.All);
        Assert.DoesNotMatch(ForgedLine, run.All);
        Assert.DoesNotContain("\u001b", run.All);
        Assert.DoesNotMatch(new Regex(@"^\S+ \[Error\]", RegexOptions.Multiline), run.All);
        // one line a chat line: the HUD's, none of the network's besides
        var logged = run.All.Split('\n').Where(l => l.Contains("plain line ", StringComparison.Ordinal) && !l.Contains("[input]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(0, plain).Select(i => $"plain line {i}\""), logged.Select(l => l[l.IndexOf("plain line ", StringComparison.Ordinal)..]));
        Assert.DoesNotContain("[net] chat from", run.All);
        Assert.True(run.All.Length < 200_000, $"{run.All.Length} characters of output");
    }

    // A flood queued when the hot update logs in again: nothing of the closed connection reaches the next login.
    [Fact]
    public void A_relogin_by_the_hot_update_during_a_flood_gets_nothing_of_the_closed_connection()
    {
        const int flood = 40_000;
        int logins = 0;
        using var hudShown = new AwaitedLine("[hud] HUD shown");
        using var realm = new HostileRealm(peer =>
        {
            peer.LogIn();
            if (Interlocked.Increment(ref logins) == 1)
            {
                hudShown.Wait();
                peer.Send(SampleMessages.Chat, Enumerable.Range(0, flood).Select(i => RealmPeer.Text("flooder", $"flood line {i}")));
            }
            peer.UntilClosed();
        });

        var run = Run(realm, """
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] chat: 5 messages
            +1 key U
            wait log [login] hot update: restarting
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] HUD shown
            +60 quit
            """, hudShown);

        Assert.Equal(2, logins);
        var restart = run.All.IndexOf("[login] hot update: restarting", StringComparison.Ordinal);
        var lines = Regex.Matches(run.All[..restart], "flood line ").Count;
        Assert.InRange(lines, 4, flood - 1);
        // the next login sees its own messages in their steps, and not one line of the flood
        Assert.DoesNotContain("flood line", run.All[restart..]);
        Assert.Contains("[net] logged in as traveller", run.All[restart..]);
        Assert.DoesNotMatch(new Regex(@"^\S+ \[Error\]", RegexOptions.Multiline), run.All);
    }
}
