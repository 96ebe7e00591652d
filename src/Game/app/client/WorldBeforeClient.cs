using Engine;
using Engine.Scenes;

namespace Game;

/// <summary>
/// The objects kept across scenes that were there when the client had set up: the program's, the boot's, the
/// launcher's and the client's own (its UI root and main camera). The restart after a failed start removes every
/// other one (characters, pools, cameras the scripts made), so the next start begins from a world as clean as a
/// first start's, whatever the scripts of the start that failed left behind.
/// </summary>
internal sealed class WorldBeforeClient
{
    private readonly HashSet<GameObject> _roots = [.. SceneManager.PersistentRootObjects()];

    /// <summary>Destroys the kept objects the client's run made; the count destroyed.</summary>
    public int RemoveTheRest()
    {
        var removed = 0;
        foreach (var root in SceneManager.PersistentRootObjects())
        {
            if (_roots.Contains(root) || !Engine.Object.IsAlive(root)) continue;
            Engine.Object.Destroy(root);
            removed++;
        }
        return removed;
    }
}
