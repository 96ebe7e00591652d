using Engine;

namespace Game.Monitor;

/// <summary>The root object under which development monitors are placed.</summary>
public sealed class Monitor
{
    public const string RootName = "MonitorRoot";

    public static Monitor Instance { get; } = new();

    private Monitor()
    {
    }

    /// <summary>The object "MonitorRoot", made (and kept across scene loads) when there is none.</summary>
    public GameObject GetMonitorRoot()
    {
        var root = GameObject.Find(RootName);
        if (root) return root!;
        root = new GameObject(RootName);
        Engine.Object.DontDestroyOnLoad(root);
        return root;
    }
}
