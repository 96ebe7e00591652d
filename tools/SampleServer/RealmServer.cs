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

/// <summary>How long the server waits for a client, and how many it serves at once.</summary>
/// <param name="Handshake">From the connection to the role list.</param>
/// <param name="Idle">Between two messages of a client that logged in (the sample client pings every few seconds).</param>
/// <param name="Frame">From the first byte of a message to its last.</param>
/// <param name="MaxConnections">Clients served at once; one more is refused as it connects.</param>
public sealed record RealmLimits(TimeSpan Handshake, TimeSpan Idle, TimeSpan Frame, int MaxConnections)
{
    public static readonly RealmLimits Default = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(120), TimeSpan.FromSeconds(10), 64);
}

/// <summary>
/// The sample realm: accepts clients on 127.0.0.1, each served on a thread of its own until it leaves, is refused
/// or is too slow; a client past the limit of connections is refused at once, so slow or silent clients cannot
/// hold more threads than that.
/// </summary>
public sealed class RealmServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Misbehaviour _misbehave;
    private readonly RealmLimits _limits;
    private readonly Action<string> _log;
    private readonly List<RealmConnection> _connections = new();
    private readonly Thread _accepting;
    private volatile bool _stopped;

    public RealmServer(int port = 0, Misbehaviour misbehave = Misbehaviour.None, Action<string>? log = null, RealmLimits? limits = null)
    {
        _misbehave = misbehave;
        _limits = limits ?? RealmLimits.Default;
        _log = log ?? (_ => { });
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = new Thread(Accept) { IsBackground = true, Name = "realm accept" };
        _accepting.Start();
    }

    public int Port { get; }

    /// <summary>Logins that reached the role list.</summary>
    public int Logins => Interlocked.CompareExchange(ref _logins, 0, 0);

    /// <summary>Pings answered, over every client.</summary>
    public int PingsAnswered => Interlocked.CompareExchange(ref _pingsAnswered, 0, 0);

    /// <summary>Clients served now.</summary>
    public int Connections
    {
        get
        {
            lock (_connections) return _connections.Count;
        }
    }

    private int _logins;
    private int _pingsAnswered;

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
                _log($"[realm] the client {connection.Peer} left and missed a line: {e.Message}");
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
            var connection = new RealmConnection(socket, _misbehave, _limits, _log);
            lock (_connections)
            {
                if (_connections.Count >= _limits.MaxConnections)
                {
                    _log($"[realm] refused the client {connection.Peer}: {_limits.MaxConnections} clients are connected already");
                    connection.Dispose();
                    continue;
                }
                _connections.Add(connection);
            }
            connection.LoggedInNow += () => Interlocked.Increment(ref _logins);
            connection.PingAnswered += () => Interlocked.Increment(ref _pingsAnswered);
            connection.Closed += Forget;
            new Thread(connection.Serve) { IsBackground = true, Name = "realm client" }.Start();
        }
    }

    private void Forget(RealmConnection connection)
    {
        lock (_connections) _connections.Remove(connection);
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        lock (_connections)
            foreach (var connection in _connections.ToArray()) connection.Dispose();
        _accepting.Join(TimeSpan.FromSeconds(5));
    }
}
