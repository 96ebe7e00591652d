using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Player;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}

if (!options.Headless)
{
    var backend = new RaylibBackend(1280, 720, "Player");
    backend.SetTargetFrameRate(60);
    Graphics.UseBackend(backend);
}

var cube = PrimitiveMeshes.Cube();
var sphere = PrimitiveMeshes.Sphere();
var plane = PrimitiveMeshes.Plane();
var lit = Shader.Find(BuiltinShaders.Lit)!;
Material Mat(Color c) => new(lit) { Color = c };
var items = new List<DrawItem>
{
    new(plane, 0, Mat(new Color(0.55f, 0.6f, 0.55f)), null, Matrix4x4.Identity, 0),
    new(cube, 0, Mat(new Color(0.85f, 0.25f, 0.2f)), null, Matrix4x4.CreateFromYawPitchRoll(0.6f, 0, 0) * Matrix4x4.CreateTranslation(-1.5f, 0.5f, 0), 0),
    new(sphere, 0, Mat(new Color(0.2f, 0.45f, 0.9f)), null, Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(1.2f, 0.6f, 0.3f), 0),
};
var camRot = Quaternion.CreateFromYawPitchRoll(0, 25f * MathF.PI / 180f, 0);
var camera = new CameraView { Position = new Vector3(0, 3, -6), Rotation = camRot, ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = new Color(0.35f, 0.45f, 0.6f) };
var lighting = new SceneLighting(RenderSettings.AmbientLight, Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Color.White, 1f);

var backendInUse = Graphics.Backend;
var frame = 0;
while (options.Frames == null || frame < options.Frames)
{
    if (backendInUse.CloseRequested) break;
    backendInUse.BeginFrame();
    var list = DrawListBuilder.Build(camera, backendInUse.ScreenWidth, backendInUse.ScreenHeight, items, lighting);
    backendInUse.Execute(list);
    frame++;
    if (options.ScreenshotPath != null && frame == options.Frames)
    {
        var shot = new Texture2D(backendInUse.ScreenWidth, backendInUse.ScreenHeight, TextureFormat.RGB24, false);
        shot.ReadPixels(new Rect(0, 0, shot.Width, shot.Height), 0, 0);
        File.WriteAllBytes(options.ScreenshotPath, shot.EncodeToPNG());
    }
    backendInUse.EndFrame();
}
backendInUse.Dispose();
return 0;
