using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scenes;
using Engine.UI;
using Player;

Application.TargetFrameRate = 60;
// The lit test scene runs when no game content is installed beside the program (or named by GAME_CONTENT).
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
    if (options.UiTest)
    {
        SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
        UiTestScene.Build();
    }
    else if (Game.GameContent.Locate(AppContext.BaseDirectory) is { } content)
    {
        Game.GameContent.Start(content);
        GameWiring.Connect();
    }
    else
    {
        SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
        SceneManager.LoadScene(FirstScene);
    }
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
