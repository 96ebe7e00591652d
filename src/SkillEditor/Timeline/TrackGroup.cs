using Engine;

namespace SkillEditor;

/// <summary>A group of tracks of a cutscene; the cutscene runs its groups in ascending <see cref="ordinal"/>.</summary>
public class TrackGroup : Behaviour
{
    public int ordinal { get; set; }

    public TimelineTrack[] Tracks =>
        Transform.Children.Select(c => c.GameObject.GetComponent<TimelineTrack>()).OfType<TimelineTrack>().ToArray();

    public Cutscene? Cutscene => GameObject.GetComponentInParent<Cutscene>(true);
}

/// <summary>A track group whose items act on one object, the actor.</summary>
public class ActorTrackGroup : TrackGroup
{
    public GameObject? Actor { get; set; }
}
