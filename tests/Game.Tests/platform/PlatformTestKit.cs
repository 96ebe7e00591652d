/*
 * Gives platform tests a private world and puts the old one back afterwards. The test framework
 * builds a new instance per test case, so the constructor redirects the storage paths, engine
 * loop, message sink, script host and Java bridge, and Dispose undoes this. Time is simulated:
 * Clock moves when a test or RunUntil adds to it, and the loop reads it through a closure.
 * Messages and Scripts collect what the code under test sends out, for the test to assert on.
 */
using Engine;
using Engine.Platform.Android;
using Game.Platform;

namespace Game.Tests.Platform;

/// <summary>Script host double: records every SDK entry call with its texts.</summary>
public sealed class ScriptHostDouble : ISdkScriptHost
{
    /// <summary>
    /// An entry is the method name followed by its arguments, joined with "|" in parameter order,
    /// for example "PayFailed|no money".
    /// </summary>
    public List<string> Calls { get; } = [];

    public void LoginSuccess(string data, string opcode, string channel_id, string customparams, string operators) =>
        Calls.Add($"LoginSuccess|{data}|{opcode}|{channel_id}|{customparams}|{operators}");
    public void LoginFailed(string message, string customparams) => Calls.Add($"LoginFailed|{message}|{customparams}");
    public void LoginCancel(string message, string customparams) => Calls.Add($"LoginCancel|{message}|{customparams}");
    /// <summary>
    /// The spelling follows the interface member, and the recorded text repeats it, so an assertion
    /// has to use it too.
    /// </summary>
    public void LogoutSucess(string message, string customparams) => Calls.Add($"LogoutSucess|{message}|{customparams}");
    public void LogoutFailed(string message, string customparams) => Calls.Add($"LogoutFailed|{message}|{customparams}");
    public void SwitchSuccess(string data, string opcode, string channel_id, string customparams) =>
        Calls.Add($"SwitchSuccess|{data}|{opcode}|{channel_id}|{customparams}");
    public void GetProductsListSuccess(string goodlist) => Calls.Add($"GetProductsListSuccess|{goodlist}");
    public void GetProductsListFailed(string message) => Calls.Add($"GetProductsListFailed|{message}");
    public void PaySuccess(string message) => Calls.Add($"PaySuccess|{message}");
    public void PayFailed(string message) => Calls.Add($"PayFailed|{message}");
    public void PayCancel(string message) => Calls.Add($"PayCancel|{message}");
    public void ExitSuccess(string data, string message) => Calls.Add($"ExitSuccess|{data}|{message}");
    public void ExitFailed(string data, string message) => Calls.Add($"ExitFailed|{data}|{message}");
    public void QuestionSuccess(string message) => Calls.Add($"QuestionSuccess|{message}");
    public void Log(string message) => Calls.Add($"Log|{message}");
}

/// <summary>
/// A fresh platform world per test: temporary storage folders, a new engine loop, the message bus captured,
/// the bridge and SDK state cleared; everything is put back on dispose.
/// </summary>
public class PlatformTestBase : IDisposable
{
    /// <summary>
    /// These initialisers run before the constructor body, so they hold the process-wide values
    /// from before the redirection. The platform is saved as well, because a test may change it.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly string _temporary = Application.TemporaryCachePath;
    private readonly string _writableRoot = LocalFileUtil.WritableRoot;

    protected PlatformTestBase()
    {
        // A new GUID per instance keeps files left by one test out of the sight of the next.
        Root = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.TemporaryCachePath = Path.Combine(Root, "cache");
        LocalFileUtil.WritableRoot = Application.PersistentDataPath;
        Loop = new EngineLoop(() => Clock);
        Host = new GameObject("Main");
        global::Util.Init(Host);
        // Makes the thread that builds the test the main thread, so callbacks queued by workers
        // run when RunUntil drains the queue on it.
        MainThreadDispatcher.Default.BindToCurrentThread();
        ClientMessages.Sink = Messages.Add;
        SdkScriptHost.Current = Scripts;
        GameSingletons.ResetAll();
        AndroidJava.Bridge = null;
    }

    protected string Root { get; }

    protected EngineLoop Loop { get; }

    protected GameObject Host { get; }

    /// <summary>
    /// Simulated seconds, starting at 0. Code that ticks the loop by hand should add the same step
    /// here if anything it tests reads the clock.
    /// </summary>
    protected double Clock { get; set; }

    protected List<string> Messages { get; } = [];

    protected ScriptHostDouble Scripts { get; } = new();

    /// <summary>
    /// The bridge is null until this is called, so a test without Java needs no set-up. The double
    /// returned is the one installed, and its Calls fill up as the code runs.
    /// </summary>
    protected JavaActivityDouble UseJava()
    {
        var java = new JavaActivityDouble();
        AndroidJava.Bridge = java;
        return java;
    }

    /// <summary>Runs frames, draining the main-thread queue, until the condition holds.</summary>
    protected void RunUntil(Func<bool> done) =>
        HangGuard.Until(done, () =>
        {
            // Draining comes before the tick, so callbacks queued since the last step take effect
            // in this frame. The 2 ms sleep gives worker threads real time, while the simulated
            // clock moves 20 ms.
            MainThreadDispatcher.Default.Drain();
            Clock += 0.02;
            Loop.Tick(0.02f);
            Thread.Sleep(2);
        }, "the platform's condition");

    /// <summary>
    /// Overrides clear their own slots first and call this last, since it restores the paths and
    /// removes the test's files.
    /// </summary>
    public virtual void Dispose()
    {
        Application.Platform = _platform;
        AndroidJava.Bridge = null;
        GameSingletons.ResetAll();
        ClientMessages.Sink = null;
        SdkScriptHost.Current = null;
        global::Util._instance = null;
        LocalFileUtil.WritableRoot = _writableRoot;
        Application.PersistentDataPath = _persistent;
        Application.TemporaryCachePath = _temporary;
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so it passes here too, as does a file still held open.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
