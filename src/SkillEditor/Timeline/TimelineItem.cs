using Engine;

namespace SkillEditor;

/// <summary>
/// Something on a track that the cutscene fires at <see cref="firetime"/>. The cutscene calls, in time order,
/// <see cref="Trigger"/> when its time reaches the item, <see cref="End"/> when it leaves it, and
/// <see cref="ReverseTrigger"/> when the time goes back before the item's start after it fired.
/// </summary>
public abstract class TimelineItem : Behaviour
{
    public float firetime { get; set; }

    /// <summary>Where the item stops taking time updates; an instant item ends where it starts.</summary>
    public virtual float EndTime => firetime;

    internal bool HasFired { get; set; }

    internal bool HasEnded { get; set; }

    public TimelineTrack? Track => Transform.Parent?.GameObject.GetComponent<TimelineTrack>();

    /// <summary>The group the item belongs to, found by walking up the scene hierarchy.</summary>
    public TrackGroup? TrackGroup => GameObject.GetComponentInParent<TrackGroup>(true);

    /// <summary>The object the item acts on: its group's actor.</summary>
    public GameObject? Actor => (TrackGroup as ActorTrackGroup)?.Actor;

    public virtual void Trigger(GameObject? actor)
    {
    }

    public virtual void End(GameObject? actor)
    {
    }

    public virtual void ReverseTrigger(GameObject? actor)
    {
    }

    /// <summary>The playing cutscene was paused while the item runs.</summary>
    public virtual void Pause()
    {
    }

    /// <summary>The paused cutscene plays on while the item runs; <paramref name="runningTime"/> is the cutscene's time.</summary>
    public virtual void Resume(float runningTime)
    {
    }
}

/// <summary>An item that lasts: it takes a time update with its local time on every step of the cutscene inside it.</summary>
public abstract class TimelineAction : TimelineItem
{
    public float duration { get; set; }

    public override float EndTime => firetime + duration;

    public virtual void UpdateTime(GameObject? actor, float time, float deltaTime)
    {
    }
}

/// <summary>An item that happens at one instant.</summary>
public abstract class TimelineEvent : TimelineItem
{
}
