/*
 * Exercises the download manager against a test server: batches of files fetched by worker
 * threads, and single web requests that run as routines on the fixture's frames. Batch tests queue
 * files with Add, start them with BeginDownload and pump frames until IsDownloadOver; the workers'
 * callbacks fill a list guarded by its own lock. Web tests pass a StartWebGet routine or one of
 * its variants to the fixture and pump until the callback has answered. Server faults, frame
 * lengths and the fixture's clock decide how a request ends, and the memory ledger shows what its
 * bytes and texts are charged for.
 */
using System.Text;
using GameModule.Update;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class DownloadMgrTests : IDisposable
{
    private readonly LauncherFixture _f = new();
    /// <summary>
    /// Worker is the id of the thread that ran the callback, which lets a test tell which worker
    /// took which file. Callbacks come from several threads, so additions are made under a lock on
    /// the list.
    /// </summary>
    private readonly List<(ErrorCode Code, string File, int Worker)> _done = new();

    public void Dispose() => _f.Dispose();

    private static DownloadMgr Mgr => DownloadMgr.Instance;

    /// <summary>
    /// One name serves as the end of the address, as the target file and as the key for
    /// IsDownloading and CancelDownloadTask.
    /// </summary>
    private void Add(string file, int sleep = 0) => Mgr.AddDownloadTask(_f.Server.Url + "/f/" + file, null, file, (_, _) => { },
        (code, _, name, _) => { lock (_done) _done.Add((code, name, Environment.CurrentManagedThreadId)); }, sleep);

    private void WaitOver() => _f.PumpPastStalls(Mgr.IsDownloadOver);

    private bool Done(string file)
    {
        lock (_done) return _done.Any(d => d.File == file);
    }

    /// <summary>Waits for the batch to be over and answers the files done by then.</summary>
    private List<string> WaitOverAndSeeDone()
    {
        // The list is copied in the same step that first finds the batch over. A file whose
        // callback came only after that would be missing from the copy, so the caller can tell
        // that "over" was not announced too early.
        List<string>? seen = null;
        _f.Pump(() =>
        {
            if (!Mgr.IsDownloadOver()) return false;
            lock (_done) seen = _done.Select(d => d.File).ToList();
            return true;
        });
        return seen!;
    }

    /// <summary>A worker held on a route outlasts the fixture's short stall limit.</summary>
    private void Hold(params string[] files)
    {
        Mgr.timeouts = new DownloadTimeouts(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
        foreach (var file in files)
        {
            _f.Server.Put("/f/" + file, file);
            _f.Server.SetFault("/f/" + file, Fault.Held);
        }
    }

    [Fact]
    public void A_batch_with_no_task_starts_no_worker_and_is_over()
    {
        Mgr.BeginDownload(10);
        // Asserted without pumping a frame: an empty batch is over as soon as it has begun.
        Assert.True(Mgr.IsDownloadOver());
    }

    [Fact]
    public void Failures_of_every_kind_end_as_errors_and_their_workers_still_count_as_finished()
    {
        _f.Server.Put("/f/ok", "fine");
        // Each name has a body on the server, so it is the fault that makes the request fail, not
        // an absent file.
        foreach (var (name, fault) in new[] { ("missing", Fault.NotFound), ("error", Fault.ServerError), ("short", Fault.CutShort), ("stall", Fault.Stall) })
        {
            _f.Server.Put("/f/" + name, "0123456789");
            _f.Server.SetFault("/f/" + name, fault);
            Add(name);
        }
        Add("ok");
        // A name that climbs out of the target folder. It is reported through the callback as an
        // error like the others.
        Add("../escape");

        // Three workers share six tasks, so the batch can only end if a worker goes on to the next
        // task after a failure.
        Mgr.BeginDownload(3);
        WaitOver();

        // Four faults, the good file and the escaping name make six callbacks, one for each task.
        Assert.Equal(6, _done.Count);
        Assert.Equal([("ok", ErrorCode.SUCCESS)], _done.Where(d => d.Code == ErrorCode.SUCCESS).Select(d => (d.File, d.Code)));
        Assert.Contains(_f.ClientLines, l => l.StartsWith("downloadmgr file failed filename = stall url = ") && l.Contains(" exception = System.TimeoutException"));
        // A finished file stays under its temporary name; the manager does not move it to the
        // final one, as the next assertion shows.
        Assert.Equal("fine", File.ReadAllText(_f.PersistentFile("ok" + DownloadTask.TempSuffix)));
        Assert.False(File.Exists(_f.PersistentFile("ok")));
        // The body is cut after 5 of its 10 bytes, and the bytes that did arrive are still
        // counted.
        Assert.Equal(5, Mgr.GetDownloadSize("short"));
    }

    [Fact]
    public void Cancel_answers_by_the_task_state_and_a_cancelled_task_is_skipped_without_a_callback()
    {
        _f.Server.Put("/f/slow", "x");
        _f.Server.SetFault("/f/slow", Fault.Stall);
        _f.Server.Put("/f/waiting", "y");
        Add("slow");
        Add("waiting");
        // The same name queued twice makes two tasks. With one worker, the stalled first one keeps
        // "waiting" in the queue while the cancellations are tried.
        Add("slow");

        // True means that nothing by that name will go on running: it is unknown or was still
        // queued. A task already downloading can't be cancelled and gives false.
        Assert.True(Mgr.CancelDownloadTask("nothing"));
        Mgr.BeginDownload(1);
        _f.Pump(() => Mgr.IsDownloading("slow"));
        Assert.False(Mgr.CancelDownloadTask("slow"));
        Assert.True(Mgr.CancelDownloadTask("waiting"));
        WaitOver();

        // Both "slow" tasks ran to an end, while the cancelled one was neither reported nor
        // requested from the server.
        Assert.Equal(["slow", "slow"], _done.Select(d => d.File));
        Assert.DoesNotContain(_f.Server.PathsFetched, p => p == "/f/waiting");
    }

    [Fact]
    public void A_pause_lets_the_running_files_finish_and_keeps_the_rest_queued()
    {
        // Four files for two workers: 1 and 2 run while 3 and 4 wait. The size and the sleep
        // stretch each download so that the test can catch both running.
        foreach (var name in new[] { "1", "2", "3", "4" }) { _f.Server.Put("/f/" + name, new byte[20_000]); Add(name, sleep: 5); }

        Mgr.BeginDownload(2);
        _f.Pump(() => Mgr.IsDownloading("1") && Mgr.IsDownloading("2"));
        Mgr.StopDownload();
        _f.Pump(() => _done.Count == 2);
        // Gives a worker time to take a third file if the pause did not hold; the count is checked
        // again afterwards.
        Thread.Sleep(50);

        // A paused batch with queued files is not over, so waiting for the end would hang without
        // the second BeginDownload.
        Assert.False(Mgr.IsDownloadOver());
        Assert.Equal(2, _done.Count);
        Mgr.BeginDownload(2);
        WaitOver();
        Assert.Equal(4, _done.Count);
    }

    [Fact]
    public void A_batch_resumed_while_a_stopped_worker_still_downloads_is_over_only_once_that_file_is_done()
    {
        Hold("running");
        _f.Server.Put("/f/queued", "q");
        Add("running");
        Add("queued");
        Mgr.BeginDownload(1);
        _f.Pump(() => Mgr.IsDownloading("running"));
        Mgr.StopDownload();
        // The stopped worker is still held on "running", so a second one is started for the rest.
        // It finishes "queued" first, which leaves the batch waiting for the old worker alone.
        Mgr.BeginDownload(1);
        _f.Pump(() => Done("queued"));

        _f.Server.Release("/f/running");

        // The order shows both: "queued" did not wait for the held file, and the batch did not end
        // without it.
        Assert.Equal(["queued", "running"], WaitOverAndSeeDone());
    }

    [Fact]
    public void A_stopped_worker_of_a_replaced_batch_takes_none_of_the_new_tasks_and_does_not_count_for_that_batch()
    {
        Hold("old", "new");
        _f.Server.Put("/f/next", "n");
        Add("old");
        Mgr.BeginDownload(1);
        _f.Pump(() => Mgr.IsDownloading("old"));
        Mgr.StopDownload();
        // Clearing makes the next BeginDownload a new batch and not a continuation of the stopped
        // one, whose worker is still held on "old".
        Mgr.ClearDownloadTask();
        Add("new");
        Add("next");
        Mgr.BeginDownload(1);
        _f.Pump(() => Mgr.IsDownloading("new"));

        _f.Server.Release("/f/old");
        _f.Pump(() => Done("old"));
        // The old worker has finished here, but "new" is still held and "next" still queued, so
        // its end must not be taken for the end of the new batch.
        Assert.False(Mgr.IsDownloadOver());
        _f.Server.Release("/f/new");

        Assert.Equal(["old", "new", "next"], WaitOverAndSeeDone());
        var worker = _done.ToDictionary(d => d.File, d => d.Worker);
        // One worker did both new files. Had the old worker taken "next" once it was released, the
        // ids would differ.
        Assert.Equal(worker["new"], worker["next"]);
        // The file of the replaced batch also ends well: stopping and clearing do not break off a
        // download in progress.
        Assert.All(_done, d => Assert.Equal(ErrorCode.SUCCESS, d.Code));
    }

    [Fact]
    public void StartWebGet_reports_status_text_and_time_out()
    {
        _f.Server.Put("/t/ok", "body");
        _f.Server.Put("/t/stall", "body");
        _f.Server.Put("/t/short", "0123456789");
        _f.Server.SetFault("/t/stall", Fault.Stall);
        _f.Server.SetFault("/t/short", Fault.CutShort);
        var results = new Dictionary<string, (ErrorCode, string)>();
        var causes = new Dictionary<string, string?>();
        // "missing" was never put on the server and so gets a 404. All four requests share a
        // time-out of 10 seconds.
        foreach (var name in new[] { "ok", "missing", "stall", "short" })
            _f.Run(DownloadMgr.StartWebGet(_f.Server.Url + "/t/" + name, (code, msg, text) => { causes[name] = msg; results[name] = (code, text); }, 10));

        // Three requests end by what the server sends; the stalled one needs frame time to pass,
        // so it is left out of this wait.
        _f.Pump(() => results.Count == 3);
        Assert.False(results.ContainsKey("stall"));
        // 9.5 seconds are short of the limit, and the further 0.5 reaches 10; the plain frame
        // after that lets the routine deliver its result.
        _f.Frame(9.5f);
        Assert.False(results.ContainsKey("stall"));
        _f.Frame(0.5f);
        _f.Frame();

        Assert.Equal((ErrorCode.SUCCESS, "body"), results["ok"]);
        // On a refused request the text argument carries the status code, while a stall leaves it
        // empty.
        Assert.Equal((ErrorCode.ERROR, "404"), results["missing"]);
        Assert.Equal((ErrorCode.ERROR, ""), results["stall"]);
        Assert.Equal(ErrorCode.ERROR, results["short"].Item1);
        // the callback's message is the cause; a body that broke off after a 200 is told apart from no answer
        Assert.Null(causes["ok"]);
        Assert.Contains("404", causes["missing"]);
        // headers and then silence are an answer that stopped, not no answer
        Assert.Equal(DownloadMgr.IncompleteBodyCause + "the server answered and sent 0 bytes of the 4 it announced, then stopped sending; the answer was not complete within 10 s", causes["stall"]);
        Assert.StartsWith(DownloadMgr.IncompleteBodyCause, causes["short"]);
        Assert.False(causes["missing"]!.StartsWith(DownloadMgr.IncompleteBodyCause, StringComparison.Ordinal));
        // each failure names its address and what went wrong
        var warnings = _f.Log.Where(l => l.Type == Engine.LogType.Warning).Select(l => l.Message).ToList();
        Assert.Contains(warnings, w => w.StartsWith("[Web] GET " + _f.Server.Url + "/t/missing: ", StringComparison.Ordinal) && w.Contains("404"));
        Assert.Contains("[Web] GET " + _f.Server.Url + "/t/stall: " + causes["stall"], warnings);
        Assert.Contains(warnings, w => w.StartsWith("[Web] GET " + _f.Server.Url + "/t/short: ", StringComparison.Ordinal));
    }

    // the body reaches the scripts as their text over the answer's own bytes, read while the handler runs; a failure
    // hands none, only its code, cause and text
    [Fact]
    public void StartWebGetForScripts_hands_the_body_as_the_scripts_text_and_a_failure_by_its_cause()
    {
        // The body starts with a byte order mark, a space and an ideographic space and ends with a
        // line break. Untrimmed, only the mark is dropped; trimmed, the white space on both sides
        // goes too.
        _f.Server.Put("/t/roles", "\uFEFF \u3000 roles: 长老\r\n");
        var results = new Dictionary<string, (ErrorCode Code, string? Cause, string Text)>();
        foreach (var (name, trimmed) in new[] { ("roles", false), ("roles", true), ("missing", false) })
        {
            // "roles" is fetched twice, so the trimmed request needs a key of its own.
            var key = name + (trimmed ? " trimmed" : "");
            _f.Run(DownloadMgr.StartWebGetForScripts(_f.Server.Url + "/t/" + name, text =>
            {
                // The handler owns the text and disposes it; the string has to be taken out before
                // that.
                using (text) results[key] = (ErrorCode.SUCCESS, null, text.Text);
            }, (code, msg, text) => results[key] = (code, msg, text), 10, trimmed));
        }

        _f.Pump(() => results.Count == 3);

        Assert.Equal((ErrorCode.SUCCESS, null, " \u3000 roles: 长老\r\n"), results["roles"]);
        Assert.Equal((ErrorCode.SUCCESS, null, "roles: 长老"), results["roles trimmed"]);
        Assert.Equal(ErrorCode.ERROR, results["missing"].Code);
        Assert.Contains("404", results["missing"].Cause);
    }

    /// <summary>
    /// Only a server that sends nothing counts as TIME_OUT. Any status other than 200 is an ERROR,
    /// even 304 and 206, because the whole file was asked for.
    /// </summary>
    public static TheoryData<Fault, ErrorCode, string> Answers => new()
    {
        { Fault.Mute, ErrorCode.TIME_OUT, "no answer within 10 s" },
        { Fault.ServerError, ErrorCode.ERROR, "the server answered with status 500 (HTTP/1.1 500 X)" },
        { Fault.NotModified, ErrorCode.ERROR, "the server answered with status 304, not the whole file (200) that was asked for" },
        { Fault.PartialContent, ErrorCode.ERROR, "the server answered with status 206, not the whole file (200) that was asked for" },
        { Fault.RedirectLoop, ErrorCode.ERROR, "the server answered with status 302, a redirect that led nowhere (a redirect loop, or more redirects than are followed; the last one to /t/file)" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void StartWebGet_tells_no_answer_from_an_answer_by_what_came_back(Fault fault, ErrorCode code, string cause)
    {
        _f.Server.Put("/t/file", "0123456789");
        // The fault is set on the folder's path and applies to the file beneath it.
        _f.Server.SetFault("/t/", fault);
        (ErrorCode Code, string? Cause)? result = null;
        _f.Run(DownloadMgr.StartWebGet(_f.Server.Url + "/t/file", (c, msg, _) => result = (c, msg), 10));

        if (fault == Fault.Mute)
        {
            // The request must have reached the server before 10 seconds pass at once; otherwise
            // the time-out would not show a server that received it and stayed mute.
            _f.Pump(() => _f.Server.PathsFetched.Contains("/t/file"));
            _f.Frame(10f);
        }
        _f.Pump(() => result != null);

        Assert.Equal((code, cause), result);
        Assert.Single(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message == "[Web] GET " + _f.Server.Url + "/t/file: " + cause);
        // The expected status is cut from the cause: the three characters after "status ", so
        // "500" gives 500. Without an answer there is no status, and AnsweredStatus gives null.
        Assert.Equal(fault == Fault.Mute ? null : long.Parse(cause["the server answered with status ".Length..][..3]), DownloadMgr.AnsweredStatus(cause));
    }

    /// <summary>
    /// Adds up the bytes charged under exactly this name, 0 when nobody holds any. The count passed
    /// is the largest possible, so small holders are not cut from the list.
    /// </summary>
    private long Held(string holder) => _f.Ledger.LargestHolders(int.MaxValue).Where(h => h.Holder == holder).Sum(h => h.Bytes);

    // a text the scripts read is the body's own bytes, trimmed as string.Trim trims the decoded text (Unicode white
    // space, none of an ill-formed byte's replacement), and the body is charged until the text is disposed
    public static TheoryData<byte[], bool> Texts => new()
    {
        { Encoding.UTF8.GetBytes(" \t\r\n role \u3000\u2003\n"), true },
        { Encoding.UTF8.GetBytes("\uFEFF  marked  "), true },
        { Encoding.UTF8.GetBytes("\n\n"), true },
        { Encoding.UTF8.GetBytes("inner  space"), true },
        { Encoding.UTF8.GetBytes("  kept as it came \n"), false },
        // white space beside bytes that are not UTF-8, whose replacements are not white space
        { [0xC2, 0xA0, 0xFF, (byte)' ', (byte)'x', (byte)' ', 0xFF, 0xC2, 0x85], true },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_for_the_scripts_is_the_bodys_own_bytes_trimmed_as_asked_and_held_until_disposed(byte[] bytes, bool trimmed)
    {
        _f.Server.Put("/t/text", bytes);
        // The expected text is worked out separately: a byte order mark is skipped, being 3 bytes
        // in UTF-8, then the rest is decoded and trimmed as a string.
        var decoded = Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0));
        Engine.Lua.ScriptText? handed = null;
        _f.Run(DownloadMgr.StartWebGetForScripts(_f.Server.Url + "/t/text", text => handed = text, (_, _, _) => Assert.Fail("it failed"), 10, trimmed));
        _f.Pump(() => handed != null);

        Assert.Equal(trimmed ? decoded.Trim() : decoded, Encoding.UTF8.GetString(handed!.Utf8.Span));
        // The charge is for the whole body, including what was cut from the text. For the marked
        // case that is 3 + 2 + 6 + 2 = 13 bytes, though the text has only 6.
        Assert.Equal(bytes.Length, Held(_f.Server.Url + "/t/text"));
        handed.Dispose();
        Assert.Equal(0, Held(_f.Server.Url + "/t/text"));
    }

    // the launcher's texts read by C# are charged for as long as their strings live, whoever keeps them
    [Fact]
    public void A_fetched_text_is_charged_until_its_string_is_collected()
    {
        _f.Server.Put("/t/table", new string('长', 100_000));
        // The string is charged under a name of its own, apart from the body, which is charged
        // under the bare address.
        var holder = "the text of " + _f.Server.Url + "/t/table";
        // A weak reference lets the test look at the string without keeping it alive, which would
        // hold the charge for good.
        var text = new WeakReference<string>(null!);
        bool done = false;
        _f.Run(DownloadMgr.StartWebGet(_f.Server.Url + "/t/table", (_, _, got) =>
        {
            text.SetTarget(got);
            done = true;
        }, 10));
        _f.Pump(() => done);

        // The charge follows the string in memory, 2 bytes for each character, and not the 3 bytes
        // each of these takes in UTF-8.
        Assert.Equal(2 * 100_000, Held(holder));
        Assert.True(Alive(text));
        HangGuard.Until(() => Held(holder) == 0, () =>
        {
            // Repeated until the charge is gone, as one collection need not find the string
            // unreachable; finalizers are waited for because the charge is given back only after
            // the collection.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }, "the text's collection");
        Assert.False(Alive(text));
    }

    // the log server's answer to an upload is a text of the launcher's too: charged for as long as its string lives
    [Fact]
    public void The_log_uploads_answer_is_charged_until_its_string_is_collected()
    {
        const int Answer = 60_000;
        _f.Server.Put("/log", new string('a', Answer));
        BootStrapConfig.Instance.logServerUrl = [_f.Server.Url + "/log"];
        var logs = Path.Combine(_f.Root, "logs.zip");
        // The content does not matter, as the test looks only at what the server answers.
        File.WriteAllBytes(logs, [1, 2, 3]);
        var holder = DownloadMgr.UploadAnswerHolder + _f.Server.Url + "/log";

        _f.Run(DownloadMgr.UploadFile("u", "r", "s", "k", logs));
        _f.Pump(() => _f.LogText.Any(l => l.StartsWith("upload file ", StringComparison.Ordinal)));

        // The log line is cut to MaxChars and states the full length, but the charge below is for
        // the complete answer: 2 x 60000 bytes.
        Assert.Contains("upload file sucess " + new string('a', ServerText.MaxChars) + "... (60000 characters)", _f.LogText);
        Assert.Equal(2 * Answer, Held(holder));
        HangGuard.Until(() => Held(holder) == 0, () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }, "the answer's collection");
    }

    // apart, so that no frame of the test keeps the string it looked at
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Alive(WeakReference<string> text) => text.TryGetTarget(out _);

    [Fact]
    public void StartWebGet_to_a_server_that_is_not_there_names_the_address_and_the_transports_error()
    {
        // Port 0 lets the system choose a free port; once the listener has stopped, nothing
        // answers there and the connection fails without a status.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/boot";
        listener.Stop();
        ErrorCode? result = null;

        _f.Run(DownloadMgr.StartWebGet(url, (code, _, _) => result = code, 10));
        _f.Pump(() => result != null);

        Assert.Equal(ErrorCode.ERROR, result);
        var warning = Assert.Single(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("[Web] GET " + url + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain("status 0", warning.Message);
    }

    [Fact]
    public void StartWebGetImage_hands_over_the_picture_or_on_failure_nothing_and_the_cause()
    {
        _f.Server.Put("/img/face.png", new Engine.Texture2D(3, 2).EncodeToPNG());
        // This body arrives complete with a good status, so its failure comes from decoding and
        // not from the transfer.
        _f.Server.Put("/img/bad.png", "not a picture");
        var results = new Dictionary<string, (ErrorCode Code, Engine.Texture2D? Texture, string? Cause)>();
        foreach (var name in new[] { "face", "bad", "missing" })
            _f.Run(DownloadMgr.StartWebGetImage(_f.Server.Url + "/img/" + name + ".png", (code, texture, cause) => results[name] = (code, texture, cause), 3));
        _f.Pump(() => results.Count == 3);

        Assert.Equal(ErrorCode.SUCCESS, results["face"].Code);
        Assert.Equal(3, results["face"].Texture!.Width);
        Assert.Null(results["face"].Cause);
        // A failed picture hands over a null texture together with its cause, whether the transfer
        // or the decoding failed.
        Assert.Equal((ErrorCode.ERROR, null), (results["bad"].Code, results["bad"].Texture));
        Assert.Contains("Cannot decode texture", results["bad"].Cause);
        Assert.Equal((ErrorCode.ERROR, null), (results["missing"].Code, results["missing"].Texture));
        Assert.Contains("404", results["missing"].Cause);
    }

    // half a picture, then silence: the server answered, and the warning says so rather than "no answer"
    [Fact]
    public void A_picture_that_stops_half_way_is_logged_as_an_incomplete_answer()
    {
        string url = _f.Server.Url + "/img/half.png";
        _f.Server.Put("/img/half.png", new byte[4000]);
        _f.Server.SetFault("/img/half.png", Fault.HalfThenSilent);
        ErrorCode? result = null;
        _f.Run(DownloadMgr.StartWebGetImage(url, (code, _, _) => result = code, 1));
        // the head in, its announced length charged, then the time-out
        _f.Pump(() => Held(url) == 4000);
        // One second of frame time equals the limit given to the request, which is enough to end
        // it.
        _f.Frame(1f);
        _f.Pump(() => result != null);

        // A picture that breaks off ends as TIME_OUT, whereas StartWebGet reports ERROR for a body
        // that stalls; the cause begins the same way for both.
        Assert.Equal(ErrorCode.TIME_OUT, result);
        var warning = Assert.Single(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("[Web] GET " + url + ": ", StringComparison.Ordinal));
        Assert.Contains(DownloadMgr.IncompleteBodyCause + "the server answered and sent ", warning.Message);
        Assert.Contains(" of the 4000 it announced, then stopped sending", warning.Message);
        Assert.DoesNotContain("no answer", warning.Message);
    }

    // a picture whose bytes all came but that waits for room to decode, or a text waiting for room for its body, has a
    // server that did its part: their time-out counts the server's time alone, so they end by the ledger's outcome,
    // while a stalled picture beside them ends at its time-out
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_or_a_text_waiting_for_room_ends_by_the_ledger_and_a_stalled_picture_beside_them_by_its_time_out(bool roomComes)
    {
        string wide = _f.Server.Url + "/img/wide.png", half = _f.Server.Url + "/img/half.png", table = _f.Server.Url + "/f/table.txt";
        const int TableBytes = 2 * 1024 * 1024;
        _f.Server.Put("/f/table.txt", new string('t', TableBytes));
        _f.Server.Put("/img/wide.png", new Engine.Texture2D(1024, 1024).EncodeToPNG());
        _f.Server.Put("/img/half.png", new byte[4000]);
        _f.Server.SetFault("/img/half.png", Fault.HalfThenSilent);
        var ledger = _f.Ledger;
        using var hog = ledger.Open("the test's hog", Engine.LedgerKind.Own);
        // a megabyte of room left: the pictures' bodies go in, the 4 MiB of decoded pixels and the text's 2 MiB wait
        hog.Charge(ledger.BudgetBytes - ledger.HeldBytes - 1024 * 1024);
        var results = new Dictionary<string, (ErrorCode Code, Engine.Texture2D? Texture, string? Cause)>();
        foreach (var url in new[] { wide, half })
            _f.Run(DownloadMgr.StartWebGetImage(url, (code, texture, cause) => results[url] = (code, texture, cause), 3));
        (ErrorCode Code, string? Cause, string Text)? text = null;
        _f.Run(DownloadMgr.StartWebGet(table, (code, cause, body) => text = (code, cause, body), 3));
        // both waiting for room, and the stalled picture's head in, its announced length charged
        _f.Pump(() => ledger.WaitingCount == 2 && Held(half) == 4000);

        // Five seconds are past the 3 second limit of all three requests, yet only the stalled
        // picture may end by it.
        _f.Frame(5f);
        _f.Pump(() => results.ContainsKey(half));
        Assert.Equal(ErrorCode.TIME_OUT, results[half].Code);
        Assert.Contains(DownloadMgr.IncompleteBodyCause + "the server answered and sent ", results[half].Cause);
        Assert.False(results.ContainsKey(wide));
        Assert.Null(text);

        // the waits for room are timed on the ledger's clock: they end at once when the room comes, and when it does
        // not, still wait a second short of their end and are refused at it
        var start = _f.Clock.GetUtcNow();
        if (roomComes) hog.Dispose();
        else
        {
            _f.Clock.Advance(Engine.MemoryLedger.MaxWait - TimeSpan.FromSeconds(1));
            // Frames alone must not end the waits while the clock is still a second short of
            // MaxWait.
            for (var i = 0; i < 3; i++) _f.Frame();
            Assert.False(results.ContainsKey(wide));
            Assert.Null(text);
            _f.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        _f.Pump(() => results.ContainsKey(wide) && text != null);
        // Also holds at the upper end: without room the clock has moved exactly MaxWait, in two
        // steps.
        Assert.InRange(_f.Clock.GetUtcNow() - start, TimeSpan.Zero, Engine.MemoryLedger.MaxWait);
        if (roomComes)
        {
            Assert.Equal(ErrorCode.SUCCESS, results[wide].Code);
            Assert.Equal(1024, results[wide].Texture!.Width);
            // The table is plain ASCII, so its length in characters equals its length in bytes.
            Assert.Equal((ErrorCode.SUCCESS, TableBytes), (text!.Value.Code, text.Value.Text.Length));
            Engine.Object.DestroyImmediate(results[wide].Texture!);
            return;
        }
        Assert.Equal((ErrorCode.ERROR, null), (results[wide].Code, results[wide].Texture));
        Assert.Contains("The picture's 1024 x 1024 decoded pixels found no room: ", results[wide].Cause);
        Assert.Contains(", the most by the test's hog (", results[wide].Cause);
        Assert.DoesNotContain("stopped sending", results[wide].Cause);
        Assert.Equal(ErrorCode.ERROR, text!.Value.Code);
        Assert.Contains($"The answer's {TableBytes} bytes found no room: ", text.Value.Cause);
        // A refusal for lack of room must not be classed as a stall, since the server was not at
        // fault.
        Assert.False(DownloadMgr.IsStall(text.Value.Cause), text.Value.Cause);
    }

    [Fact]
    public void A_wait_whose_elapsed_time_equals_its_time_out_has_timed_out()
    {
        double now = 0;
        // This operation never completes, so only the time-out can end the wait.
        var never = new Engine.AsyncOperation();
        var wait = new TimeoutAsyncOperation(never, 2f, () => now);
        // The lambda reads the variable anew at each call. At 1.999 the wait goes on, and at
        // exactly 2 it ends, so the limit itself already counts as timed out.
        now = 1.999;
        Assert.True(wait.MoveNext());
        now = 2;
        Assert.False(wait.MoveNext());
        Assert.True(wait.IsTimeout);
    }
}
