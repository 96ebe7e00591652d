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

    public static void Pump(MainThreadDispatcher dispatcher, Func<bool> until) =>
        HangGuard.Until(until, () =>
        {
            dispatcher.Drain();
            Thread.Sleep(2);
        }, "the web request's end");

    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + i / 256);
        return bytes;
    }
}
