using Engine;

namespace Game;

/// <summary>An object around which area-of-interest agents are shown, while it is enabled.</summary>
public sealed class AoiWatcher : Behaviour
{
    protected override void OnEnable() => AoiManager.Instance.AddWatcher(this);

    protected override void OnDisable() => AoiManager.Instance.RemoveWatcher(this);
}
