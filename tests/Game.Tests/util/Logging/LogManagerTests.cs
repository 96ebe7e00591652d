/*
 * Checks the log manager that gathers lines from the engine log, the client log and scripts,
 * caches them as text and appends them to a file. Open or Init prepares the file and keeps the
 * previous run's as a backup. Cached text is then written at a warning or error, from the
 * per-second callback once enough time or text has built up, or through WriteCacheLog. The manager
 * is a singleton, so the tests swap its clock, information switch and updater hook, and each test
 * must leave no cached lines or hooks behind for the next.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using GameModule.Update;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed partial class LogManagerTests : IDisposable
{
    private readonly LauncherFixture _f = new();
    private readonly LogManager _log = LogManager.Instance;
    /// <summary>
    /// Collects the callbacks the manager registers. Nothing calls them by itself, so tests invoke
    /// OnSecondUpdate directly.
    /// </summary>
    private readonly List<Action<long>> _secondUpdaters = new();

    public LogManagerTests()
    {
        // Time comes from the fixture's number, so a test lets a minute pass by adding to it
        // instead of waiting.
        _log.clock = () => (float)_f.Now;
        LogManager.addSecondUpdater = _secondUpdaters.Add;
    }

    public void Dispose()
    {
        // Empties the singleton's cache first, while the fixture still stands, so that this test's
        // lines do not turn up in the next test's file.
        _log.WriteCacheLog();
        _log.writeInfo = () => GameSetting.data.logInfoToFile;
        LogManager.addSecondUpdater = null;
        // opening the log takes over the client lines for the whole process; later tests read them from the engine log
        ClientLog.Sink = null;
        // Replaced by a call that does nothing, because a test may have routed the resource
        // system's lines into this log.
        GameCommon.Res.ResourceEnvironment.addClientLog = static _ => { };
        _f.Dispose();
    }

    private string FileText => File.ReadAllText(_log.LogFilePath);

    /// <summary>The file's records without their time stamps.</summary>
    private string Records => Stamp().Replace(FileText, "");

    /// <summary>
    /// Multiline mode lets the pattern match at the start of each line. Stack lines carry no stamp
    /// and stay as they are.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", RegexOptions.Multiline)]
    private static partial Regex Stamp();

    [Fact]
    public void Init_keeps_the_previous_run_as_backup_and_starts_empty()
    {
        Directory.CreateDirectory(_log.LogFileDir);
        File.WriteAllText(_log.LogFilePath, "last run");
        File.WriteAllText(_log.BakLogFilePath, "older run");

        _log.Init();

        // The older backup is overwritten, so just one previous run is kept.
        Assert.Equal("last run", File.ReadAllText(_log.BakLogFilePath));
        Assert.Equal("", FileText);
        Assert.Equal([_log.OnSecondUpdate], _secondUpdaters);
        Assert.EndsWith("/log/", _log.LogFileDir);
    }

    [Fact]
    public void Errors_with_their_stack_and_warnings_are_in_the_file_at_once()
    {
        _log.Init();
        Debug.LogError("x");
        Debug.LogWarning("zzwarn");

        // no write was asked for: a run killed now keeps both
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Error\] x", FileText);
        var lines = Records.Split(Environment.NewLine);
        // The message comes first and its stack follows on the next lines, so one error takes up
        // several lines of the file.
        Assert.Equal("[Error] x", lines[0]);
        Assert.Contains("LogManagerTests", lines[1]);
        Assert.Contains("[Warning] zzwarn", lines);
        Assert.Equal(0, _log.CachedLength);
    }

    [Fact]
    public void Lines_that_wait_go_in_with_the_next_warning_in_their_order()
    {
        _log.Init();
        // Neither of these two calls writes by itself. The warning below flushes the cache, and
        // its own record goes in last, which keeps the order.
        _log.AddLog("from script");
        ClientLog.Add("from the patcher");
        Assert.Equal("", FileText);

        Debug.LogWarning("[Patch] a file failed its check");

        Assert.Equal("[Log] from script" + Environment.NewLine + "[Log] from the patcher" + Environment.NewLine
                     + "[Warning] [Patch] a file failed its check" + Environment.NewLine, Records);
    }

    [Fact]
    public void A_write_that_fails_keeps_the_lines_for_the_next_one()
    {
        _log.Init();
        _log.AddLog("kept");
        File.Delete(_log.LogFilePath);
        // a folder where the file was: every append fails
        Directory.CreateDirectory(_log.LogFilePath);

        Debug.LogError("while the file cannot be written");

        // The failed write threw nothing to the code that logged, and the text stayed in the cache
        // for another attempt.
        Assert.True(_log.CachedLength > 0);
        Directory.Delete(_log.LogFilePath);
        Debug.LogWarning("written again");

        var records = Records;
        // Only the start and the end are compared, since the error's stack lines stand between
        // them.
        Assert.StartsWith("[Log] kept" + Environment.NewLine + "[Error] while the file cannot be written" + Environment.NewLine, records);
        Assert.EndsWith("[Warning] written again" + Environment.NewLine, records);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Information_lines_are_written_only_when_the_settings_ask_for_them(bool wanted)
    {
        _log.writeInfo = () => wanted;
        try
        {
            _log.Init();
            Debug.Log("[world] map ready");
            _log.WriteCacheLog();
        }
        finally
        {
            _log.writeInfo = () => GameSetting.data.logInfoToFile;
        }

        Assert.Equal(wanted, Records.Contains("[Info] [world] map ready" + Environment.NewLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Script_lines_are_written_once_a_minute_has_passed()
    {
        _log.Init();
        _log.AddLog("from script");
        ClientLog.Add("from the patcher");

        // At 59 seconds the lines still wait; one more second reaches the minute and the next
        // callback writes them. The argument 0 plays no part, as the time is read from the clock.
        _f.Now += 59;
        _log.OnSecondUpdate(0);
        Assert.Equal("", FileText);
        _f.Now += 1;
        _log.OnSecondUpdate(0);

        Assert.Equal("[Log] from script" + Environment.NewLine + "[Log] from the patcher" + Environment.NewLine, Records);
    }

    [Fact]
    public void Writing_the_cache_makes_no_copy_of_its_text_and_keeps_every_character()
    {
        _log.Init();
        // The dragon is a surrogate pair, two chars in UTF-16. If the text were encoded in pieces
        // and cut between the two, the character would be lost, and the comparison at the end
        // would show it.
        var line = "[chat] 长老: 你好 🐉 " + new string('x', 200);
        var lines = 0;
        // each round caches more than the one before, up to a write's worth and more: storage grown for them would
        // be gathered up by the write
        var least = ThreadAllocation.LeastMeasured(3, () =>
        {
            lines += 30;
            for (var i = 0; i < lines; i++) _log.AddLog(line);
            // Only the write is measured; the cost of filling the cache stays outside.
            return ThreadAllocation.Of(_log.WriteCacheLog);
        });

        // the text as one string would be 15 KB and more; opening the file is what is left
        Assert.InRange(least, 0, 1024);
        // The three rounds cached 30, 60 and 90 lines, so 180 identical records must have arrived.
        Assert.Equal(string.Concat(Enumerable.Repeat("[Log] " + line + Environment.NewLine, 30 + 60 + 90)), Records);
    }

    [Theory]
    [InlineData(10_000, false)]
    [InlineData(10_001, true)]
    public void More_than_ten_thousand_waiting_characters_are_written_before_the_minute(int length, bool written)
    {
        _log.Init();
        // A record is the time stamp, the tag, the text and a line break. Taking the other three
        // off the wanted length makes the whole record exactly that long, which the next assertion
        // confirms.
        _log.AddLog(new string('a', length - LogManager.TimeFormat.Length - "[Log] ".Length - Environment.NewLine.Length));
        Assert.Equal(length, _log.CachedLength);

        // The clock has not moved, so only the size can cause a write. The limit is exclusive:
        // 10,000 characters wait, 10,001 are written.
        _log.OnSecondUpdate(0);

        Assert.Equal(written, FileText.Length > 0);
    }

    [Fact]
    public void A_restart_keeps_this_runs_file_and_the_start_ups_errors_are_in_it()
    {
        Directory.CreateDirectory(_log.LogFileDir);
        File.WriteAllText(_log.LogFilePath, "last run");
        // This first opening moves the old file to the backup. The later Init calls must not do so
        // again, or the backup would lose "last run" and the early error would leave the current
        // file.
        _log.Open();
        Debug.LogError("before the client");
        _log.Init();
        _log.WriteCacheLog();

        // the hot update's restart makes a new client, which starts the log again
        _log.Init();
        _log.AddLog("after the restart");
        _log.WriteCacheLog();

        Assert.Equal("last run", File.ReadAllText(_log.BakLogFilePath));
        // the log gathers every engine error of the process, so errors other work logged meanwhile may stand beside it
        string records = Records;
        int before = records.IndexOf("[Error] before the client", StringComparison.Ordinal);
        Assert.True(before >= 0, records);
        Assert.True(before < records.IndexOf("[Log] after the restart", StringComparison.Ordinal), records);
        Assert.EndsWith("[Log] after the restart" + Environment.NewLine, records);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_refuses_to_open_and_opens_later_with_the_lines_gathered_meanwhile()
    {
        // a file where the storage goes: the log folder cannot be made in it (a file where the log folder goes is replaced)
        var storage = Path.GetDirectoryName(_log.LogFileDir.TrimEnd('/'))!;
        // A folder in this place would block the file written below, so it is removed first, and
        // the parent must exist for the file to be created.
        if (Directory.Exists(storage)) Directory.Delete(storage, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(storage)!);
        File.WriteAllText(storage, "a file where the storage goes");

        // A failed opening throws to its caller, unlike a failed append, which only keeps the
        // text.
        Assert.ThrowsAny<IOException>(_log.Open);
        // Gathering goes on although the opening failed, so this error waits in the cache until
        // the second Open succeeds.
        Debug.LogError("while the storage was broken");

        File.Delete(storage);
        _log.Open();
        _log.WriteCacheLog();
        Assert.Contains("[Error] while the storage was broken", Records);
    }

    [Fact]
    public void While_the_file_cannot_be_written_only_the_newest_lines_are_kept()
    {
        _log.Init();
        File.Delete(_log.LogFilePath);
        Directory.CreateDirectory(_log.LogFilePath);

        // Each warning asks for a write that fails, so the text piles up until the cap drops the
        // oldest lines.
        for (var i = 0; i < 5_000; i++) Debug.LogWarning("unwritten " + i);

        // The lower bound lets trimming take at most 200 characters more than the cap needs, so
        // clearing the whole cache would fail.
        Assert.InRange(_log.CachedLength, LogManager.MAX_UNWRITTEN_LENGTH - 200, LogManager.MAX_UNWRITTEN_LENGTH);
        Directory.Delete(_log.LogFilePath);
        _log.WriteCacheLog();
        Assert.EndsWith("[Warning] unwritten 4999" + Environment.NewLine, Records);
        Assert.DoesNotContain("unwritten 0" + Environment.NewLine, Records);
    }

    [Fact]
    public void What_gathered_before_the_file_opened_is_written_as_it_opens()
    {
        _log.writeInfo = () => true;
        // Starts collecting before there is a file. Without this call the line below would come
        // too early to be caught; Open then writes it without a separate flush.
        _log.Gather();
        Debug.Log("[Boot] starting");
        _log.Open();

        Assert.Contains("[Info] [Boot] starting", Records);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive()
    {
        _log.Init();
        const int threads = 8, lines = 500;
        // Threads may interleave in any order, so only the count is checked: 8 times 500 lines
        // make 4,000, and a lost or broken record would lower it.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < lines; i++) ClientLog.Add($"t{t}-{i}");
        });
        _log.WriteCacheLog();

        var written = Records.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The prefix filter leaves out lines that other work in the process may have logged
        // meanwhile.
        Assert.Equal(threads * lines, written.Count(l => l.StartsWith("[Log] t", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_client_log_service_writes_the_resource_systems_lines_into_the_file()
    {
        // Gather connects the resource system's log hook to the log; the call through addClientLog
        // below depends on it.
        new LogManagerClientLog().Gather();
        _log.Init();

        GameCommon.Res.ResourceEnvironment.addClientLog("BundleFromFile Run index = ui/login");
        _log.WriteCacheLog();

        Assert.Contains("[Log] BundleFromFile Run index = ui/login", Records);
    }

    [Fact]
    public void The_upload_posts_the_zipped_logs_as_a_form_and_never_logs_the_ids()
    {
        BootStrapConfig.Instance.logServerUrl = [_f.Server.Url + "/log"];
        Directory.CreateDirectory(_log.LogFileDir);
        // Init turns this file into the backup, so both the current and the previous log exist to
        // be zipped.
        File.WriteAllText(_log.LogFilePath, "previous");
        _log.Init();
        _log.AddLog("now");

        new LogManagerClientLog().SendLogToSdk("user-1", "role-2", "server-3", "secret-app-key");
        // The upload finishes over several frames, so the loop is pumped until its result line
        // appears.
        _f.Pump(() => _f.LogText.Any(l => l.StartsWith("upload file ")));

        var post = Assert.Single(_f.Server.Requests, r => r.Method == "POST");
        Assert.Equal("/log", post.Path);
        Assert.StartsWith("multipart/form-data", post.ContentType);
        // Latin-1 maps each byte to one character, so the binary body can be searched as text. Zip
        // entry names are stored uncompressed, which is why the two log names can be found in it.
        var body = Encoding.Latin1.GetString(post.Body);
        var order = new[] { "name=\"userId\"", "name=\"roleId\"", "name=\"serverId\"", "name=\"appKey\"", "name=\"file\"; filename=\"gamelog.zip\"" }
            .Select(part => body.IndexOf(part, StringComparison.Ordinal)).ToArray();
        Assert.All(order, i => Assert.True(i >= 0));
        // The positions are already in ascending order, so the form fields are sent in the listed
        // order with the file last.
        Assert.Equal(order.Order(), order);
        Assert.Contains("Content-Type: application/zip", body);
        Assert.Contains("/gamelog.log", body);
        Assert.Contains("/gamelog_bak.log", body);
        Assert.Contains("upload file sucess received", _f.LogText);
        // The key belongs in the posted form, but no log line may repeat it.
        Assert.DoesNotContain(_f.LogText, l => l.Contains("secret-app-key"));
    }

    [Fact]
    public void An_upload_that_gets_no_answer_times_out_on_the_clock()
    {
        BootStrapConfig.Instance.logServerUrl = [_f.Server.Url + "/log"];
        _f.Server.Put("/log", "ok");
        _f.Server.SetFault("/log", Fault.Stall);
        _log.Init();

        new LogManagerClientLog().SendLogToSdk("u", "r", "s", "k");
        // Waits until the request has reached the server, so the timeout below hits an upload that
        // is under way.
        _f.Pump(() => _f.Server.PathsFetched.Contains("/log"));
        // Moves the clock by the whole timeout in one frame, so nothing really waits; the extra
        // frame gives the upload a chance to notice and report it.
        _f.Frame(DownloadMgr.UploadTimeoutSeconds);
        _f.Frame();

        Assert.Contains("upload file timeout " + _log.LogFileZipPath, _f.LogText);
    }
}
