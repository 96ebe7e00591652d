using System.Net.Sockets;

namespace SampleServer;

/// <summary>
/// What the server has yet to send one client, written by a thread of its own, so that a client that does not read
/// delays only itself. The queue is bounded: the client's own answers wait for room (that client is held back, no
/// other), a line relayed from elsewhere that finds it full is refused at once.
/// </summary>
internal sealed class SendQueue(Socket socket, long maxBytes)
{
    private readonly Queue<byte[]> _frames = new();
    private long _queuedBytes;
    private bool _closed;

    /// <summary>Waits until the queue has room (the client's own answers wait so); false once it is closed.</summary>
    public bool WaitForRoom()
    {
        lock (_frames)
        {
            while (!_closed && _queuedBytes >= maxBytes) Monitor.Wait(_frames);
            return !_closed;
        }
    }

    /// <summary>Whether a relayed line would find no room.</summary>
    public bool IsFull
    {
        get
        {
            lock (_frames) return !_closed && _queuedBytes >= maxBytes;
        }
    }

    /// <summary>Queues <paramref name="wire"/> behind what is queued already; false once the queue is closed.</summary>
    public bool Add(byte[] wire)
    {
        lock (_frames)
        {
            if (_closed) return false;
            _frames.Enqueue(wire);
            _queuedBytes += wire.Length;
            Monitor.PulseAll(_frames);
            return true;
        }
    }

    /// <summary>Takes no more frames; the writer sends what is queued and ends.</summary>
    public void Close()
    {
        lock (_frames)
        {
            _closed = true;
            Monitor.PulseAll(_frames);
        }
    }

    /// <summary>
    /// The writer's loop, until the queue is closed and empty or a send fails. A send that the client does not read
    /// within the socket's send time-out calls <paramref name="stuck"/>; any other failure ends the loop quietly, the
    /// client's reading thread finds the broken connection itself.
    /// </summary>
    public void Run(Action stuck)
    {
        while (Take() is { } wire)
        {
            try
            {
                socket.Send(wire, 0, wire.Length, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
            {
                // told first: the thread waiting for room then finds the reason given
                stuck();
                Drop();
                return;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Drop();
                return;
            }
        }
    }

    private byte[]? Take()
    {
        lock (_frames)
        {
            while (_frames.Count == 0 && !_closed) Monitor.Wait(_frames);
            if (_frames.Count == 0) return null;
            var wire = _frames.Dequeue();
            _queuedBytes -= wire.Length;
            Monitor.PulseAll(_frames);
            return wire;
        }
    }

    // nothing more can be sent: wake whoever waits for room
    private void Drop()
    {
        lock (_frames)
        {
            _closed = true;
            _frames.Clear();
            _queuedBytes = 0;
            Monitor.PulseAll(_frames);
        }
    }
}
