/*
 * Tests how SkeletonAnimationState plays, queues, mixes and layers animations on a skeleton. The
 * constructor loads the fixture's data and attaches listeners that write each event to one list as
 * text, so tests can compare the exact order. A test sets animations on numbered tracks, advances
 * time with Step, then reads bones, slots and the list. The expected numbers depend on the
 * fixture's animations: "wave" lasts one second with an event at 0.5, and "pose" has no length.
 */
using Engine.Skeleton2D;

namespace Engine.Tests.Skeleton2D;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class AnimationStateTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();
    private readonly SkeletonData _data;
    private readonly Skeleton _skeleton;
    private readonly SkeletonAnimationState _state;
    private readonly List<string> _heard = [];

    /// <summary>
    /// These listeners are attached before any that a test adds, so the list records an event
    /// before a test's own listener reacts to it. The texts rely on an entry's ToString giving its
    /// animation's name.
    /// </summary>
    public AnimationStateTests()
    {
        _data = _fixture.Load();
        _skeleton = new Skeleton(_data);
        _state = new SkeletonAnimationState(_data);
        _state.Start += e => _heard.Add("start " + e);
        _state.Interrupt += e => _heard.Add("interrupt " + e);
        _state.End += e => _heard.Add("end " + e);
        _state.Complete += e => _heard.Add("complete " + e);
        _state.Event += (e, ev) => _heard.Add($"event {e} {ev.Data.Name} {ev.Int} {ev.String}");
    }

    public void Dispose() => _fixture.Dispose();

    private Bone Arm => _skeleton.FindBone("arm")!;

    /// <summary>
    /// Plays one frame, and the order matters: Update moves time on, Apply writes the pose for that
    /// time into the skeleton, and the world transforms are then computed from that pose.
    /// </summary>
    private void Step(float seconds)
    {
        _state.Update(seconds);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
    }

    [Fact]
    public void A_looping_entry_raises_its_events_and_a_completion_at_every_loop_end_in_time_order()
    {
        _state.SetAnimation(0, "wave", loop: true);
        // Start is raised inside SetAnimation, before any time passes.
        Assert.Equal(["start wave"], _heard);
        Step(0.4f);
        Assert.Equal(["start wave"], _heard);
        // 0.4 -> 2.7: the event at 0.5, the end of the first pass, the event of the second, its end, the third's event.
        Step(2.3f);
        Assert.Equal(["start wave", "event wave step 7 left", "complete wave", "event wave step 7 left", "complete wave", "event wave step 7 left"], _heard);
        // 2.7 seconds of play are two full passes of one second plus 0.7.
        Assert.Equal(0.7f, _state.GetCurrent(0)!.AnimationTime, 4);
    }

    [Fact]
    public void A_single_play_completes_once_and_holds_its_last_pose()
    {
        _state.SetAnimation(0, "wave", loop: false);
        Step(0.75f);
        Assert.Equal(30f, Arm.Rotation - Arm.Data.Rotation, 3);
        // Two more seconds go far past the end. A second completion or a jump back to the start
        // would show up in the list.
        Step(1f);
        Step(1f);
        Assert.Equal(["start wave", "event wave step 7 left", "complete wave"], _heard);
        // The last pose of "wave" has the arm at its setup rotation, so holding it means no
        // offset.
        Assert.Equal(Arm.Data.Rotation, Arm.Rotation, 3);
    }

    [Fact]
    public void Replacing_without_a_mix_interrupts_and_ends_the_old_entry_before_the_new_one_starts()
    {
        _state.SetAnimation(0, "wave", true);
        Step(0.2f);
        _state.SetAnimation(0, "walk", true);
        // With no mix set, the whole exchange happens within SetAnimation; no Step is needed.
        Assert.Equal(["start wave", "interrupt wave", "end wave", "start walk"], _heard);
    }

    [Fact]
    public void With_a_mix_the_old_entry_ends_when_its_fade_is_over_and_raises_nothing_while_it_fades()
    {
        _state.SetMix("wave", "walk", 0.5f);
        _state.SetAnimation(0, "wave", true);
        Step(0.3f);
        _state.SetAnimation(0, "walk", true);
        Step(0.3f); // wave passes its event at 0.5 while fading: not raised
        Assert.Equal(["start wave", "interrupt wave", "start walk"], _heard);
        // The fade has now run for 0.6 of its 0.5 seconds, so the old entry ends and is released.
        Step(0.3f);
        Assert.Equal(["start wave", "interrupt wave", "start walk", "end wave"], _heard);
        Assert.Null(_state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void A_queued_entry_starts_at_the_end_of_the_pass_with_the_time_left_over()
    {
        _state.SetAnimation(0, "wave", false);
        // A delay of 0 means the end of the current pass, not at once: "walk" waits until "wave"
        // reaches one second.
        var walk = _state.AddAnimation(0, "walk", true, 0f);
        Step(0.9f);
        Assert.Equal(["start wave", "event wave step 7 left"], _heard);
        // Time reaches 1.2, so "wave" ends at 1.0 and the remaining 0.2 goes to "walk" instead of
        // being lost.
        Step(0.3f);
        Assert.Equal(["start wave", "event wave step 7 left", "complete wave", "interrupt wave", "end wave", "start walk"], _heard);
        Assert.Same(walk, _state.GetCurrent(0));
        Assert.Equal(0.2f, walk.TrackTime, 4);
    }

    [Fact]
    public void Clearing_ends_the_entries_and_puts_what_they_posed_back_to_the_setup()
    {
        _state.SetMix("walk", "wave", 1f);
        _state.SetAnimation(0, "walk", true);
        Step(0.6f);
        // The track now holds all three kinds of entry: "walk" fading out, "wave" current and,
        // with the next call, "pose" queued.
        _state.SetAnimation(0, "wave", true);
        _state.AddAnimation(0, "pose", false, 0f);
        _heard.Clear();
        _state.ClearTrack(0);
        // The fading entry ends before the current one. "pose" never started, so it raises no end.
        Assert.Equal(["end walk", "end wave"], _heard);
        // The pose is checked after another frame, in which Apply runs with the track empty.
        Step(0.1f);
        Assert.Equal(Arm.Data.Rotation, Arm.Rotation, 4);
        Assert.Equal("head", _skeleton.FindSlot("head")!.Attachment!.Name);
        Assert.Equal(_skeleton.Slots, _skeleton.DrawOrder);
    }

    [Fact]
    public void A_listener_that_changes_the_animation_is_heard_in_order_and_one_that_throws_stops_nobody()
    {
        // Attached ahead of the listener that changes the animation, so that one is reached only
        // if the exception is contained.
        _state.Complete += e => throw new InvalidOperationException("listener fault");
        _state.Complete += e =>
        {
            // Without this condition, the completion of "pose" would set "pose" again.
            if (e.Animation.Name == "wave") _state.SetAnimation(0, "pose", false);
        };
        _state.SetAnimation(0, "wave", false);
        Step(1.1f);
        // Compares the first six entries and leaves out whatever "pose" raises after its start.
        Assert.Equal(["start wave", "event wave step 7 left", "complete wave", "interrupt wave", "end wave", "start pose"], _heard[..6]);
        Assert.Equal("pose", _state.GetCurrent(0)!.Animation.Name);
        // The new entry posed in the same frame.
        Assert.Equal(2f, _skeleton.FindBone("head")!.ScaleX, 4);
    }

    [Fact]
    public void A_mix_fades_between_the_two_poses_and_what_only_the_old_one_keyed_back_to_the_setup()
    {
        _state.SetMix("walk", "wave", 0.4f);
        _state.SetAnimation(0, "walk", true);
        Step(0.6f);
        Assert.Equal(-40f, Arm.Rotation - Arm.Data.Rotation, 3);
        Assert.Equal("blink", _skeleton.FindSlot("head")!.Attachment!.Name);
        _state.SetAnimation(0, "wave", true);
        Step(0.1f);
        // A quarter in: wave's arm at 12 degrees, a quarter of the way from walk's -40; walk's body offset a quarter of the way home.
        var body = _skeleton.FindBone("body")!;
        Assert.Equal(-40f + (12f + 40f) * 0.25f, Arm.Rotation - Arm.Data.Rotation, 3);
        // An entry goes on playing while it fades, so 14 is the offset of "walk" at 0.6 + 0.1
        // seconds. "wave" doesn't key the body, so a quarter of the offset is gone.
        Assert.Equal(14f * 0.75f, body.X - body.Data.X, 3);
        Assert.Equal("blink", _skeleton.FindSlot("head")!.Attachment!.Name);
        // The fade is at 0.25 of 0.4 seconds, or 62.5 percent. Attachments can't be blended, so
        // they switch at the halfway point.
        Step(0.15f);
        // Past halfway: attachments and draw order follow the new entry, which keys neither, so the setup shows.
        Assert.Equal("head", _skeleton.FindSlot("head")!.Attachment!.Name);
        Assert.Equal(_skeleton.Slots, _skeleton.DrawOrder);
        // At 0.45 seconds the fade is over, and nothing that "walk" alone had keyed may remain.
        Step(0.2f);
        Assert.Equal(_data.Bones[1].X, body.X, 4);
        Assert.Equal(Color.White, _skeleton.FindSlot("body")!.Color);
    }

    [Fact]
    public void A_higher_track_poses_over_a_lower_one_by_its_alpha()
    {
        _state.SetAnimation(0, "walk", true);
        var wave = _state.SetAnimation(1, "wave", true);
        wave.Alpha = 0.5f;
        Step(0.25f);
        // walk keys the arm at -40, wave at 30 a quarter in: half way between them.
        Assert.Equal(-5f, Arm.Rotation - Arm.Data.Rotation, 3);
        var body = _skeleton.FindBone("body")!;
        // "wave" doesn't key the body, so the upper track leaves the full offset from "walk",
        // whatever its alpha.
        Assert.Equal(5f, body.X - body.Data.X, 3);
    }

    [Fact]
    public void Time_scales_of_the_state_and_the_entry_multiply()
    {
        _state.TimeScale = 2f;
        var entry = _state.SetAnimation(0, "wave", true);
        entry.TimeScale = 0.5f;
        // The scales multiply to 2 * 0.5 = 1, so the entry moves by exactly the time given.
        Step(0.25f);
        Assert.Equal(0.25f, entry.TrackTime, 5);
        Assert.Equal(30f, Arm.Rotation - Arm.Data.Rotation, 3);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_that_runs_backwards_or_is_not_a_number_is_refused(float delta)
    {
        _state.SetAnimation(0, "wave", true);
        Assert.Throws<ArgumentOutOfRangeException>(() => _state.Update(delta));
        // The value is checked before any track advances, so a refused update leaves the time at
        // zero.
        Assert.Equal(0f, _state.GetCurrent(0)!.TrackTime);
    }

    [Fact]
    public void An_unknown_animation_is_refused_and_changes_nothing()
    {
        _state.SetAnimation(0, "wave", true);
        // The name is looked up before the current entry is touched; otherwise "wave" would
        // already have been interrupted.
        var error = Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "fly", true));
        Assert.Contains("\"fly\"", error.Message);
        Assert.Equal("wave", _state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(["start wave"], _heard);
    }

    [Fact]
    public void An_animation_without_length_completes_once()
    {
        // Looping is on, yet a pass of zero length would end endlessly often within any step, so
        // it has to count as a single completion.
        _state.SetAnimation(0, "pose", true);
        Step(0.1f);
        Step(0.1f);
        Assert.Equal(["start pose", "complete pose"], _heard);
    }
}
