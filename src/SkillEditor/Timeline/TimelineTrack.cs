using Engine;

namespace SkillEditor;

/// <summary>A row of a track group: the items on its child objects.</summary>
public class TimelineTrack : Behaviour
{
    public TimelineItem[] Items =>
        Transform.Children.Select(c => c.GameObject.GetComponent<TimelineItem>()).OfType<TimelineItem>().ToArray();

    public TrackGroup? TrackGroup => Transform.Parent?.GameObject.GetComponent<TrackGroup>();
}
