using System.Net.Sockets;

namespace Aio;

public sealed partial class Link
{
    private void BeginReceive(int attempt, Socket socket) => _ = ReceiveLoopAsync(attempt, socket);

    private async Task ReceiveLoopAsync(int attempt, Socket socket)
    {
        // Each attempt reads into its own array, so a late completion of an old socket cannot touch the new one's bytes.
        var read = new byte[ReadBufferSize];
        while (true)
        {
            int received;
            try
            {
                received = await socket.ReceiveAsync(read, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(attempt, socket, "[Link] receive failed", e);
                return;
            }
            if (!OnReceived(attempt, socket, read, received)) return;
        }
    }

    /// <summary>Filters and decodes one received chunk; false when the receive loop must end.</summary>
    private bool OnReceived(int attempt, Socket socket, byte[] read, int received)
    {
        lock (this)
        {
            if (!IsCurrent(attempt, socket)) return false;
            if (received == 0)
            {
                Fail(attempt, socket, "[Link] the server closed the connection");
                return false;
            }
            var messages = new List<IProtocol>();
            try
            {
                var plain = _inputSecurity.Update(Octets.Wrap(read, received));
                _inputBuffer.Append(plain);
                var stream = new OctetsStream(_inputBuffer);
                try
                {
                    _builder.coder.Decode(messages, stream);
                }
                finally
                {
                    // Frames that were whole before a corrupt one are still delivered, in order, before the abort.
                    if (messages.Count > 0) _builder.session.Recv(messages);
                }
                if (stream.Position > 0) _inputBuffer.EraseAndCompact(stream.Position, _builder.inputBufferSize);
                return true;
            }
            catch (Exception e)
            {
                Fail(attempt, socket, "[Link] decoding failed", e);
                return false;
            }
        }
    }

    // Under the lock. A send the socket completes at once is finished here; only one left pending waits in a
    // state machine, which a build without optimisation makes on the heap for every call.
    private void BeginSend()
    {
        while (true)
        {
            var socket = _socket;
            if (_state != State.Connected || socket == null || _outputBuffer.Count == 0) return;
            int attempt = _attempt;
            ValueTask<int> sending;
            try
            {
                sending = socket.SendAsync(new ReadOnlyMemory<byte>(_outputBuffer.ByteArray, 0, _outputBuffer.Count), SocketFlags.None);
            }
            catch (Exception e)
            {
                Fail(attempt, socket, "[Link] send failed", e);
                return;
            }
            if (!sending.IsCompletedSuccessfully)
            {
                _ = AwaitSendAsync(attempt, socket, sending);
                return;
            }
            _outputBuffer.Erase(0, sending.Result);
        }
    }

    private async Task AwaitSendAsync(int attempt, Socket socket, ValueTask<int> sending)
    {
        int sent;
        try
        {
            sent = await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(attempt, socket, "[Link] send failed", e);
            return;
        }
        lock (this)
        {
            if (!IsCurrent(attempt, socket)) return;
            _outputBuffer.Erase(0, sent);
            BeginSend();
        }
    }
}
