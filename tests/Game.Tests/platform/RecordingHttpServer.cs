/*
 * Runs a small HTTP server over a plain TCP listener so that tests control every byte of an
 * answer, including broken ones. The accept loop hands each connection to a task of its own, which
 * reads the head, then the body, records the request and finally calls the responder. Both
 * constructors end in the same responder form; the simple one wraps its handler with Answer. A
 * single cancellation token ends the accept loop, pending reads and stalled responders when the
 * server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Platform;

/// <summary>One request as the server read it: method, target, headers and body.</summary>
public sealed record RecordedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (ephemeral port, one request per connection) that records every request
/// and answers with the handler's status and body, or lets a raw handler write whatever it likes.
/// </summary>
public sealed class RecordingHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<RecordedRequest, Stream, CancellationToken, Task> _respond;

    public RecordingHttpServer(Func<RecordedRequest, (int Status, byte[] Body)> handler)
        : this((request, stream, stop) => Answer(handler(request), stream, stop))
    {
    }

    /// <param name="respond">Writes the whole answer, head and body, to the connection; it is closed afterwards.</param>
    public RecordingHttpServer(Func<RecordedRequest, Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Connections are served on separate tasks, so requests may be added while the test reads.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>
    /// The real port is known only once the listener has started, which the constructor has done by
    /// then.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        // Cancelling releases responders that wait forever; stopping the listener alone would
        // leave them hanging.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a stalled answer does not keep the next connection from being
                // accepted.
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads one byte at a time until the blank line (CR LF CR LF). A larger read could
            // swallow the start of the body, which is read separately below.
            while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                // Zero means the client closed before its head was complete, so nothing is
                // recorded or answered.
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var start = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // The length comes from Content-Length alone; a request without it is recorded with an
            // empty body.
            var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
            int read = 0;
            while (read < body.Length)
            {
                // One read may return only part of the body, so each continues where the last one
                // ended.
                int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (n == 0) break;
                read += n;
            }
            var request = new RecordedRequest(start[0], start[1], headers, body);
            // Recorded before the responder runs, so a test sees the request even if the answer
            // stalls or breaks off.
            Requests.Enqueue(request);
            await _respond(request, stream, _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private static async Task Answer((int Status, byte[] Body) answer, Stream stream, CancellationToken stop)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} X\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, stop);
        await stream.WriteAsync(answer.Body, stop);
        await stream.FlushAsync(stop);
    }
}
