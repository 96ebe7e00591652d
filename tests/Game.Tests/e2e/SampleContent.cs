using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Util;

namespace Game.Tests.e2e;

/// <summary>The shape component that the sample's scenes name; drawing is the Player's, so here it only exists.</summary>
public sealed class PrimitiveShape : Behaviour
{
    public PrimitiveType Primitive { get; set; }

    public Color Color { get; set; }
}

/// <summary>Records every value the loading bar is given, in order, and passes it on.</summary>
internal sealed class RecordingLauncher(ILauncherServices inner) : ILauncherServices
{
    public readonly List<float> Progress = new();
    public readonly List<string> Status = new();
    private RecordingDialog? _dialog;

    public IUpdateDialog? UpdateDialog => inner.UpdateDialog is { } live ? _dialog ??= new RecordingDialog(this, live) : null;

    public IUpdateDialog CreateUpdateDialog(string langue) => _dialog = new RecordingDialog(this, inner.CreateUpdateDialog(langue));

    public void InitApplication() => inner.InitApplication();

    public string WritableFolder => inner.WritableFolder;

    public void OpenStorage() => inner.OpenStorage();

    public IEnumerator LoadBootStrap() => inner.LoadBootStrap();

    public bool IsBootStrapOver => inner.IsBootStrapOver;

    public IEnumerator UnzipData() => inner.UnzipData();

    public bool IsUnzipOver => inner.IsUnzipOver;

    public int UnZipProgress => inner.UnZipProgress;

    public void StartPatchManager(GameObject patchObject) => inner.StartPatchManager(patchObject);

    public bool IsDownloadDone => inner.IsDownloadDone;

    public void InitSettings() => inner.InitSettings();

    private sealed class RecordingDialog(RecordingLauncher owner, IUpdateDialog inner) : IUpdateDialog
    {
        public void SetProgressValue(float value)
        {
            owner.Progress.Add(value);
            inner.SetProgressValue(value);
        }

        public void SetValue(float value, string text)
        {
            owner.Progress.Add(value);
            owner.Status.Add(text);
            inner.SetValue(value, text);
        }

        public void DestroyDialog()
        {
            owner._dialog = null;
            inner.DestroyDialog();
        }
    }
}

/// <summary>
/// The Player's start-up over the sample content in a scratch writable storage, with a frame clock that moves
/// 50 ms a frame, so the splash screens and waits take a known number of frames.
/// </summary>
internal sealed class SampleRun : IDisposable
{
    public const float FrameSeconds = 0.05f;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("sample-run-");
    private readonly IRenderBackend _previousBackend = Graphics.Backend;
    private readonly UiPass _uiPass;
    private double _clock;
    private int _finger;

    public SampleRun()
    {
        Loop = new EngineLoop(() => _clock);
        // a headless 1280 x 720 screen whose UI is laid out each frame, so that widgets can be hit by the pointer
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        Font.Default = new Font("fixed", [new FixedRasterizer()]);
        _uiPass = new UiPass(Loop);
        // a program starts with no connection: close what earlier tests left of the process-wide session and let
        // its queued reports run before this run's log is captured
        Aio.Session.Instance.AutoReconnect = false;
        Aio.Session.Instance.Close();
        Aio.Session.Instance.ProcessMsg();
        // nor a map-scene manager whose current scene went with an earlier test's loop
        GameWorld.Map.MapSceneManager.Instance.Clear();
        Log = new LogCapture();
        PlayerPrefs.UseFile(Path.Combine(_scratch.FullName, "prefs.dat"));
        PlayerPrefs.DeleteAll();
        ComponentRegistry.Register<PrimitiveShape>();
        // the client log file takes over the engine log's client lines for the whole process: not here
        ClientServices.ClientLog = null;
        ClientLog.Sink = null;
        Input.Source = Script;
        FrameServices.Attach(Loop);
        Writable = Path.Combine(_scratch.FullName, "writable");
        GameContent.Start(ContentFolder, TimeProvider.System, Path.Combine(_scratch.FullName, "packaged"), Writable);
        Launcher = new RecordingLauncher(Game.Launcher.Services);
        Game.Launcher.Services = Launcher;
    }

    public EngineLoop Loop { get; }

    /// <summary>The writable storage the launcher unpacks and patches into.</summary>
    public string Writable { get; }

    public LogCapture Log { get; }

    // The sample connects to no server; reports of links that earlier tests opened on the process-wide session
    // are not the sample's. Nor are failed loads of indexes the sample neither registers nor packs: tests beside
    // this one queue loads on the process-wide asset manager, which this run's loop may be the one to finish.
    public IEnumerable<string> SampleErrors => Log.Errors.Where(e => !e.StartsWith("[Link]", StringComparison.Ordinal) && !ForeignLoad(e));

    private bool ForeignLoad(string error)
    {
        const string Failed = "[Resource] LoadGameObject failed: ";
        if (!error.StartsWith(Failed, StringComparison.Ordinal)) return false;
        var index = error[Failed.Length..].Split(':', ' ')[0];
        return GameCommon.Res.ResourceManager.GetLoader(index) == null && !File.Exists(Path.Combine(_scratch.FullName, "packaged", index));
    }

    public RecordingLauncher Launcher { get; }

    public ScriptedInputSource Script { get; } = new();

    public int Frames { get; private set; }

    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "game");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("samples/game not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The last lines of the engine log, for a failure's message.</summary>
    public string Tail(int lines = 25) => string.Join("\n", Log.Entries.TakeLast(lines).Select(e => e.Type + ": " + e.Message));

    public int Count(string logText) => Log.Entries.Count(e => e.Message.Contains(logText, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until the condition holds; false only past the hang guard's limit. Each frame lets a
    /// millisecond pass, so that the launcher's file reads, unpacking and download workers get on between frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition)
    {
        // Unpacking and downloads run on worker threads in real time: on a busy machine the frames wait longer for
        // them rather than racing ahead of them, and as many frames run as they take.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            if (clock.Elapsed > HangGuard.Limit) return false;
            _clock += FrameSeconds;
            Loop.Tick(FrameSeconds);
            Frames++;
            Thread.Sleep(i < 1000 ? 1 : 10);
        }
        return true;
    }

    /// <summary>A finger pressed and lifted on the middle of the widget, as the screen shows it now.</summary>
    public void Tap(GameObject target)
    {
        var corners = RectTransform.Of(target).GetWorldCorners();
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        var finger = ++_finger;
        Script.TouchDown(Input.State.FrameCount + 1, finger, centre).TouchUp(Input.State.FrameCount + 2, finger);
    }

    public void Dispose()
    {
        _uiPass.Dispose();
        Font.Default = null!;
        Graphics.UseBackend(_previousBackend);
        Loop.Quit();
        Input.Source = NoInputSource.Instance;
        Game.Launcher.Services = new PatchingLauncherServices();
        Game.UI.ResourceUpdateWidgets.Uninstall();
        ClientServices.ClientLog = new LogManagerClientLog();
        Log.Dispose();
        try
        {
            _scratch.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Glyphs of fixed size, so that no font file is needed: Latin advances half the size, CJK the whole size.</summary>
internal sealed class FixedRasterizer : IGlyphRasterizer
{
    public string Name => "fixed";

    public float AscentRatio => 0.8f;

    public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
    {
        var width = codepoint >= 0x2E80 ? pixelSize : pixelSize / 2;
        return new RasterizedGlyph(width, 0, 0, width, pixelSize, Enumerable.Repeat((byte)255, width * pixelSize).ToArray());
    }
}
