using System.Collections;
using System.Text;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>The client's five handler lists, recording the order in which handlers were added.</summary>
internal sealed class FakeClient : IScriptHostClient
{
    public Action? Update, Late, Fixed;
    public Action<int>? Second;
    public Action<string>? Message;
    public readonly List<string> Added = new();

    public event Action Updater { add { Update += value; Added.Add("Updater"); } remove => Update -= value; }
    public event Action LateUpdater { add { Late += value; Added.Add("LateUpdater"); } remove => Late -= value; }
    public event Action<int> SecondUpdater { add { Second += value; Added.Add("SecondUpdater"); } remove => Second -= value; }
    public event Action<string> MsgHandler { add { Message += value; Added.Add("MsgHandler"); } remove => Message -= value; }
    public event Action FixedUpdater { add { Fixed += value; Added.Add("FixedUpdater"); } remove => Fixed -= value; }

    public bool IsEmpty => Update == null && Late == null && Fixed == null && Second == null && Message == null;
}

/// <summary>Runs a started routine's first step at once and one step per <see cref="Frame"/>.</summary>
internal sealed class FakeRoutines : IRoutineHost
{
    private readonly List<IEnumerator> _running = new();

    public void StartRoutine(IEnumerator routine)
    {
        if (routine.MoveNext()) _running.Add(routine);
    }

    public int Count => _running.Count;

    /// <summary>One step of each routine; one that throws ends, as the engine's do, and the exception goes on to the test.</summary>
    public void Frame()
    {
        foreach (var routine in _running.ToArray())
        {
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch
            {
                _running.Remove(routine);
                throw;
            }
            if (!more) _running.Remove(routine);
        }
    }

    public void FramesUntilIdle(int limit = 100)
    {
        for (int i = 0; i < limit && _running.Count > 0; i++) Frame();
    }
}

internal sealed class FakeBundle : IScriptBundle
{
    public readonly Dictionary<string, string> Assets = new();
    public readonly List<string> Requests = new();

    public byte[]? LoadLua(string assetName)
    {
        Requests.Add(assetName);
        return Assets.TryGetValue(assetName, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }

    public void AddScript(string module, string source) =>
        Assets["assets/gameassets/scripts/" + module.Replace('.', '/') + ".lua.bytes"] = source;
}

/// <summary>A stand-in for the network's octets stream handed to "recv_msg".</summary>
internal sealed class FakeStream(int size)
{
    public override string ToString() => $"stream of {size}";
}

/// <summary>A host with fake client, routines and bundle; the main module goes in with <see cref="Main"/>.</summary>
internal sealed class HostHarness : IDisposable
{
    public readonly FakeClient Client = new();
    public readonly FakeRoutines Routines = new();
    public readonly FakeBundle Bundle = new();
    public readonly List<float> Progress = new();
    public readonly List<string> Events = new();
    public readonly LuaMgr Host;

    public HostHarness() : this(new LuaMgr()) { }

    /// <summary>A harness around the given host, for tests of components that reach the process-wide host.</summary>
    public HostHarness(LuaMgr host)
    {
        Host = host;
        Host.Environment = new LuaHostEnvironment
        {
            Client = Client,
            Routines = Routines,
            ScriptBundle = Bundle,
            SetInitProgress = Progress.Add,
            ProcessNetworkMessages = () => Events.Add("net"),
        };
    }

    public HostHarness Main(string source)
    {
        Bundle.AddScript("main", source);
        return this;
    }

    /// <summary>Init and the frames of the bind pass, up to the frame in which "main" ran; what stopped the start is thrown.</summary>
    public void Start()
    {
        Host.Init();
        while (Host.InitFailure == null && Host.lua.State != null && Progress.Count > 0 && Progress[^1] < 0.3f - 1e-6f) Routines.Frame();
        if (Host.InitFailure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    public object? Run(string source) => Host.DoString(source);

    public void Dispose()
    {
        if (Host.lua.State != null) Host.Destory();
    }
}
