/*
 * Plays an animation clip over an animator's own idle state and checks the object's position
 * during the clip and after the timeline ends.
 */
using Engine.Tests.Animation;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public sealed class AnimatorTrackTests : TimelineFixture
{
    [Fact]
    public void An_animation_track_poses_an_animator_in_the_same_frame_and_hands_it_back_at_the_end()
    {
        AnimatorSystem.Attach(Loop);
        // Idle holds x at -1, a value the walk from 0 to 4 does not reach, so the position shows
        // who is posing.
        var (hero, _) = AnimatorFixture.Actor(AnimatorFixture.Controller(AnimatorFixture.Slide("Idle", -1, -1)));
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<AnimationTrack>("hero");
        track.CreateClip(new AnimationPlayableAsset { Clip = AnimatorFixture.Slide("walk", 0, 4) }, 0d, 1d);
        var director = Director(timeline, DirectorWrapMode.None);
        director.SetGenericBinding(track, hero);
        director.Play();

        Run(0.5);
        Assert.Equal(2f, hero.Transform.LocalPosition.X, 4);
        // At 1.5 s the one-second timeline is over, so the graph is gone and Idle poses again.
        Run(1.0);
        Assert.Null(director.PlayableGraph);
        Assert.Equal(-1f, hero.Transform.LocalPosition.X, 4);
    }
}
