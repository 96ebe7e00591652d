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

    public IEnumerable<Scene> LoadedWithPersistent()
    {
        foreach (var scene in Loaded) yield return scene;
        yield return Persistent;
    }
}
