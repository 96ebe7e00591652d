/*
 * Checks when a text is delivered, by looking for a result before any frame has run. Get starts
 * the routine, which runs at once up to its first wait, and the callback stores the outcome in two
 * fields. A result present right after Get means the text was handed over in that step; a null one
 * means the request still needs frames, which Pump supplies. The last tests apply the same measure
 * to the patcher and the bootstrap configuration.
 */
using System.Text;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// The launcher's own texts that lie on this machine are handed over in the step that asks for them, so a chain of
/// them (bootstrap, version record, tables) does not cost a frame per link; everything else goes through the web
/// request and fails as it reports.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class LocalReadTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Null until the callback has run, which is how a test tells a pending request from a finished
    /// one.
    /// </summary>
    private (ErrorCode Code, string Text)? _result;
    private string? _cause;

    private void Get(string url) => _f.Run(DownloadMgr.GetText(url, (code, msg, text) =>
    {
        // a failure says why; a success has nothing to say
        _cause = msg;
        _result = (code, text);
    }, 10));

    /// <summary>
    /// The byte order mark case must return the text without the mark. The empty file must count as
    /// a success with empty text, not as a failure.
    /// </summary>
    [Theory]
    [InlineData("file URL", "", "{\"a\": 1}")]
    [InlineData("path", "", "{\"a\": 1}")]
    [InlineData("file URL", "\uFEFF", "mit Bytemarke ✓")]
    [InlineData("path", "", "")]
    public void A_file_on_this_machine_is_handed_over_before_any_frame(string form, string preamble, string text)
    {
        var path = _f.Root + "/local.txt";
        // The encoding adds no mark of its own, so a file starts with one just when the case's
        // preamble supplies it.
        File.WriteAllText(path, preamble + text, new UTF8Encoding(false));

        Get(form == "path" ? path : new Uri(path).AbsoluteUri);

        Assert.Equal((ErrorCode.SUCCESS, text), _result);
        Assert.Null(_cause);
    }

    /// <summary>
    /// A missing file reports "404" as its text. For a folder the status is null, and the test asks
    /// just for the error code, a cause and the warning.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", "404")]
    [InlineData("folder", null)]
    public void A_local_file_that_cannot_be_read_fails_through_the_request_as_before(string name, string? status)
    {
        Directory.CreateDirectory(_f.Root + "/folder");
        var url = new Uri(_f.Root + "/" + name).AbsoluteUri;

        Get(url);
        // The failure must not come in the same step: the local read gives up silently and the web
        // request reports the error frames later.
        Assert.Null(_result);
        _f.Pump(() => _result != null);

        Assert.Equal(ErrorCode.ERROR, _result!.Value.Code);
        if (status != null) Assert.Equal(status, _result.Value.Text);
        Assert.False(string.IsNullOrWhiteSpace(_cause));
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("[Web] GET " + url + ": ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_text_waits_for_its_answer()
    {
        _f.Server.Put("/t/ok", "body");

        Get(_f.Server.Url + "/t/ok");
        Assert.Null(_result);
        _f.Pump(() => _result != null);

        Assert.Equal((ErrorCode.SUCCESS, "body"), _result);
    }

    [Fact]
    public void A_file_over_the_limit_is_left_to_the_request()
    {
        var path = _f.Root + "/big.txt";
        File.WriteAllText(path, "0123456789");

        // The limit is inclusive: ten bytes are refused at 9 and read at 10.
        Assert.False(LocalText.TryRead(path, 9, out _));
        Assert.True(LocalText.TryRead(path, 10, out var text));
        Assert.Equal("0123456789", text);
    }

    [Fact]
    public void A_warm_install_with_its_patch_tree_on_this_machine_is_checked_in_the_frame_the_patcher_starts()
    {
        _f.Install(new ContentBuilder().Add("data/a.bundle", "A1"), resVersion: 5);
        var tree = _f.Root + "/tree";
        Directory.CreateDirectory(tree);
        File.WriteAllText(tree + "/version.json", "{\"android\": 5}");
        // Replaces the three server bases with one folder. Its version 5 equals the installed one,
        // so there is nothing to download, and the single frame in StartPatcher must be enough to
        // finish.
        BootStrapConfig.Instance.patchUrlList = [new Uri(tree).AbsoluteUri];

        var patcher = _f.StartPatcher();

        Assert.True(patcher.downloaddone);
        Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
    }

    [Fact]
    public void A_bootstrap_configuration_on_this_machine_is_read_in_the_step_that_asks_for_it()
    {
        var remote = _f.Root + "/remote.json";
        File.WriteAllText(remote, "{\"version\": \"1.0.0\", \"formal\": {\"server_list\": \"http://s\", \"patch_url\": [\"http://p\"], " +
            "\"role_server_url\": [\"http://r\"], \"anno_url\": {}, \"face_page\": {}, \"logserver_url\": \"http://l\", \"update_info_url\": \"http://u\"}}");
        // The packaged file just points to the second one, so two local reads follow each other.
        // No frame is run after Load starts, so isOver proves that neither read waited.
        File.WriteAllText(_f.Packaged + "/bootstrap.json", $"{{\"bootstrap\": \"{new Uri(remote).AbsoluteUri}\"}}");

        _f.Run(BootStrapConfig.Instance.Load());

        Assert.True(BootStrapConfig.Instance.isOver);
        Assert.Equal(["http://p"], BootStrapConfig.Instance.patchUrlList);
    }
}
