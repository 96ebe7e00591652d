namespace SkillEditor;

/// <summary>
/// Where an item sits in its cutscene, as group, track and item positions: an undo rebuilds every item object, and
/// the selection follows the item by its place.
/// </summary>
public static class ItemPath
{
    public static string? Of(TimelineItem item)
    {
        if (!Engine.Object.IsAlive(item) || item.Track is not { } track || track.TrackGroup is not { } group)
            return null;
        int g = group.Transform.GetSiblingIndex(), t = track.Transform.GetSiblingIndex(), i = item.Transform.GetSiblingIndex();
        return $"{g}/{t}/{i}";
    }

    public static TimelineItem? Find(Cutscene cutscene, string path)
    {
        int[] at = path.Split('/').Select(int.Parse).ToArray();
        if (at[0] >= cutscene.Transform.ChildCount)
            return null;
        var group = cutscene.Transform.GetChild(at[0]);
        if (at[1] >= group.ChildCount)
            return null;
        var track = group.GetChild(at[1]);
        return at[2] < track.ChildCount ? track.GetChild(at[2]).GameObject.GetComponent<TimelineItem>() : null;
    }
}
