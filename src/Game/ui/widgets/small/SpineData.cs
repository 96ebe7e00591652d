using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Skeleton2D;

/// <summary>An animation name and the event raised for it.</summary>
[Serializable]
public class SpineAnimData
{
    public string name = string.Empty;
    public UIEvent ent = new();
}

/// <summary>
/// Raises an authored event when an animation of the skeletal graphic on its object starts, and another when
/// one completes (with <see cref="bLoopComplete"/>, only completions of looping entries count). It hooks each
/// state the graphic makes, and the graphic's state of the moment when it wakes after the graphic did.
/// </summary>
public class SpineData : UIBehaviour
{
    public List<SpineAnimData> startAnimDatas = [];
    public List<SpineAnimData> completeAnimDatas = [];
    public Dictionary<string, UIEvent> animStartPlayEvent = [];
    public Dictionary<string, UIEvent> completePlayEvent = [];
    public SkeletonGraphic? skeletonGraphic;
    public bool bLoopComplete;
    private SkeletonGraphic? _hooked;
    private SkeletonAnimationState? _state;

    protected override void Awake()
    {
        base.Awake();
        Fill(startAnimDatas, animStartPlayEvent);
        Fill(completeAnimDatas, completePlayEvent);
        if (skeletonGraphic == null) skeletonGraphic = GetComponent<SkeletonGraphic>();
        if (skeletonGraphic == null) return;
        _hooked = skeletonGraphic;
        _hooked.StateInitialized += Hook;
        if (_hooked.AnimationState is { } state) Hook(state);
    }

    protected override void OnDestroy()
    {
        if (_hooked != null) _hooked.StateInitialized -= Hook;
        Unhook();
        base.OnDestroy();
    }

    // The first entry of a name wins; entries without a name have nothing to match.
    private static void Fill(List<SpineAnimData> entries, Dictionary<string, UIEvent> into)
    {
        foreach (var entry in entries)
            if (!string.IsNullOrEmpty(entry.name)) into.TryAdd(entry.name, entry.ent);
    }

    private void Hook(SkeletonAnimationState state)
    {
        Unhook();
        _state = state;
        state.Start += OnStart;
        state.Complete += OnComplete;
    }

    private void Unhook()
    {
        if (_state == null) return;
        _state.Start -= OnStart;
        _state.Complete -= OnComplete;
        _state = null;
    }

    private void OnStart(TrackEntry entry)
    {
        if (animStartPlayEvent.TryGetValue(entry.Animation.Name, out var raised)) raised?.Invoke();
    }

    private void OnComplete(TrackEntry entry)
    {
        if (bLoopComplete && !entry.Loop) return;
        if (completePlayEvent.TryGetValue(entry.Animation.Name, out var raised)) raised?.Invoke();
    }
}
