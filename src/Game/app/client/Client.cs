using Engine;
using Game.lua;
using Game.Tools;
using Game.Workflow;
using GameCommon.Res;

namespace Game;

/// <summary>
/// The client: the start and restart workflows, the per-frame, late-frame and per-second handler lists, the
/// reachability watch, the cameras, the quit sequence and the message bus to the scripts. Made by <c>Main</c>
/// and cleared when <c>Main</c> is destroyed. Main thread only.
/// </summary>
public sealed class Client : Singleton<Client>, IScriptHostClient
{
    /// <summary>Parameterless handlers run at quit.</summary>
    public sealed class GameEvents
    {
        public event Action? applicationQuit;

        internal void RaiseApplicationQuit() => applicationQuit?.Invoke();
    }

    private Action? _updater, _lateUpdater, _fixedUpdater;
    private Action<int>? _secondUpdater;
    private Action<string>? _msgHandler;
    private Action<string>? _bus;
    private Camera? m_MainCamera;
    private int m_LastSecondUpdateTime;
    private NetworkReachability m_NetworkMode;
    private readonly RepeatedErrors m_Errors = new();
    private string? m_ReportedMapFailure;
    private WorldBeforeClient? m_WorldBefore;

    private Client()
    {
    }

    /// <summary>The live client, or null when none has been made since the last clear.</summary>
    public static Client? Current => Volatile.Read(ref s_instance);

    public Canvas gameStart { get; } = new(true);

    public GameEvents gameEvents { get; } = new();

    public event Action Updater { add => _updater += value; remove => _updater -= value; }

    public event Action LateUpdater { add => _lateUpdater += value; remove => _lateUpdater -= value; }

    public event Action<int> SecondUpdater { add => _secondUpdater += value; remove => _secondUpdater -= value; }

    public event Action FixedUpdater { add => _fixedUpdater += value; remove => _fixedUpdater -= value; }

    public event Action<string> MsgHandler { add => _msgHandler += value; remove => _msgHandler -= value; }

    public Camera? MainCamera
    {
        get
        {
            // a camera switched off, as the boot camera is while a map shows its own, gives way to the live one
            if (!m_MainCamera || (!m_MainCamera!.IsActiveAndEnabled && Camera.Main != null)) m_MainCamera = Camera.Main;
            return m_MainCamera;
        }
        set => m_MainCamera = value;
    }

    /// <summary>Optional samplers bracketing the frame, late-frame and per-second lists.</summary>
    public StatusListener? Updater_StatusListener { get; set; }

    public StatusListener? LateUpdater_StatusListener { get; set; }

    public StatusListener? SecondUpdater_StatusListener { get; set; }

    public Camera? UICamera => ClientServices.UIRoot?.uiCamera;

    public GameObject? GameMain => global::Main.Instance is { } main ? main.GameObject : null;

    /// <summary>
    /// The message bus: hands the event to every receiver in order, inside one guard. With no receiver (before
    /// the scripts report their initialisation done) the event is dropped.
    /// </summary>
    public void OnMessage(string msgName)
    {
        var receivers = _msgHandler;
        if (receivers == null) return;
        try
        {
            receivers(msgName);
        }
        catch (Exception e)
        {
            m_Errors.Report("Client OnMessage Exception: ", e);
        }
    }

    /// <summary>Starts the restart after a hot update: the ended canvas runs the new state.</summary>
    public void AddUpdateState() => RunRestart(new GameUpdate());

    private void RunRestart(GameUpdate restart)
    {
        // from here on the scripts are on their way out: no pointer reaches them. The event systems belong to the
        // scenes the restart unloads; the next run's scenes bring their own.
        foreach (var events in Engine.Object.FindObjectsOfType<Engine.EventSystems.EventSystem>()) events.Enabled = false;
        gameStart.AddState("State_GameUpdate", restart);
        gameStart.Start();
    }

    /// <summary>After a failed start: ends the waiting step and runs the restart, as a hot update does.</summary>
    internal void Restart()
    {
        if (!gameStart.isEnd && gameStart.currentState is { isEnd: false } waiting) waiting.End();
        // the objects that arrived behind the dialog are not handed to the scripts that are about to go
        ResourceManager.DropHeld();
        RunRestart(new GameUpdate(afterFailedStart: true));
    }

    /// <summary>
    /// Destroys what this client's run kept across scenes (characters, pools, cameras), whoever made it: the restart
    /// begins from the world the client set up, its UI root and main camera among it. The count destroyed.
    /// </summary>
    internal int RemoveWhatTheRunMade() => m_WorldBefore?.RemoveTheRest() ?? 0;

    /// <summary>The next frame step runs a second tick with the current second.</summary>
    public void ResetSecondUpdateTime() => m_LastSecondUpdateTime = 0;

    internal void SetUp(GameObject gameMain)
    {
        ClientServices.UIRoot?.Init();
        if (MainCamera is { } camera) Engine.Object.DontDestroyOnLoad(camera.GameObject);
        ClientServices.ClientLog?.Init(this);
        GameScreen.Instance.Init();

        PlaceUnder(gameMain, SingletonBehaviour<AssetManager>.Init(gameMain, true));
        PlaceUnder(gameMain, SingletonBehaviour<PoolManager>.Init(gameMain, true));
        PlaceUnder(gameMain, SingletonBehaviour<ResourceManager>.Init(gameMain, true));
        if (GameWorld.Map.MapSceneManager.Instance.behaviour is { } sceneHost) PlaceUnder(gameMain, sceneHost);
        PlaceUnder(gameMain, GameModule.InputSystem.InputManager.Init());
        PlaceUnder(gameMain, SingletonBehaviour<TweensManager>.Init(gameMain, true));

        if (SystemInfo.SystemMemorySize <= 1024)
        {
            ResourceEnvironment.settings.maxAssetLoadCount = 5;
            ResourceEnvironment.settings.maxBundleLoadCount = 5;
        }
        AoiManager.addUpdater = static pass => Instance.Updater += pass;
        AoiManager.Instance.Init();

        _bus = OnMessage;
        ClientMessages.Sink = _bus;
        TimeTool.ServerTimeSet += ResetSecondUpdateTime;
        ScriptHostWiring.Connect(this);
        // last: what the set-up itself keeps across scenes is the client's, not the run's
        m_WorldBefore = new WorldBeforeClient();
    }

    internal void Start()
    {
        Debug.LogDebug("Client Start");
        gameStart.AddState("State_GameStart", new GameStart());
        gameStart.Start();
        m_NetworkMode = Application.InternetReachability;
    }

    /// <summary>
    /// While the start or restart workflow runs only the workflow steps; then the guarded tick. While the start-up is
    /// stopped on its failure dialog the game stands still behind it: nothing ticks until Retry.
    /// </summary>
    internal void Update()
    {
        if (!gameStart.isEnd)
        {
            gameStart.Update();
            return;
        }
        if (Boot.StartupFailure != null) return;
        try
        {
            WatchMapLoad();
            SecondTick();
            Updater_StatusListener?.BeginSample();
            _updater?.Invoke();
            Updater_StatusListener?.EndSample();
        }
        catch (Exception e)
        {
            // the whole exception, once: type and message say what failed, the trace says where
            m_Errors.Report("Client Update Exception: ", e);
        }
    }

    internal void LateUpdate()
    {
        if (Boot.StartupFailure == null)
        {
            LateUpdater_StatusListener?.BeginSample();
            _lateUpdater?.Invoke();
            LateUpdater_StatusListener?.EndSample();
        }
        GameScreen.Instance.CheckSize();
    }

    internal void OnApplicationQuit()
    {
        gameEvents.RaiseApplicationQuit();
        GameWorld.Map.MapSceneManager.Instance.CleanUp();
        ClientServices.ClientLog?.OnApplicationQuit();
        if (LuaMgr.Instance.lua.State != null) LuaMgr.Instance.Destory();
    }

    /// <summary>Ends the workflow, drops cameras, handlers and screen watch, and gives up the instance.</summary>
    public void Clear()
    {
        gameStart.End();
        m_MainCamera = null;
        AoiManager.Instance.Clear();
        ClientServices.UIRoot?.Clear();
        GameScreen.Instance.Clear();
        _updater = null;
        _lateUpdater = null;
        _secondUpdater = null;
        _fixedUpdater = null;
        TimeTool.ServerTimeSet -= ResetSecondUpdateTime;
        if (_bus != null && ClientMessages.Sink == _bus) ClientMessages.Sink = null;
        Interlocked.CompareExchange(ref s_instance, null, this);
    }

    /// <summary>A map that fails to load would leave the player before a blank screen: it is shown, once per failure.</summary>
    private void WatchMapLoad()
    {
        var scenes = GameWorld.Map.MapSceneManager.Instance;
        if (!scenes.isFailed)
        {
            m_ReportedMapFailure = null;
            return;
        }
        var name = scenes.currentSceneName;
        if (name == m_ReportedMapFailure) return;
        m_ReportedMapFailure = name;
        var cause = scenes.current?.cause;
        Boot.Stop("the map \"" + name + "\" did not load", (scenes.error ?? "no error text") + (string.IsNullOrEmpty(cause) ? string.Empty : ": " + cause), scenes.RetryFailedLoad);
    }

    private void SecondTick()
    {
        int now = (int)TimeTool.ServerNow();
        if (m_LastSecondUpdateTime >= now) return;
        m_LastSecondUpdateTime = now;
        SecondUpdater_StatusListener?.BeginSample();
        _secondUpdater?.Invoke(now);
        SecondUpdater_StatusListener?.EndSample();
        var reachability = Application.InternetReachability;
        if (reachability == m_NetworkMode) return;
        var old = m_NetworkMode;
        m_NetworkMode = reachability;
        OnMessage(string.Format("networkchanged:{0}:{1}", (int)old, (int)reachability));
    }

    private static void PlaceUnder(GameObject gameMain, Component manager)
    {
        if (manager.GameObject != gameMain) manager.Transform.SetParent(gameMain.Transform, false);
    }
}
