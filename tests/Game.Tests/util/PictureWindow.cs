using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Game.Tests.Util;

/// <summary>
/// A real window with its own engine loop and render pass, for tests that take pictures for a person to look
/// at; disposing it puts the headless backend and the default screen back.
/// </summary>
internal sealed class PictureWindow : IDisposable
{
    public PictureWindow(int width, int height, string title)
    {
        var window = new RaylibBackend(width, height, title);
        Graphics.UseBackend(window);
        Loop = new EngineLoop();
        EffectSimulator.Attach(Loop);
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
        Pass = new RenderPass(Loop);
    }

    public EngineLoop Loop { get; }

    public RenderPass Pass { get; }

    /// <summary>A main camera at <paramref name="eye"/> looking at <paramref name="look"/>, clearing to a colour, and a sun.</summary>
    public Camera Camera(Vector3 eye, Vector3 look, Color background)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var camera = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        camera.Transform.Position = eye;
        camera.Transform.LookAt(look);
        return camera;
    }

    public static GameObject Shape(string name, PrimitiveType type, Transform? parent, Vector3 position, Vector3 scale, Color color, string shader)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!) { Name = name, Color = color };
        return go;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.Tick(1f / 60f);
            Pass.Present();
        }
    }

    /// <summary>Writes the next frame to folder/name.png.</summary>
    public void Save(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        File.Delete(path);
        Engine.ScreenCapture.CaptureScreenshot(path);
        Frames(1);
        Assert.True(File.Exists(path));
    }

    public void Dispose()
    {
        Pass.Dispose();
        Loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
        Screen.SetSize(1280, 720, 96f);
    }
}
