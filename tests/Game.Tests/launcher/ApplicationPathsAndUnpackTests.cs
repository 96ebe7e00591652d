/*
 * Checks how ApplicationManager maps names to paths in its storage and unpacks the packaged
 * data.zip there. Path tests call it directly; unpacking tests place an archive in the packaged
 * folder or behind a local HTTP server, run the unpacking through LauncherFixture and then read
 * the outcome flags, the storage and the log. App is one shared instance, while the fixture is
 * created for each test case and disposed after it. A version.json in the storage marks an
 * unpacking as complete, so several tests check whether it is there.
 */
using System.IO.Compression;
using System.Text;
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class ApplicationPathsAndUnpackTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ApplicationManager App => ApplicationManager.Instance;

    [Fact]
    public void GetPath_turns_backslashes_and_lower_cases()
    {
        // GetPath leads into the storage and GetStreamingPath into the packaged folder. Both
        // lower-case the name, so on a case-sensitive disk a file is found only if it is stored in
        // lower case.
        Assert.Equal(_f.Persistent + "/config/setting.json", ApplicationManager.GetPath("Config\\Setting.json"));
        Assert.Equal(_f.Packaged + "/ui/a.ui", App.GetStreamingPath("UI/A.ui"));
    }

    /// <summary>
    /// The second row goes into a folder first and climbs out afterwards. A backslash is refused
    /// here, although GetPath would turn it into a slash.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/rooted")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("")]
    public void GetContainedPath_refuses_paths_that_leave_the_storage(string path) =>
        Assert.Throws<InvalidDataPathException>(() => App.GetContainedPath(path));

    [Fact]
    public void GetContainedPath_refuses_a_path_through_a_symbolic_link_out_of_the_storage()
    {
        var outside = Directory.CreateTempSubdirectory("outside-storage");
        try
        {
            // The path text itself is harmless; only following the link shows that it ends outside
            // the storage.
            Directory.CreateSymbolicLink(_f.Persistent + "/data", outside.FullName);
            Assert.Throws<InvalidDataPathException>(() => App.GetContainedPath("data/a.bundle"));
            Directory.CreateDirectory(_f.Persistent + "/inside");
            // A link is no reason to refuse by itself: this one stays inside the storage and is
            // accepted.
            Directory.CreateSymbolicLink(_f.Persistent + "/ui", _f.Persistent + "/inside");
            // the place confirmed is where the link on its way leads
            Assert.Equal(_f.Persistent + "/inside/a.ui", App.GetContainedPath("ui/a.ui").Path);
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The link is replaced whether it leads out of the storage or to another folder inside it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unpacking_again_never_writes_through_a_symbolic_link_out_of_the_storage(bool leadsOut)
    {
        var outside = Directory.CreateTempSubdirectory("outside-storage");
        try
        {
            _f.Install(new ContentBuilder().Add("data/a.bundle", "A1").Add("ui/b.ui", "B1"), resVersion: 5);
            var linkTarget = leadsOut ? outside.FullName : _f.Persistent + "/inside";
            Directory.CreateDirectory(linkTarget);
            // Has the same name as the packaged file, so a write through the link would turn
            // "kept" into "A2".
            File.WriteAllText(Path.Combine(linkTarget, "a.bundle"), "kept");
            // The first install made a real folder here; it has to go before a link can take its
            // name.
            Directory.Delete(_f.Persistent + "/data", recursive: true);
            Directory.CreateSymbolicLink(_f.Persistent + "/data", linkTarget);

            // a changed package has the next start unpack it again
            _f.Install(new ContentBuilder().Add("data/a.bundle", "A2").Add("ui/b.ui", "B2"), resVersion: 6);

            // the link is replaced as the update replaces one, and nothing is written where it led
            var version = VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion");
            Assert.True(App.isUnzipOver, App.unzipError);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(linkTarget, "a.bundle")));
            // No link target means that data is a real folder again.
            Assert.Null(new DirectoryInfo(_f.Persistent + "/data").LinkTarget);
            Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
            Assert.Equal("B2", File.ReadAllText(_f.PersistentFile("ui/b.ui")));
            Assert.Equal(6, version);
            Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.Contains("The symbolic link data stood in the way of the packaged data/a.bundle and was removed"));
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The same half-finished scratch folder is met by the archive it came from and by a different
    /// one: the first resumes, the second starts over.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unpacking_killed_in_the_middle_resumes_only_for_the_same_archive(bool sameArchive)
    {
        var zip = new ContentBuilder().Add("data/a.bundle", "A1").Add("ui/b.ui", "B1").DataZip(ContentBuilder.Version(_f.AppVersion, 5, 0));
        File.WriteAllBytes(_f.Packaged + "/data.zip", zip);
        // what a kill leaves: the scratch folder marked with the archive it unpacks, one file whole and one cut short
        var scratch = _f.Persistent + "/" + ApplicationManager.UnpackFolder;
        Directory.CreateDirectory(scratch + "/data");
        Directory.CreateDirectory(scratch + "/ui");
        // The marker holds the digest of the archive being unpacked; a marker that does not match
        // makes the scratch files worthless.
        File.WriteAllText(scratch + "/.archive", sameArchive ? InstallRepair.PackagedDigest(new MemoryStream(zip)) : "another archive");
        // The "XX" left by another archive must end up as "A1", which shows that old scratch files
        // are not taken over.
        File.WriteAllText(scratch + "/data/a.bundle", sameArchive ? "A1" : "XX");
        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old write time tells the two outcomes apart: a file taken over from the scratch
        // folder brings the 2001 time into the storage, while one written again has the current
        // time.
        File.SetLastWriteTimeUtc(scratch + "/data/a.bundle", written);
        // One byte of "B1", as a write cut short leaves it. A resumed run must notice and write it
        // again.
        File.WriteAllText(scratch + "/ui/b.ui", "B");

        _f.Unzip();

        Assert.True(App.isUnzipOver, App.unzipError);
        Assert.Equal("A1", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        Assert.Equal("B1", File.ReadAllText(_f.PersistentFile("ui/b.ui")));
        Assert.Equal(sameArchive, File.GetLastWriteTimeUtc(_f.PersistentFile("data/a.bundle")) == written);
        Assert.Equal(sameArchive, _f.Log.Any(l => l.Message.StartsWith("[Launcher] Resuming the interrupted unpacking of data.zip", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(scratch));
        Assert.Equal(5, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));
    }

    // a loop of links in the storage, on the way to the file or as its language folder, leads nowhere: a bad path
    [Theory]
    [InlineData("data/a.bundle", null)]
    [InlineData("data/deeper/a.bundle", null)]
    [InlineData("ui/a.ui", "data")]
    public void GetContainedPath_refuses_a_path_through_a_loop_of_symbolic_links(string path, string? folder)
    {
        // The two links point at each other, so following either never arrives anywhere. The rows
        // meet the loop as the file's folder, further up the path and as the language folder.
        Directory.CreateSymbolicLink(_f.Persistent + "/data", _f.Persistent + "/loop");
        Directory.CreateSymbolicLink(_f.Persistent + "/loop", _f.Persistent + "/data");

        var refused = Assert.Throws<InvalidDataPathException>(() => App.GetContainedPath(path, folder));
        Assert.Contains("it leaves the storage folder", refused.Message);
        // The loop spoils only the paths that lead through it.
        Assert.Equal(_f.Persistent + "/ui/a.ui", App.GetContainedPath("ui/a.ui").Path);
    }

    [Fact]
    public void GetContainedPath_of_a_language_file_stays_in_its_folder()
    {
        Assert.Equal(_f.Persistent + "/thai/ui/a.ui", App.GetContainedPath("ui/a.ui", "thai").Path);
        // The result would still lie inside the storage, in the english folder, but a language
        // file may not leave its own folder.
        Assert.Throws<InvalidDataPathException>(() => App.GetContainedPath("../english/x", "thai"));
    }

    [Fact]
    public void First_run_unpacks_with_whole_number_progress_and_a_second_run_is_over_at_once()
    {
        var progress = new List<int>();
        // The empty entry must still produce a file, of length 0.
        var content = new ContentBuilder().Add("cfg/a.txt", "A").Add("cfg/b.txt", "");
        File.WriteAllBytes(_f.Packaged + "/data.zip", content.DataZip(ContentBuilder.Version("1.0.0", 5, 0)));
        _f.Run(App.UnzipData());
        _f.Pump(() =>
        {
            if (progress.LastOrDefault() != App.unZipProgress) progress.Add(App.unZipProgress);
            // Failure ends the pumping too, so a failed run reaches the assertions below and is
            // reported there.
            return App.isUnzipOver || App.isUnzipFailed;
        });

        Assert.True(App.isUnzipOver);
        Assert.Equal(100, App.unZipProgress);
        Assert.Equal("A", File.ReadAllText(_f.PersistentFile("cfg/a.txt")));
        Assert.Equal(0, new System.IO.FileInfo(_f.PersistentFile("cfg/b.txt")).Length);
        Assert.True(File.Exists(_f.PersistentFile("version.json")));
        // Neither an archive nor the scratch folder may remain in the storage after a successful
        // run.
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(Directory.Exists(_f.PersistentFile(ApplicationManager.UnpackFolder)));

        // With the packaged archive gone, the second run can succeed only by recognising the
        // finished storage and not unpacking again.
        File.Delete(_f.Packaged + "/data.zip");
        _f.Unzip();
        Assert.True(App.isUnzipOver);
    }

    [Fact]
    public void A_packaged_archive_behind_http_is_fetched_into_its_file_and_unpacked()
    {
        _f.Server.Put("/pack/data.zip", new ContentBuilder().Add("cfg/a.txt", "A").DataZip(ContentBuilder.Version("1.0.0", 5, 0)));
        // An HTTP address in place of a folder makes the step download the archive into the
        // storage before unpacking it.
        App.streamingAssetsPath = _f.Server.Url + "/pack";
        _f.Unzip();

        Assert.True(App.isUnzipOver);
        Assert.Equal("A", File.ReadAllText(_f.PersistentFile("cfg/a.txt")));
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
    }

    // a server that announces an archive, sends a hundred bytes of it and then nothing, holding the connection open
    [Fact]
    public void A_packaged_archive_fetch_that_stalls_ends_by_the_stall_rule_told_and_leaves_no_part()
    {
        // Completed once the headers and the hundred bytes are written. The clock is moved only
        // after that, so the wait being measured is that of a transfer already begun.
        var answered = new TaskCompletionSource();
        var start = _f.Clock.GetUtcNow();
        UnzipFetchedFrom(async (stream, stop) =>
        {
            // Announces 100,000,000 bytes and sends 100, so the client keeps expecting more.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000000\r\n\r\n" + new string('x', 100)), stop);
            answered.SetResult();
            // Returning would close the connection and end the fetch as broken off; waiting keeps
            // it open until the test stops the server.
            await Task.Delay(Timeout.Infinite, stop);
        }, () =>
        {
            // the stall rule reads the client's clock: a second short of its window the fetch still waits, at its end it stalls
            _f.Pump(() => answered.Task.IsCompleted);
            _f.Clock.Advance(TimeSpan.FromSeconds(Engine.Web.WebRequest.StandardStallSeconds - 1));
            // A few frames give the client the chance to report a stall too early.
            for (var i = 0; i < 3; i++) _f.Frame();
            Assert.False(App.isUnzipFailed);
            _f.Clock.Advance(TimeSpan.FromSeconds(1));
        });

        Assert.True(App.isUnzipFailed);
        Assert.Equal("Cannot read the packaged archive " + App.streamingAssetsPath + "/data.zip: Request timeout: less than 16384 bytes moved in 30 s", App.unzipError);
        // The upper bound leaves 30 s of room for clock time that passes while the step comes to
        // its end.
        Assert.InRange((_f.Clock.GetUtcNow() - start).TotalSeconds, Engine.Web.WebRequest.StandardStallSeconds - 1, Engine.Web.WebRequest.StandardStallSeconds + 30);
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        // Neither the finished file nor the temporary one may remain.
        Assert.False(File.Exists(_f.PersistentFile("data.zip" + Engine.Web.DownloadHandlerFile.TemporarySuffix)));
    }

    // a server that never says how long the archive is and never stops sending it
    [Fact]
    public void An_endless_packaged_archive_fetch_ends_at_the_stated_cap_told_and_leaves_no_part()
    {
        // Written by the server task and read by the test, hence the Interlocked calls. It grows
        // only after a block has been handed to the socket.
        long sent = 0;
        UnzipFetchedFrom(async (stream, stop) =>
        {
            // Without a Content-Length the body ends only when the connection closes, so the
            // client cannot know the size and has to apply its own cap.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop);
            var block = new byte[1 << 20];
            // Has no exit of its own: a write fails once the client hangs up or is cancelled by
            // stop.
            while (true)
            {
                await stream.WriteAsync(block, stop);
                Interlocked.Add(ref sent, block.Length);
            }
        });

        Assert.True(App.isUnzipFailed);
        Assert.Equal("Cannot read the packaged archive " + App.streamingAssetsPath + "/data.zip: The body runs past the " +
            ApplicationManager.MaxUnannouncedArchiveBytes + " bytes allowed for one that does not announce its length.", App.unzipError);
        // what the socket's buffers held beyond the cap when the client hung up
        Assert.InRange(Interlocked.Read(ref sent), ApplicationManager.MaxUnannouncedArchiveBytes, ApplicationManager.MaxUnannouncedArchiveBytes + (64L << 20));
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(File.Exists(_f.PersistentFile("data.zip" + Engine.Web.DownloadHandlerFile.TemporarySuffix)));
    }

    /// <summary>The unpacking step with the packaged data behind a server on 127.0.0.1 that answers its one request as <paramref name="answer"/> writes.</summary>
    /// <param name="meanwhile">What the test does once the step has started, before its end is waited for.</param>
    private void UnzipFetchedFrom(Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> answer, Action? meanwhile = null)
    {
        // Port 0 lets the system pick a free one, which is read back below for the address.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        // The task is not awaited, so an exception in it, such as the cancelled wait at the end,
        // does not reach the test. Leaving the lambda disposes the client and closes the
        // connection.
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096], stop.Token); // the request: what it asks does not matter
            await answer(stream, stop.Token);
        });
        App.streamingAssetsPath = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/pack";
        try
        {
            _f.Unzip(meanwhile);
        }
        finally
        {
            // Releases an answer that waits without end, and does so even when the unpacking
            // throws.
            stop.Cancel();
            listener.Stop();
        }
    }

    [Fact]
    public void Three_entries_a_folder_and_two_files_report_66_then_100()
    {
        var seen = new List<int>();
        using (var memory = new MemoryStream())
        {
            // The archive writes its directory when it is disposed, so this block must end before
            // the bytes are taken; leaveOpen keeps the stream usable until then.
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            {
                zip.CreateEntry("d/");
                ContentBuilder.Entry(zip, "d/x", Encoding.UTF8.GetBytes("x"));
                ContentBuilder.Entry(zip, "version.json", Encoding.UTF8.GetBytes(ContentBuilder.Version("1.0.0", 1, 0)));
            }
            // Written straight into the storage, because UnpackFiles is called alone here, without
            // the step that brings the archive there.
            File.WriteAllBytes(_f.PersistentFile("data.zip"), memory.ToArray());
        }
        // The callback sits on the shared instance, so it is cleared in the finally block to keep
        // later tests from reporting into this list.
        App.progressReported = seen.Add;
        try
        {
            App.UnpackFiles();
        }
        finally
        {
            App.progressReported = null;
        }

        // The folder counts towards the three entries but reports nothing itself. After "d/x" two
        // of three are done, 200 / 3 = 66 in whole numbers, and version.json makes it 100.
        Assert.Equal([66, 100], seen);
    }

    /// <summary>
    /// The first extra entry climbs out of the target folder; the second becomes cfg/a.txt in lower
    /// case and so collides with the entry already there.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("CFG/A.TXT")]
    public void A_bad_archive_leaves_no_marker_and_offers_a_retry(string extraEntry)
    {
        var content = new ContentBuilder().Add("cfg/a.txt", "A");
        File.WriteAllBytes(_f.Packaged + "/data.zip", content.DataZip(ContentBuilder.Version("1.0.0", 5, 0), extraEntry));

        _f.Unzip();

        Assert.True(App.isUnzipFailed);
        Assert.False(App.isUnzipOver);
        // With a marker left behind, the next start would take the broken storage for a finished
        // one.
        Assert.False(File.Exists(_f.PersistentFile("version.json")));
        Assert.False(File.Exists(_f.Root + "/evil.txt"));
        Assert.True(_f.Dialog.IsAlertShown);
        Assert.Equal("T:UnzipFailed", _f.Dialog.Content);

        // The retry reads the packaged archive again, so replacing it before pressing the button
        // is enough to succeed.
        File.WriteAllBytes(_f.Packaged + "/data.zip", content.DataZip(ContentBuilder.Version("1.0.0", 5, 0)));
        _f.Dialog.OnSure();
        _f.Pump(() => App.isUnzipOver);
        Assert.True(File.Exists(_f.PersistentFile("version.json")));
    }

    [Fact]
    public void A_missing_archive_is_reported_not_waited_for()
    {
        // No archive was put in the packaged folder. The step must end as failed instead of
        // waiting, and the dialog's other button quits.
        _f.Unzip();
        Assert.True(App.isUnzipFailed);
        _f.Dialog.OnReturn();
        Assert.Equal(1, _f.QuitCount);
    }

    [Fact]
    public void ClearDataPath_keeps_log_folders_and_player_logs()
    {
        foreach (var folder in new[] { "log", "logs_old", "config", "english" }) Directory.CreateDirectory(_f.PersistentFile(folder));
        // Two near misses are included: "x-Player-browser.log" is kept because it still counts as
        // a player log, while "x-storage.lock" is deleted, since only the exact lock name is
        // spared.
        foreach (var file in new[] { "version.json", "Player.log", "x-Player-browser.log", "md5.txt", ApplicationManager.StorageLockFile, "x-storage.lock" })
            File.WriteAllText(_f.PersistentFile(file), "");

        App.ClearDataPath();

        Assert.Equal(["log", "logs_old"], Directory.GetDirectories(_f.Persistent).Select(Path.GetFileName).Order());
        // the running program's lock stays, or a second program could start on the cleared storage
        Assert.Equal(["Player.log", "storage.lock", "x-Player-browser.log"], Directory.GetFiles(_f.Persistent).Select(Path.GetFileName).Order());
        Assert.Contains(_f.LogText, l => l == "ClearDataPath >>>>" + _f.PersistentFile("md5.txt"));
    }
}
