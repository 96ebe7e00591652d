/*
 * Checks how BootStrapConfig gets its settings: the packaged bootstrap.json names an address, the
 * document there holds a version and the sections formal and review, and the application's version
 * decides which one is read. Serve writes both documents, and Load runs the loading until it is
 * over or an alert shows. The failure tests check the dialog or the log, and most then correct the
 * data and press OnSure to see a retry finish. Config is one shared instance, while each test case
 * has its own fixture.
 */
using GameModule.Update;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class BootStrapConfigTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static BootStrapConfig Config => BootStrapConfig.Instance;

    /// <summary>
    /// The tag is part of each address, so a test can tell which section was read. Leaving out one
    /// key makes a section that is invalid only in that respect.
    /// </summary>
    private static string Section(string tag, string? omit = null)
    {
        var keys = new Dictionary<string, string>
        {
            ["server_list"] = $"\"http://s/{tag}\"",
            ["patch_url"] = $"[\"http://p1/{tag}\", \"http://p2/{tag}\"]",
            ["role_server_url"] = $"[\"http://r/{tag}\"]",
            ["anno_url"] = $"{{\"0\": \"http://n/{tag}/broadcast.txt\"}}",
            ["face_page"] = "{\"0\": {\"open\": true}}",
            ["logserver_url"] = $"\"http://l/{tag}\"",
            ["update_info_url"] = $"\"http://u/{tag}\"",
        };
        return "{" + string.Join(",", keys.Where(k => k.Key != omit).Select(k => $"\"{k.Key}\": {k.Value}")) + "}";
    }

    private void Serve(string version, string? omitFromFormal = null)
    {
        // The first address is the test server; the second must not be needed.
        File.WriteAllText(_f.Packaged + "/bootstrap.json", $"{{\"bootstrap\": [\"{_f.Server.Url}/boot\", \"http://unused\"]}}");
        _f.Server.Put("/boot", $"{{\"version\": \"{version}\", \"formal\": {Section("formal", omitFromFormal)}, \"review\": {Section("review")}}}");
    }

    private void Load()
    {
        _f.Run(Config.Load());
        // An alert ends the pumping as well, because loading stays unfinished until the user
        // answers it.
        _f.Pump(() => Config.isOver || _f.Dialog.IsAlertShown);
    }

    /// <summary>
    /// Versions compare number by number, so 1.2.10 is newer than 1.2.9 although it sorts earlier
    /// as text. A missing part counts as 0, which makes 1.2 equal to 1.2.0, and equal is not newer.
    /// A version that is not numeric leads to formal.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", "review")]
    [InlineData("1.2", "1.2.0", "formal")]
    [InlineData("1.2.9", "1.2.9", "formal")]
    [InlineData("2.0", "1.x", "formal")]
    public void An_application_newer_than_the_version_reads_review(string app, string version, string section)
    {
        _f.AppVersion = app;
        Serve(version);

        Load();

        Assert.True(Config.isOver);
        Assert.Equal(["http://p1/" + section, "http://p2/" + section], Config.patchUrlList);
        // server_list is served as a plain string and still arrives as a list of one.
        Assert.Equal(["http://s/" + section], Config.serverListUrl);
        Assert.Equal("http://n/" + section + "/broadcast.txt", Config.bulletUrl!["0"]);
        Assert.True(Config.faceData!["0"]!["open"]!.GetValue<bool>());
    }

    [Fact]
    public void A_section_without_a_key_alerts_and_keeps_waiting_until_a_retry_succeeds()
    {
        // The high version makes formal, the section with the gap, the one that is read; review is
        // complete and would load without an alert.
        Serve("9.9", omitFromFormal: "update_info_url");
        Load();

        Assert.False(Config.isOver);
        Assert.Equal(("T:BootStrapInvalid", "T:Retry", "T:Quit"), (_f.Dialog.Content, _f.Dialog.SureButtonText, _f.Dialog.ReturnButtonText));
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.Contains("\"update_info_url\" is missing"));

        Serve("9.9");
        _f.Dialog.OnSure();
        _f.Pump(() => Config.isOver);
        Assert.Contains("ShowAlert>>>>>>>>>", _f.LogText);
    }

    [Fact]
    public void A_time_out_logs_its_code_and_the_retry_does_not_read_the_packaged_file_again()
    {
        Serve("1.0");
        _f.Server.SetFault("/boot", Fault.Mute);
        _f.Run(Config.Load());
        // The request has to reach the server before time jumps, so that the time-out hits a
        // request under way.
        _f.Pump(() => _f.Server.PathsFetched.Contains("/boot"));
        _f.Frame(10f);
        _f.Frame();

        Assert.True(_f.Dialog.IsAlertShown);
        Assert.Contains("bootstrap CompletedTextHandler code = TIME_OUT", _f.LogText);

        // With the packaged file gone, the retry can succeed only with the address already read.
        File.Delete(_f.Packaged + "/bootstrap.json");
        _f.Server.ClearFaults();
        _f.Dialog.OnSure();
        _f.Pump(() => Config.isOver);
    }

    /// <summary>
    /// No file, an empty address and a file that is not JSON all leave no address to ask, so the
    /// retry has to read the packaged file again, which Serve has written by then.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"bootstrap\": \"\"}")]
    [InlineData("not json")]
    public void Without_a_packaged_address_the_alert_reads_the_file_again(string? packaged)
    {
        if (packaged != null) File.WriteAllText(_f.Packaged + "/bootstrap.json", packaged);
        Load();
        Assert.True(_f.Dialog.IsAlertShown);

        Serve("1.0");
        _f.Dialog.OnSure();
        _f.Pump(() => Config.isOver);
    }

    /// <summary>
    /// Lines and columns count from 1. The first row points at the second "bootstrap" key, the
    /// second at the bracket after the stray comma, and the third at the start of an array, which
    /// is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"bootstrap\": \"x\",\n  \"bootstrap\": \"y\"}", 2, 3)]
    [InlineData("{\n\n  \"bootstrap\": [\"http://a\",]\n}", 3, 28)]
    [InlineData("[\"http://a\"]", 1, 1)]
    public void A_packaged_file_that_is_not_a_json_object_shows_the_invalid_alert_and_logs_the_place(string packaged, int line, int column)
    {
        File.WriteAllText(_f.Packaged + "/bootstrap.json", packaged);

        Load();

        Assert.Equal(("T:BootStrapInvalid", "T:Retry"), (_f.Dialog.Content, _f.Dialog.SureButtonText));
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.Contains($"bootstrap.json") && l.Message.Contains($"line {line}, column {column}"));
        Serve("1.0");
        _f.Dialog.OnSure();
        _f.Pump(() => Config.isOver);
    }

    [Fact]
    public void A_remote_configuration_that_is_not_json_names_its_address_and_place()
    {
        Serve("1.0");
        // Replaces only the remote document, which breaks off on its second line; the packaged
        // file from Serve still leads to it.
        _f.Server.Put("/boot", "{\"version\": \"1.0\",\n \"formal\": {");

        Load();

        Assert.Equal("T:BootStrapInvalid", _f.Dialog.Content);
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.Contains(_f.Server.Url + "/boot is not valid JSON at line 2"));
    }
}
