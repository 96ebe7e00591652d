namespace Engine.Scenes;

/// <summary>A set of root scene objects loaded together. Objects created at run time join the active scene.</summary>
public sealed class Scene
{
    private static int _nextHandle;

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    /// <summary>The name the scene was loaded by from its source; empty for scenes made at run time.</summary>
    public string Path { get; }

    public int Handle { get; }

    /// <summary>True once loading has finished and until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => RootList.Count;

    internal List<GameObject> RootList { get; } = [];

    /// <summary>The root objects in sibling order (a copy).</summary>
    public GameObject[] GetRootGameObjects() => RootList.ToArray();

    public override string ToString() => Name;
}
