/*
 * Follows whole launcher updates against a test server with three bases: unpacking, version check,
 * table, file downloads, and the alerts that end a failed run. Most tests install version 5,
 * publish version 6, set faults on chosen paths and run the patcher until it finishes or shows an
 * alert. Pressing the dialog's button then continues on the installed data or retries. A second
 * start is imitated by destroying the patcher, clearing the version record in memory and calling
 * Unzip before the next run.
 */
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// The tests change singletons such as ApplicationManager.Instance. Sharing one collection keeps
/// xUnit from running these classes in parallel, where they would overwrite each other's state.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class UpdateFlowTests : IDisposable
{
    private const string Root = "/p/release/android/";
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ContentBuilder Packaged() => new ContentBuilder()
        .Add("data/a.bundle", "A1")
        .Add("data/same.bundle", "S")
        .Add("config/setting.json", "{}");

    /// <summary>
    /// Covers the cases a table comparison must tell apart: a changed file, an unchanged one, a new
    /// one that is empty, and changed settings. Three of the four need a download.
    /// </summary>
    private static ContentBuilder Newer() => new ContentBuilder()
        .Add("data/a.bundle", "A2")
        .Add("data/same.bundle", "S")
        .Add("data/new.bundle", "")
        .Add("config/setting.json", "{\"gcCollectInterval\": 60, \"curGraphicQuality\": 0}");

    [Fact]
    public void First_run_unpacks_updates_and_reads_the_settings()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
        // Success gives 15 then 19. Further down, a run that fails on a file gives 15 then 18, and
        // one that gets no version record gives 18 alone.
        Assert.Equal(["15", "19"], _f.Events);
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        // Length throws when the file is missing, so this also proves that the empty file was
        // created and not skipped.
        Assert.Equal(0, new System.IO.FileInfo(_f.PersistentFile("data/new.bundle")).Length);
        Assert.Equal(0, _f.Fetches("/a" + Root + "data/same.bundle"));
        Assert.Equal(6, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));
        var local = Md5Table.ReadLocal(_f.PersistentFile("md5.txt")).ToDictionary(r => r.Key, r => r.Value);
        // The last column of the local table is 1 for a file brought in by an update and 0 for one
        // still as packaged; a later start relies on it.
        Assert.Equal(1, local["data/a.bundle"].update);
        Assert.Equal(0, local["data/same.bundle"].update);
        Assert.Equal("Local 6", _f.Dialog.LoaclVersion);
        Assert.Equal("", _f.Dialog.RateText);
        // An updated file is looked up in the persistent folder, while an unchanged one is still
        // served from the package.
        Assert.Equal("file://" + _f.PersistentFile("data/a.bundle"), ApplicationManager.GetBundlePath("data/a.bundle"));
        Assert.Equal(_f.Packaged + "/data/same.bundle", ApplicationManager.GetFilePath("data/same.bundle"));

        // The packaged settings are an empty object, so the 60 is present only in the downloaded
        // file. The 0 given there for curGraphicQuality is not taken over as it stands: the
        // setting reads 2.
        GameSetting.Init();
        Assert.Equal(60f, GameSetting.gcCollectInterval);
        Assert.Equal(2, GameSetting.curGraphicQuality);
    }

    [Fact]
    public void A_second_run_with_matching_versions_fetches_no_table_and_knows_the_updated_files()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        Newer().Publish(_f.Server, "/a");
        _f.DestroyPatcher(_f.RunPatcherToDone());
        int tablesBefore = _f.Fetches("/a" + Root + "md5.txt");

        // The first run recorded version 6, which equals the published one. No table is fetched,
        // so what HasUpdated knows must come from the local md5.txt.
        ApplicationManager.Instance.jsonVersion = null;
        _f.Unzip();
        var second = _f.RunPatcherToDone();

        Assert.Equal(EUpdateState.EUpdateState_StartGame, second.updateState);
        Assert.Equal(tablesBefore, _f.Fetches("/a" + Root + "md5.txt"));
        Assert.True(second.HasUpdated("data/a.bundle"));
        Assert.False(second.HasUpdated("data/same.bundle"));
    }

    /// <summary>
    /// The version record is refused at /a and /b and taken from /c. The table is empty at /c, so
    /// the index wraps round to /a, and /b is never asked for one. Files then fail at /a by their
    /// hash and at /b by being cut short, and arrive intact from /c.
    /// </summary>
    [Fact]
    public void Failover_over_three_bases_with_every_kind_of_fault()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);
        _f.Server.SetFault("/a/version.json", Fault.ServerError);
        _f.Server.Put("/b/version.json", "{\"android\": \"six\"}");
        // the tables come from the base whose record was used, then the next ones in turn
        _f.Server.SetFault("/c" + Root + "md5.txt", Fault.EmptyBody);
        _f.Server.SetFault("/a" + Root + "data/", Fault.WrongBytes);
        _f.Server.SetFault("/b" + Root + "data/", Fault.CutShort);

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.Equal(["15", "19"], _f.Events);
        Assert.Equal(1, _f.Fetches("/c/version.json"));
        Assert.Equal(1, _f.Fetches("/c" + Root + "md5.txt"));
        Assert.Equal(1, _f.Fetches("/a" + Root + "md5.txt"));
        Assert.Equal(0, _f.Fetches("/b" + Root + "md5.txt"));
        var expected = ContentBuilder.Md5("A2"u8.ToArray());
        // The expected hash is computed from the content itself. The second condition makes sure
        // that the received hash in the line is a different one.
        Assert.Contains(_f.ClientLines, l => l.StartsWith($"DownloadDone failed md5 filename = data/a.bundle url = {_f.Server.Url}/a{Root}data/a.bundle expected = {expected} received = ", StringComparison.Ordinal)
                                             && !l.EndsWith(expected, StringComparison.Ordinal));
        Assert.Contains("DownloadDone failed filename = data/a.bundle", _f.ClientLines);
        Assert.Contains("FinishUpdate failed urlIndex = 0, size = 1", _f.ClientLines);
        Assert.Contains("FinishUpdate failed urlIndex = 1, size = 1", _f.ClientLines);
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
    }

    [Fact]
    public void After_the_last_base_the_alert_offers_to_go_on_with_the_complete_install()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);
        // Each base fails in its own way, so a wrong hash, an error status and a timeout must each
        // lead on to the next base, and the last one to the alert.
        _f.Server.SetFault("/a" + Root + "data/a.bundle", Fault.WrongBytes);
        _f.Server.SetFault("/b" + Root + "data/a.bundle", Fault.NotFound);
        _f.Server.SetFault("/c" + Root + "data/a.bundle", Fault.Stall);

        var patcher = _f.RunPatcherToDone();

        Assert.False(patcher.downloaddone);
        Assert.Equal("T:UpdateResourceFailed", _f.Dialog.Content);
        Assert.Equal("T:Continue", _f.Dialog.SureButtonText);
        // a failure that stops the start-up, logged once at Error with the file it could not fetch
        Assert.Equal("T:UpdateResourceFailed", _f.Dialog.FailureShown);
        Assert.Single(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.StartsWith(
            "[Launcher] Start-up stopped, showing \"T:UpdateResourceFailed\": 1 file(s) could not be downloaded from any patch server (data/a.bundle)", StringComparison.Ordinal));
        Assert.Equal(["15", "18"], _f.Events);
        // The old content survives because a download goes to a temporary file first, and the
        // check below shows that this file is not left behind either.
        Assert.Equal("A1", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        Assert.Contains(_f.Log, l => l.Message.Contains("[Patch] Downloading data/a.bundle from " + _f.Server.Url + "/c" + Root + "data/a.bundle failed: TimeoutException"));
        Assert.Contains(_f.ClientLines, l => l.StartsWith("downloadmgr file failed filename = data/a.bundle url = " + _f.Server.Url + "/b" + Root + "data/a.bundle exception = System.Net.Http.HttpRequestException", StringComparison.Ordinal));
        Assert.False(File.Exists(_f.PersistentFile("data/a.bundle") + DownloadTask.TempSuffix));

        _f.Dialog.OnSure();
        _f.Pump(() => patcher.downloaddone);

        // going on with the installed data is past the failure
        Assert.Null(_f.Dialog.FailureShown);
        // Two files of version 6 were downloaded, yet the version stays at 5 because the update is
        // incomplete. The counts that follow show that going on does not download again.
        Assert.Equal(5, patcher.GetResVersion());
        Assert.Equal(1, _f.Fetches("/a" + Root + "data/new.bundle"));
        Assert.Equal(1, _f.Fetches("/a" + Root + "data/a.bundle"));
    }

    /// <summary>
    /// Leaves data/a.bundle unusable on every base while the other files and the language pack
    /// verify. The log line must then tell a maintainer which mixture of versions the game is
    /// running on.
    /// </summary>
    [Fact]
    public void Going_on_after_a_file_failed_its_check_names_the_cause_and_what_is_installed_and_keeps_the_language_pack()
    {
        // The language has to be chosen before the run, since it decides which pack is fetched:
        // here the one with its own table, md5_vietnamese.txt, and its own folder.
        Engine.PlayerPrefs.SetString("Language", "vi");
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        var pack = new ContentBuilder().Add("ui/t.txt", "van ban");
        foreach (var b in new[] { "/a", "/b", "/c" })
        {
            Newer().Publish(_f.Server, b);
            pack.Publish(_f.Server, b, "md5_vietnamese.txt", "vietnamese");
            _f.Server.SetFault(b + Root + "data/a.bundle", Fault.WrongBytes);
        }
        var patcher = _f.RunPatcherToDone();
        Assert.Equal("T:UpdateResourceFailed", _f.Dialog.Content);

        _f.Dialog.OnSure();

        Assert.True(patcher.downloaddone);
        var url = _f.Server.Url + "/c" + Root + "data/a.bundle";
        var expected = ContentBuilder.Md5("A2"u8.ToArray());
        // Uses Any inside Assert.True so that a mismatch prints the whole log, which is easier to
        // compare with this long message.
        Assert.True(_f.Log.Any(l => l.Type == Engine.LogType.Warning
                                     && l.Message.StartsWith("[Launcher] a file failed its check (data/a.bundle from " + url + " has md5 ", StringComparison.Ordinal)
                                     && l.Message.Contains(" where its table gives " + expected + "); continuing on the installed data: version 5, with 2 files of version 6 verified (config/setting.json, data/new.bundle), with 1 file of the vietnamese pack verified (ui/t.txt); 1 file left as installed (data/a.bundle)", StringComparison.Ordinal)), string.Join("\n", _f.LogText));
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("[Patch] A file failed its check: data/a.bundle from " + _f.Server.Url + "/a" + Root, StringComparison.Ordinal));
        Assert.Equal(5, patcher.GetResVersion());
        // the language pack installed before the update keeps supplying its files
        Assert.Equal(_f.PersistentFile("vietnamese/ui/t.txt"), ApplicationManager.GetFilePath("ui/t.txt"));
        // Lookup is decided file by file: the verified new file comes from the persistent folder,
        // while the one that failed its check still comes from the package.
        Assert.Equal(_f.PersistentFile("data/new.bundle"), ApplicationManager.GetFilePath("data/new.bundle"));
        Assert.Equal(Path.Combine(_f.Packaged, "data/a.bundle").Replace('\\', '/'), ApplicationManager.GetFilePath("data/a.bundle").Replace('\\', '/'));
    }

    [Fact]
    public void An_interrupted_update_resumes_from_the_appended_md5_lines()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);
        // Only data/a.bundle fails, so the first run ends with its other two files done and
        // recorded in the local table.
        foreach (var b in new[] { "/a", "/b", "/c" }) _f.Server.SetFault(b + Root + "data/a.bundle", Fault.ServerError);
        _f.DestroyPatcher(_f.RunPatcherToDone());
        _f.Dialog.OnReturn();

        var appended = Md5Table.ReadLocal(_f.PersistentFile("md5.txt")).Where(r => r.Value.update == 1).Select(r => r.Key);
        // Sorted first, so the check does not depend on the order in which the downloads finished.
        Assert.Equal(["config/setting.json", "data/new.bundle"], appended.Order());
        // The version must stay at 5 here. Recording 6 early would make the next start see equal
        // versions and never fetch the missing file.
        Assert.Equal(5, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));

        _f.Server.ClearFaults();
        ApplicationManager.Instance.jsonVersion = null;
        _f.Unzip();
        var second = _f.RunPatcherToDone();

        Assert.True(second.downloaddone);
        // One fetch over both runs shows that the second run trusted the appended line and that
        // Unzip kept it. data/a.bundle has two: the failed one and the one that succeeded.
        Assert.Equal(1, _f.Fetches("/a" + Root + "data/new.bundle"));
        Assert.Equal(2, _f.Fetches("/a" + Root + "data/a.bundle"));
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
    }

    [Fact]
    public void Offline_after_the_last_base_a_complete_install_continues_on_its_data()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.Server.SetFault("/", Fault.Silent);
        var patcher = _f.RunPatcherToDone();

        Assert.Equal("T:OffLine", _f.Dialog.Content);
        Assert.Equal("T:Continue", _f.Dialog.SureButtonText);
        Assert.Equal(["18"], _f.Events);
        // a connection closed with nothing sent is tried again by the transport
        Assert.Equal(["/a/version.json", "/b/version.json", "/c/version.json"], _f.Server.PathsFetched.Distinct());
        var asked = _f.Server.PathsFetched.Count();

        _f.Dialog.OnSure();
        _f.Frame();

        Assert.True(patcher.downloaddone);
        Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
        // Going on with the installed data must not contact the servers again, so the number of
        // requests stays where it was when the alert came up.
        Assert.Equal(asked, _f.Server.PathsFetched.Count());
    }

    [Fact]
    public void Offline_at_the_table_a_complete_install_continues_on_the_version_it_has()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        // Silences only the paths below /p/, so version.json still answers. The patcher knows that
        // version 6 exists and must nevertheless keep 5 in memory and on disk.
        foreach (var b in new[] { "/a", "/b", "/c" }) _f.Server.SetFault(b + "/p/", Fault.Silent);
        var patcher = _f.RunPatcherToDone();
        Assert.Equal("T:OffLine", _f.Dialog.Content);

        _f.Dialog.OnSure();

        Assert.True(patcher.downloaddone);
        Assert.Equal(5, patcher.GetResVersion());
        Assert.Equal(5, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));
        Assert.Equal("A1", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
    }

    /// <summary>
    /// Same outage as in the first offline test, but with a record waiting in jsonNewVersion the
    /// install is not complete. The button therefore offers Retry instead of Continue, and pressing
    /// it starts again from /a.
    /// </summary>
    [Fact]
    public void Offline_with_a_pending_second_stage_install_the_alert_retries_from_the_first_base()
    {
        _f.Install(Packaged(), resVersion: 5);
        ApplicationManager.Instance.jsonNewVersion = VersionRecord.Parse(ContentBuilder.Version(_f.AppVersion, 5, 1));
        _f.Server.SetFault("/", Fault.Silent);
        try
        {
            var patcher = _f.RunPatcherToDone();

            Assert.Equal("T:OffLine", _f.Dialog.Content);
            Assert.Equal("T:Retry", _f.Dialog.SureButtonText);

            // The transport may repeat a request that was closed without an answer, so the test
            // looks for growth from this count and not for a fixed number.
            var asked = _f.Fetches("/a/version.json");
            _f.Dialog.OnSure();
            _f.Pump(() => _f.Fetches("/a/version.json") > asked);
            Assert.False(patcher.downloaddone);
        }
        finally
        {
            // The singleton outlives this test, and a record left here would turn the Continue
            // alert of another test into Retry.
            ApplicationManager.Instance.jsonNewVersion = null;
        }
    }

    [Fact]
    public void A_version_fetch_that_never_answers_times_out_on_the_clock()
    {
        _f.Install(Packaged(), resVersion: 5);
        // Equal versions mean there is nothing to update, so the run is done as soon as /b has
        // answered the version request.
        _f.PublishVersion(5);
        _f.Server.SetFault("/a/version.json", Fault.Stall);
        var patcher = _f.StartPatcher();
        // The request must be under way before the clock jumps; otherwise the long frame could
        // pass before there is anything to time out.
        _f.Pump(() => _f.Server.PathsFetched.Contains("/a/version.json"));

        _f.Frame(10f);
        _f.Pump(() => patcher.downloaddone);

        Assert.Equal(1, _f.Fetches("/b/version.json"));
    }

    /// <summary>
    /// The limit is 10 x 1,048,576 = 10,485,760 bytes and belongs to the alert: one byte less
    /// downloads without asking. On a local network even 50,000,000 bytes raise no question.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachabilityCase.Carrier, 10_485_759, false)]
    [InlineData(NetworkReachabilityCase.Carrier, 10_485_760, true)]
    [InlineData(NetworkReachabilityCase.Lan, 50_000_000, false)]
    public void The_size_alert_shows_only_off_a_local_network_from_ten_mebibytes(NetworkReachabilityCase network, int size, bool alert)
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        // The table declares the large size while the server holds a single byte. The hash is that
        // of "B", and the download completes after OnSure, so the size shapes the question without
        // a large file being needed.
        _f.Server.Put("/a" + Root + "md5.txt", $"data/big.bundle,{ContentBuilder.Md5("B"u8.ToArray())},{size},0\n");
        _f.Server.Put("/a" + Root + "data/big.bundle", "B");
        _f.Reachability = network == NetworkReachabilityCase.Lan
            ? Engine.NetworkReachability.ReachableViaLocalAreaNetwork
            : Engine.NetworkReachability.ReachableViaCarrierDataNetwork;

        var patcher = _f.RunPatcherToDone();

        Assert.Equal(alert, _f.Dialog.IsAlertShown);
        if (!alert) return;
        // For 10,485,760 bytes this reads "Download 10.00 MB?". The Replace covers test machines
        // whose culture writes a decimal comma.
        Assert.Equal($"Download {size / 1048576f:0.00} MB?".Replace(',', '.'), _f.Dialog.Content);
        // a question, not a failure: a run that ends at it has not failed
        Assert.Null(_f.Dialog.FailureShown);
        _f.Dialog.OnSure();
        _f.Pump(() => patcher.downloaddone);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum NetworkReachabilityCase
    {
        Carrier,
        Lan,
    }

    [Fact]
    public void A_remote_table_with_a_path_out_of_the_storage_counts_as_a_failed_fetch()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/b", "/c" }) Newer().Publish(_f.Server, b);
        // The row has the usual four columns, so its path is the only thing to object to. That one
        // row refuses the whole table, and the run completes from /b.
        _f.Server.Put("/a" + Root + "md5.txt", "../../escape.txt,00000000000000000000000000000000,1,0\n");

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.False(File.Exists(_f.Root + "/escape.txt"));
        Assert.Equal(1, _f.Fetches("/b" + Root + "md5.txt"));
    }

    [Fact]
    public void Download_addresses_escape_each_segment_and_wrap_the_base_index()
    {
        var patcher = GameCommon.Res.SingletonBehaviour<PatchManager>.Init(new Engine.GameObject("PatchManager"), false);

        // Index 4 over three bases wraps to 4 % 3 = 1, which is /b, and index 3 wraps to /a.
        // Slashes between segments stay, but # and ? must be escaped or they would begin a
        // fragment or a query.
        Assert.Equal(_f.Server.Url + "/b/p/release/android/ui/a%20b%23.bundle", patcher.GetResUrl(4, "ui/a b#.bundle"));
        Assert.Equal(_f.Server.Url + "/a/p/release/android/thai/x%3F.txt", patcher.GetLanguageResUrl(3, "thai", "x?.txt"));
    }

    [Fact]
    public void CheckNewVersion_calls_back_only_for_a_newer_version()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(5);
        var patcher = _f.RunPatcherToDone();
        var calls = new List<(int, int)>();

        patcher.CheckNewVersion((remote, local) => calls.Add((remote, local)));
        // The patcher's own run made the first request and CheckNewVersion makes the second. The
        // extra frames give a wrong callback time to arrive before version 7 is published.
        _f.Pump(() => _f.Server.PathsFetched.Count(p => p == "/a/version.json") == 2);
        for (int i = 0; i < 20; i++) _f.Frame();
        _f.PublishVersion(7);
        patcher.CheckNewVersion((remote, local) => calls.Add((remote, local)));
        _f.Pump(() => calls.Count == 1);

        // Comparing the whole list also proves that the first check, with 5 on both sides, never
        // called back. The remote version comes first in the pair.
        Assert.Equal([(7, 5)], calls);
    }
}
