using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>An HTTP server on 127.0.0.1 that serves fixed bodies by path, with keep-alive.</summary>
public sealed class LauncherLoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files;

    public LauncherLoopbackServer(Dictionary<string, byte[]> files)
    {
        _files = files;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        Task.Run(Serve);
    }

    public string Url { get; }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using var response = context.Response;
                if (!_files.TryGetValue(context.Request.Url!.AbsolutePath, out var body))
                {
                    response.StatusCode = 404;
                    return;
                }
                // Fresh connections: a keep-alive connection the listener closes under a pooled client would fail a request now and then.
                response.KeepAlive = false;
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body);
            });
        }
    }
}
