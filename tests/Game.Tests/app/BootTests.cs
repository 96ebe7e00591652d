/*
 * Checks how the game starts: which language is chosen from the stored preferences and the device,
 * and in which order Boot runs the splash screens, the logo video and the launcher. A fake
 * platform records the language given to the SDK, and a scripted launcher finishes its steps
 * quickly or throws on demand. A boot test mounts a splash list, adds a Boot component, ticks the
 * loop by hand and then reads the workflow's states, the scene, the log and Boot.StartupFailure.
 * Preferences, launcher services and the scene source are static, so they are set before each
 * test, and both test classes belong to one collection.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Util;

namespace Game.Tests.app;

internal sealed class FakePlatform(string deviceLanguage) : ILauncherPlatform
{
    /// <summary>
    /// Keeps each call in order, so a test that compares the whole list also notices a language
    /// that is set twice.
    /// </summary>
    public readonly List<string> SdkLanguages = new();

    public void InitSDK()
    {
    }

    /// <summary>
    /// True from the first call, so a start-up that waits for the SDK goes straight on.
    /// </summary>
    public bool IsSDKFinished() => true;

    public string GetSysLangue() => deviceLanguage;

    public void setSDKLangue(string langue) => SdkLanguages.Add(langue);

    public void PrintGameEvent(string eventID, string remark)
    {
    }

    public string GetChannel() => "0";
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static PlayerPrefs file
/// needs.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LanguageChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each case gets a file of its own.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid() + ".dat");

    public LanguageChoiceTests()
    {
        PlayerPrefs.UseFile(_prefs);
        PlayerPrefs.DeleteAll();
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        File.Delete(_prefs);
    }

    /// <summary>
    /// A stored Language wins and the SDK is not told. Without it Language_Ch decides, and then the
    /// device, where "fr" ends as "en". The chosen language then goes to the SDK. For "zh-hans" the
    /// launcher's language is empty and nothing is stored under Language. In the last row
    /// Language_Ch "th" beats the device's "zh-hans", so "th" is chosen, passed on and stored.
    /// </summary>
    [Theory]
    // stored Language, stored Language_Ch, device language -> chosen, launcher file language, SDK language, stored afterwards
    [InlineData("th", null, "en", "th", "th", null, "th")]
    [InlineData(null, null, "fr", "en", "en", "en", "en")]
    [InlineData(null, null, "vi", "vi", "vi", "vi", "vi")]
    [InlineData(null, "zh-hans", "en", "zh-hans", "", "zh-hans", null)]
    [InlineData(null, null, "zh-hans", "zh-hans", "", "zh-hans", null)]
    [InlineData(null, "th", "zh-hans", "th", "th", "th", "th")]
    public void TheLanguageFollowsTheStoredChoiceElseTheDevice(string? stored, string? storedCh, string device,
        string chosen, string launcherLanguage, string? sdk, string? storedAfter)
    {
        // Null leaves the key out altogether, so the case runs as if the choice had never been
        // made.
        if (stored != null) PlayerPrefs.SetString(Boot.Language, stored);
        if (storedCh != null) PlayerPrefs.SetString(Boot.Language_Ch, storedCh);
        var platform = new FakePlatform(device);

        var (language, launcher) = GameInit.ChooseLanguage(platform);

        Assert.Equal(chosen, language);
        Assert.Equal(launcherLanguage, launcher);
        // A null in the row means that setSDKLangue must not be called at all.
        Assert.Equal(sdk == null ? Array.Empty<string>() : new[] { sdk }, platform.SdkLanguages);
        // HasKey tells a key that was never written from one that holds an empty text.
        Assert.Equal(storedAfter, PlayerPrefs.HasKey(Boot.Language) ? PlayerPrefs.GetString(Boot.Language) : null);
    }
}

/// <summary>A boot component in a loop with a splash list, a splash template and a scripted launcher.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class BootSequenceTests : IDisposable
{
    private sealed class Templates : ISceneSource
    {
        public string? ReadScene(string name) => null;

        /// <summary>
        /// The exact name has to come before the prefix, which would match it too. A name that does
        /// not start with "splash" has no template, and the test of the missing template relies on
        /// that.
        /// </summary>
        public string? ReadTemplate(string name) => name switch
        {
            // a template as an artist leaves it: stretched, but with the margins of its last edit
            "splash_framed" => "{ \"objects\": [ { \"name\": \"splash_framed\", \"components\": [ { \"type\": \"RectTransform\", \"fields\": "
                + "{ \"AnchorMin\": [0, 0], \"AnchorMax\": [1, 1], \"AnchoredPosition\": [30, 20], \"SizeDelta\": [-50, -40] } } ] } ] }",
            _ when name.StartsWith("splash", StringComparison.Ordinal) => "{ \"objects\": [ { \"name\": \"" + name + "\" } ] }",
            _ => null,
        };
    }

    private sealed class ScriptedLauncher : ILauncherServices
    {
        /// <summary>
        /// Read when LoadBootStrap resumes after its first yield, so a test has to set it before
        /// that frame. Null lets the step succeed.
        /// </summary>
        public Exception? BootStrapFailure;
        /// <summary>
        /// Counts the dialogs created; exactly one shows that the start-up reached the launcher and
        /// did so once.
        /// </summary>
        public int Dialogs;

        public void InitApplication()
        {
        }

        public string WritableFolder => "storage";

        public void OpenStorage()
        {
        }

        public IUpdateDialog CreateUpdateDialog(string langue)
        {
            Dialogs++;
            return new Dialog();
        }

        public IUpdateDialog? UpdateDialog => null;

        public IEnumerator LoadBootStrap()
        {
            // Yields first, so a failure comes when the coroutine is resumed and not on its first
            // step. After a throw IsBootStrapOver stays false.
            yield return null;
            if (BootStrapFailure != null) throw BootStrapFailure;
            IsBootStrapOver = true;
        }

        public bool IsBootStrapOver { get; private set; }

        public IEnumerator UnzipData()
        {
            // An iterator's body runs only when it is first advanced, so calling UnzipData without
            // running the result leaves this false.
            IsUnzipOver = true;
            yield break;
        }

        public bool IsUnzipOver { get; private set; }

        public int UnZipProgress => 100;

        public void StartPatchManager(GameObject patchObject)
        {
        }

        public bool IsDownloadDone => true;

        public void InitSettings()
        {
        }

        private sealed class Dialog : IUpdateDialog
        {
            public void SetProgressValue(float value)
            {
            }

            public void SetValue(float value, string text)
            {
            }

            public void DestroyDialog()
            {
            }
        }
    }

    private readonly ScriptedLauncher _launcher = new();
    private readonly LogCapture _log = new();
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid() + ".dat");
    /// <summary>
    /// The loop's clock stands at zero; the tests move time by the seconds they pass to Tick.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// Field initialisers run before the constructor's body, so these three fields hold the values
    /// from before the fakes are put in.
    /// </summary>
    private readonly ILauncherServices _savedServices = Launcher.Services;
    private readonly ILauncherPlatform _savedPlatform = Launcher.Platform;
    private readonly Func<string, bool, Workflow.State>? _savedVideo = Launcher.CreateVideoState;

    public BootSequenceTests()
    {
        PlayerPrefs.UseFile(_prefs);
        Launcher.Services = _launcher;
        Launcher.Platform = new FakePlatform("en");
        // With no factory the sequence has no video step. The video tests set their own before
        // they start the boot.
        Launcher.CreateVideoState = null;
        SceneManager.Source = new Templates();
        // The splash screens are looked up under "UI Root/UI_Root", so both objects have to exist
        // before the boot starts.
        var uiRoot = new GameObject("UI Root");
        new GameObject("UI_Root").Transform.SetParent(uiRoot.Transform, false);
    }

    public void Dispose()
    {
        // The loop quits while the fakes are still in place; only then are the launcher's statics
        // put back.
        _loop.Quit();
        Resources.UnmountAll();
        Launcher.Services = _savedServices;
        Launcher.Platform = _savedPlatform;
        Launcher.CreateVideoState = _savedVideo;
        _log.Dispose();
        File.Delete(_prefs);
    }

    /// <summary>
    /// Builds a bundle in memory with the splash list as its one text. It has to be mounted before
    /// StartBoot, whose first tick already acts on the list.
    /// </summary>
    private static void Mount(string splashList) =>
        Resources.Mount(AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddText("splashscreen.txt", splashList).ToArray()));

    /// <summary>
    /// Runs one frame after adding the component. That is enough for the states to be listed and
    /// the first splash screen to be shown, or for its failure to be recorded.
    /// </summary>
    private Boot StartBoot()
    {
        var boot = new GameObject("Boot").AddComponent<Boot>();
        _loop.Tick(0.1f);
        return boot;
    }

    private void Frames(int count, float seconds = 0.1f)
    {
        for (int i = 0; i < count; i++) _loop.Tick(seconds);
    }

    [Fact]
    public void TheSplashListRunsOneScreenPerNamedLineAndARepeatedNameDoesNotStopTheBoot()
    {
        // The list has a Windows line end, an empty line, a line of spaces and a second
        // "splash_a". The blank lines name nothing and the repeat is dropped with a warning, which
        // leaves a, b and c.
        Mount("splash_a\r\n\n   \nsplash_b\nsplash_a\nsplash_c\n");
        var boot = StartBoot();

        var names = boot.gameStart.States.Select(s => s.GetType().Name).ToList();
        Assert.Equal(new[] { "SplashScreen", "SplashScreen", "SplashScreen", "GameInit" }, names);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"splash_a\" is listed twice"));
        Assert.NotNull(GameObject.Find("UI Root/UI_Root/splash_a(Clone)"));

        Frames(90); // three splash screens of 2 s (and the canvas steps between them), then the launcher
        Assert.Null(GameObject.Find("UI Root/UI_Root/splash_c(Clone)"));
        Assert.Equal(1, _launcher.Dialogs);
    }

    [Fact]
    public void ASplashScreenFillsItsParentWhateverOffsetsItsTemplateHas()
    {
        Mount("splash_framed\n");
        // The template names its component by the text "RectTransform", so the type is registered
        // before the boot reads it.
        ComponentRegistry.Register<Engine.UI.RectTransform>();
        StartBoot();

        var shown = GameObject.Find("UI Root/UI_Root/splash_framed(Clone)");
        Assert.True(shown != null, Boot.StartupFailure);
        var splash = Engine.UI.RectTransform.Of(shown!);
        // With the anchors on the parent's corners, zero offsets mean that the edges coincide; the
        // template's position and size delta must not survive.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (splash.OffsetMin, splash.OffsetMax));
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (splash.AnchorMin, splash.AnchorMax));
    }

    [Fact]
    public void ALauncherTaskThatThrowsStopsTheStartUpWithAReport()
    {
        Mount(string.Empty);
        string? reported = null;
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would stay on for later tests.
        Boot.StartupFailed += OnFailed;
        try
        {
            _launcher.BootStrapFailure = new IOException("bootstrap unreadable");
            StartBoot();
            Frames(20);
        }
        finally
        {
            Boot.StartupFailed -= OnFailed;
        }

        Assert.NotNull(reported);
        Assert.Contains("the bootstrap configuration failed", reported);
        Assert.Contains("bootstrap unreadable", Boot.StartupFailure);
        Assert.Contains(_log.Errors, e => e.StartsWith("[Boot] Start-up stopped", StringComparison.Ordinal));
        // The log must not show the game starting: the failure ends the sequence and is not just
        // reported.
        Assert.DoesNotContain(_log.Entries, e => e.Message == "=====> OnGameStart");
        return;

        void OnFailed(string message) => reported = message;
    }

    [Fact]
    public void AMissingSplashTemplateIsReportedInsteadOfHanging()
    {
        Mount("no_such_template\n");
        StartBoot();
        Assert.Contains("SplashScreen failed", Boot.StartupFailure);
        Assert.Contains("no_such_template", Boot.StartupFailure);
    }

    [Fact]
    public void TheLogoVideoComesAfterTheSplashScreensAndBeforeTheLauncher()
    {
        Mount("splash_a\n");
        // The state notes the video's name when it runs, with a suffix if it may be cancelled. The
        // plain "logo.mp4" expected below therefore also says that the logo cannot be cancelled.
        Launcher.CreateVideoState = (name, canCancel) => new Workflow.ActionState(() => _videos.Add(name + (canCancel ? " cancellable" : "")));
        var boot = StartBoot();
        Assert.Equal(new[] { "SplashScreen", "ActionState", "GameInit" }, boot.gameStart.States.Select(s => s.GetType().Name));
        // 2.5 seconds in all, enough to get past the one splash screen of 2 seconds.
        Frames(25);
        Assert.Equal(new[] { "logo.mp4" }, _videos);
    }

    [Game.Tests.Platform.NeedsFfmpegFact]
    public void TheLogoVideoIsPreparedBehindTheSplashScreensAndShownOnlyWhenItsStepStarts()
    {
        Mount("splash_a\n");
        var savedStreaming = Application.StreamingAssetsPath;
        var streaming = Directory.CreateTempSubdirectory("boot-logo-").FullName;
        try
        {
            Application.StreamingAssetsPath = streaming;
            // The video must lie in the streaming folder before the boot starts, because its
            // player is expected after the first tick.
            Game.Tests.Platform.Probe.MakeVideo(Path.Combine(streaming, Boot.LogoVideo));
            Launcher.CreateVideoState = (name, canCancel) => new PlayVideo(name, canCancel);
            StartBoot();

            // Single fails on none and on two: one player exists already, while the splash screen
            // is still up and the movie is not playing.
            var player = Engine.Object.FindObjectsOfType<Engine.Video.VideoPlayer>().Single();
            Assert.Equal("FullScreenMovie", player.GameObject.Name);
            Assert.False(Engine.Video.FullScreenMovie.IsPlaying);
            Assert.NotNull(GameObject.Find("UI Root/UI_Root/splash_a(Clone)"));
        }
        finally
        {
            Application.StreamingAssetsPath = savedStreaming;
            // The players go before the folder that holds their video is deleted.
            foreach (var movie in Engine.Object.FindObjectsOfType<Engine.Video.VideoPlayer>()) Engine.Object.DestroyImmediate(movie.GameObject);
            Directory.Delete(streaming, true);
        }
    }

    private readonly List<string> _videos = new();

    [Fact]
    public void WithoutABootComponentScriptsLoadFromTheBundle() =>
        Assert.Equal(Boot.ScriptLoadMode.Bundle, Boot.scriptLoadMode);
}
