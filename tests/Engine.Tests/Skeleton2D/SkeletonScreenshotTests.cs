using System.Numerics;
using Engine.Skeleton2D;
using Engine.Tests.Platform;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Skeleton2D;

/// <summary>
/// A picture, for a person to look at: the test skeleton in a canvas three times (as set up, mirrored and a
/// quarter into its wave, and inside a rect mask that cuts off the top of its head), and once in the world.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class SkeletonScreenshotTests
{
    [NeedsDisplayFact]
    public void Skeletons_draw_in_a_canvas_masked_and_mirrored_and_in_the_world()
    {
        using var fixture = new SkeletonFixture();
        var data = fixture.Load();
        using var window = new ScreenshotWindow(800, 450, "Skeleton screenshot", withUi: true);
        SkeletonSystem.Attach(window.Loop);
        ScreenshotWindow.MainCamera(new Color(0.12f, 0.13f, 0.18f));
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();

        SkeletonGraphic Imp(Component parent, Vector2 at, string animation)
        {
            var rect = UiTestKit.Child(parent, "imp", new Vector2(0.5f), new Vector2(0.5f), at, new Vector2(100, 100));
            rect.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            var graphic = rect.GameObject.AddComponent<SkeletonGraphic>();
            graphic.StartingAnimation = animation;
            graphic.SkeletonData = data;
            return graphic;
        }

        Imp(canvas, new Vector2(-300, -120), string.Empty);
        Imp(canvas, new Vector2(-120, -120), "wave").Skeleton!.ScaleX = -1f;
        var mask = UiTestKit.Box(canvas, "mask", new Vector2(60, -45), new Vector2(160, 150));
        mask.Color = new Color(1f, 1f, 1f, 0.15f);
        mask.GameObject.AddComponent<RectMask2D>();
        Imp(mask, new Vector2(0, -75), "walk");

        var world = new GameObject("world imp");
        world.Transform.Position = new Vector3(2.2f, -0.8f, 5f);
        var skeleton = world.AddComponent<WorldSkeleton>();
        skeleton.StartingAnimation = "wave";
        skeleton.SkeletonData = data;

        window.Frames(16);
        window.Save("skeletons");
    }
}
