using Engine;

namespace Game;

/// <summary>An object that the area-of-interest pass shows near watchers and hides elsewhere.</summary>
public sealed class AoiAgent : Behaviour
{
    /// <summary>An inactive agent is shown when a watcher is closer than this.</summary>
    public float ShowDistance = 200f;

    /// <summary>An active agent stays shown while a watcher is closer than this.</summary>
    public float HideDistance = 210f;

    // Registered for the whole life of the object, so the pass can show it again after hiding it.
    protected override void Awake() => AoiManager.Instance.AddAgent(this);

    protected override void OnDestroy() => AoiManager.Instance.RemoveAgent(this);
}
