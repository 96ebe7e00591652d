/*
 * Runs Downloader against the fixture's test server, and once against a file URL, to pin down when
 * bytes left in a temporary file may be continued and when the file must be fetched whole. A test
 * publishes content and picks a Fault for how the server treats ranges, may plant leftovers with
 * LeaveTemp, then calls Run, which pumps the downloader until it finishes. The callbacks fill
 * _completed and _progress, and the assertions read those lists, the target file and the requests
 * the server recorded. Leftovers must be planted before Run, because the downloader looks for them
 * beside the target path.
 */
using System.Text;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>The resumable single-file downloader against a server that honours ranges and one that does not.</summary>
[Collection(LauncherCollection.Name)]
public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// Twenty ASCII characters, so character positions equal byte offsets: Body[..8] leaves 8 bytes
    /// and the resumed request starts at "bytes=8-".
    /// </summary>
    private const string Body = "0123456789abcdefghij";
    private readonly LauncherFixture _f = new();
    /// <summary>
    /// One entry per completion callback; reading it with Single() also proves that a run, even one
    /// that restarted inside, reported its end once.
    /// </summary>
    private readonly List<(ErrorCode Code, string Msg, byte[]? Bytes)> _completed = new();
    private readonly List<(float Progress, long Index, long Count)> _progress = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the server, the folder and
    /// both lists start fresh and are released here.
    /// </summary>
    public void Dispose() => _f.Dispose();

    private string Target => _f.Root + "/out/file.bin";

    /// <summary>
    /// Update is called inside the pump's condition, so the download advances until IsFinish turns
    /// true and the result is ready when this returns. A null size or md5 leaves that check out,
    /// and an empty path downloads into memory.
    /// </summary>
    private void Run(string url, string path, long? size = null, string? md5 = null)
    {
        using var downloader = new Downloader(url, path, (p, i, c, _) => _progress.Add((p, i, c)), (code, msg, bytes) => _completed.Add((code, msg, bytes)), size, md5);
        downloader.Run();
        _f.Pump(() =>
        {
            downloader.Update();
            return downloader.IsFinish;
        });
    }

    /// <summary>
    /// The validator goes into a second file whose name adds a suffix to the temporary one; without
    /// it the leftover bytes have no recorded version.
    /// </summary>
    private void LeaveTemp(string text, string? validator = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target + DownloaderHandler.TempSuffix, text);
        if (validator != null) File.WriteAllText(Target + DownloaderHandler.TempSuffix + DownloaderHandler.ValidatorSuffix, validator);
    }

    private void AssertNothingLeft()
    {
        Assert.False(File.Exists(Target + DownloaderHandler.TempSuffix));
        Assert.False(File.Exists(Target + DownloaderHandler.TempSuffix + DownloaderHandler.ValidatorSuffix));
    }

    private static string Md5(string text) => ContentBuilder.Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The leftover is 10 bytes, so continuing it would give "an older vabcdefghij": the right 20
    /// bytes in length, but wrong content. The request count tells a restart by the server (1) from
    /// one by the downloader (2).
    /// </summary>
    [Theory]
    // the request names the version the bytes belong to, and the server sends the whole new file
    [InlineData(Fault.Ranges, "\"v1\"", 1)]
    // the server sends the part anyway: its other ETag drops the bytes and the whole file is asked for
    [InlineData(Fault.RangesIgnoringIfRange, "\"v1\"", 2)]
    // bytes of no recorded version are not continued once the server names its version
    [InlineData(Fault.Ranges, null, 2)]
    public void Bytes_left_by_another_version_of_the_file_are_never_continued(Fault fault, string? leftVersion, int requests)
    {
        _f.Server.Put("/v.bin", Body);
        _f.Server.SetETag("/v.bin", "v2");
        _f.Server.SetFault("/v.bin", fault);
        LeaveTemp("an older v", leftVersion);

        Run(_f.Server.Url + "/v.bin", Target);

        Assert.Equal((ErrorCode.SUCCESS, ""), (_completed.Single().Code, _completed.Single().Msg));
        Assert.Equal(Body, File.ReadAllText(Target));
        Assert.Equal(requests, _f.Server.Requests.Count(r => r.Path == "/v.bin"));
        AssertNothingLeft();
    }

    [Fact]
    public void Bytes_of_the_same_version_are_continued_with_their_version_named()
    {
        _f.Server.Put("/v.bin", Body);
        _f.Server.SetETag("/v.bin", "v2");
        _f.Server.SetFault("/v.bin", Fault.Ranges);
        // The recorded validator keeps the quotes of the ETag header, and the same quoted text
        // must come back in If-Range.
        LeaveTemp(Body[..8], "\"v2\"");

        Run(_f.Server.Url + "/v.bin", Target, Body.Length, Md5(Body));

        Assert.Equal(ErrorCode.SUCCESS, _completed.Single().Code);
        Assert.Equal(Body, File.ReadAllText(Target));
        var request = Assert.Single(_f.Server.Requests, r => r.Path == "/v.bin");
        Assert.Equal(("bytes=8-", "\"v2\""), (request.Headers["Range"], request.Headers["If-Range"]));
        AssertNothingLeft();
    }

    [Fact]
    public void A_resumed_file_that_fails_its_check_is_fetched_whole_once_more()
    {
        // a server without validators: only the digest tells that the bytes left were another file's
        _f.Server.Put("/plain.bin", Body);
        _f.Server.SetFault("/plain.bin", Fault.Ranges);
        // Eight stale bytes plus the 12 sent from offset 8 make 20, so the length looks right and
        // the digest alone can fail.
        LeaveTemp("stale by");

        Run(_f.Server.Url + "/plain.bin", Target, md5: Md5(Body));

        Assert.Equal(ErrorCode.SUCCESS, _completed.Single().Code);
        Assert.Equal(Body, File.ReadAllText(Target));
        // Order matters: first the continuation, then the restart, which still sends a Range
        // header, but from zero.
        Assert.Equal(["bytes=8-", "bytes=0-"], _f.Server.Requests.Where(r => r.Path == "/plain.bin").Select(r => r.Headers["Range"]));
    }

    /// <summary>
    /// The first case expects 21 bytes of a 20-byte file and gives no digest; the second gives the
    /// right size with another text's digest. Nothing was left to resume, so the mismatch is
    /// reported as the result.
    /// </summary>
    [Theory]
    [InlineData(1, false, "The finished file has 20 bytes where 21 were expected")]
    [InlineData(0, true, "The finished file has md5 ")]
    public void A_file_that_does_not_match_its_size_or_digest_is_an_error_and_leaves_nothing(int extraSize, bool wrongMd5, string message)
    {
        _f.Server.Put("/other.bin", Body);

        Run(_f.Server.Url + "/other.bin", Target, Body.Length + extraSize, wrongMd5 ? Md5("something else") : null);

        Assert.Equal(ErrorCode.ERROR, _completed.Single().Code);
        Assert.StartsWith(message, _completed.Single().Msg);
        Assert.False(File.Exists(Target));
        AssertNothingLeft();
    }

    [Fact]
    public void A_file_source_that_honours_the_range_resumes_after_the_bytes_already_there()
    {
        var source = _f.Root + "/source.bin";
        File.WriteAllText(source, Body);
        LeaveTemp(Body[..8]);

        Run(new Uri(source).AbsoluteUri, Target);

        Assert.Equal((ErrorCode.SUCCESS, ""), (_completed.Single().Code, _completed.Single().Msg));
        Assert.Equal(Body, File.ReadAllText(Target));
        Assert.False(File.Exists(Target + DownloaderHandler.TempSuffix));
        Assert.Equal((1f, Body.Length, Body.Length), _progress[^1]);
        // The first report already includes the 8 bytes on disk, so progress doesn't fall back to
        // zero on a resume.
        Assert.True(_progress[0].Index > 8, "the resumed part counts after what was there");
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending_it()
    {
        _f.Server.Put("/whole.bin", Body);
        // These 29 bytes outnumber the 20 of the body, so writing over them without truncating
        // would leave a tail that the content check catches.
        LeaveTemp("stale bytes of an earlier try");

        Run(_f.Server.Url + "/whole.bin", Target);

        Assert.Contains(_f.Server.Requests, r => r.Path == "/whole.bin");
        Assert.Equal(ErrorCode.SUCCESS, _completed.Single().Code);
        Assert.Equal(Body, File.ReadAllText(Target));
    }

    /// <summary>
    /// With 20 or more bytes left, the requested range starts at or past the end, so the first
    /// request is refused and the second brings the file. Even the leftover equal to the body is
    /// fetched again, as no size or digest is given to confirm it.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdefghij")]
    [InlineData("0123456789abcdefghij and what a broken run wrote after it")]
    public void A_temporary_file_at_or_past_the_files_size_is_dropped_on_416_and_the_download_starts_over(string left)
    {
        _f.Server.Put("/ranged.bin", Body);
        _f.Server.SetFault("/ranged.bin", Fault.Ranges);
        LeaveTemp(left);

        Run(_f.Server.Url + "/ranged.bin", Target);

        Assert.Equal(ErrorCode.SUCCESS, _completed.Single().Code);
        Assert.Equal(Body, File.ReadAllText(Target));
        Assert.Equal(2, _f.Server.Requests.Count(r => r.Path == "/ranged.bin"));
        Assert.False(File.Exists(Target + DownloaderHandler.TempSuffix));
    }

    /// <summary>
    /// Both runs add to the same list, so index 0 is the memory download and index 1 the missing
    /// file.
    /// </summary>
    [Fact]
    public void A_download_into_memory_hands_over_the_bytes_and_a_missing_file_its_error()
    {
        _f.Server.Put("/mem.bin", Body);
        Run(_f.Server.Url + "/mem.bin", string.Empty);
        Run(_f.Server.Url + "/missing.bin", Target);

        Assert.Equal(Body, Encoding.UTF8.GetString(_completed[0].Bytes!));
        Assert.Equal(ErrorCode.ERROR, _completed[1].Code);
        Assert.Contains("404", _completed[1].Msg);
        Assert.False(File.Exists(Target));
    }
}
