/*
 * Renders a small cutscene in a real window and saves three pictures of it. The test attaches
 * directors, tweens and the camera brain to one loop, builds the scene, and lets a timeline switch
 * on a dolly camera and a UI panel. Frames moves the loop and draws; Save does the same for one
 * more frame while a picture is taken. Backend, screen size and default font are process-wide, so
 * the test puts them back at the end and runs in the collection for such state.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;
using Engine.Timeline;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Timeline;

/// <summary>
/// Pictures, for a person to look at, of a cutscene mid-play: its timeline switches to a dolly camera that the
/// brain blends to, while a tweened panel slides and fades in on the UI.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class TimelineScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "timeline-screenshots");

    [NeedsDisplayFact]
    public void A_timeline_moving_the_camera_and_a_tweened_panel_are_drawn_mid_play()
    {
        var window = new RaylibBackend(1280, 720, "Timeline screenshot");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        PlayableDirector.Attach(loop);
        TweenManager.Attach(loop);
        CameraBrain.Attach(loop);
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
        var renderPass = new RenderPass(loop);
        var uiPass = new UiPass(loop);
        try
        {
            // Comes before the cameras, which look up the Tower by name.
            BuildScene(out var panel);
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            var output = camera.AddComponent<Camera>();
            output.ClearFlags = CameraClearFlags.SolidColor;
            output.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
            var brain = camera.AddComponent<CameraBrain>();
            // The dolly shot starts at 1 s, so this blend lasts until about 3 s; the frame counts
            // below depend on it.
            brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 2f);

            var wide = new GameObject("Wide").AddComponent<VirtualCamera>();
            wide.Transform.Position = new Vector3(0f, 9f, -16f);
            wide.LookAt = GameObject.Find("Tower")!.Transform;
            wide.Lens = new LensSettings { FieldOfView = 55f };

            var rail = new GameObject("Rail").AddComponent<CameraPath>();
            rail.Waypoints = [new Vector3(-12f, 2.5f, -8f), new Vector3(-7f, 3f, 7f), new Vector3(7f, 3.5f, 9f), new Vector3(12f, 4f, -5f)];
            var dolly = new GameObject("Dolly").AddComponent<VirtualCamera>();
            dolly.Path = rail;
            dolly.LookAt = GameObject.Find("Tower")!.Transform;
            // Puts the dolly above Wide, which keeps its default priority, once the timeline
            // switches it on.
            dolly.Priority = 20;
            dolly.Lens = new LensSettings { FieldOfView = 40f };
            // Moves the camera along the whole rail in 6 s. The tween is given only a getter and a
            // setter, and no clip of the timeline drives it.
            TweenShortcuts.To(() => dolly.PathDistance, d => dolly.PathDistance = d, rail.PathLength, 6f).SetEase(Ease.InOutSine);

            var timeline = new TimelineAsset { Name = "Intro" };
            var cut = timeline.CreateTrack<ActivationTrack>("DollyShot");
            cut.CreateClip<ActivationPlayableAsset>(1d, 5d);
            var banner = timeline.CreateTrack<ActivationTrack>("Banner");
            banner.CreateClip<ActivationPlayableAsset>(0.5d, 5.5d);
            // Play is not called: the director starts by itself as the loop runs, which the later
            // check of the panel's active state confirms.
            var director = new GameObject("Cutscene").AddComponent<PlayableDirector>();
            director.PlayableAsset = timeline;
            director.SetGenericBinding(cut, dolly.GameObject);
            director.SetGenericBinding(banner, panel.GameObject);
            // Both start switched off, so only their activation clips, from 1 s and from 0.5 s,
            // can make them appear.
            dolly.GameObject.SetActive(false);
            panel.GameObject.SetActive(false);

            var slide = panel.GameObject.AddComponent<TweenAnimation>();
            slide.AnimationType = TweenAnimationType.AnchorPos;
            // From the start position of -440 set in BuildScene, the panel travels 480 units to
            // the right and keeps its height.
            slide.EndValueV3 = new Vector3(40f, -40f, 0f);
            slide.Duration = 2.5f;
            slide.Ease = Ease.OutBack;
            var fade = panel.GameObject.AddComponent<TweenAnimation>();
            fade.AnimationType = TweenAnimationType.Color;
            fade.EndValueColor = new Color(0.95f, 0.55f, 0.2f, 0.95f);
            fade.Duration = 2.5f;
            fade.Ease = Ease.Linear;

            // Half a second in, before the dolly clip starts at 1 s, so the wide shot is still the
            // active one.
            Frames(loop, renderPass, 30);
            Assert.Same(wide, brain.ActiveVirtualCamera);
            Save(loop, renderPass, "timeline-start");
            // With the frame drawn by Save this makes 30 + 1 + 84 = 115 frames, about 1.92 s,
            // close to the middle of the blend from 1 to 3 s.
            Frames(loop, renderPass, 84);
            Assert.True(brain.IsBlending, "the brain blends to the dolly shot mid-play");
            Assert.True(panel.GameObject.ActiveSelf);
            Save(loop, renderPass, "timeline-mid-blend");
            // 212 frames by now, about 3.53 s: the blend is over and the dolly clip, which ends at
            // 6 s, is still active.
            Frames(loop, renderPass, 96);
            Assert.Same(dolly, brain.ActiveVirtualCamera);
            Save(loop, renderPass, "timeline-dolly");
        }
        finally
        {
            // Runs even when a check fails. The passes are disposed while their loop and the
            // window backend are still in place; only then is the backend replaced by one without
            // a window.
            uiPass.Dispose();
            renderPass.Dispose();
            loop.Quit();
            Font.Default = null!;
            Graphics.UseBackend(new NullRenderBackend());
            Screen.SetSize(1280, 720, 96f);
        }
    }

    /// <summary>
    /// Returns only the panel's image; the caller reaches its GameObject through it to bind the
    /// banner track and add the tweens.
    /// </summary>
    private static void BuildScene(out Image panel)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        Shape("Ground", PrimitiveType.Plane, Vector3.Zero, new Vector3(3f, 1f, 3f), new Color(0.35f, 0.55f, 0.3f));
        Shape("Tower", PrimitiveType.Cube, new Vector3(0f, 2f, 0f), new Vector3(2f, 4f, 2f), new Color(0.8f, 0.75f, 0.65f));
        for (int i = 0; i < 6; i++)
        {
            // Six posts, 60 degrees apart on a circle of radius 6: post 1 stands at x = 3, z ≈
            // 5.2. A height of 0.75 is half the post's 1.5, so it rests on the ground.
            float angle = i * MathF.PI / 3f;
            Shape($"Post {i}", PrimitiveType.Cube, new Vector3(MathF.Cos(angle) * 6f, 0.75f, MathF.Sin(angle) * 6f), new Vector3(0.8f, 1.5f, 0.8f),
                Color.HSVToRGB(i / 6f, 0.6f, 0.9f));
        }
        Shape("Ball", PrimitiveType.Sphere, new Vector3(3f, 1f, -3f), new Vector3(2f), new Color(0.3f, 0.4f, 0.9f));

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var box = new GameObject("Banner");
        var rect = box.AddComponent<RectTransform>();
        box.Transform.SetParent(canvas.Transform, false);
        // Anchored by its top left corner to that of the canvas, so a y of -40 means 40 units
        // below the top edge.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(420f, 90f);
        // At a width of 420 the panel spans -440 to -20 and starts wholly outside the left edge.
        rect.AnchoredPosition = new Vector2(-440f, -40f);
        panel = box.AddComponent<Image>();
        // Starts at an alpha of 0.2; the colour tween takes it to 0.95.
        panel.Color = new Color(0.2f, 0.3f, 0.9f, 0.2f);
        var label = new GameObject("Label");
        var labelRect = label.AddComponent<RectTransform>();
        label.Transform.SetParent(box.Transform, false);
        // Anchors at opposite corners with no extra size stretch the label over the whole banner,
        // which centres the text in it.
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.Value = "Chapter One · The Tower";
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    private static void Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(type);
        // A material of its own for the shape, so its colour does not touch the others.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = name, Color = color };
    }

    /// <summary>
    /// Ticks before it presents, so the picture shows the state of that tick; 60 frames make one
    /// second of cutscene.
    /// </summary>
    private static void Frames(EngineLoop loop, RenderPass renderPass, int count)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Tick(1f / 60f);
            renderPass.Present();
        }
    }

    private static void Save(EngineLoop loop, RenderPass renderPass, string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        // Removes the picture of an earlier run, so that the check below proves this run wrote
        // one. Deleting a file that is not there does nothing.
        File.Delete(path);
        Engine.ScreenCapture.CaptureScreenshot(path);
        // The capture is asked for first and the file checked only after a further frame is drawn,
        // so each picture moves the cutscene on by 1/60 s.
        Frames(loop, renderPass, 1);
        Assert.True(File.Exists(path));
    }
}
