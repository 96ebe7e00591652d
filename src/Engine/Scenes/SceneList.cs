namespace Engine.Scenes;

/// <summary>The scenes of one engine loop: loaded ones in load order, the active one and the keep-across-scenes one.</summary>
internal sealed class SceneList
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    public SceneList()
    {
        Persistent = new Scene(PersistentSceneName, string.Empty) { IsLoaded = true };
        var first = new Scene("Untitled", string.Empty) { IsLoaded = true };
        Loaded.Add(first);
        Active = first;
    }

    /// <summary>Loaded scenes, in the order they finished loading.</summary>
    public List<Scene> Loaded { get; } = [];

    public Scene Active { get; set; }

    /// <summary>Holds the objects kept across scene loads; never unloaded, never counted among loaded scenes.</summary>
    public Scene Persistent { get; }

    public SceneOperations Operations { get; } = new();

    public ISceneSource? Source { get; set; }

    public Dictionary<string, GameObject> Templates { get; } = new(StringComparer.Ordinal);

    public HashSet<string> TemplatesLoading { get; } = new(StringComparer.Ordinal);

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void SetActive(Scene scene)
    {
        if (ReferenceEquals(scene, Active)) return;
        var previous = Active;
        Active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(previous, scene));
    }

    /// <summary>Makes a built scene live: it joins the loaded scenes and its objects wake, roots in order.</summary>
    public void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in Loaded.ToArray()) Unload(old, pickNewActive: false);
        }
        scene.IsLoaded = true;
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || !Active.IsLoaded) SetActive(scene);
        EngineLoop.Current.Clock.LevelLoadTime = Time.FrameTime;
        foreach (var root in scene.RootList.ToArray())
        {
            if (Object.IsAlive(root) && root.Scene == scene) root.RefreshActivation();
        }
        Raise(() => SceneLoaded?.Invoke(scene, mode));
    }

    /// <summary>Destroys the scene's objects and drops it; another loaded scene becomes active if it was.</summary>
    public void Unload(Scene scene, bool pickNewActive = true)
    {
        if (!Loaded.Remove(scene)) return;
        foreach (var root in scene.RootList.ToArray()) Destruction.DestroyNow(root);
        scene.IsLoaded = false;
        if (pickNewActive && ReferenceEquals(Active, scene) && Loaded.Count > 0) SetActive(Loaded[0]);
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    public IEnumerable<Scene> LoadedWithPersistent()
    {
        foreach (var scene in Loaded) yield return scene;
        yield return Persistent;
    }
}
