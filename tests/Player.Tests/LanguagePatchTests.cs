using System.Security.Cryptography;
using System.Text;
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// The Player with a stored language against a patch server on 127.0.0.1 whose language file fails its check on
/// every try: the alert's Continue goes on to the login with the installed data, and the client log keeps what
/// failed even when the run is killed at the alert.
/// </summary>
public sealed class LanguagePatchTests : IDisposable
{
    // the update dialog's confirm button, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Sure = "500 260";
    private const string LanguageFile = "/p/release/android/vietnamese/readme.txt";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-language-");
    private readonly PatchServer _server = new();

    public LanguagePatchTests()
    {
        PlayerRun.CopySampleContent(Content);
        // the installed data is version 1: the server offers no newer one, only its language pack
        _server.Put("/version.json", "{\"android\": 1}");
        var promised = Encoding.UTF8.GetBytes("xin chao");
        _server.Put("/p/release/android/md5_vietnamese.txt", $"readme.txt,{Convert.ToHexStringLower(MD5.HashData(promised))},{promised.Length},0\n");
        _server.Put(LanguageFile, "tampered");
        PlayerRun.PatchFrom(Content, _server.Url);
    }

    public void Dispose()
    {
        _server.Dispose();
        _scratch.Delete(recursive: true);
    }

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private string GameLog => File.ReadAllText(Path.Combine(Storage, "log", "gamelog.log"));

    // the system language the game starts in: another than the package's, so the launcher fetches its pack
    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage, ["LANG"] = "vi_VN.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null,
    };

    [Fact]
    public void Continue_after_a_language_file_failed_its_check_reaches_the_login()
    {
        var input = Path.Combine(_scratch.FullName, "continue.txt");
        File.WriteAllText(input, $"wait shown Alert/Panel/Btn_Sure\n+30 click {Sure}\nwait log [login] login screen shown\n+5 quit\n");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[login] login screen shown", run.All);
        var url = _server.Url + LanguageFile;
        Assert.Contains("[Patch] A file failed its check: readme.txt from " + url + " has md5 ", run.All);
        Assert.Contains("[Launcher] a file failed its check (readme.txt from " + url, run.All);
        // the pack's file was never installed, and the data update still ran after it
        Assert.Contains("; the vietnamese pack stays as installed: version 1; 1 file of the vietnamese pack not installed (readme.txt); the data update goes on", run.All);
        Assert.DoesNotContain("left as installed", run.All);
        // Continue went on: the file was not fetched again after the one try the single patch base allows
        Assert.Single(_server.PathsFetched, p => p == LanguageFile);
        Assert.Contains("[Warning] [Patch] A file failed its check: readme.txt from " + url, GameLog);
    }

    [Fact]
    public void A_run_killed_at_the_alert_keeps_the_failed_check_in_the_client_log()
    {
        var run = PlayerRun.Start(Environment, (line, process) =>
        {
            // the attempt is over and its outcome handled: the alert is about to show
            if (line.Contains("FinishUpdateLanguage _inFinishLanguage", StringComparison.Ordinal)) process.Kill();
        }, "--headless", "--frames", "20000", "--log-level", "debug");

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("[login] login screen shown", run.All);
        Assert.Contains("[Warning] [Patch] A file failed its check: readme.txt from " + _server.Url + LanguageFile, GameLog);
    }
}
