/*
 * Builds a small lit scene in a real window, puts a selection mark under a hero, and saves one
 * picture near each end of the ring's pulse. The same run asserts the ring's scale, that the mark
 * follows the hero, and that it hides with him. Shape makes the visible objects, while Frames and
 * Save pass on to ScreenshotFrames, whose default step of 1/60 s all the frame counts rely on. The
 * graphics backend and screen size are global, so the finally block resets them for later tests.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Game.Tests.Platform;
using GameModule.Selection;

namespace Game.Tests.world;

/// <summary>Pictures, for a person to look at, of the selection ring under a character at the two ends of its pulse.</summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class SelectionScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "selection-screenshots");

    [NeedsDisplayFact]
    public void The_selection_ring_follows_the_character_and_pulses_around_its_rest_size()
    {
        var window = new RaylibBackend(1280, 720, "Selection screenshot");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
        var renderPass = new RenderPass(loop);
        try
        {
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            var output = camera.AddComponent<Camera>();
            output.ClearFlags = CameraClearFlags.SolidColor;
            output.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
            camera.Transform.Position = new Vector3(0f, 5f, -7f);
            camera.Transform.LookAt(new Vector3(2f, 0.5f, 1f));
            Shape("Ground", PrimitiveType.Plane, null, Vector3.Zero, Vector3.One, new Color(0.35f, 0.55f, 0.3f), BuiltinShaders.Lit);

            var hero = new GameObject("Hero");
            hero.Transform.Position = new Vector3(2f, 0f, 1f);
            // Raised by 1 within its parent, so the hero's own position stays at ground level,
            // where the mark is placed.
            Shape("Body", PrimitiveType.Capsule, hero.Transform, new Vector3(0f, 1f, 0f), new Vector3(0.8f, 1f, 0.8f), new Color(0.85f, 0.7f, 0.55f), BuiltinShaders.Lit);

            var template = new GameObject("marks");
            var foe = new GameObject("foe");
            foe.Transform.SetParent(template.Transform, false);
            // the ground marker: a flat quad (its scale stays uniform, so it is laid flat by rotation)
            var quad = Shape("ring", PrimitiveType.Quad, foe.Transform, Vector3.Zero, Vector3.One, new Color(0.95f, 0.2f, 0.15f), BuiltinShaders.UnlitColor);
            quad.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            Shape("pointer", PrimitiveType.Sphere, foe.Transform, Vector3.Zero, new Vector3(0.3f), new Color(1f, 0.85f, 0.1f), BuiltinShaders.UnlitColor);

            var marker = SelectionMark.Create();
            marker.mark = template;
            // The template must be set before this call. "foe" is looked up under the template and
            // "pointer" under "foe", so these names must match the objects made above.
            marker.RegistMark(1, "foe", "pointer", true);
            marker.SetSelectionTarget(hero, 1, 2.6f, 0f, 0.6f);
            var ring = foe.Transform.Find("ring")!;
            // The ring's scale is twice the last argument: 2 * 0.6 = 1.2.
            Assert.Equal(new Vector3(1.2f), ring.LocalScale);
            // The mark sits at the hero's position, lifted by 0.1.
            Assert.Equal(new Vector3(2f, 0.1f, 1f), template.Transform.Position);

            hero.Transform.Position = new Vector3(1.5f, 0f, 1.5f);
            marker.StartShake();
            // 6 frames of 1/60 s: a quarter of the 0.4 s cycle, the widest point of the pulse
            Frames(loop, renderPass, 6);
            Assert.Equal(new Vector3(1.5f, 0.1f, 1.5f), template.Transform.Position);
            // Read before Save, because Save draws one more frame and so moves the pulse on.
            float wide = ring.LocalScale.X;
            Save(loop, renderPass, "selection-pulse-wide");
            // 12 frames on: the narrowest point
            Frames(loop, renderPass, 10);
            // Save drew frame 7, so ten more make 17 of the cycle's 24. On a sine pulse that is
            // sin 255°, about -0.966, or a factor of 0.903, within the 0.91 allowed below. The
            // frame drawn by the next Save is the 18th, the lowest point.
            float narrow = ring.LocalScale.X;
            Save(loop, renderPass, "selection-pulse-narrow");
            Assert.InRange(wide, 1.2f * 1.09f, 1.2f * 1.1f + 1e-3f);
            Assert.InRange(narrow, 1.2f * 0.9f - 1e-3f, 1.2f * 0.91f);

            // The mark notices that its target is inactive during a frame, so one must run before
            // the check.
            hero.SetActive(false);
            Frames(loop, renderPass, 1);
            Assert.False(template.ActiveSelf);
        }
        finally
        {
            // The render pass goes while its loop and window backend are still in place.
            renderPass.Dispose();
            loop.Quit();
            Graphics.UseBackend(new NullRenderBackend());
            Screen.SetSize(1280, 720, 96f);
        }
    }

    /// <summary>
    /// A null parent leaves the object at the scene root. Position and scale are local, so they are
    /// set after the parent. The name also serves lookups such as Find("ring").
    /// </summary>
    private static GameObject Shape(string name, PrimitiveType type, Transform? parent, Vector3 position, Vector3 scale, Color color, string shader)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!) { Name = name, Color = color };
        return go;
    }

    private static void Frames(EngineLoop loop, RenderPass renderPass, int count) => ScreenshotFrames.Frames(loop, renderPass, count);

    private static void Save(EngineLoop loop, RenderPass renderPass, string name) => ScreenshotFrames.Save(loop, renderPass, Folder, name);
}
