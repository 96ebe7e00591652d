/*
 * Checks that colliders in the world take part in pointer events through a PhysicsRaycaster on a
 * camera, and how their hits rank against canvas panels. WorldCamera and Target build the scene,
 * with the target's PointerLog recording what reaches it. Tests either play scripted mouse input
 * over several frames and read the logs, or call EventSystem.RaycastAll and look at the sorted
 * results. The UiTestKit must exist before any object is created, and kit.Events must run before
 * EventSystem.Current is used.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Tests.UI;

namespace Engine.Tests.Physics;

/// <summary>
/// The tests go through static state such as EventSystem.Current, and xUnit does not run the
/// classes of one collection in parallel with each other.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class PhysicsRaycasterTests
{
    /// <summary>
    /// Has to be the middle of the screen, so that the ray runs along the camera's axis and meets
    /// targets placed at x = 0, y = 0.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A main camera ten units before the origin looking at it, with a physics raycaster.</summary>
    private static PhysicsRaycaster WorldCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>();
        return go.AddComponent<PhysicsRaycaster>();
    }

    /// <summary>
    /// The cube has side 2, so its near face lies one unit before the given position. The log sits
    /// on the collider's own object, where the event system looks for handlers.
    /// </summary>
    private static PointerLog Target(string name, Vector3 position, int layer = 0)
    {
        var box = PhysicsWorldKit.Box(name, position, new Vector3(2), layer);
        return box.GameObject.AddComponent<PointerLog>();
    }

    [Fact]
    public void A_click_on_a_collider_reaches_its_pointer_handler_and_the_nearest_collider_takes_it()
    {
        using var kit = new UiTestKit();
        WorldCamera();
        var front = Target("front", Vector3.Zero);
        var back = Target("back", new Vector3(0, 0, 5));
        kit.Events(new ScriptedInputSource().PressMouse(2, 0, Centre).ReleaseMouse(3, 0));

        kit.Frames(5);

        Assert.Equal(["enter front", "down 0", "up 0", "click 0"], front.Events.Take(4));
        // The back cube lies on the same ray, behind the front one, and must not even hear an
        // enter.
        Assert.Empty(back.Events);
    }

    [Fact]
    public void An_overlay_canvas_in_front_takes_the_click_and_the_event_mask_hides_layers()
    {
        using var kit = new UiTestKit();
        var raycaster = WorldCamera();
        var world = Target("world", Vector3.Zero);
        var canvas = kit.Canvas();
        var panel = UiTestKit.Box(canvas, "panel", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<PointerLog>();
        kit.Events(new ScriptedInputSource().PressMouse(2, 0, Centre).ReleaseMouse(3, 0));

        kit.Frames(5);

        Assert.Contains("click 0", panel.Events);
        Assert.Empty(world.Events);

        // With the panel gone, only the collider can answer the two queries below.
        panel.GameObject.SetActive(false);
        // Every layer except 0, the one the target is on.
        raycaster.EventMask = ~(1 << 0);
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = Centre }, results);
        Assert.Empty(results);
        raycaster.EventMask = Engine.Physics.AllLayers;
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = Centre }, results);
        Assert.Equal([world.GameObject], results.Select(r => r.GameObject));
        // The camera at z = -10 and the cube's face at z = -1 are 9 apart. The expected distance
        // is 0.3 less, so it is not measured from the camera's own position.
        Assert.Equal(9f - 0.3f, results[0].Distance, 3);
    }

    [Theory]
    [InlineData(1f, "panel")]   // the UI camera draws after the world camera: its panel is in front
    [InlineData(-1f, "world")]  // the world camera draws last: the collider is in front
    public void Hits_seen_through_different_cameras_stack_in_the_order_the_cameras_draw(float uiDepth, string first)
    {
        using var kit = new UiTestKit();
        WorldCamera();
        Target("world", Vector3.Zero);
        var uiCameraObject = new GameObject("UI Camera");
        // Standing 100 units aside keeps the panel out of the world camera's line to the cube, so
        // the order has to come from the camera depths.
        uiCameraObject.Transform.Position = new Vector3(100, 0, -10);
        var uiCamera = uiCameraObject.AddComponent<Camera>();
        // The world camera's depth is left alone and has to lie between the two values tried, -1
        // and 1.
        uiCamera.Depth = uiDepth;
        var canvas = kit.Canvas();
        canvas.RenderMode = Engine.UI.RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        UiTestKit.Box(canvas, "panel", Vector2.Zero, new Vector2(100, 100));
        kit.Events(new ScriptedInputSource());
        kit.Frames(1);

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = Centre }, results);

        // Both hits must be listed: the nearer camera layer ranks first but does not remove the
        // other.
        Assert.Equal(2, results.Count);
        Assert.Equal(first, results[0].GameObject!.Name);
    }
}
