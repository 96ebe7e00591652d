/*
 * Puts S3CloudStorageClient in front of a local server that stalls, floods or sends unreadable
 * answers, and checks the reply, the log, the time taken and the files left behind. Misbehave
 * writes the faulty answers for the first test, while AnsweringWith gives a short valid body with
 * one bad header for the next two. Replies are texts that QCloundCosApi.GetResultData turns into a
 * code and a message. The last test needs no faulty server: its paths must be refused before any
 * request goes out.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace Game.Tests.Platform;

/// <summary>
/// The cloud-storage client against a service that misbehaves: every call ends within its time-out, reads no more
/// of an answer than it needs, logs why it failed, and reads and writes nothing outside the writable storage.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class S3CloudStorageClientTests : PlatformTestBase
{
    /// <summary>
    /// Short enough to keep the stalling cases quick; the expected causes below contain this 2 as
    /// text.
    /// </summary>
    private const int TimeOutSeconds = 2;
    private const long Megabyte = 1024 * 1024;

    private readonly string _folder;
    /// <summary>
    /// Bytes the server managed to send. The server's task adds to it while the test reads it,
    /// hence the Interlocked access.
    /// </summary>
    private long _written;

    /// <summary>
    /// The folder lies inside the writable storage, so in the first tests the local path is never
    /// the reason for a failure.
    /// </summary>
    public S3CloudStorageClientTests() => _folder = Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "voice")).FullName;

    public enum Answer
    {
        EndlessListing,
        MillionKeyListing,
        StallAfterOneByte,
        DripOneByteASecond,
        HundredMegabyteError,
        EndlessError,
        ListingNotXml,
        ErrorStallAfterOneByte,
        HeadersStall,
    }

    /// <summary>
    /// Writes one faulty answer. The endless loops and infinite waits end when the client hangs up,
    /// which makes a write fail, or when the server is disposed, which cancels the token; the
    /// server swallows both exceptions.
    /// </summary>
    private async Task Misbehave(Answer answer, Stream stream, CancellationToken stop)
    {
        async Task Write(string text) => await Send(Encoding.UTF8.GetBytes(text));
        async Task Send(ReadOnlyMemory<byte> bytes)
        {
            await stream.WriteAsync(bytes, stop);
            await stream.FlushAsync(stop);
            // Counted only after the write went through, so this measures what the connection
            // accepted, which can be more than the client read.
            Interlocked.Add(ref _written, bytes.Length);
        }
        const string Entry = "<Contents><Key>voice/a-file-with-a-long-enough-name.voc</Key><Size>1</Size></Contents>";
        switch (answer)
        {
            case Answer.EndlessListing:
                await Write("HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nConnection: close\r\n\r\n<?xml version=\"1.0\"?><ListBucketResult>");
                // An entry is 86 bytes, so a block of 500 is 43,000 and the second block already
                // passes the 65,536 bytes the client allows a listing.
                var many = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Entry, 500)));
                while (true) await Send(many);
            case Answer.MillionKeyListing:
                // Unlike the endless listing, this one states its size up front, about 86 MB, so
                // the client can refuse it from the head alone.
                await Write($"HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: {1_000_000L * Entry.Length + 60}\r\n\r\n<?xml version=\"1.0\"?><ListBucketResult>");
                var block = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Entry, 1000)));
                for (int i = 0; i < 1000; i++) await Send(block);
                await Write("</ListBucketResult>");
                break;
            case Answer.StallAfterOneByte:
                await Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nx");
                // One byte of the promised 100 has been sent, and the connection stays open
                // without another.
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case Answer.DripOneByteASecond:
                await Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n");
                // Each byte arrives well within two seconds, so a limit per read would never
                // trigger and the answer would take 100 seconds. Only a limit on the whole call
                // stops it.
                for (int i = 0; i < 100; i++)
                {
                    await Write("x");
                    await Task.Delay(1000, stop);
                }
                break;
            case Answer.HundredMegabyteError:
                await Write($"HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/xml\r\nContent-Length: {100 * Megabyte}\r\n\r\n");
                var filler = new byte[Megabyte];
                for (int i = 0; i < 100; i++) await Send(filler);
                break;
            case Answer.EndlessError:
                // No length is announced, so the client has to stop reading by itself and still
                // report the status 503.
                await Write("HTTP/1.1 503 Slow Down\r\nContent-Type: application/xml\r\nConnection: close\r\n\r\n<Error><Message>");
                var words = Encoding.UTF8.GetBytes(new string('w', 64 * 1024));
                while (true) await Send(words);
            case Answer.ErrorStallAfterOneByte:
                await Write("HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/xml\r\nContent-Length: 100\r\n\r\n<");
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case Answer.HeadersStall:
                // The blank line that ends the head is never sent, so the client waits before it
                // has seen a complete head.
                await Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n");
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case Answer.ListingNotXml:
                // The length of 13 matches the text, so the transfer is complete and only the
                // parsing can fail.
                await Write("HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: 13\r\n\r\n<<not a list>");
                break;
        }
    }

    /// <summary>
    /// Each row names the fault, the operation and a piece of the cause that must be logged. Folder
    /// deletion stands for the listing path, since it has to list the keys first. The stalled error
    /// body is tried with both download and upload.
    /// </summary>
    [Theory]
    [InlineData(Answer.EndlessListing, "folder deletion", "runs past the 65536 bytes")]
    [InlineData(Answer.MillionKeyListing, "folder deletion", "announces")]
    [InlineData(Answer.StallAfterOneByte, "download", "no complete answer within 2 s")]
    [InlineData(Answer.DripOneByteASecond, "download", "no complete answer within 2 s")]
    [InlineData(Answer.HundredMegabyteError, "download", "announces")]
    [InlineData(Answer.EndlessError, "download", "the service answered 503")]
    [InlineData(Answer.ListingNotXml, "folder deletion", "the service's answer cannot be read: ")]
    [InlineData(Answer.StallAfterOneByte, "folder deletion", "no complete answer within 2 s")]
    [InlineData(Answer.ErrorStallAfterOneByte, "download", "no complete answer within 2 s")]
    [InlineData(Answer.ErrorStallAfterOneByte, "upload", "no complete answer within 2 s")]
    [InlineData(Answer.HeadersStall, "download", "no complete answer within 2 s")]
    public void A_call_ends_within_its_time_out_reads_little_and_logs_its_cause(Answer answer, string what, string cause)
    {
        using var server = new RecordingHttpServer((_, stream, stop) => Misbehave(answer, stream, stop));
        // The secret is a recognisable text so that the log line can be searched for it below.
        using var client = new S3CloudStorageClient("id", "not-logged-secret", TimeOutSeconds,
            new CloudStorageSettings { ServiceUrl = server.Url("") });
        using var log = new Util.LogCapture();
        string local = Path.Combine(_folder, "record.voc");

        var clock = Stopwatch.StartNew();
        // An upload needs an existing source file. It is removed again after the call so that the
        // folder must be empty at the end.
        File.WriteAllText(Path.Combine(_folder, "up.voc"), "voice");
        string reply = what switch
        {
            "download" => client.Download("voice", "/records/a.voc", local),
            "upload" => client.Upload("voice", "/records/a.voc", Path.Combine(_folder, "up.voc"), new Dictionary<string, string>()),
            "file deletion" => client.DeleteFile("voice", "/records/a.voc"),
            _ => client.DeleteFolder("voice", "/records"),
        };
        File.Delete(Path.Combine(_folder, "up.voc"));
        var took = clock.Elapsed;

        var result = QCloundCosApi.GetResultData(reply);
        Assert.NotEqual(CosReplyCode.Ok, result.code);
        // within its time-out, not twice it: the SDK reads errors and listings through a token of its own
        Assert.InRange(took.TotalSeconds, 0, TimeOutSeconds + 1);
        // Exactly one line per failed call, even if several requests were tried underneath.
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("[CloudStorage] ", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, line.Type);
        Assert.StartsWith($"[CloudStorage] The {what} of voice/records", line.Message);
        Assert.True(line.Message.Contains(cause, StringComparison.Ordinal), line.Message);
        Assert.DoesNotContain("not-logged-secret", line.Message);
        // Text from the service may contain line breaks, but the log entry must stay on one line.
        Assert.DoesNotContain("\n", line.Message);
        // what the server got to send before the client hung up: the buffers on the way, not the answer
        Assert.InRange(Interlocked.Read(ref _written), 0, 24 * Megabyte);
        // Neither the target nor a temporary file may remain after a failed download.
        Assert.False(File.Exists(local));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Ends at the open bracket because what follows differs from case to case; the tests check
    /// that part separately.
    /// </summary>
    private const string Unreadable = "the service's answer cannot be read: a value of its head does not parse (";

    // an answer of five bytes whose head carries the value
    private static RecordingHttpServer AnsweringWith(string header) => new(async (_, stream, stop) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{header}\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"), stop));

    // The SDK reads the ETag as the body's digest, and dates and counts as such: a value that does not parse is the
    // answer's fault, a failure of that call with its cause, never an exception out of the client.
    [Theory]
    [InlineData("download", "ETag: \"abc\"", "; its ETag was \"abc\"")]
    [InlineData("download", "ETag: abc", "; its ETag was abc")]
    [InlineData("download", "ETag: \"0123456789abcdef0123456789abcdeZ\"", "not a valid hex string")]
    [InlineData("download", "Last-Modified: yesterday-ish", "'yesterday-ish'")]
    [InlineData("download", "x-amz-mp-parts-count: many", "'many'")]
    [InlineData("download", "x-amz-tagging-count: 99999999999999999999", "too large")]
    [InlineData("file deletion", "Last-Modified: yesterday-ish", "'yesterday-ish'")]
    public void A_head_value_that_does_not_parse_fails_that_call_by_name_and_writes_nothing(string what, string header, string named)
    {
        using var server = AnsweringWith(header);
        using var client = new S3CloudStorageClient("id", "secret", TimeOutSeconds, new CloudStorageSettings { ServiceUrl = server.Url("") });
        using var log = new Util.LogCapture();
        string local = Path.Combine(_folder, "record.voc");

        string reply = what == "download" ? client.Download("voice", "/records/a.voc", local) : client.DeleteFile("voice", "/records/a.voc");

        var result = QCloundCosApi.GetResultData(reply);
        // A bad header counts as a failure of the service even though the status was 200 and the
        // five-byte body was complete.
        Assert.Equal(CosReplyCode.ServiceError, result.code);
        Assert.StartsWith(Unreadable, result.msg);
        Assert.Contains(named, result.msg);
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("[CloudStorage] ", StringComparison.Ordinal));
        // The logged line repeats the message of the reply word for word, so script and log give
        // the same cause.
        Assert.Equal($"[CloudStorage] The {what} of voice/records/a.voc failed: {result.msg}", line.Message);
        Assert.Empty(Directory.GetFiles(_folder));
        // One request only: an unreadable answer does not make the client send the deletion again.
        if (what == "file deletion") Assert.Single(server.Requests);
    }

    [Fact]
    public void A_script_downloading_an_answer_with_an_etag_that_is_no_digest_gets_the_failed_reply()
    {
        using var server = AnsweringWith("ETag: \"abc\"");
        // Scripts reach the client through this static property, so it is set before the script
        // runs and is disposed and cleared in the finally block, even when an assertion fails.
        QCloundCosApi.CosApi = new S3CloudStorageClient("id", "secret", TimeOutSeconds, new CloudStorageSettings { ServiceUrl = server.Url("") });
        try
        {
            using var h = Game.Tests.lua.LuaMgrTests.Started("return { init = function() end }");
            // The call goes through the script binding, so an exception escaping the client would
            // surface here instead of a reply text.
            var reply = (string)h.Run($"return Game.QCloundCosApi.CosApi:Download('voice', '/records/a.voc', '{Path.Combine(_folder, "record.voc")}')")!;

            var result = QCloundCosApi.GetResultData(reply);
            Assert.Equal(CosReplyCode.ServiceError, result.code);
            Assert.StartsWith(Unreadable, result.msg);
            Assert.EndsWith("; its ETag was \"abc\"", result.msg);
            Assert.Empty(Directory.GetFiles(_folder));
        }
        finally
        {
            (QCloundCosApi.CosApi as IDisposable)?.Dispose();
            QCloundCosApi.CosApi = null;
        }
    }

    /// <summary>
    /// Rows with an ordinary remote path test the local side: a place outside the storage, a
    /// storage folder named as if it were a file, or a looping link. Rows with {storage}/a.voc have
    /// a good local file, so the dot steps in the remote path must cause the refusal, with
    /// backslashes as well as slashes. In the second row two steps up from the voice folder lead
    /// past the persistent folder and into the test's root.
    /// </summary>
    [Theory]
    [InlineData("/records/a.voc", "/etc/cloud-written.voc")]
    [InlineData("/records/a.voc", "{storage}/../../outside.voc")]
    [InlineData("/records/../../other-bucket/a.voc", "{storage}/a.voc")]
    [InlineData("/records/./a.voc", "{storage}/a.voc")]
    [InlineData("records\\..\\a.voc", "{storage}/a.voc")]
    [InlineData("/records/a.voc", "{root}")]
    [InlineData("/records/a.voc", "{root}/")]
    [InlineData("/records/a.voc", "{cache}")]
    [InlineData("/records/a.voc", "{storage}/loop-a/a.voc")]
    public void A_path_outside_the_storage_or_a_step_out_of_the_remote_folder_is_refused_before_any_request(string remote, string local)
    {
        // Answers every request with success, so a path that slipped through would really be
        // written.
        using var server = new RecordingHttpServer(_ => (200, Encoding.UTF8.GetBytes("written")));
        using var client = new S3CloudStorageClient("id", "secret", TimeOutSeconds, new CloudStorageSettings { ServiceUrl = server.Url("") });
        using var log = new Util.LogCapture();
        Directory.CreateDirectory(Application.TemporaryCachePath);
        // The two links point at each other, so a path through either one never resolves to a real
        // folder.
        Directory.CreateSymbolicLink(Path.Combine(_folder, "loop-a"), "loop-b");
        Directory.CreateSymbolicLink(Path.Combine(_folder, "loop-b"), "loop-a");
        // Attribute arguments must be constants, so the rows use placeholders for folders known
        // only at run time.
        string path = local.Replace("{storage}", _folder, StringComparison.Ordinal)
            .Replace("{root}", Application.PersistentDataPath, StringComparison.Ordinal)
            .Replace("{cache}", Application.TemporaryCachePath, StringComparison.Ordinal);
        // The file has two uses: an upload cannot fail for want of a source, and its content shows
        // whether a download overwrote it.
        File.WriteAllText(Path.Combine(_folder, "a.voc"), "kept");

        var replies = new[]
        {
            client.Download("voice", remote, path),
            client.Upload("voice", remote, path, new Dictionary<string, string>()),
        };

        foreach (var reply in replies) Assert.Equal(CosReplyCode.PathRefused, QCloundCosApi.GetResultData(reply).code);
        Assert.Empty(server.Requests);
        // Paths inside the storage are left out because a.voc is there on purpose; its content is
        // checked next.
        if (!Game.Platform.WritableStorage.Contains(path)) Assert.False(File.Exists(path));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_folder, "a.voc")));
        // One line each for the download and the upload. The refusals are logged below error
        // level, as the next assertion shows.
        Assert.Equal(2, log.Entries.Count(e => e.Message.StartsWith("[CloudStorage] ", StringComparison.Ordinal)));
        Assert.Empty(log.Errors);
        // nothing beside the storage folders either, where a temporary file of a folder-named target would land
        Assert.Equal(["cache", "persistent"], Directory.GetFileSystemEntries(Root).Select(Path.GetFileName).Order());
    }
}
