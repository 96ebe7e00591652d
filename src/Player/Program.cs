using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scenes;
using Engine.UI;
using Player;

Application.TargetFrameRate = 60;
// Until the boot sequence exists the first scene is the lit test scene.
const string FirstScene = "test";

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
    try
    {
        var window = new RaylibBackend(1280, 720, "Player");
        window.SetTargetFrameRate(Application.TargetFrameRate);
        Graphics.UseBackend(window);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"{e.Message} Run with --headless where there is no display.");
        return 1;
    }
}

var loop = new EngineLoop();
using var renderPass = new RenderPass(loop);
using var uiPass = new UiPass(loop);
EngineServices.Start(loop, windowed: !options.Headless);
try
{
    ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
    ComponentRegistry.RegisterAssembly(typeof(PrimitiveShape).Assembly);
    SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
    if (options.UiTest) UiTestScene.Build();
    else SceneManager.LoadScene(FirstScene);
    new FrameRunner(loop, renderPass, options, Application.TargetFrameRate).Run();
    loop.Quit();
}
catch (SceneFormatException e)
{
    Console.Error.WriteLine($"The first scene \"{FirstScene}\" cannot be loaded: {e.Message}");
    return 1;
}
finally
{
    EngineServices.Stop();
    Graphics.UseBackend(new NullRenderBackend());
}
return 0;
