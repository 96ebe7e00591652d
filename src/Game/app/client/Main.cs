using Engine;
using Game;

/// <summary>
/// The component of the scene "main": its object is the client's game main object, under which every manager
/// of the client is placed; it forwards the engine's calls to the client.
/// </summary>
public sealed class Main : Behaviour
{
    private static Main? _mInstance;
    private Client? _client;

    public static Main? Instance => _mInstance ? _mInstance : null;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _mInstance = this;
        Util.Init(GameObject);
        _client = Client.Instance;
        _client.SetUp(GameObject);
    }

    protected override void Start() => _client?.Start();

    protected override void Update() => _client?.Update();

    protected override void LateUpdate() => _client?.LateUpdate();

    protected override void OnApplicationQuit() => _client?.OnApplicationQuit();

    protected override void OnApplicationPause(bool paused) => Post("OnApplicationPause:" + (paused ? 1 : 0));

    protected override void OnApplicationFocus(bool focused)
    {
        Post("OnApplicationFocus:" + (focused ? 1 : 0));
        Post("resume");
    }

    /// <summary>
    /// The entry for text sent by name from the native platform side. Only the events that the platform bridge
    /// sends pass; anything else is logged and dropped, so no outside sender can pose as the system's own events.
    /// </summary>
    public void OnMessage(string str)
    {
        if (PlatformEvents.IsBridgeEvent(str)) Post(str);
        else Debug.LogWarning("[Main] Refused an outside message that is not a platform event: " + PlatformEvents.Shorten(str));
    }

    /// <summary>Destroys this object and with it every manager placed under it (the restart).</summary>
    public void Destroy() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mInstance, this)) _mInstance = null;
        _client?.Clear();
        _client = null;
    }

    private void Post(string message) => _client?.OnMessage(message);
}
