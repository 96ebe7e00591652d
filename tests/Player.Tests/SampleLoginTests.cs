using System.Net;
using System.Net.Sockets;
using SampleServer;

namespace Player.Tests;

/// <summary>
/// The sample's login when its server is missing or misbehaves: the connection ends, the login screen says why
/// and offers to play offline, and the offline start reaches the world.
/// </summary>
public sealed class SampleLoginTests : IDisposable
{
    private const string Script = """
        wait shown LoginPanel/Button_Login
        +2 click 510 240
        wait log playing offline offered
        +10 click 510 240
        wait log [hud] HUD shown
        +5 quit
        """;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-login-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Theory]
    [InlineData(null, "[Warning] [net] no server answers at 127.0.0.1:")]
    [InlineData(Misbehaviour.Truncated, "[Error] [net] the server sent a message of type 21252 that cannot be read")]
    [InlineData(Misbehaviour.Oversized, "[Error] [net] the client refused what the server at 127.0.0.1:")]
    [InlineData(Misbehaviour.WrongKey, "[Error] [net] the client refused what the server at 127.0.0.1:")]
    public void Without_a_working_server_the_login_says_why_and_plays_offline(Misbehaviour? misbehave, string reason)
    {
        using var realm = misbehave is { } m ? new RealmServer(misbehave: m) : null;
        using var closed = realm == null ? ClosedPort() : null;
        var script = Path.Combine(_scratch.FullName, "login.txt");
        File.WriteAllText(script, Script);

        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm?.Port ?? ((IPEndPoint)closed!.LocalEndPoint!).Port}",
            },
            "--headless", "--frames", "3000", "--input", script);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(reason, run.All);
        var offered = run.All.IndexOf("[login] the server cannot be used (", StringComparison.Ordinal);
        Assert.True(offered > run.All.IndexOf(reason, StringComparison.Ordinal), run.All);
        Assert.Contains("[login] log in: entering the world offline", run.All[offered..]);
        Assert.DoesNotContain("[Exception]", run.All);
        // a message cut short says what it lacked, not the exception's type
        if (misbehave == Misbehaviour.Truncated)
            Assert.Matches(@"type 21252 that cannot be read: \S+ a string of \d+ bytes needs \d+ bytes from byte \d+ of \d+, only \d+ remain", run.All);
        Assert.DoesNotContain("Exception of type", run.All);
    }

    // a port held, but not listened on, for as long as the socket lives: a connection there is refused, and no
    // server of a test beside this one can take the port meanwhile
    private static Socket ClosedPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
