/*
 * Tests Logger's queueing, limits, error text and retries, mostly against a sender kept in memory.
 * A test logs lines, which wait in the queue until process is called with a budget; that hands
 * them to the sender, whose record or injected failure the test then checks. A line whose first
 * send fails waits in a second-chance store, returns to the queue after a later success, and goes
 * to the exception handler if it fails again. One test uses a real UDP socket on the loopback
 * address to check the text that arrives.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Aio;

namespace Game.Tests.net;

/// <summary>Records datagrams; fails them on demand, either when starting or on completion.</summary>
internal sealed class RecordingSender : IDatagramSender
{
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Sent = new();
    /// <summary>
    /// Thrown from SendAsync itself, so no task exists; it takes precedence over FailOnCompletion
    /// when both are set.
    /// </summary>
    public Exception? FailToStart;
    /// <summary>
    /// Delivered through a faulted task, so the caller sees it when it observes the task and not at
    /// the call.
    /// </summary>
    public Exception? FailOnCompletion;

    public Task SendAsync(byte[] datagram)
    {
        if (FailToStart != null) throw FailToStart;
        if (FailOnCompletion != null) return Task.FromException(FailOnCompletion);
        // Reached when neither failure is set, so Sent holds successful datagrams in send order.
        Sent.Enqueue(Encoding.UTF8.GetString(datagram));
        return Task.CompletedTask;
    }

    public void Close() { }
}

public class LoggerTests
{
    private readonly RecordingSender _sender = new();
    private readonly Logger _logger;

    public LoggerTests() => _logger = new Logger(_sender);

    /// <summary>
    /// Polls about every millisecond, because the logger may handle a finished send on another
    /// thread after process has returned. The condition is tested before the deadline, so one that
    /// already holds never times out.
    /// </summary>
    private static void WaitUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + GameServerDouble.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("hang guard: the logger did not get there");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Datagrams_ReachUdpReceiverAsRoleAtText()
    {
        // Port 0 lets the system pick a free port. The receiver is bound before anything is sent,
        // so the datagrams wait in its socket buffer until they are read.
        using var receiver = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        receiver.Client.ReceiveTimeout = (int)GameServerDouble.Patience.TotalMilliseconds;
        var logger = new Logger("127.0.0.1", ((IPEndPoint)receiver.Client.LocalEndPoint!).Port);
        logger.Log(1234, "hello");
        logger.Log(-5, "gr\u00fc\u00df");
        logger.LogLoadAsset("role9", "ui/dlguimain.ui");
        logger.process(int.MaxValue);

        var from = new IPEndPoint(IPAddress.Any, 0);
        var texts = Enumerable.Range(0, 3).Select(_ => Encoding.UTF8.GetString(receiver.Receive(ref from))).ToArray();
        // The asset line goes out under role 123456 with its two arguments joined by a space. The
        // non-ASCII text matches only if the logger encodes as UTF-8.
        Assert.Equal(["1234@hello", "-5@gr\u00fc\u00df", "123456@role9 ui/dlguimain.ui"], texts);
        logger.Close();
    }

    [Fact]
    public void Constructor_RejectsHostNames() =>
        Assert.Throws<FormatException>(() => new Logger("localhost", 9999));

    /// <summary>
    /// The error follows as its full ToString text, with a space in between only when there is text
    /// before it: "7@" gets none, "7@failed" gets one.
    /// </summary>
    [Theory]
    [InlineData("", "7@")]
    [InlineData("failed", "7@failed ")]
    public void Log_WithError_AppendsItsTextAfterOptionalSpace(string text, string prefix)
    {
        var error = new InvalidOperationException("boom");
        _logger.Log(7, text, error);
        _logger.process(int.MaxValue);
        Assert.Equal(prefix + error, Assert.Single(_sender.Sent));
    }

    [Fact]
    public void Queue_Takes513ThenOverflows_LoadAssetLinesBypassTheLimit()
    {
        var overflow = new List<(long, string)>();
        _logger.setUdpQueueOverflowHandler((role, text) => overflow.Add((role, text)));
        for (int i = 0; i < 513; i++) _logger.Log(1, "line " + i);
        Assert.Empty(overflow);
        _logger.Log(2, "line 513");
        Assert.Equal([(2L, "line 513")], overflow);
        _logger.LogLoadAsset("r", "a");
        Assert.Equal(514, _logger.QueuedCount);
    }

    [Fact]
    public void Queue_WithoutOverflowHandler_DropsTheLine()
    {
        // A limit of 0 still admits one line, just as the default admits 513: a limit of n lets n
        // + 1 lines wait.
        _logger.setMaxUdpQueueCount(0);
        _logger.Log(1, "kept");
        _logger.Log(1, "dropped");
        _logger.process(int.MaxValue);
        Assert.Equal(["1@kept"], _sender.Sent);
    }

    [Fact]
    public void Process_ZeroBudgetSendsNothing_LargeBudgetEmptiesQueue()
    {
        for (int i = 0; i < 10; i++) _logger.Log(1, "x");
        _logger.process(0);
        Assert.Empty(_sender.Sent);
        _logger.process(int.MaxValue);
        Assert.Equal(10, _sender.Sent.Count);
        Assert.Equal(0, _logger.QueuedCount);
    }

    [Fact]
    public void FailedFirstSends_KeepLast512_AndRetryAfterNextSuccess()
    {
        _sender.FailToStart = new SocketException((int)SocketError.NetworkUnreachable);
        for (int i = 0; i < 600; i++)
        {
            _logger.Log(1, "t" + i);
            // Processing after each line makes every one fail on its own. Of t0 to t599 the oldest
            // 88 are discarded, leaving t88 to t599.
            _logger.process(int.MaxValue);
        }
        Assert.Equal(512, _logger.SecondChanceCount);

        _sender.FailToStart = null;
        _logger.Log(1, "ok");
        _logger.process(int.MaxValue);
        // The one success moves all 512 stored lines back to the queue, but they are not sent
        // until process runs again.
        WaitUntil(() => _logger.QueuedCount == 512);
        Assert.Equal(0, _logger.SecondChanceCount);
        _logger.process(int.MaxValue);
        var sent = _sender.Sent.ToArray();
        Assert.Equal(513, sent.Length);
        Assert.Equal("1@ok", sent[0]);
        Assert.Equal(Enumerable.Range(88, 512).Select(i => "1@t" + i), sent[1..]);
    }

    [Fact]
    public void FailedRetry_GoesToExceptionHandler()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<(string text, Exception error)>();
        _logger.setLoggerExceptionHandler((text, error) => failures.Enqueue((text, error)));
        var completionError = new SocketException((int)SocketError.HostUnreachable);
        _sender.FailOnCompletion = completionError;
        _logger.Log(3, "lost");
        _logger.process(int.MaxValue);
        // The first failure must be stored before the sender is repaired, or the next success
        // would find nothing to requeue.
        WaitUntil(() => _logger.SecondChanceCount == 1);

        _sender.FailOnCompletion = null;
        _logger.Log(3, "fine");
        _logger.process(int.MaxValue);
        WaitUntil(() => _logger.QueuedCount == 1);

        // "lost" is now on its second attempt, so this failure reports it with the sender's own
        // exception object and does not store it again.
        _sender.FailOnCompletion = completionError;
        _logger.process(int.MaxValue);
        WaitUntil(() => !failures.IsEmpty);
        var (text, error) = Assert.Single(failures);
        Assert.Equal("3@lost", text);
        Assert.Same(completionError, error);
        Assert.Equal(0, _logger.SecondChanceCount);
    }
}
