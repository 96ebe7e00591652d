using System.Collections;
using Engine;
using Engine.Scenes;
using Game.Workflow;
using GameCommon.Res;

namespace Game;

/// <summary>
/// The boot component of the first scene (and of the scene "game" after a restart): splash screens, logo video
/// and the launcher state on its canvas, then the asset manager, the main scene's bundle and the scene "main".
/// </summary>
public sealed class Boot : Behaviour
{
    public enum ScriptLoadMode
    {
        Bundle = 0,
        File = 1,
    }

    public const string Language = "Language";
    public const string Language_Ch = "Language_Ch";
    public const string SplashListName = "splashscreen";
    public const string LogoVideo = "logo.mp4";
    public const string MainBundle = "scene/main.bundle";
    public const string MainScene = "main";
    public const float SplashDuration = 2f;

    public static readonly Dictionary<string, int> LanguageMap = new() { ["en"] = 10, ["vi"] = 39, ["th"] = 36, ["zh-hans"] = 40 };
    public static readonly Dictionary<int, string> LanguageSDKMap = LanguageMap.ToDictionary(p => p.Value, p => p.Key);
    public static string baseLanguage = "zh-hans";

    /// <summary>How the main bundle is loaded: from its file at once, the bundle itself as the asset, kept.</summary>
    internal static readonly LoadConfig MainBundleConfig = new(LoadConfig.LoadType.BundleFromFileSync,
        LoadConfig.DecomType.NullAsset, LoadConfig.UnloadType.NotUnload, LoadConfig.CacheType.Defalut);

    private static Boot? _mInstance;
    private readonly HashSet<string> _names = new();

    public ScriptLoadMode m_ScriptLoadMode;

    public Canvas gameStart { get; } = new(true);

    public static Boot? Instance => _mInstance ? _mInstance : null;

    public static ScriptLoadMode scriptLoadMode => Instance?.m_ScriptLoadMode ?? ScriptLoadMode.Bundle;

    /// <summary>The error that stopped the start-up, or null while it goes on (or has finished).</summary>
    public static string? StartupFailure { get; private set; }

    /// <summary>
    /// What the player is shown of a failure that stops the start-up, the boot's own or one of the launcher's
    /// alerts (download, offline, unpacking, configuration), while it waits for the player or after Quit; null when none.
    /// </summary>
    public static string? StoppedOnScreen =>
        Game.UI.DlgResourceUpdate.Instance?.FailureShown ?? (StartupFailure != null ? FailureDialog.Shown ?? StartupFailure : null);

    /// <summary>Raised with the error text when a start-up step fails.</summary>
    public static event Action<string>? StartupFailed;

    public static Coroutine StartCo(IEnumerator routine) =>
        (Instance ?? throw new InvalidOperationException("[Boot] No live boot component to run the routine on")).StartCoroutine(routine);

    /// <summary>
    /// Starts one of the launcher's long tasks; when it throws, the start-up stops and says so, rather than
    /// waiting for ever on the flag that the task would have set. Retry starts the task again and goes on from there.
    /// </summary>
    internal static Coroutine StartTask(Func<IEnumerator> task, string what) =>
        StartCo(GuardedRoutine.Run(task(), e => Fail(what + " failed", e, () =>
        {
            StartTask(task, what);
            Instance?.StartCoroutine(Instance.BootRoutine());
        })));

    public void Destroy() => Destroy(GameObject);

    protected override void Start()
    {
        StartupFailure = null;
        if (Instance is { } previous && previous != this)
        {
            Destroy(previous.GameObject);
            _mInstance = this;
            DontDestroyOnLoad(GameObject);
            Resources.UnloadUnusedAssets();
            GC.Collect();
        }
        else
        {
            _mInstance = this;
            Launcher.Services.InitApplication();
            DontDestroyOnLoad(GameObject);
            AddSplashScreens();
            if (Launcher.CreateVideoState is { } video)
            {
                var logo = video(LogoVideo, false);
                gameStart.AddState("State_PlayVideo", logo);
                // the decoder starts behind the splash screens, so the logo does not wait for it
                if (logo is PlayVideo movie) movie.Prepare();
            }
            else Debug.Log("[Boot] No video player: the logo video is left out");
        }
        gameStart.AddState("State_GameInit", new GameInit(this, Time.TimeSinceStart));
        StartFromTheStorage();
    }

    /// <summary>
    /// The first write of the start-up: a storage that cannot be written stops it here, named with what to do,
    /// rather than failing in whichever step writes first. Retry tries the storage again and goes on from there.
    /// </summary>
    private bool StorageOpened()
    {
        try
        {
            Launcher.Services.OpenStorage();
            return true;
        }
        catch (StorageInUseException e)
        {
            Fail("the game is already running with the storage folder \"" + e.Storage + "\"; close that one first, then press Retry", e, StartFromTheStorage);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the cause in the system's words ("Read-only file system") goes to the log with the exception
            Fail("the storage folder \"" + Launcher.Services.WritableFolder + "\" cannot be written; make it writable or free some space on it, then press Retry", e, StartFromTheStorage);
            return false;
        }
    }

    // also the storage step's Retry
    private void StartFromTheStorage()
    {
        if (StorageOpened() && StepCanvas(start: true)) StartCoroutine(BootRoutine());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mInstance, this)) _mInstance = null;
    }

    /// <summary>One splash state per line of the built-in list; a repeated name is shown once.</summary>
    private void AddSplashScreens()
    {
        var list = Resources.Load<TextAsset>(SplashListName);
        if (list == null) return;
        foreach (var line in list.Text.Replace("\r", string.Empty).Split('\n'))
        {
            if (line.Trim().Length == 0) continue;
            var name = "State_" + line;
            if (!_names.Add(name))
            {
                Debug.LogWarning("[Boot] The splash screen \"" + line + "\" is listed twice; it is shown once");
                continue;
            }
            gameStart.AddState(name, new SplashScreen(this, line, SplashDuration));
        }
    }

    private IEnumerator BootRoutine()
    {
        while (!gameStart.isEnd)
        {
            if (StartupFailure != null || !StepCanvas(start: false)) yield break;
            yield return null;
        }
        Debug.LogDebug("=====> OnGameStart");
        SingletonBehaviour<AssetManager>.Init(GameObject, true);
        var main = AssetManager.LoadAsset(MainBundle, null, MainBundleConfig, (byte)ELoadPriority.Normal);
        while (main != null && !main.isFinish) yield return null;
        // the main bundle and its scene are loaded again on Retry: a mended bundle or dependency map is read then
        Action retry = () => StartCoroutine(BootRoutine());
        if (main == null || !string.IsNullOrEmpty(main.error))
        {
            // its scene cannot be found without it: the stop names why the bundle failed, not the missing scene
            Stop(MainBundleFailure(main?.error), main?.error ?? "no load unit", () =>
            {
                if (main != null) AssetManager.DestroyAsset(main);
                AssetManager.UnloadUnheld(MainBundle);
                retry();
            });
            yield break;
        }
        Debug.LogDebug("=====> OnGameStart main.bundle");
        SceneLoadOperation load;
        try
        {
            load = SceneManager.LoadSceneAsync(MainScene, LoadSceneMode.Single);
        }
        catch (Exception e)
        {
            Fail("the scene \"" + MainScene + "\" cannot be loaded", e, retry);
            yield break;
        }
        // a scene that does not build finishes with its error: the stop tells it, or the start-up would wait for ever
        load.LogsFailure = false;
        yield return load;
        if (load.Error == null) yield break;
        Stop("the scene \"" + MainScene + "\" cannot be loaded", load.Error, () =>
        {
            // the bundle is let go, so the retry reads a mended scene rather than the copy that failed
            if (main != null) AssetManager.DestroyAsset(main);
            AssetManager.UnloadUnheld(MainBundle);
            retry();
        });
    }

    private static string MainBundleFailure(string? error) =>
        error != null && error.Contains(AssetSetting.DependencyFailurePrefix, StringComparison.Ordinal)
            ? "the dependency map " + AssetSetting.DEPENDENCY_FILE + " cannot be used"
            : "the main bundle " + MainBundle + " did not load";

    /// <summary>One canvas step; a step that throws stops the start-up and is reported, not left to hang.</summary>
    private bool StepCanvas(bool start)
    {
        try
        {
            var before = gameStart.currentState;
            if (start) gameStart.Start();
            else gameStart.Update();
            if (gameStart.currentState != before) Debug.LogDebug("[Boot] Step " + gameStart.currentStateName);
            return true;
        }
        catch (Exception e)
        {
            var state = gameStart.currentState?.GetType().Name ?? "boot";
            // a state moves to its next phase only once a phase has run through: the canvas steps the failed one again
            Fail("the step " + state + " failed", e, () =>
            {
                if (!start || StepCanvas(start: true)) StartCoroutine(BootRoutine());
            });
            return false;
        }
    }

    private static void Fail(string what, Exception e, Action retry) => Stop(what, e.ToString(), retry);

    /// <summary>
    /// Stops the start-up: the error with its detail goes to the log, the player sees what failed with Retry and
    /// Quit, and the waiting step stays where it is until the player chooses.
    /// </summary>
    /// <param name="what">What failed, in words a player follows.</param>
    /// <param name="detail">The exception with its stack, or the error text of the load.</param>
    /// <param name="retry">Runs the failed step again, and only that step.</param>
    internal static void Stop(string what, string detail, Action retry)
    {
        var message = "[Boot] Start-up stopped: " + what + ": " + detail;
        StartupFailure = message;
        Debug.LogError(message);
        Launcher.Services.UpdateDialog?.SetValue(0f, string.Empty);
        FailureDialog.Show(what, () =>
        {
            StartupFailure = null;
            Debug.Log("[Boot] Retrying: " + what);
            // what the failed try told of its pieces is not true of the next one
            Notices.Withdraw();
            AssetManager.ForgetFailedLoads();
            // the installed copy of a mended content file is mended by the launcher's unpacking alone
            if (GameContent.RepackForRetry())
            {
                Debug.Log("[Boot] The packaged data changed: retrying through the launcher, which installs it again");
                RetryFromLauncher();
                return;
            }
            retry();
        });
        StartupFailed?.Invoke(message);
    }

    /// <summary>
    /// Runs the start-up again from the launcher, which repairs the installed data: for a failure whose cause is
    /// an installed file that failed to load. The client's restart once the client is up, else a fresh boot
    /// component in the restart scene.
    /// </summary>
    internal static void RetryFromLauncher()
    {
        if (Client.Current is { } client && global::Main.Instance != null)
        {
            client.Restart();
            return;
        }
        try
        {
            SceneManager.LoadSceneAsync(GameUpdate.RestartSceneName, LoadSceneMode.Single);
        }
        catch (Exception e)
        {
            Fail("the scene \"" + GameUpdate.RestartSceneName + "\" cannot be loaded", e, RetryFromLauncher);
        }
    }
}
