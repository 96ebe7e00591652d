using System.Collections;
using Engine;
using Game.Platform;
using Game.UI;
using GameModule.Update;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.launcher;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "launcher";
}

/// <summary>Hosts the boot component's routines in tests.</summary>
public sealed class RoutineHost : Behaviour
{
}

/// <summary>
/// A fresh launcher over temporary writable and packaged folders, a loopback patch server with three bases
/// ("/a", "/b", "/c"), a hand-driven clock, a ledger of its own whose clock the tests move, recorded game events,
/// engine log and client log.
/// </summary>
public sealed class LauncherFixture : IDisposable, IGameEventSink
{
    private readonly MemoryLedger _ledgerBefore = ClientLedger.Current;

    public LauncherFixture()
    {
        Ledger = new MemoryLedger(MemoryLedger.DefaultBudgetBytes, time: Clock);
        ClientLedger.Current = Ledger;
        Root = Directory.CreateTempSubdirectory("launcher-tests").FullName.Replace('\\', '/');
        Persistent = Root + "/persistent";
        Packaged = Root + "/data";
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        var app = ApplicationManager.Instance;
        app.persistentDataPath = Persistent;
        app.streamingAssetsPath = Packaged;
        app.jsonVersion = null;
        app.jsonNewVersion = null;
        PlayerPrefs.UseFile(Root + "/prefs.dat");

        Debug.Sink = null;
        Debug.LogMessageReceived += OnLog;
        ClientLog.Sink = line => { lock (ClientLines) ClientLines.Add(line); };
        Loop = new EngineLoop(() => Now);
        var dispatcher = Loop.Dispatcher;
        Loop.BeforeUpdate.Add(() => dispatcher.Drain(), FrameServices.DispatchOrder);
        dispatcher.BindToCurrentThread();

        var hostObject = new GameObject("Boot");
        Host = hostObject.AddComponent<RoutineHost>();
        global::Util.Init(hostObject);
        LauncherServices.startCo = routine => Host.StartCoroutine(routine);
        LauncherServices.gameEvents = this;
        LauncherServices.launcherText = Text;
        LauncherServices.appVersion = () => AppVersion;
        LauncherServices.reachability = () => Reachability;
        LauncherServices.quit = () => QuitCount++;
        LauncherServices.baseLanguage = "en";
        LauncherServices.isInReview = () => false;

        Server = new PatchServer();
        BootStrapConfig.Instance.patchUrlList = [Server.Url + "/a", Server.Url + "/b", Server.Url + "/c"];
        DownloadMgr.Instance.ClearDownloadTask();
        // on the ledger's clock, which moves only when a test moves it
        DownloadMgr.Instance.timeouts = new DownloadTimeouts(TimeSpan.FromMinutes(2), TimeSpan.FromMilliseconds(300));
        Dialog = DlgResourceUpdate.Create("");
    }

    /// <summary>The clock of <see cref="Ledger"/>: the launcher's waits for room, leases and stall rules; it moves only when a test moves it.</summary>
    public FakeTimeProvider Clock { get; } = new();

    /// <summary>The client's ledger while the fixture lives.</summary>
    public MemoryLedger Ledger { get; }

    public string Root { get; }
    public string Persistent { get; }
    public string Packaged { get; }
    public EngineLoop Loop { get; }
    public RoutineHost Host { get; }
    public PatchServer Server { get; }
    public DlgResourceUpdate Dialog { get; }
    public double Now { get; set; } = 1;
    public string AppVersion { get; set; } = "1.0.0";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int QuitCount { get; set; }
    public List<string> Events { get; } = new();
    public List<LogEntry> Log { get; } = new();
    public List<string> ClientLines { get; } = new();

    public IEnumerable<string> LogText
    {
        get
        {
            lock (Log) return Log.Select(l => l.Message).ToArray();
        }
    }

    public void PrintGameEvent(string eventID, string remark)
    {
        Assert.Equal(string.Empty, remark);
        Events.Add(eventID);
    }

    public static string Text(string key) => key switch
    {
        "LocalResVersion" => "Local {0}",
        "ResVersion" => "Online {0}",
        "DownloadSizeAlert" => "Download {0:0.00} MB?",
        "StorageFull" => "Full: {0:F1} MB more",
        _ => "T:" + key,
    };

    public string PersistentFile(string relative) => Persistent + "/" + relative;

    /// <summary>One frame after <paramref name="seconds"/> of game and real time.</summary>
    public void Frame(float seconds = 0f)
    {
        Now += seconds;
        Loop.Tick(seconds);
    }

    /// <summary>Frames without time passing until the condition holds; real transfers finish meanwhile.</summary>
    public void Pump(Func<bool> until) =>
        HangGuard.Until(until, () =>
        {
            Frame();
            Thread.Sleep(1);
        }, "the launcher's step");

    /// <summary>
    /// As <see cref="Pump"/>, moving the clock a quarter of the workers' stall limit whenever every connection the
    /// server holds is a stalled one: a stalled download ends by the clock, one that moves never does.
    /// </summary>
    public void PumpPastStalls(Func<bool> until) =>
        HangGuard.Until(until, () =>
        {
            if (Server.Stalling > 0 && Server.Stalling == Server.Serving) Clock.Advance(DownloadMgr.Instance.timeouts.Stall / 4);
            Frame();
            Thread.Sleep(1);
        }, "the launcher's step past its stalls");

    public void Run(IEnumerator routine) => Host.StartCoroutine(routine);

    /// <summary>Packages the data archive and runs the unpacking step to its end.</summary>
    public void Install(ContentBuilder content, int resVersion, int patch = 0)
    {
        File.WriteAllBytes(Packaged + "/data.zip", content.DataZip(ContentBuilder.Version(AppVersion, resVersion, patch)));
        Unzip();
    }

    /// <param name="meanwhile">What the test does once the unpacking step has started, before its end is waited for.</param>
    public void Unzip(Action? meanwhile = null)
    {
        Run(ApplicationManager.Instance.UnzipData());
        meanwhile?.Invoke();
        Pump(() => ApplicationManager.Instance.isUnzipOver || ApplicationManager.Instance.isUnzipFailed);
        // The routine resumes a frame later to show a failure's alert.
        Frame();
    }

    /// <summary>Publishes the version document on every base.</summary>
    public void PublishVersion(int version)
    {
        foreach (var b in new[] { "/a", "/b", "/c" }) Server.Put(b + "/version.json", $"{{\"android\": {version}}}");
    }

    public PatchManager StartPatcher()
    {
        var go = new GameObject("PatchManager");
        var patcher = GameCommon.Res.SingletonBehaviour<PatchManager>.Init(go, false);
        Frame();
        return patcher;
    }

    /// <summary>Starts the patcher and runs frames until it is done or shows an alert, its stalled downloads ended by the clock.</summary>
    public PatchManager RunPatcherToDone()
    {
        var patcher = StartPatcher();
        PumpPastStalls(() => patcher.downloaddone || Dialog.IsAlertShown);
        return patcher;
    }

    /// <summary>How often the server was asked for the path.</summary>
    public int Fetches(string path) => Server.PathsFetched.Count(p => p == path);

    /// <summary>Ends the patcher as a restart of the boot sequence does.</summary>
    public void DestroyPatcher(PatchManager patcher) => Engine.Object.DestroyImmediate(patcher.GameObject);

    public void Dispose()
    {
        var patcher = GameCommon.Res.SingletonBehaviour<PatchManager>.InstanceObject;
        if (patcher) Engine.Object.DestroyImmediate(patcher);
        DownloadMgr.Instance.StopDownload();
        DownloadMgr.Instance.ClearDownloadTask();
        Dialog.DestroyDialog();
        Debug.LogMessageReceived -= OnLog;
        ClientLog.Sink = null;
        Server.Dispose();
        ClientLedger.Current = _ledgerBefore;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }

    private void OnLog(LogEntry entry)
    {
        lock (Log) Log.Add(entry);
    }
}
