/*
 * Renders a spark burst, a trail and a lightning bolt through the Raylib backend, saves the last
 * of 40 frames as a PNG and checks that pixels of the right colours appear where the effects
 * should be. The test builds the loop, window, render pass and camera, lets the helpers create the
 * scene objects, then moves the trail, ticks the loop and presents once per frame. The PNG is
 * decoded after the window is closed. The render backend is process-wide state, so the class joins
 * a shared test collection and Dispose installs a null backend afterwards.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Imaging;
using Engine.Rendering.Raylib;

namespace Engine.Tests.Particles;

/// <summary>A burst of sparks, a trail swinging past it and a lightning bolt, drawn in a real window for a person to look at.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class EffectScreenshotTests : IDisposable
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "effect-screenshots");

    public void Dispose() => Graphics.UseBackend(new NullRenderBackend());

    [NeedsDisplayFact]
    public void A_burst_a_trail_and_a_lightning_line_are_drawn_in_a_window()
    {
        var loop = new EngineLoop();
        EffectSimulator.Attach(loop);
        var window = new RaylibBackend(1280, 720, "Effects");
        Graphics.UseBackend(window);
        using var pass = new RenderPass(loop);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.1f);
        camera.Transform.Position = new Vector3(0f, 1.5f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var glow = SoftDot();
        MakeBurst(glow);
        var head = MakeTrail(glow);
        MakeLightning(glow, new Vector3(-5f, 3f, 1f), new Vector3(4.5f, -1.5f, 2f));

        var path = Path.Combine(Folder, "burst-trail-lightning.png");
        Directory.CreateDirectory(Folder);
        // A picture left by an earlier run would let the checks below pass even if this run saved
        // nothing.
        File.Delete(path);
        for (var frame = 0; frame < 40; frame++)
        {
            // The angle runs from 0 to 39/40 of 1.4π, about 4.29 radians, so the head sweeps
            // roughly two thirds of an ellipse, starting at (4, 0.5, 0).
            var a = frame / 40f * MathF.PI * 1.4f;
            head.Position = new Vector3(MathF.Cos(a) * 4f, 0.5f + MathF.Sin(a * 2f) * 0.8f, MathF.Sin(a) * 2f);
            // The capture is requested before the last frame is ticked and presented; by the end
            // of that tick 40/60 s, about 0.67 s, has been simulated.
            if (frame == 39) ScreenCapture.CaptureScreenshot(path);
            loop.Tick(1f / 60f);
            pass.Present();
        }
        window.Dispose();

        var image = PngCodec.Decode(File.ReadAllBytes(path));
        // The burst sits at the point the camera looks at, so it lands at the image centre (640,
        // 360), the middle of the first counted square. The dark background, about (13, 15, 26) in
        // bytes, matches neither colour test.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Warm sparks near the middle, where the burst is.
        Assert.True(CountPixels(image, 540, 260, 200, 200, (r, g, b) => r > 150 && r > b + 40) > 200);
        // The bolt is bluish white and crosses the upper left.
        Assert.True(CountPixels(image, 0, 0, 640, 360, (r, g, b) => b > 180 && g > 150) > 100);
    }

    private static void MakeBurst(Texture2D glow)
    {
        var go = new GameObject("burst");
        // The object stays inactive while it is configured, because activation starts playback and
        // the burst is due at time 0.
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var system = go.AddComponent<ParticleSystem>();
        system.RandomSeed = 2024;
        system.Main.Loop = false;
        system.Main.Duration = 1f;
        system.Main.StartLifetime = new MinMaxCurve(1.2f, 2f);
        system.Main.StartSpeed = new MinMaxCurve(2f, 6f);
        system.Main.StartSize = new MinMaxCurve(0.15f, 0.45f);
        system.Main.StartColor = new MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.4f, 0.1f));
        system.Main.GravityModifier = 0.4f;
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts([new ParticleBurst(0f, 250)]);
        system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        system.Shape.Radius = 0.2f;
        system.ColorOverLifetime.Enabled = true;
        // Alpha holds at 1 until 60% of a spark's life. With a shortest lifetime of 1.2 s, no
        // spark is older than 0.67 / 1.2 = 56% at the capture, so all are still alive and unfaded.
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.3f, 0.1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        system.ColorOverLifetime.Color = fade;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.RenderMode = ParticleSystemRenderMode.Stretch;
        renderer.LengthScale = 1f;
        renderer.VelocityScale = 0.08f;
        renderer.SharedMaterial = Additive(glow, Color.White);
        go.SetActive(true);
    }

    private static Transform MakeTrail(Texture2D glow)
    {
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.MinVertexDistance = 0.05f;
        trail.WidthMultiplier = 0.5f;
        trail.WidthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        trail.StartColor = new Color(0.3f, 1f, 0.6f, 1f);
        trail.EndColor = new Color(0.1f, 0.4f, 1f, 0f);
        trail.SharedMaterial = Additive(glow, Color.White);
        trail.SharedMaterial!.MainTexture = Texture2D.WhiteTexture;
        return trail.Transform;
    }

    // Midpoint displacement, as a chain-lightning effect builds its bolt.
    private static void MakeLightning(Texture2D glow, Vector3 from, Vector3 to)
    {
        var random = new RandomGenerator(5);
        var points = new List<Vector3>();
        // Splits the segment at a displaced midpoint and recurses with half the displacement. From
        // 3 it goes 1.5, 0.75, 0.375, 0.1875, so four splits give 16 pieces.
        void Collect(Vector3 a, Vector3 b, float d)
        {
            if (d < 0.2f)
            {
                // A piece adds only its start, since its end is the start of the next one; the
                // very last end is added after the recursion, making 17 points.
                points.Add(a);
                return;
            }
            var m = (a + b) / 2f + new Vector3(random.Value - 0.5f, random.Value - 0.5f, random.Value - 0.5f) * d;
            Collect(a, m, d / 2f);
            Collect(m, b, d / 2f);
        }
        Collect(from, to, 3f);
        points.Add(to);
        var line = new GameObject("lightning").AddComponent<LineRenderer>();
        line.SetPositions(points.ToArray());
        line.WidthMultiplier = 0.12f;
        line.StartColor = new Color(0.8f, 0.9f, 1f);
        line.EndColor = new Color(0.5f, 0.7f, 1f);
        line.SharedMaterial = Additive(Texture2D.WhiteTexture, new Color(0.9f, 0.95f, 1f));
    }

    private static Material Additive(Texture2D texture, Color tint)
    {
        var material = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!) { MainTexture = texture };
        material.SetColor("_TintColor", tint);
        return material;
    }

    private static Texture2D SoftDot()
    {
        const int size = 32;
        var texture = new Texture2D(size, size);
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance from the centre in units of half the size, measured at pixel centres. A
            // pixel beside the middle gets 0.044 and alpha 0.956² = 0.91; a corner gets 1.37,
            // which the clamp turns into alpha 0.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
            var a = System.Math.Clamp(1f - d, 0f, 1f);
            pixels[y * size + x] = new Color(1f, 1f, 1f, a * a);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Counts matching pixels in a rectangle, reading four bytes per pixel and ignoring the fourth.
    /// The rectangle must lie inside the image: nothing clips it, and an x past the width would
    /// read the next row.
    /// </summary>
    private static int CountPixels(RgbaImage image, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var i = (y * image.Width + x) * 4;
            if (match(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2])) n++;
        }
        return n;
    }
}
