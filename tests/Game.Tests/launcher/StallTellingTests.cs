/*
 * Drives the launcher against a server that sends its headers and then nothing more, once for a
 * patch file and once for the start-up configuration. Both tests set Fault.Stall on a path, run
 * the launcher code through the fixture until it gives up, and check that the alert shows
 * PatchManager.ServerStalledText and that the log says the server stopped sending.
 */
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>A server that answered and then stopped sending is told as a stall: not as damaged data, not as a server that cannot be reached.</summary>
[Collection(LauncherCollection.Name)]
public sealed class StallTellingTests : IDisposable
{
    private const string Root = "/p/release/android/";
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_file_whose_servers_all_stall_after_their_headers_is_told_as_a_stall()
    {
        _f.Install(new ContentBuilder().Add("data/a.bundle", "A1"), resVersion: 5);
        _f.PublishVersion(6);
        // All three servers stall, since a single good one would let the download succeed; the
        // error then names /c, the last of them. The content is really published, so the 2 bytes
        // announced are the length of "A2".
        foreach (var b in new[] { "/a", "/b", "/c" })
        {
            new ContentBuilder().Add("data/a.bundle", "A2").Publish(_f.Server, b);
            _f.Server.SetFault(b + Root + "data/a.bundle", Fault.Stall);
        }

        var patcher = _f.RunPatcherToDone();

        Assert.False(patcher.downloaddone);
        Assert.Equal("T:" + PatchManager.ServerStalledText, _f.Dialog.Content);
        Assert.Single(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.Contains(
            "1 file(s) could not be downloaded from any patch server (data/a.bundle); the download of data/a.bundle from " + _f.Server.Url + "/c" + Root +
            "data/a.bundle failed: the answer was incomplete: the server answered and sent 0 bytes of the 2 it announced, then stopped sending; no data arrived for ",
            StringComparison.Ordinal));
        // The failed download must leave the installed file as it was.
        Assert.Equal("A1", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
    }

    [Fact]
    public void A_start_up_configuration_whose_server_stalls_after_its_headers_is_told_as_a_stall_not_as_damaged()
    {
        File.WriteAllText(_f.Packaged + "/bootstrap.json", $"{{\"bootstrap\": [\"{_f.Server.Url}/boot\"]}}");
        _f.Server.Put("/boot", "{\"version\": \"1.0\"}");
        _f.Server.SetFault("/boot", Fault.Stall);

        _f.Run(BootStrapConfig.Instance.Load());
        // Waits until the request has reached the server, so that the frames driven next pass
        // during the stalled answer and not before it.
        _f.Pump(() => _f.Server.PathsFetched.Contains("/boot"));
        _f.Pump(() =>
        {
            _f.Frame(1f);
            return _f.Dialog.IsAlertShown;
        });

        Assert.Equal("T:" + PatchManager.ServerStalledText, _f.Dialog.Content);
        Assert.Contains(_f.Log, l => l.Message.Contains("[Launcher] Start-up stopped", StringComparison.Ordinal) && l.Message.Contains("then stopped sending", StringComparison.Ordinal));
    }
}
