/*
 * Tests the manager that owns the UI root: building one, adopting one already in the scene,
 * rebuilding it after destruction, fitting a panel to screen margins, and shutting down. The
 * manager is reached through a static instance and the screen size is global too, so the
 * constructor sets a full HD screen and disposal clears the manager and restores the size.
 * Destroyed objects are checked only after a frame has run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Common;
using Game.Platform;

namespace Game.Tests.ui;

public sealed class UIBaseManagerTests : IDisposable
{
    private readonly UiHarness _ui = new(1920, 1080);

    public UIBaseManagerTests()
    {
        Interface.Create();
        Screen.SetSize(1920, 1080, 96f);
    }

    public void Dispose()
    {
        // Existing is null when there is no manager, so cleaning up does not create one just to
        // clear it.
        UIBaseManager.Existing?.Clear();
        Screen.SetSize(1280, 720, 96f);
        _ui.Dispose();
    }

    [Fact]
    public void A_built_root_has_its_node_camera_canvas_and_bounds_and_survives_scene_loads()
    {
        var manager = UIBaseManager.Instance;
        var root = manager.rootObject!;
        Assert.Equal("UI Root (2D)", root.Name);
        Assert.Equal("UI_Root", manager.uiRoot!.Name);
        Assert.Same(root.Transform, manager.uiRoot.Transform.Parent);
        Assert.Same(manager.uiCamera, CameraUtil.uiCamera);
        Assert.Equal("UICamera", manager.uiCamera.GameObject.Name);
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Equal(new Vector2(1280, 720), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.NotNull(manager.uiRoot.GetComponent<SetCanvasBounds>());
        Assert.Equal("DontDestroyOnLoad", root.Scene!.Name);
        Assert.Equal(new Vector4(1, 0, 0, 0), manager.lightDir);
    }

    [Fact]
    public void An_authored_root_is_kept_and_given_its_bounds_once()
    {
        // The authored objects have to exist before the first use of Instance, and they carry the
        // same names as those of a built root.
        var root = new GameObject("UI Root (2D)");
        var node = new GameObject("UI_Root");
        node.AddComponent<RectTransform>();
        node.Transform.SetParent(root.Transform, false);
        var camera = new GameObject("UICamera");
        camera.AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform, false);

        var manager = UIBaseManager.Instance;
        // Run on a manager that is already set up, this must not add a second bounds component to
        // the node.
        manager.Init();
        Assert.Same(root, manager.rootObject);
        Assert.Same(camera.GetComponent<Camera>(), manager.uiCamera);
        Assert.Single(node.GetComponents<SetCanvasBounds>());
        Assert.Equal("DontDestroyOnLoad", root.Scene!.Name);
        manager.ClearUIRoot();
        _ui.Frames(1);
        Assert.False(Engine.Object.IsAlive(root));
        manager.Init();
        Assert.NotSame(root, manager.rootObject);
        Assert.Single(manager.uiRoot!.GetComponents<SetCanvasBounds>());
    }

    [Fact]
    public void A_root_destroyed_from_outside_is_built_again_on_next_use()
    {
        var manager = UIBaseManager.Instance;
        var first = manager.rootObject!;
        // Destroy takes effect at the end of the frame, hence the frame before the checks. Reading
        // the camera is then enough to bring the root back.
        Engine.Object.Destroy(first);
        _ui.Frames(1);

        Assert.NotNull(manager.uiCamera);
        Assert.NotNull(manager.uiRoot);
        Assert.NotSame(first, manager.rootObject);
        Assert.True(Engine.Object.IsAlive(manager.rootObject));
    }

    [Fact]
    public void Custom_margins_fit_the_panel_anchors_on_a_full_hd_screen()
    {
        var manager = UIBaseManager.Instance;
        var panel = new GameObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        manager.SetBounusPanel(panel);
        // Anchors are fractions of the 1920 width: the left is 40 / 1920 and the right (1920 - 60)
        // / 1920. The area between them is 1920 - 40 - 60 = 1820 wide and keeps the full height.
        manager.SetCanvasBounds(true, 40, 60);
        Assert.Equal(new Vector2(40f / 1920f, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(1860f / 1920f, 1f), rect.AnchorMax);
        Assert.Equal(new Rect(40, 0, 1820, 1080), manager.uiRoot!.GetComponent<SetCanvasBounds>()!.lastSafeArea);
    }

    [Fact]
    public void A_screen_of_no_size_leaves_the_anchors_alone()
    {
        var panel = new GameObject("panel").AddComponent<RectTransform>();
        var bounds = new GameObject("b").AddComponent<SetCanvasBounds>();
        bounds.panel = panel;
        var before = (panel.AnchorMin, panel.AnchorMax);
        // A width or height of zero cannot serve as a divisor for the anchors, so they must stay
        // as they were, while the area is still recorded as the last one applied.
        Screen.SetSize(0, 0, 96f);
        bounds.ApplySafeArea(new Rect(0, 0, 0, 0));
        Assert.Equal(before, (panel.AnchorMin, panel.AnchorMax));
        Assert.Equal(new Rect(0, 0, 0, 0), bounds.lastSafeArea);
    }

    [Fact]
    public void Without_a_root_the_bounds_calls_fail_and_clear_ends_the_manager()
    {
        var manager = UIBaseManager.Instance;
        manager.Clear();
        _ui.Frames(1);
        Assert.Null(UIBaseManager.Existing);
        // The old reference is kept on purpose: a cleared manager must throw rather than rebuild
        // its root, whereas Instance hands out a new manager.
        Assert.Throws<InvalidOperationException>(() => manager.SetCanvasBounds(true, 1, 1));
        Assert.Throws<InvalidOperationException>(() => manager.uiCamera);
        Assert.NotSame(manager, UIBaseManager.Instance);
    }
}
