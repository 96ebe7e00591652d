/*
 * Exercises requests over real HTTP on the loopback address: status and error reporting,
 * redirects, timeouts, ranges, uploads and connection reuse. Each server is given a function that
 * plays its part for one exchange, and it records the requests it received, so tests can check
 * both what the caller sees and what went over the wire. Simple cases go through WebTestKit.Run.
 * Those about timing use a dispatcher of their own and a fake clock, which must be moved only
 * after the request has reached the state being tested.
 */
using System.Text;
using Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

public sealed class HttpRequestTests
{
    // a loop of the test's own: requests deliver through its dispatcher
    public HttpRequestTests() => _ = new EngineLoop();

    [Fact]
    public void TextGetCompletesOnTheMainThreadOnlyWhenDrained()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "héllo wörld", ("X-Test", "yes")));
        var dispatcher = new MainThreadDispatcher();
        using var request = WebRequest.Get(server.Url("/greeting"));
        request.Dispatcher = dispatcher;
        // Null until the event fires, so a completion that is not raised fails the comparison
        // below as surely as one on the wrong thread.
        int? completedOn = null;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        request.Send();
        // Waits for the completion to be queued but does not drain it, so the asserts that follow
        // see a request whose answer is in and not yet delivered.
        HangGuard.Until(() => dispatcher.PendingCount > 0, () => Thread.Sleep(2), "the completion's post");
        Assert.False(request.IsDone);
        // Even the status reads as 0 before the drain: results become visible together with the
        // completion and not from the network thread.
        Assert.Equal(0, request.ResponseCode);

        WebTestKit.Pump(dispatcher, () => request.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo wörld", request.Text);
        // Sent as X-Test and read as x-test: header names are looked up without regard to case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal(1f, request.Progress);
        Assert.Equal("/greeting", Assert.Single(server.Requests).Target);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void ErrorStatusIsAProtocolErrorAndKeepsTheErrorBody(int status)
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(status, "no such thing"));
        using var request = WebTestKit.Run(WebRequest.Get(server.Url("/missing")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(), request.Error);
        // An error status does not discard the body, so callers can still read the server's
        // explanation.
        Assert.Equal("no such thing", request.Text);
    }

    [Fact]
    public void ARedirectThatNeverEndsIsAProtocolErrorAndOneThatEndsIsFollowed()
    {
        // Three routes: /moved leads to /here, /here answers 200, and every other target is sent
        // on to /loop, which includes /loop itself.
        using var server = new LoopbackHttpServer(x => x.Request.Target == "/moved"
            ? x.RespondAsync(301, "", ("Location", "/here"))
            : x.Request.Target == "/here" ? x.RespondAsync(200, "arrived") : x.RespondAsync(302, "again", ("Location", "/loop")));

        using var loop = WebTestKit.Run(WebRequest.Get(server.Url("/loop")));
        Assert.Equal(WebRequestResult.ProtocolError, loop.Result);
        // When the limit is reached, the last redirect is itself the answer, so its 302 is what
        // the caller sees.
        Assert.Equal(302, loop.ResponseCode);
        Assert.EndsWith($"still redirected after {SharedHttpClient.MaxRedirects} redirects", loop.Error);
        // The first request plus one for each redirect followed. This must be counted before the
        // request to /moved below, which adds two more to the same server's list.
        Assert.Equal(SharedHttpClient.MaxRedirects + 1, server.Requests.Count);

        using var moved = WebTestKit.Run(WebRequest.Get(server.Url("/moved")));
        Assert.Equal(WebRequestResult.Success, moved.Result);
        Assert.Equal("arrived", moved.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "the redirect to a file: address is refused")]
    [InlineData("ftp://127.0.0.1/x", "the redirect to a ftp: address is refused")]
    public void ARedirectLeavingHttpIsNamedAsRefusedNotAsALoop(string location, string cause)
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(302, "elsewhere", ("Location", location)));
        using var request = WebTestKit.Run(WebRequest.Get(server.Url("/away")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.StartsWith("HTTP/1.1 302", request.Error);
        Assert.EndsWith(": " + cause, request.Error);
        Assert.DoesNotContain("still redirected", request.Error);
        // One request on record shows the redirect was refused at once and not retried.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOut()
    {
        using var server = new LoopbackHttpServer(x => Task.Delay(Timeout.Infinite, x.Stopping));
        // ten minutes of the clock its body's ledger reads, which the test moves: longer than a test waits on the wall
        var clock = new FakeTimeProvider();
        var dispatcher = new MainThreadDispatcher();
        using var request = new WebRequest(server.Url("/slow"), WebRequest.MethodGet, WebTestKit.Buffer(clock)) { Dispatcher = dispatcher };
        // The same 600 seconds the clock is advanced by below, so the limit is just reached.
        request.TimeoutSeconds = 600;
        request.Send();
        // The clock may move only once the request is under way: time advanced before its timer
        // was started would not count towards the timeout, and the test would hang.
        HangGuard.Until(() => !server.Requests.IsEmpty, () => Thread.Sleep(1), "the request's arrival");
        clock.Advance(TimeSpan.FromSeconds(600));
        WebTestKit.Pump(dispatcher, () => request.IsDone);

        Assert.Equal(WebRequestResult.TimedOut, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // No head ever came, so there is no status to report.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void BodyCutShortIsAConnectionError()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            // Announces 1000 bytes and sends 10, so the close that follows cuts the body short.
            await x.WriteHeadAsync(200, 1000);
            await x.WriteAsync(new byte[10]);
            x.CloseConnection = true;
        });
        using var request = WebTestKit.Run(WebRequest.Get(server.Url("/short")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The status came with the head and is kept, though the result is a connection error; a
        // caller cannot take 200 alone for success.
        Assert.Equal(200, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    // each redirect answered and the connection closed; the hop it leads to hears nothing: the client's own words
    // ("An error occurred while sending the request.") come with the cause beneath them
    [Fact]
    public void A_server_that_closes_after_a_redirect_fails_the_request_with_the_cause_beneath_the_clients_words()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            // A target other than /hop gets no bytes at all before the connection closes, so the
            // request fails on its second hop, after a redirect that worked.
            if (x.Request.Target == "/hop") await x.WriteAsync("HTTP/1.1 302 Found\r\nLocation: /end\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
        });
        using var request = WebTestKit.Run(WebRequest.Get(server.Url("/hop")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The pattern asks for the client's sentence, a colon, and then at least two characters of
        // cause, without tying the test to the platform's wording of it.
        Assert.Matches(@"^An error occurred while sending the request\.: \S.+", request.Error);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionErrorWithoutStatus()
    {
        // Port 0 lets the system choose a free port. Starting and stopping the listener yields a
        // number on which nobody listens any more, so connecting to it is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebTestKit.Run(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void RangeHeaderReachesTheServerAndThePartialAnswerIsKept()
    {
        var payload = WebTestKit.Pattern(5000);
        using var server = new LoopbackHttpServer(x =>
        {
            // Takes the start out of the header: "bytes=1200-" loses its prefix and the trailing
            // dash and parses as 1200.
            var from = int.Parse(x.Request.Headers["Range"]["bytes=".Length..].TrimEnd('-'));
            // For a start of 1200 in 5000 bytes this sends the last 3800, with the header "bytes
            // 1200-4999/5000"; the end is the last index, hence the minus one.
            return x.RespondAsync(206, payload[from..], ("Content-Range", $"bytes {from}-{payload.Length - 1}/{payload.Length}"));
        });
        using var request = WebRequest.Get(server.Url("/file.bin"));
        request.SetRequestHeader("Range", "bytes=1200-");
        WebTestKit.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(payload[1200..], request.Data);
        Assert.Equal("bytes=1200-", Assert.Single(server.Requests).Headers["Range"]);
    }

    [Fact]
    public void MultipartUploadArrivesWholeWithFieldsFilesAndHeaders()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "stored"));
        var video = WebTestKit.Pattern(300_000);
        // The note holds quotes, a non-ASCII letter and a line break, which a careless encoder
        // could take for part of the multipart framing. The last part is given neither file name
        // nor type, to show the defaults.
        var form = new WebForm()
            .AddField("roleid", "42")
            .AddField("note", "naïve \"quoted\" text\r\nsecond line")
            .AddBinaryData("voice", video, "file.mp4", "video/mpeg4")
            .AddBinaryData("blob", [0, 1, 2, 255]);
        using var request = WebRequest.Post(server.Url("/upload"), form);
        request.SetRequestHeader("X-Token", "abc");
        WebTestKit.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("stored", request.Text);
        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("abc", received.Headers["X-Token"]);
        // The boundary is read from the received Content-Type, so the header and the body have to
        // agree for the parts to be found.
        var parts = MultipartReader.Read(received.Headers["Content-Type"], received.Body);

        // The parts are then checked by index, so the form must send them in the order they were
        // added.
        Assert.Equal(4, parts.Count);
        Assert.Contains("name=\"roleid\"", parts[0].Disposition);
        Assert.Equal("42", Encoding.UTF8.GetString(parts[0].Body));
        Assert.Equal("naïve \"quoted\" text\r\nsecond line", Encoding.UTF8.GetString(parts[1].Body));
        Assert.Contains("name=\"voice\"", parts[2].Disposition);
        Assert.Contains("filename=\"file.mp4\"", parts[2].Disposition);
        Assert.Equal("video/mpeg4", parts[2].Headers["Content-Type"]);
        Assert.Equal(video, parts[2].Body);
        Assert.Equal([0, 1, 2, 255], parts[3].Body);
        // Binary data added without a type is sent as application/octet-stream.
        Assert.Equal("application/octet-stream", parts[3].Headers["Content-Type"]);
    }

    [Fact]
    public void CallerContentTypeReplacesTheFormsOwn()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, ""));
        using var request = WebRequest.Post(server.Url("/raw"), new WebForm().AddField("a", "b"));
        request.SetRequestHeader("Content-Type", "application/x-custom");
        WebTestKit.Run(request);

        // The form would set a multipart type of its own; a header set by the caller wins over it.
        Assert.Equal("application/x-custom", Assert.Single(server.Requests).Headers["Content-Type"]);
    }

    [Fact]
    public void RequestsShareOneKeptAliveConnection()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "ok"));
        for (var i = 0; i < 3; i++)
        {
            // Each request is finished and disposed before the next one starts, which leaves its
            // connection free to be used again. Run side by side, they could need several.
            using var request = WebTestKit.Run(WebRequest.Get(server.Url($"/r{i}")));
            Assert.Equal(WebRequestResult.Success, request.Result);
        }
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void BadUrlsAndResendingAreRejected()
    {
        // A relative address or an unsupported scheme is refused as the request is created, before
        // anything is sent.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("relative/path"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("ftp://127.0.0.1/x"));

        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, ""));
        using var request = WebTestKit.Run(WebRequest.Get(server.Url("/")));
        // A request is good for one sending: once it has run, both sending it again and changing
        // its headers throw.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }

    // the first server sends the request on to the second, another origin (another port), or to itself
    [Theory]
    [InlineData(302, false)]
    [InlineData(307, false)]
    [InlineData(307, true)]
    public void A_callers_own_headers_go_to_the_origin_it_named_and_not_along_a_redirect_to_another(int status, bool sameOrigin)
    {
        using var other = new LoopbackHttpServer(x => x.RespondAsync(200, "arrived"));
        // Declared apart from its creation because the handler refers to the server's own address.
        // The handler reads the variable when a request arrives, by which time it is assigned.
        LoopbackHttpServer? first = null;
        first = new LoopbackHttpServer(x => x.Request.Target == "/start"
            ? x.RespondAsync(status, "", ("Location", sameOrigin ? first!.Url("/end") : other.Url("/end")))
            : x.RespondAsync(200, "arrived"));
        // Gives the server an owner that disposes it at the end; a using variable cannot be
        // assigned after its declaration, so the one above could not be one.
        using var _ = first;
        using var request = WebRequest.Post(first.Url("/start"), new WebForm().AddField("a", "b"));
        request.SetRequestHeader("X-Token", "secret-token");
        request.SetRequestHeader("Authorization", "Bearer secret");
        request.SetRequestHeader("Range", "bytes=0-");
        WebTestKit.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("arrived", request.Text);
        // The request that followed the redirect: the second one on the first server when the
        // origin is the same, otherwise the single one the other server received.
        var hop = sameOrigin ? first.Requests.Last() : Assert.Single(other.Requests);
        Assert.Equal("secret-token", first.Requests.First().Headers["X-Token"]);
        // Headers that may carry credentials are present after the redirect exactly when the
        // origin did not change.
        Assert.Equal(sameOrigin, hop.Headers.ContainsKey("X-Token"));
        Assert.Equal(sameOrigin, hop.Headers.ContainsKey("Authorization"));
        // Range is the exception among the caller's headers: it says which bytes are wanted and
        // goes along to either origin.
        Assert.Equal("bytes=0-", hop.Headers["Range"]);
        // 307 keeps the method and its body, 302 after a POST goes on as a GET
        Assert.Equal(status == 307 ? "POST" : "GET", hop.Method);
    }

    /// <summary>
    /// Two equal lengths agree on where the body ends and are accepted; 5 and 7 do not, and picking
    /// one of them could misread the answer.
    /// </summary>
    [Theory]
    [InlineData("5", "7", true)]
    [InlineData("5", "5", false)]
    public void An_answer_with_two_differing_lengths_is_refused(string first, string second, bool refused)
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            // Written by hand as raw bytes to get the repeated header out. The body is 12 bytes,
            // longer than either length, so what is read shows which length was applied.
            await x.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Length: {first}\r\nContent-Length: {second}\r\nConnection: close\r\n\r\nhello, world"));
        });
        using var request = WebTestKit.Run(WebRequest.Get(server.Url("/two")));

        if (refused)
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Contains("two lengths (5, 7)", request.Error);
        }
        else
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            // Five of the twelve bytes sent: the agreed length ends the body, not the closing of
            // the connection.
            Assert.Equal("hello", request.Text);
        }
    }

    // a 600 KB answer at 200 KB/s of the request's clock takes three stall windows of a second; a drip moves too
    // little in any. The server sends a block each tenth of a second the test moves that clock, once the last arrived.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_that_keeps_moving_runs_as_long_as_it_needs_and_one_that_drips_has_stalled(bool drips)
    {
        var body = WebTestKit.Pattern(600 * 1024);
        var clock = new FakeTimeProvider();
        // Starts at zero, so the server stops after each block until the test lets it go on.
        using var tenth = new SemaphoreSlim(0);
        // The server's side adds to sent and blocks while the test thread reads them, hence the
        // Interlocked and Volatile calls; released belongs to the test thread alone.
        long sent = 0;
        int blocks = 0, released = 0;
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            await x.WriteHeadAsync(200, body.Length);
            // 614,400 bytes in blocks of 20,480 make 30 blocks, three seconds at one each tenth.
            // The drip sends 16 bytes each tenth, 160 in a window of one second.
            int block = drips ? 16 : 20 * 1024;
            for (int at = 0; at < body.Length; at += block)
            {
                var piece = body[at..System.Math.Min(at + block, body.Length)];
                await x.WriteAsync(piece);
                // The bytes are added before the block is counted, so once the test sees the new
                // block count, sent already includes that block.
                Interlocked.Add(ref sent, piece.Length);
                Interlocked.Increment(ref blocks);
                await tenth.WaitAsync(x.Stopping);
            }
        });
        var dispatcher = new MainThreadDispatcher();
        using var request = new WebRequest(server.Url("/slow"), WebRequest.MethodGet, WebTestKit.Buffer(clock)) { StallSeconds = 1, Dispatcher = dispatcher };
        request.Send();
        HangGuard.Until(() => request.IsDone, () =>
        {
            dispatcher.Drain();
            // the clock moves only once the block of the last tenth was written and has arrived
            if (Volatile.Read(ref blocks) != released + 1 || request.DownloadedBytes != Interlocked.Read(ref sent))
            {
                Thread.Sleep(1);
                return;
            }
            // The clock moves before the server is released, so the next block falls into the next
            // tenth. The other way round, it could arrive before the time it is meant to take has
            // passed.
            clock.Advance(TimeSpan.FromMilliseconds(100));
            released++;
            tenth.Release();
        }, "the paced answer's end");

        if (drips)
        {
            Assert.Equal(WebRequestResult.TimedOut, request.Result);
            // The message names the threshold and the window, which tells a stall apart from the
            // plain timeout of the whole request.
            Assert.Equal($"Request timeout: less than {WebRequest.MovingBytes} bytes moved in 1 s", request.Error);
        }
        else
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(body, request.Data);
        }
    }

    // the form goes out in blocks, each counted: a body far past the socket's buffers is seen to move as it goes
    [Fact]
    public void A_form_is_sent_whole_through_the_counting_body_with_the_forms_own_type()
    {
        var file = WebTestKit.Pattern(3 * 1024 * 1024);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "taken"));
        using var request = WebRequest.Post(server.Url("/up"), new WebForm().AddField("a", "b").AddBinaryData("file", file, "f.bin"));
        // Sets a stall window, so the upload is watched for movement while it goes out and still
        // has to complete.
        request.StallSeconds = 5;
        WebTestKit.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var received = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data; boundary=", received.Headers["Content-Type"]);
        var parts = MultipartReader.Read(received.Headers["Content-Type"], received.Body);
        // Index 1, because the field "a" was added first and comes before the file.
        Assert.Equal(file, parts[1].Body);
    }
}
