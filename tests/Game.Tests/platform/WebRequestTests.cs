/*
 * Tests the static WebRequest helper against local HTTP servers: posts with stored fields, gets,
 * downloads to disk, and answers that fail or never end. A request is started with a callback and
 * RunUntil then waits until the callback or an error line in the log shows the outcome.
 * WebRequest's stored fields and the current memory ledger are process-wide, so the constructor
 * resets them and Dispose puts the ledger back. Stall timing runs on a fake clock, which lets the
 * timeout test step through the whole window without really waiting.
 */
using System.Text;
using Engine;
using Game.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class WebRequestTests : PlatformTestBase
{
    /// <summary>
    /// The answer names the method that arrived, so a test can tell from the text alone whether a
    /// GET or a POST was sent; targets starting with "/missing" get a 404.
    /// </summary>
    private readonly RecordingHttpServer _server = new(r => r.Target.StartsWith("/missing") ? (404, "gone"u8.ToArray()) : (200, Encoding.UTF8.GetBytes("answer to " + r.Method)));
    private readonly MemoryLedger _ledgerBefore = ClientLedger.Current;
    // the clock of the scripts' requests' stall rule and leases, which moves only when a test moves it
    private readonly FakeTimeProvider _clock = new();
    // the dripping answer's bytes: one written each time a second of the clock is let go
    private readonly SemaphoreSlim _dripSecond = new(0);
    private int _dripped;

    /// <summary>
    /// Fields left over from an earlier test would otherwise travel with this test's first post.
    /// The new ledger carries the fake clock, which is how the requests come to measure time by it.
    /// </summary>
    public WebRequestTests()
    {
        WebRequest.Clear();
        ClientLedger.Current = new MemoryLedger(MemoryLedger.DefaultBudgetBytes, time: _clock);
    }

    public override void Dispose()
    {
        WebRequest.Clear();
        _server.Dispose();
        ClientLedger.Current = _ledgerBefore;
        _dripSecond.Dispose();
        base.Dispose();
    }

    private string LocalFile(string name, string text)
    {
        var path = Path.Combine(Application.PersistentDataPath, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_post_carries_the_stored_fields_files_and_headers_once()
    {
        WebRequest.AddParam("name", "first");
        // A name that is already stored keeps its first value, so "second" must not appear in the
        // body.
        WebRequest.AddParam("name", "second");
        WebRequest.AddParam("level", "9");
        WebRequest.AddFile("upload", LocalFile("clip.bin", "CLIPDATA"));
        // A file that does not exist is left out of the form without failing the post.
        WebRequest.AddFile("absent", Path.Combine(Application.PersistentDataPath, "nothing.bin"));
        WebRequest.AddHeaders("X-Token", "abc");
        string? answer = null;

        WebRequest.RequestWebByPost(_server.Url("/post"), text => answer = text.Text);
        RunUntil(() => answer != null);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("abc", request.Headers["X-Token"]);
        Assert.StartsWith("multipart/form-data", request.Headers["Content-Type"]);
        string body = request.BodyText;
        Assert.Contains("first", body);
        Assert.DoesNotContain("second", body);
        Assert.Contains("name=\"level\"", body);
        Assert.Contains("CLIPDATA", body);
        Assert.DoesNotContain("absent", body);
        Assert.Equal("answer to POST", answer);

        // A second post with nothing added shows that the first one used up the stored fields and
        // headers.
        string? again = null;
        WebRequest.RequestWebByPost(_server.Url("/post"), text => again = text.Text);
        RunUntil(() => again != null);
        var second = _server.Requests.Last();
        Assert.DoesNotContain("first", second.BodyText);
        Assert.False(second.Headers.ContainsKey("X-Token"));
    }

    [Fact]
    public void A_video_content_type_names_the_file_part_and_is_not_sent_as_a_header()
    {
        // The stored type describes the file part and decides its name, "file.mp4". As a request
        // header it would replace the multipart type, and with it the boundary the receiver needs
        // to split the body.
        WebRequest.AddHeaders("Content-Type", "video/mpeg4");
        WebRequest.AddFile("video", LocalFile("v.mp4", "MOVIE"));
        string? answer = null;
        WebRequest.RequestWebByPost(_server.Url("/video"), text => answer = text.Text);
        RunUntil(() => answer != null);
        var request = Assert.Single(_server.Requests);
        Assert.StartsWith("multipart/form-data", request.Headers["Content-Type"]);
        Assert.Contains("filename=\"file.mp4\"", request.BodyText);
        Assert.Contains("Content-Type: video/mpeg4", request.BodyText);
    }

    [Fact]
    public void A_get_between_storing_and_posting_neither_sends_nor_clears_the_fields()
    {
        WebRequest.AddParam("kept", "value-1");
        string? got = null;
        WebRequest.RequestWebByGet(_server.Url("/get"), text => got = text.Text);
        RunUntil(() => got != null);
        Assert.Equal("answer to GET", got);
        // The get goes out with an empty body although a field is stored, and the post below still
        // finds that field.
        Assert.Empty(Assert.Single(_server.Requests).Body);

        string? posted = null;
        WebRequest.RequestWebByPost(_server.Url("/post"), text => posted = text.Text);
        RunUntil(() => posted != null);
        Assert.Contains("value-1", _server.Requests.Last().BodyText);
    }

    [Fact]
    public void A_failed_request_is_logged_and_calls_nothing_back()
    {
        using var log = new Util.LogCapture();
        bool called = false;
        WebRequest.RequestWebByGet(_server.Url("/missing"), _ => called = true);
        // wait for this request's own error line: other errors may arrive first from elsewhere in the process
        bool Logged() => log.Errors.Any(e => e.StartsWith("Request errorcode  ") && e.Contains("\n url: " + _server.Url("/missing")));
        RunUntil(Logged);
        // A few more frames run after the error line, so that a callback arriving late would still
        // be noticed.
        for (int i = 0; i < 3; i++) Loop.Tick(0.02f);
        Assert.False(called);
    }

    // answers that all end before the next frame are handed over frames, a frame's share of bytes at a time: the
    // first of a frame always goes, the others while they fit in the share, in whichever order they are taken. A
    // large one is checked on a worker before its turn, so which frame it starts in is the worker's pace; how many
    // frames they take is not
    // (a download is handed as its bytes, with nothing to check first, so its frames follow one another from the first)
    [Theory]
    [InlineData(new[] { 5, 5, 5 }, 3, false)]
    [InlineData(new[] { 9, 0, 0 }, 2, false)]
    [InlineData(new[] { 0, 0, 0 }, 1, false)]
    [InlineData(new[] { 5, 5, 5 }, 3, true)]
    [InlineData(new[] { 9, 0, 0 }, 2, true)]
    [InlineData(new[] { 0, 0, 0 }, 1, true)]
    public void Answers_ending_together_are_handed_to_the_scripts_at_most_a_frames_share_a_frame(int[] mebibytes, int frames, bool download)
    {
        const int Mebibyte = 1024 * 1024;
        // The number after the last slash, plus one, is the length of the answer:
        // "/answer/0/5242880" returns 5242881 bytes. The extra byte keeps the 0 MiB case from
        // being an empty body.
        using var server = new RecordingHttpServer(r => (200, new byte[int.Parse(r.Target[(r.Target.LastIndexOf('/') + 1)..]) + 1]));
        var handed = new List<(long Bytes, int Frame)>();
        for (var i = 0; i < mebibytes.Length; i++)
        {
            var bytes = mebibytes[i] * Mebibyte + 1L;
            var url = server.Url($"/answer/{i}/{bytes - 1}");
            if (download) WebRequest.DownLoadFileByGet(url, Path.Combine(Application.PersistentDataPath, $"answer{i}.bin"), true, _ => handed.Add((bytes, Time.FrameCount)));
            else WebRequest.RequestWebByGet(url, _ => handed.Add((bytes, Time.FrameCount)));
        }
        // every request over before a frame runs: each ends with one action on the main thread
        var ended = 0;
        // Drain runs the waiting main-thread actions without running a frame, and its result is
        // added up until each request has reported its end. Ticking the loop here instead would
        // spread the answers over frames before the measurement starts.
        HangGuard.Until(() => ended == mebibytes.Length, () =>
        {
            ended += MainThreadDispatcher.Default.Drain();
            Thread.Sleep(2);
        }, "every request over");
        // Nothing can be handed over before the next frame, so this is the earliest number a
        // callback may record.
        var first = Time.FrameCount + 1;

        RunUntil(() => handed.Count == mebibytes.Length);

        var byFrame = handed.GroupBy(h => h.Frame).ToList();
        // A frame may exceed the share only with a single answer. For sizes 9, 0, 0 the large one
        // goes alone and the two single bytes share a frame, which makes two frames in either
        // order.
        Assert.All(byFrame, f => Assert.True(f.Count() == 1 || f.Sum(h => h.Bytes) <= WebRequest.HandedBytesPerFrame, string.Join(", ", handed)));
        // Downloads must fill consecutive frames, for example 8, 9 and 10 for three of them. Plain
        // answers are held only to the number of frames and to not starting too early.
        if (download) Assert.Equal(Enumerable.Range(first, frames), byFrame.Select(f => f.Key).Order());
        else
        {
            Assert.Equal(frames, byFrame.Count);
            Assert.All(byFrame, f => Assert.True(f.Key >= first, string.Join(", ", handed)));
        }
    }

    /// <summary>Answers that never end well: each request must still end, as a failure, with its cause logged.</summary>
    private async Task Misbehave(RecordedRequest request, Stream stream, CancellationToken stop)
    {
        var block = new byte[64 * 1024];
        Random.Shared.NextBytes(block);
        // Each header passed in ends with its own line break; the one added here makes the blank
        // line that closes the head.
        async Task Head(string headers) => await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + headers + "\r\n"), stop);
        switch (request.Target)
        {
            case "/endless":
                await Head("Connection: close\r\n");
                while (true) await stream.WriteAsync(block, stop);
            // Announces 10 × 1024³ bytes, so the request can be refused from the header alone,
            // before the body has grown.
            case "/ten-gigabytes":
                await Head("Content-Length: 10737418240\r\n");
                while (true) await stream.WriteAsync(block, stop);
            case "/chunked":
                await Head("Transfer-Encoding: chunked\r\n");
                // Chunk sizes are written in hexadecimal: 65536 bytes become "10000".
                var chunkHead = Encoding.ASCII.GetBytes($"{block.Length:x}\r\n");
                while (true)
                {
                    await stream.WriteAsync(chunkHead, stop);
                    await stream.WriteAsync(block, stop);
                    await stream.WriteAsync("\r\n"u8.ToArray(), stop);
                }
            case "/stall":
                await Head("Content-Length: 100\r\n");
                // One byte of the announced 100 arrives and then nothing more, while the
                // connection stays open until the server stops.
                await stream.WriteAsync(block.AsMemory(0, 1), stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/drip":
                await Head("Content-Length: 100\r\n");
                for (int i = 0; i < 100; i++)
                {
                    await stream.WriteAsync(block.AsMemory(i, 1), stop);
                    await stream.FlushAsync(stop);
                    // Counted after the flush, so once the test sees the number, that byte has
                    // been written out. The next byte waits until the test releases the semaphore.
                    Interlocked.Increment(ref _dripped);
                    await _dripSecond.WaitAsync(stop);
                }
                break;
            case "/loop":
                // Points back at itself, so following the redirect never reaches a final answer.
                await stream.WriteAsync("HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 7\r\n\r\nmoved.\n"u8.ToArray(), stop);
                break;
        }
    }

    [Fact]
    public void An_answer_that_never_ends_stalls_drips_or_redirects_for_ever_ends_the_request_as_a_logged_failure()
    {
        using var server = new RecordingHttpServer(Misbehave);
        using var log = new Util.LogCapture();
        // endless bodies side by side end at their own cap or, first, at what the memory ledger holds
        var capOrBudget = $"({WebRequest.MaxBodyBytes} bytes allowed|{Engine.MemoryLedger.DefaultBudgetBytes} bytes of the memory ledger)";
        // The values are regular expressions, matched without regard to case against the logged
        // line of each target.
        var causes = new Dictionary<string, string>
        {
            ["/endless"] = capOrBudget,
            ["/ten-gigabytes"] = $"announces 10737418240 bytes, more than the {WebRequest.MaxBodyBytes} allowed",
            ["/chunked"] = capOrBudget,
            ["/stall"] = "timeout",
            ["/drip"] = "timeout",
            ["/loop"] = "302",
        };
        var called = new List<string>();
        var start = _clock.GetUtcNow();
        foreach (var target in causes.Keys) WebRequest.RequestWebByGet(server.Url(target), _ => called.Add(target));
        // Uses the same address as the plain get of "/endless", which is why two error lines for
        // that address are awaited below.
        WebRequest.DownLoadFileByGet(server.Url("/endless"), Path.Combine(Application.PersistentDataPath, "endless.voc"), true, _ => called.Add("download"));

        string? Line(string target) => log.Errors.FirstOrDefault(e => e.EndsWith("\n url: " + server.Url(target), StringComparison.Ordinal));
        // the endless, the announced and the redirected end by what they send; the stalled and the dripping by the
        // clock, a second at a time with a byte of the drip in each: a second short of the stall window both still run
        var byClock = new[] { "/stall", "/drip" };
        // The clock must not move until the stalled request has reached the server; otherwise its
        // window would begin later than the counted seconds.
        RunUntil(() => causes.Keys.Except(byClock).All(t => Line(t) != null) && log.Errors.Count(e => e.EndsWith(server.Url("/endless"))) == 2
            && server.Requests.Any(r => r.Target == "/stall"));
        // Advances StallSeconds - 1 seconds in all. In round n the nth byte is already out, the
        // clock then moves one second, and only after that is the next byte let go, so a byte
        // falls in each second.
        for (var second = 1; second < WebRequest.StallSeconds; second++)
        {
            RunUntil(() => Volatile.Read(ref _dripped) == second);
            _clock.Advance(TimeSpan.FromSeconds(1));
            _dripSecond.Release();
        }
        // Gives a timeout that fired too early some frames to reach the log before its absence is
        // checked.
        for (var i = 0; i < 3; i++) Loop.Tick(0.02f);
        Assert.All(byClock, t => Assert.Null(Line(t)));
        // This second completes the stall window. The dripping answer must end here as well,
        // although bytes kept arriving, because so few of them came.
        _clock.Advance(TimeSpan.FromSeconds(1));
        RunUntil(() => causes.Keys.All(t => Line(t) != null));

        Assert.Empty(called);
        // A download cut off part way must not leave its partial data under the target name.
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "endless.voc")));
        foreach (var (target, cause) in causes)
            Assert.Matches(new System.Text.RegularExpressions.Regex(cause, System.Text.RegularExpressions.RegexOptions.IgnoreCase), Line(target)!);
        Assert.Contains("still redirected", Line("/loop"));
        // the stalled and the dripping ones end once they have moved too little for the stall time, not long after it
        Assert.InRange((_clock.GetUtcNow() - start).TotalSeconds, WebRequest.StallSeconds - 1, WebRequest.StallSeconds + 30);
    }

    [Fact]
    public void A_download_is_moved_into_place_and_an_existing_file_is_used_without_a_request()
    {
        // The "voice" folder does not exist yet, so the download has to create it.
        string target = Path.Combine(Application.PersistentDataPath, "voice", "a.voc");
        string? result = null;
        WebRequest.DownLoadFileByGet(_server.Url("/file"), target, true, path => result = path);
        RunUntil(() => result != null);
        Assert.Equal(target, result);
        Assert.Equal("answer to GET", File.ReadAllText(target));
        // The target is the only file in its folder, so no temporary file was left beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));

        string? cached = null;
        WebRequest.DownLoadFileByGet(_server.Url("/file"), target, false, path => cached = path);
        // Checked without running a frame: with the flag false and the file present, the callback
        // runs before the call returns.
        Assert.Equal(target, cached);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_failed_download_leaves_no_file_and_no_callback()
    {
        string target = Path.Combine(Application.PersistentDataPath, "b.voc");
        using var log = new Util.LogCapture();
        bool called = false;
        WebRequest.DownLoadFileByGet(_server.Url("/missing"), target, true, _ => called = true);
        RunUntil(() => log.Errors.Any());
        Assert.False(called);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("/etc/game-test.txt", "leads outside the game's storage")]
    [InlineData("../outside.txt", "leads outside the game's storage")]
    [InlineData("{storage}", "a writable storage folder itself, not a file in it")]
    [InlineData("{storage}/", "a writable storage folder itself, not a file in it")]
    public void A_download_outside_the_writable_storage_or_onto_its_folder_is_refused_named(string path, string cause)
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Attribute arguments must be constants, so the test data carries a placeholder for the
        // storage path, which is known only at run time.
        path = path.Replace("{storage}", Application.PersistentDataPath, StringComparison.Ordinal);
        // The refusal is thrown by the call itself and not logged later, so no request reaches the
        // server.
        var refused = Assert.Throws<UnauthorizedAccessException>(() => WebRequest.DownLoadFileByGet(_server.Url("/file"), path, true, _ => { }));
        Assert.Contains(cause, refused.Message);
        Assert.Empty(_server.Requests);
        // "../outside.txt" would land in the parent of the storage folder, so that is where to
        // look. A trailing separator is trimmed first, because GetDirectoryName would otherwise
        // return the storage folder itself.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Application.PersistentDataPath))!));
    }

    [Fact]
    public void GetFileSize_is_minus_one_for_a_missing_file()
    {
        // -1 keeps a missing file apart from an empty one, whose size is 0.
        Assert.Equal(-1, WebRequest.GetFileSize(Path.Combine(Application.PersistentDataPath, "none")));
        Assert.Equal(5, WebRequest.GetFileSize(LocalFile("five", "12345")));
    }
}
