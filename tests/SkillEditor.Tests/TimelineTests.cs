/*
 * Checks how a cutscene drives its timeline items while it plays, scrubs, goes back and stops.
 * Scene builds the smallest tree that runs, a cutscene with one actor group and one track, and Add
 * hangs an item on that track. The private items make the calls visible: Recorded lists them in
 * order, Walk moves the actor, and Mark notes where the actor stood when it fired. The last test
 * builds its own tree, as it needs several groups.
 */
using Engine;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class TimelineTests
{
    private sealed class Recorded : TimelineAction
    {
        public readonly List<string> Calls = [];
        public override void Trigger(GameObject? actor) => Calls.Add("trigger");
        public override void UpdateTime(GameObject? actor, float time, float deltaTime) => Calls.Add($"update {time:0.##}");
        public override void End(GameObject? actor) => Calls.Add("end");
        public override void ReverseTrigger(GameObject? actor) => Calls.Add("reverse");
    }

    /// <summary>Moves the actor 1 unit a second over its span.</summary>
    private sealed class Walk : TimelineAction
    {
        /// <summary>
        /// Taken at Trigger, so that updates set a position from the start instead of adding up
        /// steps, and ReverseTrigger can put the actor back.
        /// </summary>
        private float _start;
        public override void Trigger(GameObject? actor) => _start = actor!.Transform.Position.X;
        public override void UpdateTime(GameObject? actor, float time, float deltaTime) => actor!.Transform.Position = new(_start + time, 0, 0);
        public override void ReverseTrigger(GameObject? actor) => actor!.Transform.Position = new(_start, 0, 0);
    }

    /// <summary>Notes where the actor stands when it fires.</summary>
    private sealed class Mark : TimelineEvent
    {
        /// <summary>
        /// NaN until the event fires, so a mark that never fired cannot pass for one that fired at
        /// 0.
        /// </summary>
        public float At = float.NaN;
        public override void Trigger(GameObject? actor) => At = actor!.Transform.Position.X;
    }

    /// <summary>
    /// The objects are parented cutscene, group, track. The actor stays outside that tree and is
    /// tied to it only through the group's Actor.
    /// </summary>
    private static (Cutscene Cutscene, TimelineTrack Track, GameObject Actor) Scene(float duration)
    {
        var root = new GameObject("cutscene");
        Cutscene cutscene = root.AddComponent<Cutscene>();
        cutscene.Duration = duration;
        var groupObject = new GameObject("group");
        groupObject.Transform.SetParent(root.Transform, false);
        var actor = new GameObject("actor");
        groupObject.AddComponent<ActorTrackGroup>().Actor = actor;
        var trackObject = new GameObject("track");
        trackObject.Transform.SetParent(groupObject.Transform, false);
        return (cutscene, trackObject.AddComponent<TimelineTrack>(), actor);
    }

    private static T Add<T>(TimelineTrack track, float firetime, float duration = 0f) where T : TimelineItem, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(track.Transform, false);
        T item = go.AddComponent<T>();
        item.firetime = firetime;
        // Only an action has a span; for an event the duration argument is ignored.
        if (item is TimelineAction action)
            action.duration = duration;
        return item;
    }

    /// <summary>
    /// The item spans 1 s to 2 s and the updates reach 0.5, 1.5 and 2.5. The first calls nothing,
    /// the second triggers it and steps it to 0.5, and the third overshoots, so the item gets its
    /// exact end time of 1 before End.
    /// </summary>
    [Fact]
    public void Playing_fires_steps_and_ends_an_item_and_going_back_reverses_it()
    {
        (Cutscene cutscene, TimelineTrack track, _) = Scene(3f);
        Recorded item = Add<Recorded>(track, 1f, 1f);

        cutscene.Play();
        cutscene.UpdateCutscene(0.5f);
        cutscene.UpdateCutscene(1f);
        cutscene.UpdateCutscene(1f);
        Assert.Equal(["trigger", "update 0", "update 0.5", "update 1", "end"], item.Calls);

        item.Calls.Clear();
        cutscene.ScrubToTime(0.5f);
        Assert.Equal(["reverse"], item.Calls);
        Assert.Equal(CutsceneState.Paused, cutscene.State);
        // The scrub left the cutscene paused, so an update must not move the time on from 0.5.
        cutscene.UpdateCutscene(1f);
        Assert.Equal(0.5f, cutscene.RunningTime);
    }

    [Fact]
    public void A_scrub_leaves_the_scene_as_playing_to_that_time_does()
    {
        (Cutscene cutscene, TimelineTrack track, GameObject actor) = Scene(4f);
        Add<Walk>(track, 0f, 2f);
        Mark mark = Add<Mark>(track, 1.5f);

        // One jump passes both items. The mark reads 1.5 only if the walk has been brought to the
        // event's own time before it fires, and the walk must then rest at its full 2 units.
        cutscene.ScrubToTime(3f);
        Assert.Equal(2f, actor.Transform.Position.X, 4);
        Assert.Equal(1.5f, mark.At, 4);

        // Going back into the walk's span re-poses the actor and also resets the mark, which lies
        // after the new time.
        cutscene.ScrubToTime(0.25f);
        Assert.Equal(0.25f, actor.Transform.Position.X, 4);
        Assert.True(mark.HasFired is false);

        cutscene.Stop();
        Assert.Equal(0f, actor.Transform.Position.X, 4);
        Assert.Equal(0f, cutscene.RunningTime);
    }

    [Fact]
    public void Groups_run_in_ascending_ordinal_whatever_their_scene_order()
    {
        var root = new GameObject("cutscene");
        Cutscene cutscene = root.AddComponent<Cutscene>();
        // Added out of order, so neither creation order nor name order gives the expected result.
        foreach ((string name, int ordinal) in new[] { ("late", 3), ("early", 1), ("middle", 2) })
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<TrackGroup>().ordinal = ordinal;
        }
        Assert.Equal(["early", "middle", "late"], cutscene.TrackGroups.Select(g => g.Name));
    }
}
