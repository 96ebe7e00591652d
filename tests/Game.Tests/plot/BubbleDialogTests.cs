/*
 * Tests the speech bubbles that a timeline clip makes from a template and hangs on a character's
 * head. BubblePlot builds a plot with a camera and one clip, whose head is found through a named
 * reference, and returns the pieces a test may change before Play. Sample then moves the playhead
 * into or out of the clip, and Bubbles lists the copies that exist at that moment.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;
using Game.Plot;
using Game.Tests.Util;

namespace Game.Tests.plot;

public sealed class BubbleDialogTests : PlotFixture
{
    private static (PlotDirector Plot, BubbleDialogBehaviour Template, Transform Head, Camera Camera) BubblePlot()
    {
        var plot = Plot(10);
        var camera = new GameObject("plotCam").AddComponent<Camera>();
        camera.Transform.SetParent(plot.Transform, false);
        var track = plot.director!.PlayableAsset!.CreateTrack<BubbleDialogTrack>("bubble");
        // The clip covers seconds 1 to 3, so samples at 1.5 and 2 fall inside it and one at 4
        // falls outside.
        var asset = (BubbleDialogClip)track.CreateClip<BubbleDialogClip>(1d, 2d).Asset!;
        asset.parent = new ExposedReference<Transform>("head");
        var head = new GameObject("head").Transform;
        plot.SetReferenceValue("head", head);
        var template = new GameObject("bubbleTemplate");
        template.AddComponent<BubbleDialog>().text = template.AddComponent<Text>();
        template.SetActive(false);
        asset.template.bubble = template;
        asset.template.content = "Over here!";
        asset.template.offset = new Vector3(0f, 2f, 0f);
        return (plot, asset.template, head, camera);
    }

    /// <summary>
    /// Leaves out the template by its name, so that only bubbles made by the clip are counted.
    /// </summary>
    private static List<BubbleDialog> Bubbles() =>
        Engine.Object.FindObjectsOfType<BubbleDialog>().Where(b => b.GameObject.Name != "bubbleTemplate").ToList();

    /// <summary>
    /// The expected scales follow 3.2 × (depth / 20)^0.8: at 40 this is 3.2 × 1.7411 = 5.5715, at
    /// 10 it is 3.2 / 1.7411 = 1.8379. The scale grows more slowly than the depth, so a far bubble
    /// still looks somewhat smaller. Behind the camera the scale is 0 and no camera is followed.
    /// </summary>
    [Theory]
    [InlineData(20f, 3.2f)]
    [InlineData(40f, 5.57152f)]
    [InlineData(10f, 1.83792f)]
    [InlineData(-5f, 0f)]
    public void A_bubble_faces_the_camera_and_keeps_its_screen_size_by_its_depth(float depth, float expected)
    {
        var (plot, _, head, camera) = BubblePlot();
        // The clip's offset raises the bubble by 2, which cancels the -2 and puts it straight
        // ahead of the camera at exactly the given depth.
        head.Position = new Vector3(0f, -2f, depth);
        plot.Play(false);
        plot.Sample(1.5f);

        var bubble = Assert.Single(Bubbles());
        Assert.Same(head, bubble.Transform.Parent);
        Assert.Equal("Over here!", bubble.text!.Value);
        Assert.Equal(TextAnchor.MiddleLeft, bubble.text.Alignment);
        Assert.Equal(expected, bubble.Transform.LocalScale.X, 3);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(BubbleDialog.Facing(camera), bubble.Transform.Rotation)) > 0.9999f);
        Assert.Equal(depth > 0f ? camera : null, bubble.followCamera);
    }

    [Fact]
    public void A_clip_entered_twice_makes_one_bubble_at_a_time()
    {
        var (plot, _, head, _) = BubblePlot();
        head.Position = new Vector3(0f, 0f, 20f);
        plot.Play(false);
        plot.Sample(1.5f);
        var first = Assert.Single(Bubbles());
        plot.Sample(4f);
        // Lets one frame of the loop pass without moving time, before the bubbles are counted.
        Loop.Tick(0f);
        Assert.Empty(Bubbles());
        plot.Sample(2f);
        Loop.Tick(0f);
        Assert.NotSame(first, Assert.Single(Bubbles()));
    }

    /// <summary>
    /// A missing template is no exception: the plot plays on without a bubble and logs an error.
    /// </summary>
    [Fact]
    public void A_clip_without_a_bubble_template_shows_none_and_says_so()
    {
        var (plot, template, _, _) = BubblePlot();
        template.bubble = null;
        using var log = new LogCapture();
        plot.Play(false);
        plot.Sample(1.5f);

        Assert.Empty(Bubbles());
        Assert.Contains("A bubble clip without a bubble template shows no bubble.", log.Errors);
    }

    [Fact]
    public void A_click_on_the_dialog_button_reports_the_end_of_the_bubble_under_the_playhead()
    {
        var (plot, _, _, _) = BubblePlot();
        var track = (BubbleDialogTrack)Track(plot, "bubble");
        track.template.dialogButton = new ExposedReference<UIButton>("next");
        var button = new GameObject("next").AddComponent<UIButton>();
        plot.SetReferenceValue("next", button);
        var jumps = new List<(float, float)>();
        plot.RegisterOnJump((_, time, duration) => jumps.Add((time, duration)));
        plot.Play(false);
        plot.Sample(1.5f);

        button.OnClick.Invoke();
        plot.Sample(1.5f);
        plot.Sample(1.75f);

        // One click gives one report although the clip is sampled twice after it. The values are
        // the playhead's time, 1.5, and the length of the whole plot, 10, not the clip's end at 3.
        Assert.Equal([(1.5f, 10f)], jumps);
        plot.Stop();
        // Stopping has to take the listener off the button, or each further run would add another
        // to it.
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    /// <summary>
    /// Zero and negative intervals mean that the clip sets none, so the 0.1 of the animation stays;
    /// 0.25 replaces it.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.25f, 0.25f)]
    public void Only_a_positive_frame_interval_replaces_the_image_animation_s_own(float interval, float expected)
    {
        var (plot, template, head, _) = BubblePlot();
        head.Position = new Vector3(0f, 0f, 20f);
        var dialog = template.bubble!.GetComponent<BubbleDialog>()!;
        var picture = new GameObject("Picture");
        picture.Transform.SetParent(template.bubble.Transform, false);
        dialog.image = picture.AddComponent<Image>();
        dialog.imageAnim = picture.AddComponent<UIImageAnimation>();
        // The test gives the clip no picture, so the bubble must go on showing the template's
        // sprite.
        var shown = dialog.image.Sprite;
        template.timeInterval = interval;
        plot.Play(false);
        plot.Sample(1.5f);

        var bubble = Assert.Single(Bubbles());
        Assert.Equal(expected, bubble.imageAnim!.timeInterval);
        Assert.Same(shown, bubble.image!.Sprite);
    }
}
