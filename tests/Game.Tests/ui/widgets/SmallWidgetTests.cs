/*
 * Checks small widgets one at a time on a harness canvas: UILine, UIEmpty4Raycast, UIComponentWarp
 * with UIGameObject, and UIVideo. Each test builds its widget, calls it directly and reads the
 * result without running a frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

/// <summary>The line, the invisible ray catcher, the active switch, start positions and the video surface.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each row holds start, end, expected centre, length and direction. The last is a 3-4-5
    /// triangle: (30, 40) has length 50, centre (15, 20) and direction (0.6, 0.8).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float, Vector3> Lines => new()
    {
        { Vector3.Zero, new Vector3(0, 100, 0), new Vector3(0, 50, 0), 100f, new Vector3(0, 1, 0) },
        { new Vector3(10, 10, 0), new Vector3(70, 10, 0), new Vector3(40, 10, 0), 60f, new Vector3(1, 0, 0) },
        { Vector3.Zero, new Vector3(0, -40, 0), new Vector3(0, -20, 0), 40f, new Vector3(0, -1, 0) },
        { Vector3.Zero, new Vector3(30, 40, 0), new Vector3(15, 20, 0), 50f, new Vector3(0.6f, 0.8f, 0) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_its_image_stretched_between_the_points_and_turned_onto_them(Vector3 start, Vector3 end, Vector3 centre, float length, Vector3 up)
    {
        var line = _ui.Box("UILine", new Vector2(100, 100), new Vector2(10, 10)).GameObject.AddComponent<UILine>();
        line.lineImage = _ui.Box("Image_line", Vector2.Zero, new Vector2(1, 1), line).Transform;
        line.DrawLine(start, end);
        Assert.Equal(centre, line.lineImage.LocalPosition);
        // The image is one unit in size, so its scale is its drawn size: the length along y and a
        // thickness of 5 across.
        Assert.Equal(new Vector3(5, length, 0), line.lineImage.LocalScale);
        // Turning the up axis compares where the image points; two quaternions of opposite sign
        // would be the same turn yet compare unequal.
        var turned = Vector3.Transform(Vector3.UnitY, line.lineImage.LocalRotation);
        Assert.True(Vector3.Distance(up, turned) < 1e-5f, $"up turned onto {turned}");
    }

    [Fact]
    public void The_ray_catcher_draws_nothing_and_switches_its_catching()
    {
        var go = _ui.Box("Empty_catch", new Vector2(100, 100), new Vector2(50, 50)).GameObject;
        // Box supplies an Image that would draw, so it is removed at once, before the catcher
        // joins the object.
        Engine.Object.DestroyImmediate(go.GetComponent<Image>());
        var catcher = go.AddComponent<UIEmpty4Raycast>();
        catcher.Rebuild();
        Assert.Equal(0, catcher.Mesh.VertexCount);
        Assert.True(catcher.GetEnable());
        catcher.SetEnable(false);
        Assert.False(catcher.GetEnable());
    }

    [Fact]
    public void Start_positions_apply_at_waking_and_the_switch_changes_only_the_own_flag()
    {
        var root = _ui.Box("Screen", new Vector2(300, 300), new Vector2(200, 200)).GameObject;
        // Kept inactive until the position list is filled, because the positions are applied at
        // waking.
        root.SetActive(false);
        var child = _ui.Box("Image_a", Vector2.Zero, new Vector2(10, 10), root.Transform);
        var warp = root.AddComponent<UIComponentWarp>();
        warp.ObjectPosModify.Add(new UIComponentWarp.RectTransformAndVec { rect = child.RectTransform, pos = new Vector2(12, -8) });
        root.SetActive(true);
        Assert.Equal(new Vector2(12, -8), child.RectTransform.AnchoredPosition);

        var toggled = child.GameObject.AddComponent<UIGameObject>();
        root.SetActive(false);
        // The parent is off but the child's own flag is still on, and that flag is what the switch
        // reports.
        Assert.True(toggled.GetActiveState());
        toggled.SetActive(false);
        Assert.False(toggled.GetActiveState());
    }

    [Fact]
    public void The_video_surface_plays_nothing_but_reports_its_finish_to_the_last_script_function()
    {
        var video = new GameObject("UIVideo_intro").AddComponent<UIVideo>();
        video.PlayVideo("intro.mp4");
        Assert.Equal(0f, video.GetDuration());
        video.SetFinish(_ui.Recorder("first"));
        // Replaces the first function instead of joining it: one finish gives one call, to the
        // second, and one entry stays under "onFinish".
        video.SetFinish(_ui.Recorder("second"));
        video.OnFinish();
        Assert.Equal(["second UIVideo_intro (UIVideo)"], _ui.Calls());
        Assert.Single(video.luaEventListenerManager.luaFunctions["onFinish"]);
    }
}
