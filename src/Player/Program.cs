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
if (options.Help)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}
Debug.FilterLogType = options.LogLevel;
InputScript? inputScript = null;
try
{
    if (options.InputPath != null) inputScript = InputScript.Load(options.InputPath);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.Headless && inputScript?.HasScreenshots == true)
{
    Console.Error.WriteLine("The input script's screenshots need a window: headless runs draw nothing.");
    return 2;
}

// the client log gathers the engine's errors from here on, before its file can be opened
Game.ClientServices.ClientLog?.Gather();
// Ctrl-C ends the run the way closing the window does, so that the quit handlers save what they keep; a second
// Ctrl-C while that runs ends the process at once. The quit request is also what stops a script that hangs, and one
// still running a moment later is not waited for.
Console.CancelKeyPress += (_, e) =>
{
    if (Application.IsQuitRequested) return;
    e.Cancel = true;
    Application.Interrupt();
};

var content = options.UiTest
    ? null
    : Game.GameContent.Locate(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(Game.GameContent.ContentVariable));
var storage = PlayerStorage.ForThisMachine(content);
// held until the process ends, however it ends; the test scenes keep nothing a second run could break
using var storageLock = content != null ? new StorageLock(storage.Writable, TimeProvider.System) : null;
switch (storageLock?.TryTake())
{
    case StorageLock.Outcome.HeldElsewhere:
        Console.Error.WriteLine($"The game is already running with the storage {storage.Writable}: close that one first, or give this one another storage with GAME_STORAGE.");
        return PlayerOptions.StorageInUseExit;
    case StorageLock.Outcome.FolderHeld:
        Console.Error.WriteLine($"The storage {storage.Writable} is held by another program ({storageLock.FolderHeld!.Message}): close that program first, or give this one another storage with GAME_STORAGE.");
        return PlayerOptions.StorageInUseExit;
}
storage.Apply();
using var packagedInUse = content != null ? storage.UsePackagedCopy() : null;
storage.PruneOtherPackagings();

if (!options.Headless)
{
    try
    {
        var window = new RaylibBackend(PlayerOptions.WindowWidth, PlayerOptions.WindowHeight, "Player");
        window.SetTargetFrameRate(Application.TargetFrameRate);
        Graphics.UseBackend(window);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"{e.Message} Run with --headless where there is no display, or under xvfb-run -a.{Environment.NewLine}{e.StackTrace}");
        return 1;
    }
}
else
{
    // nothing reads what a headless run would have drawn, so its frames gather none of it
    Graphics.UseBackend(new NullRenderBackend { KeepsFrames = false });
}

var loop = new EngineLoop();
using var renderPass = new RenderPass(loop);
using var uiPass = new UiPass(loop, renderPass);
using var guiPass = new GUIPass(loop);
EngineServices.Start(loop, windowed: !options.Headless);
DebugPanel.Create();
// what the game plays on without (a model, a video, a module that failed) is told on screen, not only in the log
Game.UI.NoticeBanner.Create();
Game.FailureNotices.Install();
if (inputScript != null)
{
    Input.Source = inputScript.Source;
    inputScript.MomentFolder = options.MomentFolder;
    if (options.MomentFolder != null) new Engine.WriteRoot(options.MomentFolder).Create();
    // A script names frames, so the game's clock counts them: a play-through moves the same way headless or
    // in a slow window.
    Time.CaptureFramerate = Application.TargetFrameRate;
}
// the content's own boot scene comes first where there is content
var firstScene = content != null ? Game.GameContent.BootScene : FirstScene;
try
{
    ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
    ComponentRegistry.RegisterAssembly(typeof(PrimitiveShape).Assembly);
    if (options.UiTest)
    {
        SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
        UiTestScene.Build();
    }
    else if (content != null)
    {
        Game.ClientServices.UIRoot = new UIRootService();
        // the client's downloads go on the ledger the debug panel and the statistics show, timed by its clock
        Game.GameContent.Start(content, TimeProvider.System, storage.Packaged, storage.Writable, storageLock!.Hold, MemoryLedger.Shared);
        GameWiring.Connect();
    }
    else
    {
        SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
        SceneManager.LoadScene(FirstScene);
    }
    using (var stats = options.StatsPath != null ? new FrameStats(options.StatsPath) : null)
    {
        new FrameRunner(loop, renderPass, options, Application.TargetFrameRate, inputScript, stats).Run();
        if (stats != null) Debug.Log(stats.Summary());
    }
    // read before the loop ends and takes the dialog with it
    var stopped = Game.Boot.StoppedOnScreen;
    loop.Quit();
    // a run that ends while its start-up is stopped (a failure dialog still up) failed, for automation too; a script
    // still waiting for what the failure kept from coming is not the reason
    if (stopped != null)
    {
        Console.Error.WriteLine($"[Player] The run ended with its start-up stopped, showing \"{stopped}\"; the client log names what failed.");
        return PlayerOptions.StartupStoppedExit;
    }
    if (inputScript?.Failure != null) return PlayerOptions.InputScriptFailedExit;
}
catch (SceneFormatException e)
{
    Console.Error.WriteLine($"The first scene \"{firstScene}\" cannot be loaded: {e.Message}{Environment.NewLine}{e.StackTrace}");
    return 1;
}
finally
{
    EngineServices.Stop();
    Graphics.UseBackend(new NullRenderBackend());
}
return Application.QuitStatus;
