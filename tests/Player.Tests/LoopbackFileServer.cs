/*
 * Answers HTTP requests from an in-memory table of files, over plain TCP connections. The
 * constructor starts listening and runs AcceptLoop in the background, which hands each connection
 * to a Serve task of its own. Tests may call Put and PathsFetched while requests are served, since
 * both collections are concurrent. Dispose cancels the token that the loop and the open
 * connections share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Player.Tests;

/// <summary>A patch server on 127.0.0.1 (ephemeral port): files by path, 404 for the rest, one request a connection.</summary>
internal sealed class LoopbackFileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, known only once the constructor has started the
    /// listener; Url reads it from there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _fetched = new();

    public LoopbackFileServer()
    {
        _listener.Start(50);
        Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// A snapshot in order of arrival, with repeated requests and those answered 404 included.
    /// </summary>
    public IEnumerable<string> PathsFetched => _fetched.ToArray();

    public void Put(string path, string body) => _files[path] = Encoding.UTF8.GetBytes(body);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow client does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // One limit of 30 seconds covers the whole exchange, reading and writing; Dispose ends it
        // sooner through the linked token.
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            // Reading byte by byte stops right at the blank line that ends the request head, or
            // when the client closes.
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, limit.Token) == 1) head.Append((char)one[0]);
            // "GET /version.json HTTP/1.1" gives "/version.json". A connection closed without
            // sending anything has no second part, and the catch below ends it quietly.
            var path = Uri.UnescapeDataString(head.ToString().Split(' ')[1]);
            _fetched.Enqueue(path);
            var found = _files.TryGetValue(path, out var body);
            body ??= Encoding.UTF8.GetBytes("not found");
            var status = found ? "200 OK" : "404 Not Found";
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), limit.Token);
            await stream.WriteAsync(body, limit.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or IndexOutOfRangeException)
        {
            // the client went away or the test ended
        }
    }
}
