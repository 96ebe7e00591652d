using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>What the picture tests share: placing a mesh, running frames and saving the screen as a PNG.</summary>
internal static class ScreenshotScene
{
    /// <summary>A vertex stage that only places the mesh, for fragment stages that paint a probe colour.</summary>
    public const string PlacingVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public static GameObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    public static void Frames(EngineLoop loop, RenderPass renderPass, int count)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Tick(1f / 60f);
            renderPass.Present();
        }
    }

    /// <summary>Writes "<paramref name="name"/>.png" in <paramref name="folder"/> at the end of the next frame.</summary>
    public static void Save(EngineLoop loop, RenderPass renderPass, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        File.Delete(path);
        ScreenCapture.CaptureScreenshot(path);
        Frames(loop, renderPass, 1);
        Assert.True(File.Exists(path));
    }
}
