using Engine.Web;

namespace Engine.Tests.Web;

internal static class WebTestKit
{
    /// <summary>Sends the request and plays the main thread until it is done.</summary>
    public static WebRequest Run(WebRequest request)
    {
        var dispatcher = new MainThreadDispatcher();
        request.Dispatcher = dispatcher;
        request.Send();
        Pump(dispatcher, () => request.IsDone);
        return request;
    }

    /// <summary>A body kept in memory, charged to a ledger of the default budget whose clock (and so its request's) is <paramref name="clock"/>.</summary>
    public static DownloadHandlerBuffer Buffer(TimeProvider clock) =>
        new(DownloadHandlerBuffer.DefaultMaxBytes, new MemoryLedger(MemoryLedger.DefaultBudgetBytes, time: clock));

    public static void Pump(MainThreadDispatcher dispatcher, Func<bool> until) =>
        HangGuard.Until(until, () =>
        {
            dispatcher.Drain();
            Thread.Sleep(2);
        }, "the web request's end");

    /// <summary>
    /// Takes each answer as it arrives, checks it came whole, and lets it go, as the scripts' requests do; answers the
    /// most the ledger held meanwhile.
    /// </summary>
    public static long TakeEach(IReadOnlyList<WebRequest> requests, MemoryLedger ledger, MainThreadDispatcher dispatcher, byte[] body)
    {
        long most = 0;
        var arrived = new HashSet<WebRequest>();
        HangGuard.Until(() => arrived.Count == requests.Count, () =>
        {
            dispatcher.Drain();
            most = System.Math.Max(most, ledger.HeldBytes);
            foreach (var done in requests.Where(r => r.IsDone && arrived.Add(r)).ToList())
            {
                Assert.True(done.Result == WebRequestResult.Success, done.Error);
                Assert.Equal(body, done.Data);
                done.Dispose();
            }
            Thread.Sleep(2);
        }, "every answer");
        return most;
    }

    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + i / 256);
        return bytes;
    }
}
