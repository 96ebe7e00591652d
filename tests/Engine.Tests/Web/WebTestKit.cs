using Engine.Web;

namespace Engine.Tests.Web;

internal static class WebTestKit
{
    /// <summary>Sends the request and plays the main thread until it is done, within a bound.</summary>
    public static WebRequest Run(WebRequest request, int seconds = 15)
    {
        var dispatcher = new MainThreadDispatcher();
        request.Dispatcher = dispatcher;
        request.Send();
        Pump(dispatcher, () => request.IsDone, seconds);
        return request;
    }

    public static void Pump(MainThreadDispatcher dispatcher, Func<bool> until, int seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for the web request.");
            dispatcher.Drain();
            Thread.Sleep(2);
        }
    }

    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + i / 256);
        return bytes;
    }
}
