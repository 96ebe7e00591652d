using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Shows and hides agent objects by their horizontal distance from watchers, keeping an object shown
/// out to a wider distance than the one that shows it. The pass acts at most every half second.
/// </summary>
public sealed class AoiManager : Singleton<AoiManager>
{
    public static float UPDATE_INTERVAL = 0.5f;

    /// <summary>Game time at which the next pass may run; shared by every manager.</summary>
    public static float nextUpdateTime;

    public readonly HashSet<AoiAgent> Agents = new();
    public readonly HashSet<AoiWatcher> Watchers = new();

    // Objects turned on or off during the pass can register or leave; the pass walks copies.
    private readonly List<AoiAgent> _agentScratch = new();
    private readonly List<AoiWatcher> _watcherScratch = new();

    private AoiManager()
    {
    }

    /// <summary>Adds a handler to the client's per-frame updaters; the client sets it as it sets up its managers.</summary>
    internal static Action<Action>? addUpdater { get; set; }

    /// <summary>Puts the pass on the client's per-frame updaters; the client does it as it sets up its managers.</summary>
    public void Init() =>
        (addUpdater ?? throw new InvalidOperationException("[AoiManager] There is no client to run the pass"))(Update);

    public void AddAgent(AoiAgent agent) => Agents.Add(agent);

    public void RemoveAgent(AoiAgent agent) => Agents.Remove(agent);

    public void AddWatcher(AoiWatcher watcher) => Watchers.Add(watcher);

    public void RemoveWatcher(AoiWatcher watcher) => Watchers.Remove(watcher);

    /// <summary>Empties both sets and, for the current manager, lets the next access make a fresh one.</summary>
    public void Clear()
    {
        Agents.Clear();
        Watchers.Clear();
        Interlocked.CompareExchange(ref s_instance, null, this);
    }

    /// <summary>The per-frame pass.</summary>
    public void Update()
    {
        float now = Time.TimeSinceStart;
        if (now < nextUpdateTime) return;
        nextUpdateTime = now + UPDATE_INTERVAL;

        _agentScratch.Clear();
        _agentScratch.AddRange(Agents);
        _watcherScratch.Clear();
        _watcherScratch.AddRange(Watchers);
        foreach (var agent in _agentScratch)
        {
            if (!Engine.Object.IsAlive(agent)) continue;
            var go = agent.GameObject;
            bool shown = go.ActiveSelf;
            bool wanted = false;
            foreach (var watcher in _watcherScratch)
            {
                if (Engine.Object.IsAlive(watcher) && NeedsShown(watcher, agent, shown))
                {
                    wanted = true;
                    break;
                }
            }
            if (wanted != shown) go.SetActive(wanted);
        }
        _agentScratch.Clear();
        _watcherScratch.Clear();
    }

    private static bool NeedsShown(AoiWatcher watcher, AoiAgent agent, bool shown)
    {
        Vector3 a = agent.Transform.Position;
        Vector3 w = watcher.Transform.Position;
        float dx = a.X - w.X, dz = a.Z - w.Z;
        float limit = shown ? agent.HideDistance : agent.ShowDistance;
        return dx * dx + dz * dz < limit * limit;
    }
}
