/*
 * Answers test requests over a real socket. The constructor opens the listener and starts an
 * accept loop on the thread pool; each connection gets its own task, which reads one request head,
 * notes its path, asks the handler and sends one answer before closing. Handler calls can
 * therefore overlap, and the path list they share is read and written under its own lock. Dispose
 * cancels one token that ends the loop and the pending reads and writes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.resource;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers each request through a handler choosing the status and body;
/// a stalling answer sends part of its body and then holds the connection until the client goes away.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so BaseUrl has to ask the started listener for the
    /// number.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Reply> _handler;
    private readonly List<string> _paths = new();

    public record Reply(int Status, byte[] Body, bool Stall = false);

    public LoopbackServer(Func<string, Reply> handler)
    {
        _handler = handler;
        _listener.Start();
        Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> Paths
    {
        get { lock (_paths) return _paths.ToArray(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        for (int served = 0; served < 50 && !_stop.IsCancellationRequested; served++)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(20));
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            // Reading byte by byte stops right after the blank line that ends the head; a request
            // body is left unread.
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(buffer, timeout.Token) == 1) head.Append((char)buffer[0]);
            // "GET /a HTTP/1.1" gives "/a". A connection closed before sending anything has no
            // second part, so this throws and the catch ends it without a reply.
            var path = head.ToString().Split(' ')[1];
            lock (_paths) _paths.Add(path);
            var reply = _handler(path);
            // The full length is announced even for a stalling reply, so the client keeps waiting
            // for bytes that do not come.
            var header = $"HTTP/1.1 {reply.Status} X\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token);
            if (reply.Stall)
            {
                await stream.WriteAsync(reply.Body.AsMemory(0, Math.Min(10, reply.Body.Length)), timeout.Token);
                await stream.FlushAsync(timeout.Token);
                // A read of 0 means the client closed; otherwise the 20-second limit or Dispose
                // breaks the wait.
                while (await stream.ReadAsync(buffer, timeout.Token) > 0) { }
                return;
            }
            await stream.WriteAsync(reply.Body, timeout.Token);
        }
        catch (Exception)
        {
            // The client went away or the test ended.
        }
    }
}
