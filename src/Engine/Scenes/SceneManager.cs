namespace Engine.Scenes;

/// <summary>
/// Loads and unloads scenes of the current <see cref="EngineLoop"/> from <see cref="Source"/>. Asynchronous
/// operations run one at a time, advanced at the frame loop's scene point (after the before-update hooks,
/// before Start); <see cref="LoadScene"/> does all the work before it returns.
/// </summary>
public static class SceneManager
{
    private static SceneList Scenes => EngineLoop.Current.Scenes;

    /// <summary>Where scene and template files are read from.</summary>
    public static ISceneSource? Source
    {
        get => Scenes.Source;
        set => Scenes.Source = value;
    }

    /// <summary>The scene that objects made at run time join.</summary>
    public static Scene ActiveScene => Scenes.Active;

    /// <summary>Loaded scenes, not counting the keep-across-scenes one.</summary>
    public static int SceneCount => Scenes.Loaded.Count;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    /// <summary>Raised with the previous and the new active scene.</summary>
    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    public static Scene GetSceneAt(int index) => Scenes.Loaded[index];

    /// <summary>The root objects kept across scene loads (<see cref="Object.DontDestroyOnLoad"/>), as they are now.</summary>
    public static GameObject[] PersistentRootObjects() => Scenes.Persistent.GetRootGameObjects();

    /// <summary>A loaded scene by name (or by the path it was loaded by), or null.</summary>
    public static Scene? GetSceneByName(string name) =>
        Scenes.Loaded.FirstOrDefault(s => s.Name == name) ?? Scenes.Loaded.FirstOrDefault(s => s.Path == name);

    /// <summary>Makes a loaded scene the active one; false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!Scenes.Loaded.Contains(scene)) return false;
        Scenes.SetActive(scene);
        return true;
    }

    /// <summary>Adds an empty loaded scene made at run time.</summary>
    public static Scene CreateScene(string name)
    {
        if (GetSceneByName(name) != null) throw new InvalidOperationException($"A scene named \"{name}\" is already loaded.");
        var scene = new Scene(name, string.Empty);
        Scenes.Activate(scene, LoadSceneMode.Additive);
        return scene;
    }

    /// <summary>Moves a root object (and its subtree) into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene \"{scene.Name}\" is not loaded.");
        go.MoveToScene(scene);
    }

    /// <summary>Loads a scene now: objects are built, the scene is activated and the loaded event raised
    /// before this returns. Throws when the source has no such scene or the file is broken (the loaded
    /// scenes then stay as they were).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name, ReadScene(name), FileOf(name), mode);
        operation.RunToEnd(EngineLoop.Current);
        if (operation.Error != null) throw new SceneFormatException(operation.Error, operation.Cause);
        return operation.Scene;
    }

    /// <summary>Queues an asynchronous load; throws at once when the source has no such scene.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name, ReadScene(name), FileOf(name), mode);
        Scenes.Operations.Enqueue(operation);
        return operation;
    }

    public static SceneUnloadOperation UnloadSceneAsync(Scene scene)
    {
        var operation = new SceneUnloadOperation(scene);
        Scenes.Operations.Enqueue(operation);
        return operation;
    }

    public static SceneUnloadOperation UnloadSceneAsync(string name) =>
        UnloadSceneAsync(GetSceneByName(name) ?? throw new ArgumentException($"No loaded scene is named \"{name}\".", nameof(name)));

    private static string ReadScene(string name)
    {
        var source = Source ?? throw new InvalidOperationException("No scene source is set; set SceneManager.Source first.");
        return source.ReadScene(name) ?? throw new FileNotFoundException($"Scene \"{name}\" was not found.", name);
    }

    // the name alone does not say which file to mend
    private static string FileOf(string name) => Source?.SceneFileOf(name) ?? name;
}
