using Engine;

namespace Game.Tests.app;

/// <summary>What the restart's tear-down destroys of the objects kept across scenes, and what it keeps.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class RestartTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly IUIRoot? _savedRoot = ClientServices.UIRoot;
    private readonly List<GameObject> _made = [];

    public void Dispose()
    {
        foreach (var go in _made) Engine.Object.DestroyImmediate(go);
        ClientServices.UIRoot = _savedRoot;
        Client.Instance.Clear();
    }

    /// <summary>The client's UI root: built at the set-up and kept across scenes.</summary>
    private sealed class KeptUIRoot(List<GameObject> made) : IUIRoot
    {
        public GameObject? Root { get; private set; }

        public Camera? uiCamera => null;

        public void Init()
        {
            Root = Keep(made, new GameObject("UI Root (2D)"));
        }

        public void Clear()
        {
        }
    }

    private static GameObject Keep(List<GameObject> made, GameObject go)
    {
        Engine.Object.DontDestroyOnLoad(go);
        made.Add(go);
        return go;
    }

    // The hot update's restart takes the world's named roots only; the one after a failed start also every object
    // that run kept across scenes. Neither takes what the client kept at its set-up, nor what was there before it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_keeps_the_UI_root_and_main_camera_the_client_set_up(bool afterFailedStart)
    {
        var boot = Keep(_made, new GameObject("boot"));
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        _made.Add(camera);
        var ui = new KeptUIRoot(_made);
        ClientServices.UIRoot = ui;
        var main = new GameObject("main").AddComponent<Main>();
        // set up, but not started: the frame below only carries out the destroys, it runs no start of the scripts
        main.Enabled = false;
        _made.Add(main.GameObject);
        var characters = Keep(_made, new GameObject("characters"));
        var leftByScripts = Keep(_made, new GameObject("left by the scripts"));

        var restart = new GameUpdate(afterFailedStart);
        restart.Start();
        restart.Update(); // the script host
        restart.Update(); // the world's roots
        _loop.Tick(0.02f);

        Assert.True(Engine.Object.IsAlive(boot));
        Assert.True(Engine.Object.IsAlive(ui.Root));
        Assert.True(Engine.Object.IsAlive(camera));
        Assert.True(Engine.Object.IsAlive(main.GameObject));
        Assert.False(Engine.Object.IsAlive(characters));
        Assert.Equal(!afterFailedStart, Engine.Object.IsAlive(leftByScripts));
    }
}
