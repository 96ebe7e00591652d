using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.launcher;

/// <summary>What a route does instead of answering its content.</summary>
public enum Fault
{
    None,
    NotFound,
    ServerError,
    EmptyBody,
    /// <summary>Headers announce the body, then nothing arrives until the client gives up.</summary>
    Stall,
    /// <summary>304 with no body, whatever the request asked.</summary>
    NotModified,
    /// <summary>206 with the second half of the file, to a request that asked for no range.</summary>
    PartialContent,
    /// <summary>302 back to the same path, for ever.</summary>
    RedirectLoop,
    /// <summary>Headers announce the body and half of it follows, then nothing until the client gives up.</summary>
    HalfThenSilent,
    /// <summary>The request is read and the connection closed with nothing sent: no answer at all.</summary>
    Silent,
    /// <summary>The request is read and nothing is sent, not even headers, until the client gives up.</summary>
    Mute,
    /// <summary>Half the announced body, then the connection closes.</summary>
    CutShort,
    /// <summary>The right length of the wrong bytes.</summary>
    WrongBytes,
    /// <summary>Headers announce the body, which follows once the test releases the route.</summary>
    Held,
    /// <summary>No length announced; the file's bytes repeat until the client hangs up.</summary>
    Endless,
    /// <summary>
    /// "Range: bytes=N-" is honoured: 206 with the rest of the file, or 416 when N is at or past its end; an
    /// "If-Range" that does not name the file's ETag gets the whole file.
    /// </summary>
    Ranges,
    /// <summary>As <see cref="Ranges"/>, but "If-Range" is ignored: the part is sent whatever version the client has.</summary>
    RangesIgnoringIfRange,
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (ephemeral port) serving files by path, with faults by path prefix. It
/// records every request with its body, so that tests see what was fetched and what was uploaded.
/// </summary>
public sealed class PatchServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _etags = new(StringComparer.Ordinal);
    private int _serving;
    private int _stalling;

    public sealed record Request(string Method, string Path, string ContentType, byte[] Body, IReadOnlyDictionary<string, string> Headers);

    public PatchServer()
    {
        _listener.Start(100);
        Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<Request> Requests => _requests.ToArray();

    public IEnumerable<string> PathsFetched => _requests.Select(r => r.Path);

    /// <summary>Connections being served now, a stalled one among them.</summary>
    public int Serving => Volatile.Read(ref _serving);

    /// <summary>Connections held after a <see cref="Fault.Stall"/>'s headers now.</summary>
    public int Stalling => Volatile.Read(ref _stalling);

    public void Put(string path, byte[] body) => _files[path] = body;

    public void Put(string path, string body) => Put(path, Encoding.UTF8.GetBytes(body));

    /// <summary>The path's answers carry this ETag (quoted, as a strong one is).</summary>
    public void SetETag(string path, string etag) => _etags[path] = "\"" + etag + "\"";

    /// <summary>Every path that starts with <paramref name="prefix"/> answers with the fault.</summary>
    public void SetFault(string prefix, Fault fault)
    {
        if (fault == Fault.None) _faults.TryRemove(prefix, out _);
        else _faults[prefix] = fault;
    }

    public void ClearFaults() => _faults.Clear();

    /// <summary>Lets the held responses of the route with that prefix, and later ones, send their bodies.</summary>
    public void Release(string prefix) => Gate(prefix).TrySetResult();

    private TaskCompletionSource Gate(string prefix) =>
        _gates.GetOrAdd(prefix, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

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
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        Interlocked.Increment(ref _serving);
        using var _ = client;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(20));
        var token = limit.Token;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, token);
            var lines = head.Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = lines.Skip(1).Where(l => l.Contains(':'))
                .ToDictionary(l => l[..l.IndexOf(':')].Trim(), l => l[(l.IndexOf(':') + 1)..].Trim(), StringComparer.OrdinalIgnoreCase);
            var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
            await stream.ReadExactlyAsync(body, token);
            var path = Uri.UnescapeDataString(first[1]);
            _requests.Enqueue(new Request(first[0], path, headers.GetValueOrDefault("Content-Type") ?? "", body, headers));
            var etag = _etags.GetValueOrDefault(path);

            var (prefix, fault) = _faults.Where(f => path.StartsWith(f.Key, StringComparison.Ordinal)).Select(f => (f.Key, f.Value)).FirstOrDefault();
            _files.TryGetValue(path, out var content);
            if (first[0] == "POST" && content == null) content = Encoding.UTF8.GetBytes("received");
            if (fault == Fault.Silent) return;
            if (fault == Fault.Mute)
            {
                var probe = new byte[1];
                while (await stream.ReadAsync(probe, token) > 0)
                {
                }
                return;
            }
            if (content == null || fault == Fault.NotFound)
            {
                await Write(stream, 404, Encoding.UTF8.GetBytes("not found"), token);
                return;
            }
            switch (fault)
            {
                case Fault.ServerError:
                    await Write(stream, 500, Encoding.UTF8.GetBytes("failure"), token);
                    return;
                case Fault.HalfThenSilent:
                    await WriteHead(stream, 200, content.Length, token);
                    await stream.WriteAsync(content.AsMemory(0, content.Length / 2), token);
                    await stream.FlushAsync(token);
                    var held = new byte[1];
                    while (await stream.ReadAsync(held, token) > 0)
                    {
                    }
                    return;
                case Fault.NotModified:
                    await Write(stream, 304, [], token);
                    return;
                case Fault.PartialContent:
                    await Write(stream, 206, content[(content.Length / 2)..], token);
                    return;
                case Fault.RedirectLoop:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {first[1]}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
                    return;
                case Fault.EmptyBody:
                    await Write(stream, 200, [], token);
                    return;
                case Fault.WrongBytes:
                    await Write(stream, 200, content.Select(b => (byte)(b ^ 0x5A)).ToArray(), token);
                    return;
                case Fault.CutShort:
                    await WriteHead(stream, 200, content.Length, token);
                    await stream.WriteAsync(content.AsMemory(0, content.Length / 2), token);
                    return;
                case Fault.Stall:
                    await WriteHead(stream, 200, Math.Max(content.Length, 1), token);
                    Interlocked.Increment(ref _stalling);
                    try
                    {
                        var probe = new byte[1];
                        while (await stream.ReadAsync(probe, token) > 0)
                        {
                        }
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _stalling);
                    }
                    return;
                case Fault.Held:
                    await WriteHead(stream, 200, content.Length, token);
                    await Gate(prefix).Task.WaitAsync(token);
                    await stream.WriteAsync(content, token);
                    return;
                case Fault.Ranges or Fault.RangesIgnoringIfRange when headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal):
                    var from = int.Parse(range["bytes=".Length..].TrimEnd('-'));
                    if (fault == Fault.Ranges && headers.TryGetValue("If-Range", out var version) && version != etag) await Write(stream, 200, content, token, etag);
                    else if (from >= content.Length) await Write(stream, 416, [], token, etag);
                    else await Write(stream, 206, content[from..], token, etag);
                    return;
                case Fault.Endless:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 X\r\nConnection: close\r\n\r\n"), token);
                    while (true) await stream.WriteAsync(content.Length > 0 ? content : [0], token);
                default:
                    await Write(stream, 200, content, token, etag);
                    return;
            }
        }
        catch (Exception)
        {
            // The client went away or the test ended.
        }
        finally
        {
            Interlocked.Decrement(ref _serving);
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, token) == 1) head.Append((char)one[0]);
        return head.ToString();
    }

    private static async Task WriteHead(NetworkStream stream, int status, int length, CancellationToken token, string? etag = null)
    {
        var header = $"HTTP/1.1 {status} X\r\nContent-Length: {length}\r\n{(etag == null ? "" : "ETag: " + etag + "\r\n")}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token);
        await stream.FlushAsync(token);
    }

    private static async Task Write(NetworkStream stream, int status, byte[] body, CancellationToken token, string? etag = null)
    {
        await WriteHead(stream, status, body.Length, token, etag);
        await stream.WriteAsync(body, token);
    }
}
