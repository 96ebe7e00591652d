using System.Net;
using System.Net.Sockets;

namespace SampleServer;

/// <summary>How the server answers a login wrongly, for trying the client's handling of bad server input.</summary>
public enum Misbehaviour
{
    None,
    /// <summary>The role list ends in the middle of a role.</summary>
    Truncated,
    /// <summary>The role list announces a size far beyond any message.</summary>
    Oversized,
    /// <summary>The server encrypts with a key the client did not make.</summary>
    WrongKey,
}

/// <summary>The sample realm: accepts clients on 127.0.0.1, each served on a thread of its own until it leaves.</summary>
public sealed class RealmServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Misbehaviour _misbehave;
    private readonly Action<string> _log;
    private readonly List<RealmConnection> _connections = new();
    private readonly Thread _accepting;
    private volatile bool _stopped;

    public RealmServer(int port = 0, Misbehaviour misbehave = Misbehaviour.None, Action<string>? log = null)
    {
        _misbehave = misbehave;
        _log = log ?? (_ => { });
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = new Thread(Accept) { IsBackground = true, Name = "realm accept" };
        _accepting.Start();
    }

    public int Port { get; }

    /// <summary>Logins that reached the role list.</summary>
    public int Logins => _connections.ToArray().Count(c => c.LoggedIn);

    /// <summary>Passes a chat line from another player to every client logged in.</summary>
    public void Relay(string from, string text)
    {
        RealmConnection[] connections;
        lock (_connections) connections = _connections.ToArray();
        foreach (var connection in connections)
        {
            try
            {
                connection.Relay(from, text);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _log($"[realm] a client that left missed a line: {e}");
            }
        }
    }

    private void Accept()
    {
        while (!_stopped)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_stopped) _log($"[realm] accepting stopped: {e}");
                return;
            }
            var connection = new RealmConnection(socket, _misbehave, _log);
            lock (_connections) _connections.Add(connection);
            new Thread(connection.Serve) { IsBackground = true, Name = "realm client" }.Start();
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        lock (_connections)
            foreach (var connection in _connections) connection.Dispose();
        _accepting.Join(TimeSpan.FromSeconds(5));
    }
}
