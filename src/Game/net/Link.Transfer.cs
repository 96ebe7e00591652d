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
                Fail(attempt, socket, $"the connection to the server at {Peer} broke", e);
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
                Fail(attempt, socket, $"the server at {Peer} ended the connection");
                return false;
            }
            var session = _builder.session;
            // one read may not become more messages than this; a compressed chunk can expand to millions
            int perRead = session.MaxMessagesPerRead;
            var messages = new List<IProtocol>();
            try
            {
                bool encrypted = _inputSecurity != NullSecurity.Instance;
                var plain = _inputSecurity.Update(Octets.Wrap(read, received));
                int decoded = plain.Count;
                _inputBuffer.Append(plain);
                var stream = new OctetsStream(_inputBuffer);
                bool whole = false;
                try
                {
                    _builder.coder.Decode(messages, stream, perRead + 1);
                    whole = true;
                }
                finally
                {
                    // Frames that were whole before a corrupt one are still delivered, in order, before the abort.
                    if (messages.Count > 0 && messages.Count <= perRead && !whole) session.Recv(messages, encrypted);
                }
                if (messages.Count > perRead)
                {
                    Fail(attempt, socket, $"the client refused what the server at {Peer} sent: more than {perRead} messages in one read of {received} bytes, as only a misbehaving server sends");
                    return false;
                }
                if (messages.Count > 0 && session.Recv(messages, encrypted) is { } full)
                {
                    Fail(attempt, socket, $"the client refused what the server at {Peer} sent: {full}, as only a misbehaving server sends");
                    return false;
                }
                // only a message is a sign of life: bytes that decode to nothing answer no ping
                if (messages.Count > 0) _pingAwaitedSince = 0;
                if (stream.Position > 0) _inputBuffer.EraseAndCompact(stream.Position, _builder.inputBufferSize);
                ChargeBuffers();
                WatchMessageUnderWay(decoded, stream.Position > 0, session.Now);
                return true;
            }
            catch (Exception e)
            {
                Fail(attempt, socket, $"the client refused what the server at {Peer} sent", e);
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
                Fail(attempt, socket, $"sending to the server at {Peer} failed", e);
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
            Fail(attempt, socket, $"sending to the server at {Peer} failed", e);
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
