/*
 * Tests the track that shows or hides parts of a character by their avatarType while its clips
 * run. AvatarPlot builds a plot with two clips and a hero bound to the track, and the tests move
 * the playhead with Sample and compare the active flags read by Shown. The switching needs a
 * playing plot: Pause and Stop undo it.
 */
using Engine;
using Game.Plot;
using Game.Plot.Model;
using GameCommon.Res;

namespace Game.Tests.plot;

public sealed class AvatarPartTrackTests : PlotFixture
{
    /// <summary>
    /// The clips cover seconds 1 to 2 and 3 to 4. The track lists types 5 and 6 only, so part 7 is
    /// the control that must stay visible.
    /// </summary>
    private static (PlotDirector Plot, AvatarBehaviour[] Parts) AvatarPlot(bool active)
    {
        var plot = Plot(8);
        var track = plot.director!.PlayableAsset!.CreateTrack<AvatarPartTrack>("avatar");
        track.template.avatarTypes = [5, 6];
        track.template.active = active;
        track.CreateClip<AvatarPartClip>(1d, 1d);
        track.CreateClip<AvatarPartClip>(3d, 1d);
        var character = new GameObject("hero");
        var parts = new[] { 5, 6, 7 }.Select(type =>
        {
            var part = new GameObject($"part{type}").AddComponent<AvatarBehaviour>();
            part.avatarType = type;
            part.Transform.SetParent(character.Transform, false);
            return part;
        }).ToArray();
        // The key has to equal the name given to CreateTrack, as this is how the track finds its
        // character.
        plot.SetGenericBinding("avatar", character, true);
        return (plot, parts);
    }

    private static bool[] Shown(AvatarBehaviour[] parts) => parts.Select(p => p.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// With active false, the listed parts are hidden during a clip and shown outside it; with true
    /// it is the other way round, so they are hidden even before the first clip.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, true, true }, new[] { false, false, true })]
    [InlineData(true, new[] { false, false, true }, new[] { true, true, true })]
    public void Listed_parts_switch_with_the_clips_and_the_others_stay(bool active, bool[] between, bool[] during)
    {
        var (plot, parts) = AvatarPlot(active);
        plot.Play(false);

        foreach (var (at, expected) in new[] { (0.5f, between), (1.5f, during), (2.5f, between), (3.5f, during), (5f, between) })
        {
            plot.Sample(at);
            Assert.Equal(expected, Shown(parts));
        }
    }

    [Fact]
    public void Parts_hidden_by_the_track_come_back_when_the_plot_pauses_and_are_switched_again_after()
    {
        var (plot, parts) = AvatarPlot(active: false);
        plot.Play(false);
        plot.Sample(1.5f);
        Assert.Equal([false, false, true], Shown(parts));

        plot.Pause();
        Assert.Equal([true, true, true], Shown(parts));

        plot.Play(false);
        // Still inside the clip that was playing at the pause, so the parts must be hidden again
        // without a new clip being entered.
        plot.Sample(1.6f);
        Assert.Equal([false, false, true], Shown(parts));
        plot.Stop();
        Assert.Equal([true, true, true], Shown(parts));
    }
}
