/*
 * Plays activation, animation, control and audio tracks through a director and checks the bound
 * objects at chosen times. A test builds a timeline, binds its tracks to scene objects and then
 * moves time in one of two ways: a manual director is given a Time and told to Evaluate, and a
 * playing one advances with the loop through Run. Clips are created with a start and a duration in
 * seconds, not an end.
 */
using Engine.Audio;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class BuiltInTrackTests : TimelineFixture
{
    /// <summary>
    /// The door is hidden before the timeline and shown by the last pose at 3.25 s, so Revert and
    /// LeaveAsIs give opposite results after Stop.
    /// </summary>
    [Theory]
    [InlineData(ActivationPostPlayback.LeaveAsIs, true)]
    [InlineData(ActivationPostPlayback.Revert, false)]
    [InlineData(ActivationPostPlayback.Inactive, false)]
    [InlineData(ActivationPostPlayback.Active, true)]
    public void An_activation_track_evaluated_headless_shows_its_object_during_its_clips(ActivationPostPlayback after, bool activeAfterStop)
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<ActivationTrack>("door");
        track.PostPlaybackState = after;
        track.CreateClip<ActivationPlayableAsset>(1d, 1d);
        track.CreateClip<ActivationPlayableAsset>(3d, 1d);
        var door = new GameObject("door");
        door.SetActive(false);
        var director = Director(timeline, mode: DirectorUpdateMode.Manual);
        director.SetGenericBinding(track, door);

        (double time, bool active)[] poses = [(0.5, false), (1.0, true), (1.99, true), (2.0, false), (3.5, true), (4.0, true), (2.5, false), (3.25, true)];
        // A clip includes its start and excludes its end, so the door is hidden at 2.0. At 4.0,
        // the end of the timeline itself, the last clip still holds. The times also run backwards,
        // since a pose must not depend on the one before it.
        foreach (var (time, active) in poses)
        {
            director.Time = time;
            director.Evaluate();
            Assert.True(active == door.ActiveSelf, $"at {time} s the door should be {(active ? "shown" : "hidden")}");
        }

        director.Stop();
        Assert.Equal(activeAfterStop, door.ActiveSelf);
    }

    [Fact]
    public void A_played_timeline_with_animation_and_activation_tracks_poses_each_frame()
    {
        var timeline = new TimelineAsset();
        var show = timeline.CreateTrack<ActivationTrack>("prop");
        show.CreateClip<ActivationPlayableAsset>(0.5d, 1d);
        var move = timeline.CreateTrack<AnimationTrack>("hero");
        move.CreateClip(new AnimationPlayableAsset { Clip = new FakeAnimationClip("walk", 2f) }, 0d, 2d);
        var prop = new GameObject("prop");
        var hero = new GameObject("hero").AddComponent<PointAnimator>();
        var director = Director(timeline, DirectorWrapMode.None);
        director.SetGenericBinding(show, prop);
        director.SetGenericBinding(move, hero);
        director.Play();

        // The fake clip puts X at the clip's time. The running totals are 0.25, 0.75, 1.75 and
        // 2.25 s: the prop shows from 0.5 to 1.5, and the last step passes the end at 2, where X
        // stays.
        Run(0.25);
        Assert.Equal((0.25f, false), (hero.X, prop.ActiveSelf));
        Run(0.5);
        Assert.Equal((0.75f, true), (hero.X, prop.ActiveSelf));
        Run(1.0);
        Assert.Equal((1.75f, false), (hero.X, prop.ActiveSelf));
        Run(0.5);
        Assert.Equal(2f, hero.X);
        Assert.True(hero.Released);
        Assert.Null(director.PlayableGraph);
    }

    // A cutscene's frames place every clip each frame, most of them outside their time: such a clip costs a frame
    // no more than one it is inside.
    [Fact]
    public void A_clip_outside_its_time_allocates_nothing_more_in_a_frame_than_one_inside_it()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<ActivationTrack>("prop");
        track.CreateClip<ActivationPlayableAsset>(1d, 1d);
        track.CreateClip<ActivationPlayableAsset>(4d, 1d);
        var prop = new GameObject("prop");
        var director = Director(timeline);
        director.SetGenericBinding(track, prop);
        director.Play();

        // Lands at 1.25 s; the three measured frames of 0.125 s end at 1.625, still inside the
        // first clip.
        Run(1.25);
        var inside = FewestAllocatedOfFrames(3);
        Assert.True(prop.ActiveSelf);
        // Moves on to 2.375 s, and the three measured frames end at 2.75, in the gap between the
        // clips at 2 and 4.
        Run(0.75);
        var outside = FewestAllocatedOfFrames(3);
        Assert.False(prop.ActiveSelf);
        Assert.Equal(inside, outside);
    }

    /// <summary>
    /// Taking the least of the frames leaves out an allocation that happens in a single one of
    /// them.
    /// </summary>
    private long FewestAllocatedOfFrames(int frames) => ThreadAllocation.Least(frames, () => Loop.Tick(0.125f));

    [Fact]
    public void A_control_clip_shows_the_object_its_reference_names_and_drives_the_nested_director()
    {
        var inner = new TimelineAsset();
        var lamp = inner.CreateTrack<ActivationTrack>("lamp");
        lamp.CreateClip<ActivationPlayableAsset>(0.5d, 0.5d);
        var nested = new GameObject("nested");
        var nestedDirector = nested.AddComponent<PlayableDirector>();
        // With this off and its object hidden, the nested director does not start by itself, so
        // its time comes from the control clip.
        nestedDirector.PlayOnAwake = false;
        nestedDirector.PlayableAsset = inner;
        var lampObject = new GameObject("lamp");
        nestedDirector.SetGenericBinding(lamp, lampObject);
        nested.SetActive(false);

        var outer = new TimelineAsset();
        var control = outer.CreateTrack<ControlTrack>("control");
        // "scene" is a key, not an object; the outer director supplies the object for it through
        // SetReferenceValue.
        var asset = new ControlPlayableAsset { SourceGameObject = new ExposedReference<GameObject>("scene") };
        control.CreateClip(asset, 1d, 2d);
        var director = Director(outer, mode: DirectorUpdateMode.Manual);
        director.SetReferenceValue("scene", nested);

        // The control clip starts at 1, so the nested time is 0.75, inside the lamp's clip from
        // 0.5 to 1. At 1.25 the nested time is 0.25, before it.
        director.Time = 1.75;
        director.Evaluate();
        Assert.True(nested.ActiveSelf);
        Assert.Equal(0.75, nestedDirector.Time, 6);
        Assert.True(lampObject.ActiveSelf);
        director.Time = 1.25;
        director.Evaluate();
        Assert.False(lampObject.ActiveSelf);

        director.Time = 3.5;
        director.Evaluate();
        Assert.False(nested.ActiveSelf);

        director.ClearReferenceValue("scene");
        // The graph is rebuilt so that it is made without the reference; 1.5 s lies inside the
        // control clip, yet the object stays hidden.
        director.RebuildGraph();
        director.Time = 1.5;
        director.Evaluate();
        Assert.False(nested.ActiveSelf);
    }

    [Fact]
    public void An_audio_clip_plays_through_the_bound_source_at_its_time_and_volume_and_stops_after()
    {
        var sound = AudioClip.Create("theme", 48000 * 4, 1, 48000);
        // The fixed length outlasts the audio clip's end at 3 s, so the director is still playing
        // when the sound stops.
        var timeline = new TimelineAsset { FixedDuration = 5d };
        var track = timeline.CreateTrack<AudioTrack>("music");
        var clip = track.CreateClip(new AudioPlayableAsset { Clip = sound, Volume = 0.8f }, 1d, 2d);
        // Skips the first second of the sound. As the clip also starts at 1 s, the source's time
        // equals the director's: 1.5 at 1.5 s.
        clip.ClipIn = 1d;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        var director = Director(timeline);
        director.SetGenericBinding(track, source);
        director.Play();

        Run(0.5);
        Assert.False(source.IsPlaying);
        Run(1.0);
        Assert.True(source.IsPlaying);
        Assert.Same(sound, source.Clip);
        Assert.Equal(0.8f, source.Volume, 5);
        Assert.Equal(1.5f, source.Time, 1);

        director.Pause();
        Assert.False(source.IsPlaying);
        director.Resume();
        Run(0.125);
        Assert.True(source.IsPlaying);

        // A jump while playing must carry the source along: 2.75 plus a step of 0.125 gives 2.875.
        // The next half second passes the clip's end.
        director.Time = 2.75;
        Run(0.125);
        Assert.Equal(2.875f, source.Time, 1);
        Run(0.5);
        Assert.False(source.IsPlaying);
        Assert.Equal(PlayState.Playing, director.State);
    }
}
