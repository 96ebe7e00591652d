/*
 * Answers HTTP requests over real loopback sockets with whatever a test's handler writes. The
 * constructor starts listening and launches the accept loop, which hands each client to its own
 * serving task. That task reads one request at a time, records it, wraps it with the stream in an
 * exchange and awaits the handler before reading the next. One stop token runs through accepting,
 * reading, writing and the handlers' waits, so disposing ends them together.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A request as the loopback server read it.</summary>
internal sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>One request on a connection; the handler answers through it, well-formed or not.</summary>
internal sealed class HttpExchange(ReceivedRequest request, Stream stream, CancellationToken stopping)
{
    public ReceivedRequest Request { get; } = request;

    /// <summary>Cancelled when the server shuts down; handlers that stall wait on it.</summary>
    public CancellationToken Stopping { get; } = stopping;

    /// <summary>Set by a handler that broke the response off; the connection is closed afterwards.</summary>
    public bool CloseConnection { get; set; }

    public Task RespondAsync(int status, string body, params (string Name, string Value)[] headers) =>
        RespondAsync(status, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>
    /// The length sent is the count of encoded bytes, not characters: the string overload encodes
    /// first, so "é" is announced as 2.
    /// </summary>
    public async Task RespondAsync(int status, byte[] body, params (string Name, string Value)[] headers)
    {
        await WriteHeadAsync(status, body.Length, headers);
        await stream.WriteAsync(body, Stopping);
        await stream.FlushAsync(Stopping);
    }

    /// <summary>
    /// The length is written as given and never compared with what follows, so a handler can
    /// announce 100 bytes, send 1 and stall.
    /// </summary>
    public async Task WriteHeadAsync(int status, long contentLength, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {contentLength}\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), Stopping);
        await stream.FlushAsync(Stopping);
    }

    /// <summary>
    /// Bytes go out raw, with no head added: a handler that skips WriteHeadAsync must write its own
    /// status line and headers.
    /// </summary>
    public async Task WriteAsync(byte[] bytes)
    {
        await stream.WriteAsync(bytes, Stopping);
        await stream.FlushAsync(Stopping);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port. It keeps connections alive, records every request
/// and counts connections, so tests can check bodies, headers and connection reuse. Disposing stops everything.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HttpExchange, Task> _handler;
    private readonly Task _acceptLoop;
    private int _connections;

    public LoopbackHttpServer(Func<HttpExchange, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        // Must follow Start: port 0 becomes a real port only then, and Url reads it from the
        // listener.
        _acceptLoop = AcceptAsync();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public int Connections => Volatile.Read(ref _connections);

    public void Dispose()
    {
        // Cancelling ends the pending accept, cancels the handlers' token and closes the clients
        // through their registrations. The wait below covers only the accept loop, for up to 5
        // seconds, not the serving tasks.
        _stop.Cancel();
        _listener.Stop();
        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _connections);
                // Not awaited, so a stalled handler holds up only its own connection.
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        using var stopRegistration = _stop.Token.Register(client.Close);
        var stream = client.GetStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var request = await ReadRequestAsync(stream);
                if (request == null) return;
                // Recorded before the handler runs, so a test can see a request whose answer
                // stalls or breaks off.
                Requests.Enqueue(request);
                var exchange = new HttpExchange(request, stream, _stop.Token);
                await _handler(exchange);
                if (exchange.CloseConnection) return;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task<ReceivedRequest?> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so nothing of the body or of the next request
        // is swallowed with the head.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            // The IOException is caught in ServeAsync, which then closes the connection.
            if (head.Count > 64 * 1024) throw new IOException("Request head too long.");
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is empty and the read returns at once. A body cut
        // short throws an EndOfStreamException, an IOException, so that request is never recorded.
        var body = headers.TryGetValue("Content-Length", out var length) ? new byte[int.Parse(length)] : [];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }
}
