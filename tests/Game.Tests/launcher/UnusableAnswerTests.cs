/*
 * Runs the launcher's patcher against a test server whose version records or file tables are
 * unusable, and checks that it moves on to another base or stops at an alert. A test installs data
 * at version 5, publishes newer content, then overwrites some answers and runs the patcher to its
 * end. The outcome is read from the dialog, the events, the log, the fetch counts and the files on
 * disk. Version 6 may be recorded only once its files are in place, so a recorded 5 means that the
 * next start will try again.
 */
using Engine;
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// Patch servers that answer, but with something that is not the data asked for: an error page served with status
/// 200, a blank body, a record with a repeated key. None of it may pass for "nothing changed".
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class UnusableAnswerTests : IDisposable
{
    /// <summary>
    /// Joined as base + Root + file name with no separator added, so both the leading and the
    /// trailing slash are needed.
    /// </summary>
    private const string Root = "/p/release/android/";
    /// <summary>
    /// Listed in the order the patcher tries them, so a fault on /a tests the move to /b, and a
    /// fetch from /c shows that the last one was reached.
    /// </summary>
    private static readonly string[] Bases = ["/a", "/b", "/c"];
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Differs from Newer only in data/a.bundle, so reading A1 or A2 from the persistent folder
    /// tells whether the update was applied.
    /// </summary>
    private static ContentBuilder Packaged() => new ContentBuilder().Add("data/a.bundle", "A1").Add("config/setting.json", "{}");

    private static ContentBuilder Newer() => new ContentBuilder().Add("data/a.bundle", "A2").Add("config/setting.json", "{}");

    /// <summary>
    /// Reads the record from disk rather than from the running patcher, because the file is what a
    /// later start goes by.
    /// </summary>
    private int RecordedVersion() => VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion");

    /// <summary>
    /// Pairs a body with the cause the log must give. Only the first line is quoted, and a long one
    /// is cut and followed by its full length: 14 characters of path and comma, 32 digits and the
    /// 10 of ",2,0,extra" make 56, without the line break. A fifth column stops a line from being a
    /// row. One bad line after a good row refuses the table too, under a different cause that gives
    /// the line's number.
    /// </summary>
    public static TheoryData<string, string> UnusableTables => new()
    {
        { "<html>maintenance</html>", "has no rows: it starts with '<html>maintenance</html>'" },
        { "<html>\n<body>down for maintenance</body>\n</html>\n", "has no rows: it starts with '<html>'" },
        { "\n", "has no rows: it is blank" },
        { "\r\n \r\n", "has no rows: it is blank" },
        { "", "is empty" },
        { "data/a.bundle,00000000000000000000000000000000,2,0\n<p>cut</p>\n", "has a line that is not a row: line 2 is '<p>cut</p>'" },
        { "data/a.bundle,00000000000000000000000000000000,2,0,extra\n", "has no rows: it starts with 'data/a.bundle,00000000000000000000000000... (56 characters)'" },
    };

    [Theory]
    [MemberData(nameof(UnusableTables))]
    public void A_table_body_that_is_not_a_table_moves_on_to_the_next_base_and_names_it(string body, string cause)
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in Bases) Newer().Publish(_f.Server, b);
        // Has to follow the loop, since publishing to /a supplies a good table at this same path.
        _f.Server.Put("/a" + Root + "md5.txt", body);

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone, string.Join("\n", _f.LogText));
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        Assert.Equal(6, RecordedVersion());
        Assert.Equal(1, _f.Fetches("/b" + Root + "md5.txt"));
        // The line break after the cause pins its end, so a longer message that merely begins with
        // the expected words does not match.
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.Contains("md5.txt from " + _f.Server.Url + "/a" + Root + "md5.txt " + cause + Environment.NewLine, StringComparison.Ordinal));
        Assert.DoesNotContain("18", _f.Events);
    }

    [Theory]
    [InlineData("<html>maintenance</html>")]
    [InlineData("\n")]
    public void A_table_no_base_serves_keeps_the_record_shows_the_alert_and_the_next_start_completes(string body)
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        // No content is published at this point, so every base answers the table request with the
        // bad body and there is nothing to fail over to.
        foreach (var b in Bases) _f.Server.Put(b + Root + "md5.txt", body);

        var patcher = _f.RunPatcherToDone();

        Assert.False(patcher.downloaddone);
        Assert.Equal("T:" + PatchManager.TableRefusedText, _f.Dialog.Content);
        Assert.Equal(["18"], _f.Events);
        Assert.Equal(5, RecordedVersion());
        Assert.Equal("A1", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        Assert.Equal(1, _f.Fetches("/c" + Root + "md5.txt"));

        // Continue plays the installed data and leaves the record as it was, so the next start updates
        _f.Dialog.OnSure();
        _f.Frame();
        Assert.True(patcher.downloaddone);
        Assert.Equal(5, RecordedVersion());
        // Destroying the patcher and clearing the record held in memory stands for a restart: the
        // next run has only the files on disk to go by.
        _f.DestroyPatcher(patcher);
        ApplicationManager.Instance.jsonVersion = null;
        foreach (var b in Bases) Newer().Publish(_f.Server, b);

        var next = _f.RunPatcherToDone();

        Assert.True(next.downloaddone);
        Assert.Equal(6, RecordedVersion());
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
    }

    /// <summary>
    /// The version record and the table must come from the same base. /a fails on its record, /b
    /// supplies a usable one, and the table is then asked of /b first.
    /// </summary>
    [Fact]
    public void The_tables_come_from_the_base_whose_version_record_was_used()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in Bases) Newer().Publish(_f.Server, b);
        _f.Server.Put("/a/version.json", "<html>maintenance</html>");
        _f.Server.Put("/a" + Root + "md5.txt", "<html>maintenance</html>");

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        // This count is what proves the rule: a patcher that began at /a would be refused there,
        // move on to /b and still finish on version 6.
        Assert.Equal(0, _f.Fetches("/a" + Root + "md5.txt"));
        Assert.Equal(1, _f.Fetches("/b" + Root + "md5.txt"));
        Assert.Equal(6, RecordedVersion());
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.Contains("version.json from " + _f.Server.Url + "/a/version.json cannot be used: "));
    }

    /// <summary>
    /// A repeated key is refused even when both values agree, and a well-formed record that lacks
    /// the android key is as unusable as a page of HTML.
    /// </summary>
    [Theory]
    [InlineData("{\"android\":2,\"android\":2}")]
    [InlineData("{\"android\":6,\"android\":7}")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("{\"ios\":6}")]
    public void A_remote_version_record_that_cannot_be_used_is_a_failed_fetch_then_an_alert_of_damaged_data(string record)
    {
        _f.Install(Packaged(), resVersion: 5);
        foreach (var b in Bases)
        {
            Newer().Publish(_f.Server, b);
            _f.Server.Put(b + "/version.json", record);
        }

        var patcher = _f.RunPatcherToDone();

        Assert.False(patcher.downloaddone);
        Assert.Equal("T:" + PatchManager.DataDamagedText, _f.Dialog.Content);
        Assert.Equal(["18"], _f.Events);
        Assert.All(Bases, b => Assert.Equal(1, _f.Fetches(b + "/version.json")));
        Assert.Equal(5, RecordedVersion());
        // The message for the last base is an Error because no base is left to try; the test above
        // finds the one for /a as a Warning.
        Assert.Contains(_f.Log, l => l.Type == LogType.Error && l.Message.Contains("version.json from " + _f.Server.Url + "/c/version.json cannot be used: "));

        // one base mended is enough
        _f.Dialog.OnSure();
        _f.Frame();
        _f.DestroyPatcher(patcher);
        ApplicationManager.Instance.jsonVersion = null;
        // /a and /c keep their bad record, so this run succeeds only by passing over /a and
        // accepting /b.
        _f.Server.Put("/b/version.json", "{\"android\": 6}");

        Assert.True(_f.RunPatcherToDone().downloaddone);
        Assert.Equal(6, RecordedVersion());
    }

    /// <summary>
    /// The record holds resversion 5 and then 9. Taking the last value would claim a version that
    /// was never installed, so the record is treated as unreadable and the package is unpacked over
    /// it, which restores 5.
    /// </summary>
    [Fact]
    public void An_installed_version_record_with_a_repeated_key_is_unpacked_again()
    {
        _f.Install(Packaged(), resVersion: 5);
        File.WriteAllText(_f.PersistentFile("version.json"), "{\"appversion\":\"1.0.0\",\"resversion\":5,\"resversion\":9,\"patch\":0}");
        // With the record in memory dropped, Unzip has to read the file that was just damaged.
        ApplicationManager.Instance.jsonVersion = null;

        _f.Unzip();

        Assert.True(ApplicationManager.Instance.isUnzipOver);
        Assert.False(ApplicationManager.Instance.isUnzipFailed);
        Assert.Equal(5, RecordedVersion());
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("UnzipData: the local version record is unreadable, unpacking again: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Patch_servers_that_cannot_be_reached_are_logged_with_the_transports_cause()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves nothing behind
        // that address, so connections to it fail without any outside host being involved.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var closed = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();
        // Two bases instead of the usual three, hence the two log lines expected below.
        BootStrapConfig.Instance.patchUrlList = [closed + "/a", closed + "/b"];
        _f.Install(Packaged(), resVersion: 5);

        _f.RunPatcherToDone();

        Assert.Equal("T:OffLine", _f.Dialog.Content);
        Assert.Equal(["18"], _f.Events);
        var lines = _f.Log.Where(l => l.Message.StartsWith("[Patch] LoadNewVersion urlIndex = ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(2, lines.Count);
        // The final \S demands some text after the colon, so a message with a blank cause fails
        // the test.
        Assert.All(lines, l => Assert.Matches(@"version\.json from http://127\.0\.0\.1:\d+/[ab]/version\.json could not be fetched: \S", l));
        Assert.DoesNotContain(_f.LogText, l => l.Contains("fetch failed: ERROR") || l.Contains("could not be fetched: ERROR"));
    }

    /// <summary>
    /// The server does answer here, so the player must see the refused-table alert and not the
    /// OffLine one. The fault covers only md5.txt, which lets the version check pass and the run
    /// reach the table.
    /// </summary>
    [Fact]
    public void A_table_cut_at_its_cap_on_every_base_is_damaged_data_not_an_unreachable_server()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in Bases)
        {
            _f.Server.Put(b + Root + "md5.txt", new byte[1024 * 1024]);
            _f.Server.SetFault(b + Root + "md5.txt", Fault.Endless);
        }

        _f.RunPatcherToDone();

        Assert.Equal("T:" + PatchManager.TableRefusedText, _f.Dialog.Content);
        Assert.Equal(5, RecordedVersion());
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning
                                     && l.Message.Contains("md5.txt from " + _f.Server.Url + "/c" + Root + "md5.txt could not be fetched: " + DownloadMgr.IncompleteBodyCause));
    }

    [Fact]
    public void The_bar_shows_what_was_verified_while_the_failure_alert_is_up()
    {
        const int Half = 512 * 1024;
        _f.Install(new ContentBuilder().Add("data/a.bundle", new byte[Half]).Add("data/big.bundle", new byte[2 * Half]), resVersion: 5);
        _f.PublishVersion(6);
        // The sizes match the installed files, but the fill bytes 1 and 2 replace zeros, so both
        // hashes change and both files must be downloaded.
        var newer = new ContentBuilder().Add("data/a.bundle", Enumerable.Repeat((byte)1, Half).ToArray()).Add("data/big.bundle", Enumerable.Repeat((byte)2, 2 * Half).ToArray());
        foreach (var b in Bases)
        {
            newer.Publish(_f.Server, b);
            _f.Server.SetFault(b + Root + "data/big.bundle", Fault.WrongBytes);
        }

        _f.RunPatcherToDone();

        // every byte arrived on each base, but only the first file verified
        Assert.Equal("T:UpdateResourceFailed", _f.Dialog.Content);
        // Half a mebibyte verified out of one and a half gives 1/3, 33% and 0.50M/1.50M. Counting
        // received bytes instead would show a full bar beside a failure alert.
        Assert.Equal(1f / 3f, _f.Dialog.Progressbar, 4);
        Assert.Equal("33%", _f.Dialog.ProgressText);
        Assert.Equal("0.50M/1.50M", _f.Dialog.RateText);
    }
}
