using Engine;
using GameCommon.Res;

namespace Game;

/// <summary>
/// Checks every registered tween player once per late frame for the end of its play. Players made before the
/// manager exist wait in a pending set and join it when it wakes, so that a screen built early is still checked.
/// </summary>
public sealed class TweensManager : SingletonBehaviour<TweensManager>
{
    private static readonly HashSet<UIPlayTweens> s_Pending = [];

    public bool RecheckFinishByTime = true;
    public HashSet<UIPlayTweens> UIPlayTweens = [];
    public List<UIPlayTweens> UpdateUIPlayTweens = [];

    /// <summary>The live manager, without making one.</summary>
    public static TweensManager? Existing => InstanceObject != null ? Instance : null;

    public void AddTween(UIPlayTweens tween) => UIPlayTweens.Add(tween);

    public void RemoveTween(UIPlayTweens tween) => UIPlayTweens.Remove(tween);

    internal static void Register(UIPlayTweens tween)
    {
        if (Existing is { } manager) manager.AddTween(tween);
        else s_Pending.Add(tween);
    }

    internal static void Unregister(UIPlayTweens tween)
    {
        s_Pending.Remove(tween);
        Existing?.RemoveTween(tween);
    }

    protected override void Awake()
    {
        foreach (var tween in s_Pending)
            if (Engine.Object.IsAlive(tween)) UIPlayTweens.Add(tween);
        s_Pending.Clear();
    }

    protected override void LateUpdate()
    {
        UpdateUIPlayTweens.Clear();
        UpdateUIPlayTweens.AddRange(UIPlayTweens);
        foreach (var tween in UpdateUIPlayTweens)
            if (Engine.Object.IsAlive(tween)) tween.UpdateTween();
    }

    protected override void OnDestroy()
    {
        UIPlayTweens.Clear();
        UpdateUIPlayTweens.Clear();
        ReleaseInstance();
    }
}
