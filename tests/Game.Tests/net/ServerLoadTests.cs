/*
 * Runs a ServerLoad probe against a loopback listener playing the server, and checks the reported
 * load, the connection flag and which side closes. A test starts the probe, accepts its socket,
 * sends a frame, part of one or nothing, and waits on Completion before reading the results. xUnit
 * builds a new instance for each case, so the listener and the report queue start fresh every
 * time.
 */
using System.Net;
using System.Net.Sockets;
using Aio;

namespace Game.Tests.net;

public class ServerLoadTests : IDisposable
{
    /// <summary>
    /// 21 bytes: type, a size of 13, then three 4-byte integers and the load byte (12 + 1). 0xfb
    /// read as a signed byte is -5, the load the tests expect.
    /// </summary>
    private static readonly byte[] LoadFrame = Utils.HexStringToBytes("000073a90000000d" + "000000010000000200000003" + "fb");

    private readonly TcpListener _responder = new(IPAddress.Loopback, 0);
    private readonly System.Collections.Concurrent.ConcurrentQueue<(int id, sbyte load)> _reports = new();

    public ServerLoadTests() => _responder.Start();

    public void Dispose() => _responder.Stop();

    private int Port => ((IPEndPoint)_responder.LocalEndpoint).Port;

    private ServerLoad Probe(int port, int timeout = 5000)
    {
        var probe = new ServerLoad(7, "127.0.0.1", port, (id, load) => _reports.Enqueue((id, load))) { timeoutMiliSecond = timeout };
        probe.TryConnect();
        return probe;
    }

    private Socket Accept()
    {
        var accepting = _responder.AcceptSocketAsync();
        Assert.True(accepting.Wait(GameServerDouble.Patience), "the probe did not connect");
        // Bounds the read in AssertClosedByProbe: a timeout raises a SocketException other than a
        // reset, so a probe that stays connected fails the test instead of hanging it.
        accepting.Result.ReceiveTimeout = (int)GameServerDouble.Patience.TotalMilliseconds;
        return accepting.Result;
    }

    /// <summary>
    /// Cuts are ascending offsets into the bytes, not lengths: 1, 2, 3, 8, 20 over 21 bytes sends
    /// pieces of 1, 1, 1, 5, 12 and 1. With no cuts everything goes at once.
    /// </summary>
    private static void SendInChunks(Socket socket, byte[] bytes, params int[] cuts)
    {
        int at = 0;
        foreach (int cut in cuts.Append(bytes.Length))
        {
            socket.Send(bytes, at, cut - at, SocketFlags.None);
            at = cut;
            // Gives the probe the chance to read each piece on its own.
            Thread.Sleep(20);
        }
    }

    private static void AssertFinished(ServerLoad probe) =>
        Assert.True(probe.Completion.Wait(GameServerDouble.Patience), "the probe did not finish");

    /// <summary>A close with a read still pending arrives as a reset rather than an orderly end.</summary>
    private static void AssertClosedByProbe(Socket socket)
    {
        try
        {
            Assert.Equal(0, socket.Receive(new byte[64]));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 1, 2, 3, 8, 20 })]
    public void LoadFrame_InAnyPieces_ReportsLoadAndCloses(int[] cuts)
    {
        var probe = Probe(Port);
        using var socket = Accept();
        SendInChunks(socket, LoadFrame, cuts);
        AssertFinished(probe);
        Assert.Equal([(7, (sbyte)-5)], _reports);
        Assert.Equal(-5, probe.load);
        Assert.True(probe.IsConnectionSuccessful);
        AssertClosedByProbe(socket);
    }

    /// <summary>
    /// Against LoadFrame's header these differ in type, in size by one (14), and in a size that is
    /// -1 when signed. No body follows, so the header is all the probe gets.
    /// </summary>
    [Theory]
    [InlineData("000073aa0000000d")]
    [InlineData("000073a90000000e")]
    [InlineData("000073a9ffffffff")]
    public void UnexpectedFrame_ClosesWithoutReport(string header)
    {
        var probe = Probe(Port);
        using var socket = Accept();
        socket.Send(Utils.HexStringToBytes(header));
        AssertClosedByProbe(socket);
        AssertFinished(probe);
        Assert.Empty(_reports);
        Assert.Equal(-1, probe.load);
    }

    [Fact]
    public void SilentServer_ClosedAfterTimeout()
    {
        var probe = Probe(Port, timeout: 100);
        using var socket = Accept();
        AssertClosedByProbe(socket);
        AssertFinished(probe);
        Assert.Empty(_reports);
    }

    [Fact]
    public void PeerClosingEarly_EndsWithoutReport()
    {
        var probe = Probe(Port);
        // 12 of the 21 bytes: the whole header and the first integer, so the link ends inside a
        // valid frame.
        using (var socket = Accept()) socket.Send(LoadFrame, 0, 12, SocketFlags.None);
        AssertFinished(probe);
        Assert.Empty(_reports);
        Assert.True(probe.IsConnectionSuccessful);
    }

    [Fact]
    public void RefusedConnection_NoReportAndNotSuccessful()
    {
        // Read before Stop, because a stopped listener no longer knows the port the system chose
        // for it.
        int port = Port;
        _responder.Stop();
        var probe = Probe(port);
        AssertFinished(probe);
        Assert.Empty(_reports);
        Assert.False(probe.IsConnectionSuccessful);
    }
}
