/*
 * Builds the sample cutscene without video, plays it and checks it at 1, 3 and 8 s of plot time.
 * Each Run call carries on from where the one before stopped, so the checks depend on their order,
 * and the later ones compare against positions stored at the first stop.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class SampleCutsceneTests : PlotFixture
{
    public SampleCutsceneTests() => AnimatorSystem.Attach(Loop);

    [Fact]
    public void The_sample_cutscene_walks_the_hero_moves_the_camera_shows_the_bubble_and_switches_the_music()
    {
        var cutscene = SampleCutscene.Build(withVideo: false);
        var animator = cutscene.Hero.GetComponent<Animator>()!;
        var camera = cutscene.PlotCamera.Transform;
        cutscene.Plot.Play(false);

        Run(1);
        var heroAt1 = cutscene.Hero.Transform.Position;
        var cameraAt1 = camera.Position;
        Assert.Equal(Animator.StringToHash("walk"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Empty(cutscene.Music);
        Assert.Null(GameObject.Find("SpeechBubble(Clone)"));

        Run(2);
        // The key arrives between 1 s and 3 s, and the same one-entry list at 8 s shows it was not
        // asked for again.
        Assert.Equal([SampleCutscene.MusicKey], cutscene.Music);
        var bubble = GameObject.Find("SpeechBubble(Clone)")!;
        Assert.Same(cutscene.Head, bubble.Transform.Parent);
        Assert.True(bubble.Transform.Position.Y > cutscene.Head.Position.Y + 0.5f);
        // The lantern must sit at a fixed offset from the hand while the hero moves.
        Assert.True(Vector3.Distance(cutscene.Hand.Position + new Vector3(0f, -0.2f, -0.05f), cutscene.Lantern.Position) < 1e-3f);

        Run(5);
        Assert.True(cutscene.Hero.Transform.Position.X > heroAt1.X + 3f);
        Assert.True(Vector3.Distance(cameraAt1, camera.Position) > 4f);
        Assert.Null(GameObject.Find("SpeechBubble(Clone)"));
        Assert.Equal(8d, cutscene.Plot.director!.Time, 4);
        Assert.Equal([SampleCutscene.MusicKey], cutscene.Music);
    }
}
