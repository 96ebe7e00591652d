using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>
/// A shader variant whose stage does not compile on the window's device: one error names the shader file, the
/// stage and the line of the stage the compiler points at (whatever defines the variant adds), with the compiler's
/// words; the failure is raised once, the rest of the scene still draws, and what the broken variant draws is drawn
/// with the plain fallback, whichever stage broke.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ShaderCompileErrorWindowTests
{
    // line 4 of the stage uses a name nothing declares
    private const string BrokenFragment = "#version 330\nout vec4 finalColor;\nvoid main() {\n    finalColor = undeclaredColour;\n}\n";
    private const string BrokenVertex = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() {\n    gl_Position = mvp * vertexPosition;\n}\n";
    private const string GoodFragment = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0, 0.0, 1.0, 1.0); }\n";

    [NeedsDisplayFact]
    public void A_stage_that_does_not_compile_is_named_with_its_file_stage_and_line_and_the_rest_draws()
    {
        var cases = new[]
        {
            (File: "broken_fragment", Vertex: ScreenshotScene.PlacingVertex, Fragment: BrokenFragment, Keywords: new[] { "_FIRST_ON", "_SECOND_ON" }, Stage: "fragment stage, line 4: ", Name: "undeclaredColour", Y: 0.6f, Row: 47),
            (File: "broken_vertex", Vertex: BrokenVertex, Fragment: GoodFragment, Keywords: Array.Empty<string>(), Stage: "vertex stage, line 5: ", Name: "*", Y: -0.6f, Row: 73),
        };
        var window = new RaylibBackend(160, 120, "Shader errors");
        Graphics.UseBackend(window);
        var objects = new List<GameObject>();
        var failed = new List<ShaderVariant>();
        void OnFailed(ShaderVariant v) => failed.Add(v);
        Shader.CompileFailed += OnFailed;
        try
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            objects.Add(camera.GameObject);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = new Vector3(0, 0, -5);
            var state = new ShaderStateEntry { cull = "Off" };
            var good = new Material(Shader.FromAsset(new ShaderAsset("Test/Good", ScreenshotScene.PlacingVertex, GoodFragment) { State = state }));
            objects.Add(ScreenshotScene.Place("Good", PrimitiveMeshes.Quad(), good, new Vector3(1.5f, 0, 0)));
            foreach (var c in cases)
            {
                var broken = new Material(Shader.FromAsset(new ShaderAsset("Test/" + c.File, c.Vertex, c.Fragment) { Name = c.File, State = state, Keywords = c.Keywords }));
                foreach (var keyword in c.Keywords) broken.EnableKeyword(keyword);
                objects.Add(ScreenshotScene.Place(c.File, PrimitiveMeshes.Quad(), broken, new Vector3(-1.5f, c.Y, 0)));
            }

            using var log = new LogScope();
            byte[] right = [];
            var left = new byte[cases.Length][];
            for (var frame = 0; frame < 3; frame++)
            {
                window.BeginFrame();
                RenderPass.RenderCameras([camera]);
                right = window.ReadPixels(null, new RectInt(111, 60, 1, 1));
                for (var i = 0; i < cases.Length; i++) left[i] = window.ReadPixels(null, new RectInt(49, cases[i].Row, 1, 1));
                window.EndFrame();
            }

            var errors = log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
            Assert.Equal(cases.Length, errors.Count);
            foreach (var c in cases)
            {
                var error = Assert.Single(errors, e => e.StartsWith($"Shader file '{c.File}' (", StringComparison.Ordinal));
                Assert.Contains(string.Join(' ', c.Keywords), error);
                Assert.Contains(" did not compile: " + c.Stage, error);
                if (c.Name != "*") Assert.Contains(c.Name, error);
                Assert.EndsWith("; what it draws is drawn with a plain fallback material.", error);
                Assert.DoesNotContain('\n', error);
            }
            Assert.Equal(cases.Select(c => "Test/" + c.File), failed.Select(v => v.Shader.Name));
            Assert.True(right[2] > 200 && right[0] < 50, $"the good quad read {right[0]},{right[1]},{right[2]}");
            // the fallback keeps the broken quads in the picture (plain white in the ambient light) over the black clear
            for (var i = 0; i < cases.Length; i++)
                Assert.True(left[i].Take(3).All(b => b > 40), $"the {cases[i].File} quad read {left[i][0]},{left[i][1]},{left[i][2]}");
        }
        finally
        {
            Shader.CompileFailed -= OnFailed;
            foreach (var go in objects) Object.DestroyImmediate(go);
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
