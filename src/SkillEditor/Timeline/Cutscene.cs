using Engine;

namespace SkillEditor;

public enum CutsceneState
{
    Inactive,
    Playing,
    Paused,
}

/// <summary>
/// A timeline of track groups over the scene graph. Moving its time forward fires, steps and ends the items it
/// passes in time order, breaking the step at every start and end on the way, so that an item starting inside a
/// step sees the scene as the earlier items left it at that instant. Moving it back reverses the fired items, latest
/// first, and runs forward again from 0: a scrub to a time leaves the scene as playing up to that time does.
/// </summary>
public class Cutscene : Behaviour
{
    private readonly List<TimelineItem> _fired = [];

    public float Duration { get; set; } = 1f;

    public float RunningTime { get; private set; }

    public CutsceneState State { get; private set; } = CutsceneState.Inactive;

    public bool IsInitialized { get; private set; }

    public TrackGroup[] TrackGroups =>
        Transform.Children.Select(c => c.GameObject.GetComponent<TrackGroup>()).OfType<TrackGroup>()
            .OrderBy(g => g.ordinal).ToArray();

    /// <summary>Prepares the cutscene before its first run; called once, on the first play or scrub.</summary>
    public virtual void initialize() => IsInitialized = true;

    public void Play()
    {
        EnsureInitialized();
        if (State == CutsceneState.Paused)
            foreach (TimelineItem item in Running())
                item.Resume(RunningTime);
        State = CutsceneState.Playing;
    }

    public void Pause()
    {
        if (State != CutsceneState.Playing)
            return;
        State = CutsceneState.Paused;
        foreach (TimelineItem item in Running())
            item.Pause();
    }

    /// <summary>The items fired and not yet ended, in firing order.</summary>
    private IEnumerable<TimelineItem> Running() => _fired.Where(i => !i.HasEnded).ToArray();

    /// <summary>Reverses everything fired and goes back to the start.</summary>
    public void Stop()
    {
        Rewind();
        State = CutsceneState.Inactive;
    }

    /// <summary>Samples the cutscene at <paramref name="time"/>, clamped to [0, duration], without playing it.</summary>
    public void ScrubToTime(float time)
    {
        EnsureInitialized();
        if (State == CutsceneState.Playing)
            State = CutsceneState.Paused;
        SetRunningTime(time);
    }

    /// <summary>One frame: a playing cutscene moves on by <paramref name="deltaTime"/> and stops after its end.</summary>
    public virtual void UpdateCutscene(float deltaTime)
    {
        if (State != CutsceneState.Playing)
            return;
        SetRunningTime(RunningTime + deltaTime);
        if (RunningTime >= Duration)
            State = CutsceneState.Inactive;
    }

    /// <summary>The engine's frame drives a playing cutscene.</summary>
    protected override void Update() => UpdateCutscene(Time.DeltaTime);

    public IEnumerable<TimelineItem> AllItems() =>
        TrackGroups.SelectMany(g => g.Tracks).SelectMany(t => t.Items);

    private void EnsureInitialized()
    {
        if (!IsInitialized)
            initialize();
    }

    private void SetRunningTime(float time)
    {
        time = Math.Clamp(time, 0f, Duration);
        if (time < RunningTime)
            Rewind();
        Advance(time);
    }

    private void Rewind()
    {
        for (int i = _fired.Count - 1; i >= 0; i--)
        {
            TimelineItem item = _fired[i];
            item.ReverseTrigger(item.Actor);
            item.HasFired = false;
            item.HasEnded = false;
        }
        _fired.Clear();
        RunningTime = 0f;
        OnRewound();
    }

    /// <summary>Called after everything fired was reversed, before the cutscene runs forward again.</summary>
    protected virtual void OnRewound()
    {
    }

    private void Advance(float to)
    {
        TimelineItem[] items = AllItems().ToArray();
        float from = RunningTime;
        IEnumerable<float> stops = items.SelectMany(i => new[] { i.firetime, i.EndTime })
            .Where(t => t > from && t < to)
            .Append(to)
            .Distinct()
            .Order();
        // Items at time 0 fire on the first sample even though it does not move the time.
        if (from == 0f && _fired.Count == 0)
            Fire(items, 0f, 0f);
        foreach (float stop in stops)
        {
            Step(items, stop, stop - from);
            Fire(items, stop, stop - from);
            from = stop;
        }
        RunningTime = to;
    }

    /// <summary>Moves every running item to <paramref name="time"/> and ends those that reach their end.</summary>
    private static void Step(TimelineItem[] items, float time, float deltaTime)
    {
        foreach (TimelineItem item in items.Where(i => i.HasFired && !i.HasEnded))
        {
            if (item is TimelineAction action)
                action.UpdateTime(item.Actor, Math.Min(time, action.EndTime) - action.firetime, deltaTime);
            if (time >= item.EndTime)
            {
                item.HasEnded = true;
                item.End(item.Actor);
            }
        }
    }

    private void Fire(TimelineItem[] items, float time, float deltaTime)
    {
        foreach (TimelineItem item in items.Where(i => !i.HasFired && i.firetime <= time))
        {
            item.HasFired = true;
            _fired.Add(item);
            item.Trigger(item.Actor);
            if (item is TimelineAction action)
                action.UpdateTime(item.Actor, Math.Min(time, action.EndTime) - action.firetime, deltaTime);
            if (time >= item.EndTime)
            {
                item.HasEnded = true;
                item.End(item.Actor);
            }
        }
    }
}
