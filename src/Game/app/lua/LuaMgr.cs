using System.Collections;
using Engine;
using Engine.Lua;

namespace Game.lua;

/// <summary>
/// The script host: creates the main Lua state, binds the script-visible classes while the loading bar moves
/// from 0.1 to 0.3, runs the module "main", keeps the entry functions of the table it returns and drives them
/// once the scripts report their initialisation done. Main thread only.
/// </summary>
public sealed partial class LuaMgr
{
    private ScriptFunction? _update, _lateUpdate, _secondUpdate, _fixedUpdate, _recvMsg, _onMessage, _log, _initUpdate;
    private bool isInited;
    private bool _handlersAdded;

    internal LuaMgr() { }

    public static LuaMgr Instance { get; } = new();

    /// <summary>The binding layer's server object: owns the bind pass and the main state.</summary>
    public LuaServer lua { get; } = new();

    public LuaHostEnvironment Environment { get; set; } = new();

    public bool IsInited => isInited;

    /// <summary>What stopped the scripts' start (binding, the module "main", "init" or "update_init"); null while it goes on.</summary>
    public Exception? InitFailure { get; private set; }

    /// <summary>Raised by <see cref="Destory"/> before the state goes, so that other owners release their handles.</summary>
    public event Action? Destroying;

    private LuaState State => lua.State ?? throw new LuaException("[LuaMgr] There is no Lua state");

    public void Init()
    {
        var routines = Environment.Routines ?? throw new LuaException("[LuaMgr] No routine host to run the start-up on");
        lua.CreateState(name =>
        {
            string absolutePath = name;
            return Loader(name, ref absolutePath);
        });
        isInited = false;
        InitFailure = null;
        ScriptLimits.Apply(State, loading: true);
        Environment.StateCreated?.Invoke(this);
        LuaDelegation.Register();
        var pass = lua.Bind(BindList(), p => SetInitProgress(0.1f + 0.2f * p / 100f), Start);
        routines.StartRoutine(GuardedRoutine.Run(pass.Run(), OnInitFailed));
    }

    /// <summary>
    /// Compiles the script-visible classes' bindings on a worker while the start-up shows its splash screens, so
    /// that binding them later takes fewer frames of the loading bar.
    /// </summary>
    public static Task WarmUpBinding() => LuaBindPass.WarmUp(BindList());

    private static LuaRegistration[] BindList() => [.. EngineBindList.GetBindList(), .. BindCustom.GetBindList()];

    /// <summary>The scripts finished their initialisation: the host's steps go on the client's lists.</summary>
    public void OnInitDone()
    {
        isInited = true;
        if (lua.State is { } state) ScriptLimits.Apply(state, loading: false);
        // a second report would put every step on the lists twice, and Destory takes only one off
        if (_handlersAdded) return;
        var client = Environment.Client;
        if (client == null) return;
        client.Updater += Update;
        client.LateUpdater += LateUpdate;
        client.SecondUpdater += SecondUpdate;
        client.MsgHandler += OnMessage;
        client.FixedUpdater += FixedUpdate;
        _handlersAdded = true;
    }

    /// <summary>The frame step: the frame's network messages first, then "update", then the collector's share for the frame's handles.</summary>
    public void Update()
    {
        Environment.ProcessNetworkMessages?.Invoke();
        Required(_update, "update").Call();
        State.StepCollectorForHandles();
    }

    public void LateUpdate() => Required(_lateUpdate, "late_update").Call();

    public void FixedUpdate() => _fixedUpdate?.Call();

    public void SecondUpdate(int now) => Required(_secondUpdate, "second_update").Call(now);

    public void OnMessage(string msg)
    {
        if (msg == PlatformEvents.ChatSelectPhoto) Log("[LuaMgr:OnMessage] on message [chatselectphoto]!");
        Required(_onMessage, "on_message").Call(msg);
    }

    /// <summary>Sends a script message of that type over the game-server session; dropped while not connected.</summary>
    public static void Send(int type, Aio.OctetsStream data) => Aio.Session.Instance.Send(LuaProtocol.Create(type, data));

    /// <summary>
    /// Hands one server message to "recv_msg" with the message type and a stream over its payload. The stream is
    /// lent for the call: once it returns the state lets go of it, so a flood of messages leaves nothing behind
    /// for the scripts' collector to free, and a script that kept the stream finds it released.
    /// </summary>
    public void Receive(int type, object data)
    {
        try
        {
            Required(_recvMsg, "recv_msg").Call(type, data);
        }
        finally
        {
            // the handler may have ended the state (a hot update's restart)
            if (lua.State is { IsDisposed: false } state) state.Release(data);
        }
    }

    public ScriptTable CreateTable() => State.CreateTable();

    public object? DoFile(string file) => State.DoFile(file);

    public object? DoString(string p) => State.DoString(p);

    public ScriptFunction? GetLuaFunction(string p) => State.GetFunction(p);

    /// <summary>
    /// Takes the host's steps off the client, releases every handle it holds (and lets other owners release
    /// theirs), then disposes of the main state. <see cref="IsInited"/> stays set until the next Init.
    /// </summary>
    public void Destory()
    {
        if (lua.State == null) throw new LuaException("[LuaMgr] Destory needs a live Lua state");
        if (_handlersAdded && Environment.Client is { } client)
        {
            client.Updater -= Update;
            client.LateUpdater -= LateUpdate;
            client.SecondUpdater -= SecondUpdate;
            client.MsgHandler -= OnMessage;
            client.FixedUpdater -= FixedUpdate;
        }
        _handlersAdded = false;
        ReleaseHandles();
        Destroying?.Invoke();
        lua.DisposeState();
    }

    // the bind pass's completion: run "main", keep its entry functions, call "init", start the init routine
    private void Start()
    {
        using var main = DoFile("main") as ScriptTable
                         ?? throw new LuaException("[LuaMgr] The module main must return a table");
        KeepEntries(main);
        using (var init = main.GetFunction("init") ?? throw new LuaException("[LuaMgr] The module main has no function init"))
            init.Call();
        Environment.Routines!.StartRoutine(GuardedRoutine.Run(InitRoutine(), OnInitFailed));
    }

    private void OnInitFailed(Exception e) => InitFailure = e;

    private IEnumerator InitRoutine()
    {
        for (bool first = true; first || !isInited; first = false)
        {
            if (_initUpdate != null)
            {
                var r = _initUpdate.Invoke() switch
                {
                    long l => l,
                    double d => d,
                    _ => throw new LuaException("[LuaMgr] update_init must return a number"),
                };
                SetInitProgress((float)(0.3 + 0.6 * r));
            }
            yield return null;
        }
    }

    private void SetInitProgress(float progress) => Environment.SetInitProgress?.Invoke(progress);

    private static ScriptFunction Required(ScriptFunction? function, string name) =>
        function ?? throw new LuaException($"[LuaMgr] The module main has no function {name}");

    /// <summary>Calls an optional entry; a script error is logged and ends that call only.</summary>
    private static void Relay(ScriptFunction? function, params string[] args)
    {
        if (function == null) return;
        try
        {
            if (function.Invoke(args) is IDisposable handle) handle.Dispose();
        }
        catch (LuaException e)
        {
            Debug.LogError("[LuaMgr] The script entry failed: " + e);
        }
    }
}
