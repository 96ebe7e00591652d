/*
 * Checks the committed sample_hero.glb: what it holds, that a fresh build gives the same bytes,
 * and that its walk clip moves the body both in baked vertices and in rendered pictures. The
 * content and byte tests read the model straight from disk, while the two walk tests go through
 * Spawn, which instantiates the imported template and gives it a looping player. Both walk tests
 * set the clip's time by hand, so their poses do not depend on elapsed time. The screenshot test
 * swaps the static graphics backend for a real window and has to put a null one back.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Engine.Tests.Models;

/// <summary>The sample character the model tool writes into the sample bundles.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class SampleCharacterTests
{
    /// <summary>
    /// Resolved from the test's output directory, so the bundle has to be present there when the
    /// tests run.
    /// </summary>
    private static readonly string SamplePath =
        Path.Combine(AppContext.BaseDirectory, "game", "bundles", "character", "sample_hero", "sample_hero.glb");

    private readonly EngineLoop _loop = new();

    /// <summary>
    /// xUnit constructs the class anew for each test, so each test's own loop gets the animation
    /// system before anything is spawned.
    /// </summary>
    public SampleCharacterTests() => AnimationSystem.Attach(_loop);

    private static (GameObject Character, Engine.Animation Player, SkinnedMeshRenderer Body) Spawn()
    {
        var model = GltfImporter.Load(SamplePath);
        var character = Object.Instantiate(model.Template);
        var player = character.AddComponent<Engine.Animation>();
        foreach (var clip in model.Clips) player.AddClip(clip);
        player.WrapMode = WrapMode.Loop;
        return (character, player, character.GetComponentInChildren<SkinnedMeshRenderer>()!);
    }

    /// <summary>
    /// Bakes the current pose into a fresh mesh, so two calls at different clip times can be
    /// compared. The height limit keeps hands and other forward parts out. If no vertex passes the
    /// filter, MinBy throws, since Vector3 is a value type.
    /// </summary>
    private static Vector3 FootTip(SkinnedMeshRenderer body)
    {
        var mesh = new Mesh();
        body.BakeMesh(mesh);
        // The left toe box's front: the vertex furthest along -z (the character faces -z) with x > 0.
        return mesh.Vertices.Where(v => v.X > 0.03f && v.Y < 0.2f).MinBy(v => v.Z);
    }

    [Fact]
    public void The_sample_has_a_rig_two_uv_sets_a_face_and_its_clips()
    {
        var model = GltfImporter.Load(SamplePath);
        var body = model.Template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        var mesh = body.SharedMesh!;

        Assert.InRange(body.Bones.Length, 24, 60);
        Assert.Equal(mesh.VertexCount, mesh.Uv2.Length);
        Assert.NotEqual(mesh.Uv, mesh.Uv2);
        Assert.Equal(["Blink", "Smile", "MouthOpen"], Enumerable.Range(0, mesh.BlendShapeCount).Select(mesh.GetBlendShapeName));
        Assert.Equal(["idle", "walk", "run", "attack", "hit"], model.Clips.Select(c => c.Name));
        Assert.Contains(model.Textures, t => t.Width == 32);
    }

    [Fact]
    public void The_committed_sample_is_what_the_model_tool_writes()
    {
        var written = ModelSamples.SampleCharacter.Build().WriteGLB().ToArray();

        // Compared byte for byte, so a change to the tool's output fails here until the sample is
        // written again.
        Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(SamplePath)), "run `dotnet run --project tools/ModelSamples` to write the sample again");
    }

    [Fact]
    public void Walking_moves_the_feet_between_two_moments_of_the_clip()
    {
        var (_, player, body) = Spawn();
        player.Play("walk");
        // Setting the time and then calling Sample poses the skeleton without ticking the loop.
        player["walk"]!.Time = 0.25f;
        player.Sample();
        var early = FootTip(body);
        player["walk"]!.Time = 0.75f;
        player.Sample();
        var late = FootTip(body);

        Assert.True(MathF.Abs(early.Z - late.Z) > 0.2f, $"{early} against {late}");
    }

    [NeedsDisplayFact]
    public void Screenshots_of_the_walk_differ_where_the_character_is()
    {
        var window = new RaylibBackend(640, 480, "Sample character");
        Graphics.UseBackend(window);
        using var pass = new RenderPass(_loop);
        try
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.3f, 0.32f, 0.36f);
            // From the character's front-left, a little above.
            camera.Transform.Position = new Vector3(-1.6f, 1.3f, -2.6f);
            camera.Transform.LookAt(new Vector3(0, 0.9f, 0));
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
            RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
            var (_, player, _) = Spawn();
            player.Play("walk");

            var early = Shot(player, 0.25f, "walk_0.25");
            var late = Shot(player, 0.75f, "walk_0.75");

            // Four bytes a pixel: the first three channel differences are summed and the fourth
            // byte is skipped. Differences of 10, 10 and 10 give 30 and do not count; 11, 10 and
            // 10 do.
            var changed = 0;
            for (var i = 0; i < early.Length; i += 4)
                if (System.Math.Abs(early[i] - late[i]) + System.Math.Abs(early[i + 1] - late[i + 1]) + System.Math.Abs(early[i + 2] - late[i + 2]) > 30) changed++;
            Assert.True(changed > 500, $"only {changed} pixels differ");
        }
        finally
        {
            // The null backend goes in before the window is disposed, so the static Graphics never
            // points at a disposed window, even when an assertion failed.
            Graphics.UseBackend(new NullRenderBackend());
            window.Dispose();
        }

        byte[] Shot(Engine.Animation player, float time, string name)
        {
            var walk = player["walk"]!;
            // At speed zero the ticks below leave the clip at the chosen time, so all the frames
            // show one pose.
            walk.Speed = 0f;
            walk.Time = time;
            for (var i = 0; i < 3; i++)
            {
                _loop.Tick(1f / 60f);
                pass.Present();
            }
            var folder = Path.Combine(Path.GetTempPath(), "model-screenshots");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name + ".png");
            // Removes the picture of an earlier run, so that the read below cannot pick up a stale
            // one.
            File.Delete(path);
            ScreenCapture.CaptureScreenshot(path);
            // The picture is read only after one more tick and present, which give the requested
            // capture a frame to be taken from.
            _loop.Tick(1f / 60f);
            pass.Present();
            var picture = new Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(path)), path);
            return picture.GetRawTextureData();
        }
    }
}
