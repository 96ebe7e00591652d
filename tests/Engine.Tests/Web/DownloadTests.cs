/*
 * Runs web requests against a loopback HTTP server in the test process and checks how the answer's
 * body reaches its handler, either a file on disk or a script handler taking blocks. Tests that
 * need just the outcome send through WebTestKit.Run and read the request afterwards. Those that
 * must act in the middle of a transfer give the request a dispatcher of their own, send it, and
 * pump that dispatcher on the test thread until a condition holds. The targets of the file tests
 * lie in a temporary folder that belongs to the test instance and goes with it.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class DownloadTests : IDisposable
{
    // a loop of the test's own: requests deliver through its dispatcher
    public DownloadTests() => _ = new EngineLoop();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder starts empty. The tests that
    /// end by asserting an empty folder depend on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("download-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void DownloadToFileWritesTheWholeBodyAndCountsBytes()
    {
        var payload = WebTestKit.Pattern(1_000_000);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, payload));
        // The folder "nested" does not exist yet, so success also shows that the download creates
        // the missing parents of its target.
        var target = Path.Combine(_folder, "nested", "bundle.ab");
        using var request = WebTestKit.Run(WebRequest.GetFile(server.Url("/bundle.ab"), target));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(payload, File.ReadAllBytes(target));
        Assert.Equal(payload.Length, request.DownloadedBytes);
        Assert.Equal(payload.Length, request.ContentLength);
        // Once the target holds the body, the temporary file beside the download has to be gone; a
        // leftover here would mean a copy was left behind.
        Assert.False(File.Exists(((DownloadHandlerFile)request.DownloadHandler!).TemporaryFilePath));
    }

    // an endless body, announced or not, ends at the file's cap as the answer's fault and leaves neither file nor part
    [Theory]
    [InlineData(true, "The answer announces 1073741824 bytes, more than the 1000000 allowed for it.")]
    [InlineData(false, "The body runs past the 1000000 bytes allowed for it.")]
    public void ADownloadPastItsCapFailsNamedAndLeavesNothing(bool announced, string error)
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            // Without a Content-Length the end of the body is marked by the connection closing, so
            // the server must close it rather than keep it for another request.
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, 1L << 30);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            // 1024 blocks of 64 KiB offer 67,108,864 bytes, far past the cap of 1,000,000, so the
            // client has to be the side that ends the transfer.
            for (var i = 0; i < 1024; i++) await x.WriteAsync(WebTestKit.Pattern(64 * 1024));
        });
        var target = Path.Combine(_folder, "endless.zip");
        using var request = WebTestKit.Run(new WebRequest(server.Url("/endless.zip"), WebRequest.MethodGet, new DownloadHandlerFile(target, 1_000_000)));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(error, request.Error);
        // A range and not a number, because how much arrived before the failure may vary: nothing
        // if the head alone was refused, up to the full cap otherwise.
        Assert.InRange(request.DownloadedBytes, 0, 1_000_000);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    // a cap for bodies of no announced length leaves one that announces its length to the file's own cap
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "The body runs past the 1000000 bytes allowed for one that does not announce its length.")]
    public void ABodyOfNoAnnouncedLengthEndsAtItsOwnCap(bool announced, string? error)
    {
        // 1,500,000 bytes lie between the two caps given below: under the file's 2,000,000, over
        // the 1,000,000 for a body of no announced length. The same payload therefore passes when
        // announced and fails when not.
        var payload = WebTestKit.Pattern(1_500_000);
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, payload.Length);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            await x.WriteAsync(payload);
        });
        var target = Path.Combine(_folder, "archive.zip");
        using var request = WebTestKit.Run(new WebRequest(server.Url("/archive.zip"), WebRequest.MethodGet, new DownloadHandlerFile(target, 2_000_000, 1_000_000)));

        // A null expectation stands for success, so this one line checks both cases; the file
        // system then tells them apart.
        Assert.Equal(error, request.Error);
        if (announced) Assert.Equal(payload, File.ReadAllBytes(target));
        else Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void FailedDownloadKeepsTheFileThatWasThere()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            // The head promises 5000 bytes and 100 follow before the connection closes, so the
            // transfer breaks 4900 bytes short, after the download has begun.
            await x.WriteHeadAsync(200, 5000);
            await x.WriteAsync(new byte[100]);
            x.CloseConnection = true;
        });
        var target = Path.Combine(_folder, "kept.bin");
        // Written before the request runs, so that a download which opened or emptied its target
        // too early would show as lost text.
        File.WriteAllText(target, "previous version");
        using var request = WebTestKit.Run(WebRequest.GetFile(server.Url("/kept.bin"), target));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("previous version", File.ReadAllText(target));
        // Looks for leftovers by their extension, since the folder rightly still holds kept.bin
        // and cannot be asserted empty.
        Assert.Empty(Directory.GetFiles(_folder, "*.download"));
    }

    [Fact]
    public void ErrorStatusWritesNoFile()
    {
        // The 404 carries a body of its own, which must not end up in the target as if it were the
        // file asked for.
        using var server = new LoopbackHttpServer(x => x.RespondAsync(404, "not here"));
        var target = Path.Combine(_folder, "absent.bin");
        using var request = WebTestKit.Run(WebRequest.GetFile(server.Url("/absent.bin"), target));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void TargetThatCannotBeWrittenIsAStorageErrorNotANetworkOne()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "payload"));
        // A plain file takes the place of a parent folder, so the folder "sub" cannot be created
        // under it. The server answers 200, which leaves storage as the one thing that can fail.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var request = WebTestKit.Run(WebRequest.GetFile(server.Url("/x"), Path.Combine(blocker, "sub", "x.bin")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Cannot store the download", request.Error);
    }

    [Fact]
    public void AbortStopsARunningDownloadAndDropsThePartialFile()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHeadAsync(200, 1_000_000);
            await x.WriteAsync(new byte[4096]);
            // Holds the connection open after 4096 bytes until the server stops, so the body
            // cannot complete and the request ends through the abort.
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });
        var target = Path.Combine(_folder, "aborted.bin");
        var dispatcher = new MainThreadDispatcher();
        using var request = WebRequest.GetFile(server.Url("/big"), target);
        request.Dispatcher = dispatcher;
        request.Send();

        // Waits for the first bytes, so the abort meets a body under way and not a connection
        // still being made.
        WebTestKit.Pump(dispatcher, () => request.DownloadedBytes >= 4096);
        Assert.False(request.IsDone);
        // 4096 of 1,000,000 announced bytes is a progress of 0.004096.
        Assert.InRange(request.Progress, 0.004f, 0.005f);
        request.Abort();
        // The abort's outcome is delivered through the dispatcher, so it has to be pumped before
        // the result is read.
        WebTestKit.Pump(dispatcher, () => request.IsDone);

        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // The head had arrived before the abort, and its status stays readable.
        Assert.Equal(200, request.ResponseCode);
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void AbortBeforeSendFinishesAtOnce()
    {
        using var request = WebRequest.Get("http://127.0.0.1:9/never");
        // No server and no pumping are involved: a request not yet sent has nothing to stop, so it
        // is done when Abort returns, and sending it later throws.
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void DisposingARunningRequestAbortsItAndReleasesTheHandlerOnceItStops()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHeadAsync(200, 100_000);
            await x.WriteAsync(new byte[1000]);
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });
        var dispatcher = new MainThreadDispatcher();
        var handler = new RecordingHandler();
        // Not a using declaration, because disposing the request in the middle of its run is the
        // step under test.
        var request = new WebRequest(server.Url("/stall"), downloadHandler: handler) { Dispatcher = dispatcher };
        request.Send();
        // A recorded block proves the handler is in use when Dispose is called.
        WebTestKit.Pump(dispatcher, () => handler.Blocks.Count > 0);

        request.Dispose();
        WebTestKit.Pump(dispatcher, () => request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        // Checked after the request is done: the request owns the handler it was given and
        // disposes it without the test doing so.
        Assert.True(handler.Disposed);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void ScriptHandlerGetsLengthAndEveryBlockInOrderOnTheMainThread()
    {
        var payload = WebTestKit.Pattern(700_000);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, payload));
        var handler = new RecordingHandler();
        using var request = WebTestKit.Run(new WebRequest(server.Url("/chunks"), downloadHandler: handler));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(payload.Length, handler.ContentLength);
        // With a single block the order check below would prove nothing.
        Assert.True(handler.Blocks.Count > 1);
        // Joined in the order of arrival, the blocks must give back the payload, so a lost,
        // doubled or swapped block fails here.
        Assert.Equal(payload, handler.Blocks.SelectMany(b => b).ToArray());
        Assert.All(handler.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.True(handler.Completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScriptHandlerThatRefusesDataEndsTheRequestWithAnError(bool byThrowing)
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, WebTestKit.Pattern(400_000)));
        // The first block is accepted and the second refused, by returning false or by throwing.
        // Both ways must give the same result and the same error text, without the exception's own
        // message.
        var handler = new RecordingHandler { AcceptBlocks = 1, ThrowWhenRefusing = byThrowing };
        using var request = WebTestKit.Run(new WebRequest(server.Url("/refuse"), downloadHandler: handler));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The download handler refused the data.", request.Error);
        // The handler records a block before it judges it, so one accepted and one refused make
        // two. A third would mean delivery went on after the refusal.
        Assert.Equal(2, handler.Blocks.Count);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void ScriptHandlerIsNotCompletedAfterAnErrorStatus()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(416, ""));
        var handler = new RecordingHandler();
        // Built first and run later, because the Range header has to be set before the request is
        // sent.
        using var request = new WebRequest(server.Url("/resume"), downloadHandler: handler);
        request.SetRequestHeader("Range", "bytes=999-");
        WebTestKit.Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Empty(handler.Blocks);
        // The answer arrived whole, yet completion is kept for successful ones, so a handler does
        // not take an error for a finished download.
        Assert.False(handler.Completed);
    }

    /// <summary>
    /// Keeps what the request delivers, and on which thread, so that tests can compare it
    /// afterwards; it can also be told to refuse data after a number of blocks.
    /// </summary>
    private sealed class RecordingHandler : DownloadHandlerScript
    {
        public List<byte[]> Blocks { get; } = new();
        public List<int> Threads { get; } = new();
        /// <summary>
        /// Stays null unless a length is reported, which keeps "not told" apart from a length of
        /// zero.
        /// </summary>
        public long? ContentLength { get; private set; }
        public bool Completed { get; private set; }
        public bool Disposed { get; private set; }
        public int AcceptBlocks { get; init; } = int.MaxValue;
        public bool ThrowWhenRefusing { get; init; }

        protected override void ReceiveContentLength(long contentLength) => ContentLength = contentLength;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // The range on an array copies, so the record holds just the dataLength valid bytes
            // and does not change if the buffer is used again.
            Blocks.Add(data[..dataLength]);
            // The count already includes the current block: with AcceptBlocks at 1, the first
            // gives 1 <= 1 and passes, the second 2 <= 1 and is refused.
            if (Blocks.Count <= AcceptBlocks) return true;
            if (ThrowWhenRefusing) throw new InvalidDataException("handler gave up");
            return false;
        }

        protected override void CompleteContent() => Completed = true;

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
