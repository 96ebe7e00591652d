using System.Net;
using System.Net.Sockets;

namespace Aio;

/// <summary>
/// Asks one game server for its load: connects, reads the single status frame the server sends on its own,
/// reports the load on the socket thread and closes. Anything else (a failure, an unexpected frame, silence
/// past <see cref="timeoutMiliSecond"/>) closes the socket without a report.
/// </summary>
public sealed class ServerLoad
{
    public const int LoadFrameType = 29609;
    public const int LoadFrameSize = 13;

    private const int HeaderSize = 8;
    private const int FrameLength = HeaderSize + LoadFrameSize;

    private readonly int serverid;
    private readonly Action<int, sbyte> action;
    private readonly byte[] _input = new byte[32];
    private readonly Octets _inputBuf = new(64);
    private readonly object _lock = new();
    private Socket? client;
    private System.Threading.Timer? _timeout;
    private bool _finished;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerLoad(int serverid, string host, int port, Action<int, sbyte> action)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        this.serverid = serverid;
        Host = host;
        Port = port;
        this.action = action;
    }

    public string Host { get; set; }

    public int Port { get; set; }

    /// <summary>How long the probe may take from <see cref="TryConnect"/> to its report.</summary>
    public int timeoutMiliSecond { get; set; } = 5000;

    /// <summary>-1 until a load frame has been read.</summary>
    public sbyte load { get; private set; } = -1;

    public bool IsConnectionSuccessful { get; private set; }

    /// <summary>Completes once the probe is over and its socket closed, with or without a report.</summary>
    internal Task Completion => _completion.Task;

    /// <summary>Starts the probe; the lookup and the connect run off the calling thread.</summary>
    public void TryConnect()
    {
        lock (_lock)
        {
            if (_timeout != null || _finished) return;
            _timeout = new System.Threading.Timer(_ => Finish(), null, timeoutMiliSecond, Timeout.Infinite);
        }
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        try
        {
            var address = IPAddress.TryParse(Host, out var literal)
                ? literal
                : Link.GetVaildIPAdress(await Dns.GetHostAddressesAsync(Host).ConfigureAwait(false));
            if (address == null)
            {
                Finish();
                return;
            }
            Socket socket;
            lock (_lock)
            {
                if (_finished) return;
                socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                client = socket;
            }
            await socket.ConnectAsync(address, Port).ConfigureAwait(false);
            IsConnectionSuccessful = true;
            _inputBuf.Clear();
            while (true)
            {
                int received = await socket.ReceiveAsync(_input, SocketFlags.None).ConfigureAwait(false);
                if (received == 0 || OnReceived(received)) break;
            }
        }
        catch (Exception) when (Volatile.Read(ref _finished))
        {
            // The time-out closed the socket under the pending operation.
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning($"[ServerLoad] probe of server {serverid} at {Host}:{Port} failed: {e}");
        }
        Finish();
    }

    /// <summary>Takes one received chunk; true once the probe is over.</summary>
    private bool OnReceived(int received)
    {
        _inputBuf.Append(_input, 0, received);
        if (_inputBuf.Count < HeaderSize) return false;
        var stream = new OctetsStream(_inputBuf);
        int type = stream.UnmarshalInt();
        int size = stream.UnmarshalInt();
        if (type != LoadFrameType || size != LoadFrameSize)
        {
            Engine.Debug.LogWarning($"[ServerLoad] server {serverid} sent frame ({type}, {size}), not a load frame");
            return true;
        }
        if (_inputBuf.Count < FrameLength) return false;
        stream.UnmarshalInt();
        stream.UnmarshalInt();
        stream.UnmarshalInt();
        sbyte value = stream.UnmarshalSbyte();
        lock (_lock)
        {
            if (_finished) return true;
            load = value;
        }
        try
        {
            action(serverid, value);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[ServerLoad] load report of server {serverid} failed: {e}");
        }
        return true;
    }

    private void Finish()
    {
        Socket? socket;
        System.Threading.Timer? timeout;
        lock (_lock)
        {
            if (_finished) return;
            _finished = true;
            socket = client;
            timeout = _timeout;
        }
        socket?.Dispose();
        timeout?.Dispose();
        _completion.TrySetResult();
    }
}
