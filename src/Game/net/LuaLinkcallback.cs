using Aio;

/// <summary>
/// The scripts' link events: the three script functions given to the constructor, each optional, called
/// without arguments on the main thread.
/// </summary>
public sealed class LuaLinkcallback : ICallback
{
    private readonly System.Action? _onConnect;
    private readonly System.Action? _onAbort;
    private readonly System.Action? _onDisconnect;

    public LuaLinkcallback(System.Action? onConnect, System.Action? onAbort, System.Action? onDisconnect)
    {
        _onConnect = onConnect;
        _onAbort = onAbort;
        _onDisconnect = onDisconnect;
    }

    public void OnConnected() => _onConnect?.Invoke();

    public void OnAbort() => _onAbort?.Invoke();

    public void OnDisconnect() => _onDisconnect?.Invoke();
}
