/*
 * Drives the launcher's patcher against a loopback server with three bases, for language packs and
 * for the set of files fetched in the background. A test installs a packaged archive, publishes
 * versions and tables, sets faults per path, then runs frames until the patcher is done or shows
 * an alert. Results are read from the patcher's state, the files on disk, the fetched paths, the
 * recorded events and the logs. Installing has to come before the patcher starts, because the
 * patcher compares what is published with what was unpacked.
 */
using Engine;
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// The collection turns off parallel runs because the tests share process-wide objects such as
/// ApplicationManager.Instance, DownloadMgr.Instance and PlayerPrefs. xUnit builds a new instance
/// of the class per case, so each case gets its own fixture and temporary folders.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class LanguageAndBackgroundTests : IDisposable
{
    /// <summary>
    /// Sits between a base and a file's relative path, so "/a" + Root + "ui/t.txt" gives
    /// "/a/p/release/android/ui/t.txt". Faults, direct puts and fetch counts must use the same form
    /// to hit the path the patcher asks for.
    /// </summary>
    private const string Root = "/p/release/android/";
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The packaged content. ui/t.txt has the same relative path as the file in the language packs,
    /// which lets a test tell from its text which copy was read.
    /// </summary>
    private static ContentBuilder Base() => new ContentBuilder().Add("ui/t.txt", "base text").Add("data/a.bundle", "A");

    [Fact]
    public void A_language_pack_lands_in_its_folder_and_the_path_resolves_there()
    {
        // The preference has to be set after the fixture has pointed PlayerPrefs at its own file
        // and before the patcher starts. The value "vi" leads to the pack named "vietnamese".
        PlayerPrefs.SetString("Language", "vi");
        _f.Install(Base(), resVersion: 5);
        _f.PublishVersion(5);
        var pack = new ContentBuilder().Add("ui/t.txt", "van ban");
        pack.Publish(_f.Server, "/b", "md5_vietnamese.txt", "vietnamese");
        // The table is missing on /a, so it comes from /b. The file itself is still tried on /a
        // first, where the stale bytes fail the md5 given by the table, and the good copy then
        // comes from /b.
        _f.Server.SetFault("/a" + Root + "md5_vietnamese.txt", Fault.NotFound);
        _f.Server.Put("/a" + Root + "vietnamese/ui/t.txt", "stale");

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.Equal("vietnamese", patcher.currentLanguage);
        Assert.Equal("van ban", File.ReadAllText(_f.PersistentFile("vietnamese/ui/t.txt")));
        // The base copy must survive beside the pack's copy: the pack is written to its own folder
        // and overrides by path lookup, not by overwriting.
        Assert.Equal("base text", File.ReadAllText(_f.PersistentFile("ui/t.txt")));
        Assert.Equal(_f.PersistentFile("vietnamese/ui/t.txt"), ApplicationManager.GetFilePath("ui/t.txt"));
        // The local table of the pack must hold exactly one row for the file with update at 1, the
        // mark the row carries once its download has verified.
        Assert.Single(Md5Table.ReadLocal(_f.PersistentFile("md5_vietnamese.txt")), r => r.Key == "ui/t.txt" && r.Value.update == 1);
        // A bad copy on one base is made good by the next, so no game event is raised and the
        // failure shows up in the logs alone.
        Assert.Empty(_f.Events);
        var url = _f.Server.Url + "/a" + Root + "vietnamese/ui/t.txt";
        // Both hashes are computed from the literal contents, so the messages are checked for the
        // right order of expected and received.
        var expected = ContentBuilder.Md5("van ban"u8.ToArray());
        var received = ContentBuilder.Md5("stale"u8.ToArray());
        Assert.Contains($"DownloadDoneLanguage failed md5 filename = ui/t.txt url = {url} expected = {expected} received = {received}", _f.ClientLines);
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning
                                     && l.Message == $"[Patch] A file failed its check: ui/t.txt from {url} has md5 {received} where its table gives {expected}");
    }

    /// <summary>
    /// With false no newer version record is pending and the alert offers Continue. With true a
    /// pending record is put in place, and the same failure offers Retry instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_language_file_that_fails_on_every_base_offers_to_go_on_with_the_installed_pack_or_to_retry(bool secondStagePending)
    {
        PlayerPrefs.SetString("Language", "vi");
        _f.Install(Base(), resVersion: 5);
        _f.PublishVersion(5);
        var first = new ContentBuilder().Add("ui/t.txt", "van ban 1").Add("ui/u.txt", "chu 1");
        foreach (var b in new[] { "/a", "/b", "/c" }) first.Publish(_f.Server, b, "md5_vietnamese.txt", "vietnamese");
        // The first patcher installs pack 1 on disk. It is destroyed so that the second run starts
        // afresh and finds an older pack already installed.
        _f.DestroyPatcher(_f.RunPatcherToDone());
        var second = new ContentBuilder().Add("ui/t.txt", "van ban 2").Add("ui/u.txt", "chu 2");
        foreach (var b in new[] { "/a", "/b", "/c" })
        {
            second.Publish(_f.Server, b, "md5_vietnamese.txt", "vietnamese");
            // Just ui/t.txt is broken, on all three bases. ui/u.txt stays good, which gives a pack
            // that is half updated when the alert appears.
            _f.Server.SetFault(b + Root + "vietnamese/ui/t.txt", Fault.WrongBytes);
        }
        // Drops the version record held in memory, which would otherwise carry over from the first
        // run through the singleton.
        ApplicationManager.Instance.jsonVersion = null;
        if (secondStagePending) ApplicationManager.Instance.jsonNewVersion = VersionRecord.Parse(ContentBuilder.Version(_f.AppVersion, 5, 1));
        try
        {
            var patcher = _f.RunPatcherToDone();

            Assert.Equal("T:UpdateResourceFailed", _f.Dialog.Content);
            Assert.Equal(["18"], _f.Events);
            // Four fetches in total: one from /a when pack 1 was installed, then one from each of
            // /a, /b and /c in the failing run.
            Assert.Equal(4, _f.Fetches("/a" + Root + "vietnamese/ui/t.txt") + _f.Fetches("/b" + Root + "vietnamese/ui/t.txt") + _f.Fetches("/c" + Root + "vietnamese/ui/t.txt"));
            if (secondStagePending)
            {
                Assert.Equal("T:Retry", _f.Dialog.SureButtonText);
                _f.Dialog.OnSure();
                // /a had two fetches so far, one from the install and one from the failing run.
                // The third shows that Retry starts again from the first base.
                _f.Pump(() => _f.Fetches("/a" + Root + "vietnamese/ui/t.txt") == 3);
                Assert.False(patcher.downloaddone);
                return;
            }

            Assert.Equal("T:Continue", _f.Dialog.SureButtonText);
            _f.Dialog.OnSure();
            _f.Frame();

            Assert.True(patcher.downloaddone);
            Assert.False(_f.Dialog.IsAlertShown);
            Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
            // the pack as installed: the file that failed keeps its old copy, the verified one is new, both from the language folder
            Assert.Equal(_f.PersistentFile("vietnamese/ui/t.txt"), ApplicationManager.GetFilePath("ui/t.txt"));
            Assert.Equal("van ban 1", File.ReadAllText(ApplicationManager.GetFilePath("ui/t.txt")));
            Assert.Equal("chu 2", File.ReadAllText(ApplicationManager.GetFilePath("ui/u.txt")));
            // Still four, so Continue accepted the installed pack without asking for the failed
            // file again.
            Assert.Equal(4, _f.Fetches("/a" + Root + "vietnamese/ui/t.txt") + _f.Fetches("/b" + Root + "vietnamese/ui/t.txt") + _f.Fetches("/c" + Root + "vietnamese/ui/t.txt"));
            var url = _f.Server.Url + "/c" + Root + "vietnamese/ui/t.txt";
            // The warning names /c because that was the last base tried. Its ending counts the two
            // files apart: one verified and new, one left as installed.
            Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("[Launcher] a file failed its check (ui/t.txt from " + url + " has md5 ", StringComparison.Ordinal)
                                         && l.Message.EndsWith("; the vietnamese pack stays as installed: version 5, with 1 file of the vietnamese pack verified (ui/u.txt); 1 file of the vietnamese pack left as installed (ui/t.txt); the data update goes on", StringComparison.Ordinal));
        }
        finally
        {
            // ApplicationManager.Instance outlives the test, so the pending record is removed even
            // when an assertion throws.
            ApplicationManager.Instance.jsonNewVersion = null;
        }
    }

    /// <summary>
    /// The pack fails either through its file, whose bytes do not match the table, or through the
    /// table itself, which is an HTML page in place of rows. Both must lead to the same outcome
    /// after Continue.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("table")]
    public void Continue_after_the_language_pack_failed_still_fetches_the_data_update(string failing)
    {
        PlayerPrefs.SetString("Language", "vi");
        _f.Install(Base(), resVersion: 5);
        // Version 6 is published over an installed 5, so a data update is due besides the language
        // pack. In it data/a.bundle changes from "A" to "A2".
        _f.PublishVersion(6);
        var pack = new ContentBuilder().Add("ui/t.txt", "van ban");
        var newer = new ContentBuilder().Add("ui/t.txt", "base text").Add("data/a.bundle", "A2");
        foreach (var b in new[] { "/a", "/b", "/c" })
        {
            newer.Publish(_f.Server, b);
            pack.Publish(_f.Server, b, "md5_vietnamese.txt", "vietnamese");
            if (failing == "file") _f.Server.SetFault(b + Root + "vietnamese/ui/t.txt", Fault.WrongBytes);
            else _f.Server.Put(b + Root + "md5_vietnamese.txt", "<html>maintenance</html>");
        }

        var patcher = _f.RunPatcherToDone();
        Assert.Equal(failing == "file" ? "T:UpdateResourceFailed" : "T:" + PatchManager.TableRefusedText, _f.Dialog.Content);
        Assert.Equal(["18"], _f.Events);
        _f.Dialog.OnSure();
        // Stopping on an alert as well keeps a second failure from hanging the test; the next
        // assertion then fails and prints the log.
        _f.Pump(() => patcher.downloaddone || _f.Dialog.IsAlertShown);

        Assert.True(patcher.downloaddone, string.Join("\n", _f.LogText));
        // "18" was recorded with the alert. "15" and "19" follow after Continue, so the data
        // update ran after the language step and not before it.
        Assert.Equal(["18", "15", "19"], _f.Events);
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        Assert.Equal(6, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));
        // the pack was never installed: its file is not read from the language folder
        Assert.DoesNotContain("/vietnamese/", ApplicationManager.GetFilePath("ui/t.txt"));
        Assert.False(File.Exists(_f.PersistentFile("vietnamese/ui/t.txt")));
        // No earlier pack exists here, so the message must not speak of files left as installed,
        // unlike the case where an older pack was on disk.
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.Contains("; the vietnamese pack stays as installed: version 5")
                                     && l.Message.EndsWith("; the data update goes on", StringComparison.Ordinal)
                                     && !l.Message.Contains("left as installed"));
    }

    /// <summary>
    /// Brings the patcher to PreparePatch with three files pending. The installed record carries
    /// patch 3, which matches the table name md5_3.txt. data/a.bundle has include 0 and the same
    /// content as the install, and it stays out of the set.
    /// </summary>
    private PatchManager PrepareBackgroundSet()
    {
        _f.Install(Base(), resVersion: 5, patch: 3);
        _f.PublishVersion(5);
        var set = new ContentBuilder()
            .Add("scene/s1.bundle", "S1", include: 1)
            .Add("ui/u.bundle", "U", include: 1)
            .Add("scene/s2.bundle", "S2", include: 1)
            .Add("data/a.bundle", "A", include: 0);
        foreach (var b in new[] { "/a", "/b", "/c" }) set.Publish(_f.Server, b, "md5_3.txt");
        var patcher = _f.RunPatcherToDone();
        Assert.Equal(EUpdateState.EUpdateState_PreparePatch, patcher.updateState);
        return patcher;
    }

    [Fact]
    public void The_background_set_queues_scenes_first_and_completes_with_patch_zero()
    {
        var patcher = PrepareBackgroundSet();
        Assert.True(patcher.downloaddone);
        // The set keeps the order of the table; scenes are moved to the front when downloads are
        // queued, as the fetched paths show further down.
        Assert.Equal(["scene/s1.bundle", "ui/u.bundle", "scene/s2.bundle"], patcher.patchSet.Keys);
        Assert.True(patcher.IsInPatchList("ui/u.bundle"));
        Assert.Equal(1, patcher.GetPatchSize("ui/u.bundle"));
        var progress = new List<long>();
        bool finished = false;

        Assert.True(patcher.BeginPatchResource(progress.Add, () => finished = true, null, 1, 0));
        // A second start is refused while the first is running, and its null callbacks do not
        // replace those already given.
        Assert.False(patcher.BeginPatchResource(null, null, null, 1, 0));
        _f.Pump(() => finished);

        var order = _f.Server.PathsFetched.Where(p => p.EndsWith(".bundle")).ToList();
        Assert.Equal(["/a" + Root + "scene/s1.bundle", "/a" + Root + "scene/s2.bundle", "/a" + Root + "ui/u.bundle"], order);
        // Progress is in bytes summed over the set: "S1", "U" and "S2" make 2 + 1 + 2 = 5.
        Assert.Equal(5, progress.Last());
        Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
        // Patch 0 in the saved record means that no background set is pending any more; it was 3
        // at install.
        Assert.Equal(0, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "patch"));
        Assert.Equal(0, patcher.GetPatchSize("ui/u.bundle"));
        Assert.True(patcher.CancelDownloadTask("ui/u.bundle"));
        Assert.Contains("FinishPatch success", _f.ClientLines);
        Assert.Equal(3, Md5Table.ReadLocal(_f.PersistentFile("md5.txt")).Count(r => r.Value.update == 1));
    }

    [Fact]
    public void Pause_resume_and_quit_of_the_background_set()
    {
        var patcher = PrepareBackgroundSet();
        // The stall keeps the first scene in flight, so that the pause arrives in the middle of a
        // download. Stalls end by the fixture's clock, hence the PumpPastStalls calls.
        _f.Server.SetFault("/a" + Root + "scene/s1.bundle", Fault.Stall);
        bool finished = false, failed = false;

        Assert.True(patcher.BeginPatchResource(null, () => finished = true, () => failed = true, 1, 0));
        _f.Pump(() => patcher.IsDownloading("scene/s1.bundle"));
        // A file being downloaded cannot be cancelled, whereas the same call returns true for a
        // file that is already finished.
        Assert.False(patcher.CancelDownloadTask("scene/s1.bundle"));
        Assert.True(patcher.StopPatch());
        Assert.False(patcher.StopPatch());
        Assert.Contains("StopPatch fail _isInPatch  = True, _isPatching = False", _f.ClientLines);
        _f.PumpPastStalls(() => !patcher.IsDownloading("scene/s1.bundle"));
        // Extra frames give a paused patcher the chance to move on wrongly. It has to stay in
        // PatchResource with download work left over.
        for (int i = 0; i < 5; i++) _f.Frame();
        Assert.Equal(EUpdateState.EUpdateState_PatchResource, patcher.updateState);
        Assert.False(DownloadMgr.Instance.IsDownloadOver());

        Assert.True(patcher.ResumePatch());
        Assert.False(patcher.ResumePatch());
        _f.PumpPastStalls(() => finished || failed);
        Assert.True(finished);
        // The one failure is the stalled scene on /a. It is fetched once from /b, and the set
        // still finishes through the success callback.
        Assert.Contains("FinishPatch failed Count = 1", _f.ClientLines);
        Assert.Equal(1, _f.Server.PathsFetched.Count(p => p == "/b" + Root + "scene/s1.bundle"));
        Assert.False(patcher.BeginPatchResource(null, null, null, 1, 0));
    }

    [Fact]
    public void Quit_leaves_the_set_pending_and_it_can_start_again()
    {
        var patcher = PrepareBackgroundSet();
        foreach (var b in new[] { "/a", "/b", "/c" }) _f.Server.SetFault(b + Root + "scene/", Fault.Stall);

        Assert.True(patcher.BeginPatchResource(null, null, null, 1, 0));
        // Quitting before any frame has run leaves all three files pending, which is the count in
        // the log line. The state falls back to PreparePatch, from which the set can be started
        // again.
        Assert.True(patcher.QuitPatch());
        Assert.False(patcher.QuitPatch());
        Assert.False(patcher.IsPatching());
        Assert.Equal(EUpdateState.EUpdateState_PreparePatch, patcher.updateState);
        Assert.Contains("QuitPatch Count = 3", _f.ClientLines);

        _f.Server.ClearFaults();
        bool finished = false;
        // Again at once: the quit batch's worker may still be running out its stall.
        Assert.True(patcher.BeginPatchResource(null, () => finished = true, null, 2, 0));
        _f.PumpPastStalls(() => finished);
        Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
    }

    [Fact]
    public void After_the_last_base_fails_the_set_returns_to_pending_and_tells_the_scripts()
    {
        var patcher = PrepareBackgroundSet();
        // Only the ui/ file is spoiled, so both scenes arrive and leave the set. The failure
        // callback comes once /c, the last base, has failed too.
        foreach (var b in new[] { "/a", "/b", "/c" }) _f.Server.SetFault(b + Root + "ui/", Fault.WrongBytes);
        bool failed = false;

        Assert.True(patcher.BeginPatchResource(null, null, () => failed = true, 3, 0));
        _f.Pump(() => failed);

        Assert.False(patcher.IsPatching());
        Assert.Equal(EUpdateState.EUpdateState_PreparePatch, patcher.updateState);
        Assert.Equal(["ui/u.bundle"], patcher.patchSet.Keys);
        Assert.Contains("FinishPatch failed overtime Count = 1", _f.ClientLines);
        // Bytes that failed their check must not remain under the final name, where they could be
        // loaded as the bundle.
        Assert.False(File.Exists(_f.PersistentFile("ui/u.bundle")));
    }

    [Fact]
    public void A_bundle_the_loader_fetched_itself_leaves_the_set_once_it_verifies()
    {
        var patcher = PrepareBackgroundSet();
        // The file is written straight to disk and the patcher is merely told of it. A report
        // alone is not enough: with "wrong" the content check fails and the entry stays, with "U"
        // it passes and the entry goes.
        File.WriteAllText(_f.PersistentFile("ui/u.bundle"), "wrong");
        patcher.DownloadBundleDone("ui/u.bundle");
        _f.Frame();
        Assert.True(patcher.IsInPatchList("ui/u.bundle"));

        File.WriteAllText(_f.PersistentFile("ui/u.bundle"), "U");
        patcher.DownloadBundleDone("ui/u.bundle");
        _f.Frame();
        Assert.False(patcher.IsInPatchList("ui/u.bundle"));
        Assert.True(patcher.HasUpdated("ui/u.bundle"));
        Assert.Equal("file://" + _f.PersistentFile("ui/u.bundle"), ApplicationManager.GetBundlePath("ui/u.bundle"));
    }

    [Fact]
    public void An_empty_set_with_a_pending_patch_number_saves_patch_zero()
    {
        _f.Install(Base(), resVersion: 5, patch: 3);
        _f.PublishVersion(5);
        // The table lists the very content that was installed, so nothing needs fetching. The
        // patcher goes straight to StartGame and clears the patch number by itself, without a call
        // to BeginPatchResource.
        Base().Publish(_f.Server, "/a", "md5_3.txt");
        var patcher = _f.RunPatcherToDone();

        Assert.Equal(EUpdateState.EUpdateState_StartGame, patcher.updateState);
        Assert.False(patcher.BeginPatchResource(null, null, null, 1, 0));
        Assert.Equal(0, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "patch"));
    }
}
