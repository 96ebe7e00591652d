/*
 * Feeds scripted mouse, key and touch input to an InputManager and checks which callbacks it
 * raises, in what order and with what values. The constructor sets up a 1280 by 720 null backend,
 * the UI pass, the layers, a main camera and the scripted source. A test then makes the manager,
 * places colliders or panels, writes input for coming frames and runs them with Frames. Platform,
 * input source, backend and main camera are process-wide, so Dispose puts back or resets them.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using GameModule.InputSystem;

namespace Game.Tests.world;

[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class InputManagerTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly UiPass _ui;
    private readonly ScriptedInputSource _script = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the input source below are
    /// read before the test replaces them.
    /// </summary>
    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly IInputSource _oldSource = Input.Source;
    private readonly Camera _camera;
    private readonly List<string> _events = [];

    // the process-wide input counts frames across tests; scripts are placed relative to this test's first frame
    private readonly long _f0;

    public InputManagerTests()
    {
        // The size fixes the pixel coordinates used in the tests: the centre of the screen is
        // (640, 360).
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        _ui = new UiPass(_loop);
        GameLayers.Apply();
        FrameServices.Attach(_loop);
        Input.Source = _script;
        // Read before any tick of this test, so _f0 + 3 means its third frame.
        _f0 = Input.State.FrameCount;
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0f, 10f, -10f);
        // From (0, 10, -10) the camera looks 45 degrees down at the origin.
        cameraObject.Transform.LookAt(Vector3.Zero);
        Game.Common.CameraUtil.SetMainCamera(_camera);
    }

    public void Dispose()
    {
        // The manager is reached through a static Instance, so it is destroyed here to keep it
        // from living on into the next test.
        if (InputManager.Instance is { } manager) Engine.Object.DestroyImmediate(manager.GameObject);
        Application.Platform = _oldPlatform;
        Input.Source = _oldSource;
        Game.Common.CameraUtil.SetMainCamera(null);
        _ui.Dispose();
        _loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
    }

    /// <summary>
    /// The three handlers write into one list, so comparing that list checks the order of the calls
    /// as well as their arguments.
    /// </summary>
    private InputManager Manager()
    {
        var manager = InputManager.Init(new GameObject("input"));
        manager.onClickCollider = c => _events.Add("collider " + c.GameObject.Name);
        // The invariant culture keeps the decimal point. A value such as -0.04 rounds to negative
        // zero, and adding 0 in Tenth makes it print as 0.0.
        manager.onHitGround = p => _events.Add(FormattableString.Invariant($"ground {Tenth(p.X):0.0} {Tenth(p.Y):0.0} {Tenth(p.Z):0.0}"));
        manager.onClick = (index, overUI, _) => _events.Add("click " + index + " " + overUI);
        return manager;
    }

    // rounded first so that a hair below zero does not print as "-0.0"
    private static float Tenth(float v) => MathF.Round(v, 1) + 0f;

    private static GameObject Box(string name, string layer, Vector3 position, Vector3 size)
    {
        // The layer is looked up by name, so GameLayers.Apply has to run first, as it does in the
        // constructor.
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        go.AddComponent<BoxCollider>().Size = size;
        go.Transform.Position = position;
        return go;
    }

    /// <summary>An image on a canvas of its own, placed from the screen's centre.</summary>
    private static void Panel(Vector2 size, Vector2 fromCentre)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var panel = new GameObject("Panel");
        var rect = panel.AddComponent<RectTransform>();
        panel.Transform.SetParent(canvasObject.Transform, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = fromCentre;
        panel.AddComponent<Image>();
    }

    /// <summary>
    /// Projects through the boot camera, so the pixel hits the given point only while the manager
    /// casts from that same camera.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _loop.Tick(1f / 60f);
    }

    [Fact]
    public void A_click_on_the_ground_gives_the_collider_then_the_hit_point_and_an_npc_gives_only_its_collider()
    {
        Manager();
        // A box 1 high centred at y = -0.5 has its top face at y = 0, so ground hits report a
        // height of 0.
        Box("Ground", "LayerGround", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        Box("Npc", "LayerNPC", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 1f));
        Frames(2);
        // Two frames have run, so frame 3 is the next one. The second click starts two frames
        // after the first is released, and the eight frames below cover both.
        _script.PressMouse(_f0 + 3, 0, ScreenOf(new Vector3(-2f, 0f, 3f))).ReleaseMouse(_f0 + 4, 0)
            .PressMouse(_f0 + 6, 0, ScreenOf(new Vector3(5f, 1f, 0f))).ReleaseMouse(_f0 + 7, 0);
        Frames(8);

        Assert.Equal(["click -1 False", "collider Ground", "ground -2.0 0.0 3.0", "click -1 False", "collider Npc"], _events);
    }

    [Fact]
    public void Once_the_map_brings_its_camera_and_the_boot_camera_goes_off_clicks_cast_from_the_map_camera()
    {
        // a click before the map was up made the boot camera the cached one
        Manager();
        Frames(2);
        // Nothing with a collider exists yet, so this click reports itself and hits nothing.
        _script.PressMouse(_f0 + 3, 0, new Vector2(640f, 360f)).ReleaseMouse(_f0 + 4, 0);
        Frames(5);
        var map = new GameObject("Map Camera") { Tag = Camera.MainCameraTag };
        map.AddComponent<Camera>();
        map.Transform.Position = new Vector3(100f, 10f, -10f);
        map.Transform.LookAt(new Vector3(100f, 0f, 0f));
        // The ground spans x from 90 to 110. A ray from the boot camera through the centre would
        // head for the origin and miss it, so a hit proves the switch of camera.
        Box("Ground", "LayerGround", new Vector3(100f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The map camera is not handed to CameraUtil here; switching the cached camera off has to
        // be enough.
        _camera.GameObject.SetActive(false);
        _script.PressMouse(_f0 + 8, 0, new Vector2(640f, 360f)).ReleaseMouse(_f0 + 9, 0);
        Frames(5);

        Assert.Equal(["click -1 False", "click -1 False", "collider Ground", "ground 100.0 0.0 0.0"], _events);
    }

    [Fact]
    public void A_click_over_the_ui_reports_the_flag_and_casts_no_world_ray()
    {
        var manager = Manager();
        Box("Ground", "LayerGround", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        // Centred and 400 by 400, the panel covers x 440 to 840 and y 160 to 560, which includes
        // the pressed point. The ground lies behind it, so a ray cast by mistake would add events.
        Panel(new Vector2(400f, 400f), Vector2.Zero);
        var system = new GameObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<PointerInputModule>();
        Frames(2);
        _script.PressMouse(_f0 + 3, 0, new Vector2(640f, 360f)).ReleaseMouse(_f0 + 4, 0);
        Frames(5);

        Assert.Equal(["click -1 True"], _events);
        Assert.Empty(InputManager.trackedTouches);
        manager.ClearAction();
        Assert.Null(manager.onHitGround);
    }

    [Fact]
    public void On_the_sample_map_a_press_on_its_ui_stays_in_the_ui_and_one_beside_it_reaches_the_ground()
    {
        // the map brings the event system: without one no press counts as over the UI and every press walks
        using var map = new Game.Tests.terrain.render.SampleMap();
        Game.Common.CameraUtil.SetMainCamera(map.Find<Camera>("Main Camera"));
        Manager();
        Box("Ground", "LayerGround", new Vector3(64f, -0.5f, 56f), new Vector3(100f, 1f, 100f));
        // The panel's centre lies at (640 - 500, 360 - 250) = (140, 110), the first pressed point;
        // the second, (640, 250), is well outside it.
        Panel(new Vector2(200f, 200f), new Vector2(-500f, -250f));
        Frames(2);
        _script.PressMouse(_f0 + 3, 0, new Vector2(140f, 110f)).ReleaseMouse(_f0 + 4, 0)
            .PressMouse(_f0 + 6, 0, new Vector2(640f, 250f)).ReleaseMouse(_f0 + 7, 0);
        Frames(8);

        Assert.Equal(["click -1 True", "click -1 False", "collider Ground"], _events.Take(3));
        // The hit point depends on the sample map's camera, so only the kind of event is checked.
        Assert.StartsWith("ground ", _events[3]);
    }

    [Fact]
    public void Keyboard_movement_follows_the_camera_every_held_frame_and_stops_once()
    {
        var manager = Manager();
        var moves = new List<(Vector3 World, Vector2 Input)>();
        int stops = 0;
        manager.onMove = (world, input) => moves.Add((world, input));
        manager.onStop = () => stops++;
        // This replaces the downward tilt with a pure turn about the vertical axis.
        _camera.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        // The key is held for 5 frames and 12 are run, so the release and the idle frames after it
        // are covered; a stop raised on each idle frame would be counted more than once.
        _script.HoldKey(_f0 + 2, KeyCode.W, 5);
        Frames(12);

        Assert.True(moves.Count >= 4);
        Assert.Equal(1, stops);
        // W is the camera's forward: turned 90 degrees about up, that is world +x
        Assert.All(moves, m => Assert.Equal(Vector2.UnitY, m.Input));
        Assert.All(moves, m => Assert.True(Vector3.Distance(Vector3.UnitX, m.World) < 1e-4f, m.World.ToString()));
    }

    [Fact]
    public void Touches_drag_with_one_finger_pinch_with_two_and_stop_tracking_by_finger_id()
    {
        // The platform is switched before the manager is made, so no frame of this test runs with
        // mouse handling.
        Application.Platform = RuntimePlatform.Android;
        var manager = Manager();
        var drags = new List<Vector2>();
        var pinches = new List<float>();
        manager.onSingleTouch = (dx, dy) => drags.Add(new Vector2(dx, dy));
        manager.onDoubleTouch = pinches.Add;
        _script.TouchDown(_f0 + 2, 7, new Vector2(100f, 100f)).TouchMove(_f0 + 3, 7, new Vector2(110f, 95f));
        Frames(4);
        // one call a frame while the finger is down, its movement since the frame before
        Assert.Equal(new Vector2(10f, -5f), drags[1]);
        Assert.All(drags.Skip(2), d => Assert.Equal(Vector2.Zero, d));

        drags.Clear();
        _script.TouchDown(_f0 + 5, 9, new Vector2(300f, 100f)).TouchMove(_f0 + 6, 9, new Vector2(320f, 100f));
        Frames(4);
        Assert.Empty(drags);
        // The pinch value is the change in distance between the fingers. Finger 7 stays at (110,
        // 95) while finger 9 goes from x 300 to 320, so the distance grows from about 190.07 to
        // 210.06.
        Assert.Contains(pinches, p => MathF.Abs(p - 20f) < 0.1f);

        // the first finger lifts: its id leaves the table although the other finger now holds its index
        _script.TouchUp(_f0 + 8, 7);
        Frames(5);
        Assert.Equal([9], InputManager.trackedTouches.Keys);
        _script.TouchMove(_f0 + 10, 9, new Vector2(330f, 110f));
        Frames(2);
        // With one finger left, dragging works again: (320, 100) to (330, 110) is a movement of
        // (10, 10).
        Assert.Contains(new Vector2(10f, 10f), drags);
    }
}
