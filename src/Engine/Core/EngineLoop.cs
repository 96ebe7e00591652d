using System.Diagnostics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// The frame driver. The Player (or a test) calls <see cref="Tick"/> once per frame with the elapsed seconds.
/// The loop made in the running flow of control is <see cref="Current"/>; scene objects made while it is current
/// belong to it.
/// </summary>
/// <remarks>
/// Order of one frame:
/// 1. Time advances (frame count, delta, scaled and unscaled time).
/// 2. <see cref="BeforeUpdate"/> hooks (input polling, main-thread dispatch).
/// 3. Scene operations advance (asynchronous loads and unloads; a finished load activates its objects here).
/// 4. Start of every behaviour enabled since the last start point.
/// 5. <see cref="PhysicsSync"/> hooks, then fixed steps: as many FixedUpdate passes as whole fixed steps fit,
///    each followed by routines waiting for the fixed step and the <see cref="AfterFixedStep"/> hooks.
/// 6. Update.
/// 7. <see cref="Animation"/> hooks (animators and clip players evaluate), then <see cref="Constraints"/> hooks
///    (constraints and look-at, which read the animated pose).
/// 8. <see cref="BeforeRoutines"/> hooks (main-thread work and load completions posted since the frame began), then
///    routines waiting for the next frame, seconds, real seconds, an operation, a nested routine or a condition: a
///    request or load that finished on a worker while the frame ran is seen by its routine in this frame.
/// 9. LateUpdate.
/// 10. Destroys that are due (deferred and delayed).
/// 11. <see cref="EffectSimulation"/> hooks (particles, trails, lines), then <see cref="CameraUpdate"/> hooks
///     (camera rigs place the cameras last, after everything they follow has moved).
/// 12. <see cref="AfterLateUpdate"/> hooks (rendering).
/// 13. Routines waiting for the end of the frame, then destroys they made due.
/// A behaviour enabled during a pass joins the next pass; one disabled or destroyed during a pass gets no
/// further calls. Each callback's exception is logged through <see cref="Debug.LogException"/> and the frame goes on.
/// </remarks>
public sealed class EngineLoop
{
    // The loop made in this flow of control: the thread that made it, and the async work and threads started
    // from there. The program makes one loop on its main thread, so all its code finds that one; tests each make
    // their own and run side by side.
    private static readonly AsyncLocal<EngineLoop?> FlowLoop = new();
    // For code that runs outside every flow that made a loop (a thread started by native code): the process's
    // loop while it has only one. Once there are more (tests side by side), such code cannot tell which is its,
    // so it gets none rather than another flow's, whose scenes and clock it would change.
    private static readonly object MadeGate = new();
    private static int _made;
    private static EngineLoop? _only;
    private bool _ticking;

    /// <summary>Makes a fresh loop with an empty active scene and reset time, and makes it current.</summary>
    /// <param name="realtimeClock">Seconds since start-up; defaults to a wall-clock stopwatch.</param>
    public EngineLoop(Func<double>? realtimeClock = null)
    {
        if (realtimeClock == null)
        {
            var stopwatch = Stopwatch.StartNew();
            realtimeClock = () => stopwatch.Elapsed.TotalSeconds;
        }
        Clock = new FrameClock(realtimeClock);
        Routines = new RoutineScheduler(Clock);
        Destroyer = new DestroyQueue(Clock);
        Renderers = new(this);
        Lights = new(this);
        Cameras = new(this);
        CameraOrder = new(Cameras);
        FlowLoop.Value = this;
        lock (MadeGate)
        {
            _made++;
            Volatile.Write(ref _only, _made == 1 ? this : null);
        }
    }

    /// <summary>
    /// The loop that scene objects, time and scenes refer to: the one made last in this flow of control (this
    /// thread, or the code that started this thread or async work), else the process's loop while it has made only
    /// one; otherwise a loop is made for this flow on first use.
    /// </summary>
    public static EngineLoop Current => Existing ?? new EngineLoop();

    /// <summary>The <see cref="Current"/> loop if there is one yet, without making one.</summary>
    internal static EngineLoop? Existing => FlowLoop.Value ?? Volatile.Read(ref _only);

    /// <summary>This loop's frame timing; <see cref="Time"/> reads the current loop's.</summary>
    public FrameClock Clock { get; }

    /// <summary>This loop's lighting, sky and fog; <see cref="Engine.RenderSettings"/> reads the current loop's.</summary>
    public SceneRenderSettings RenderSettings { get; } = new();

    /// <summary>
    /// Carries work to the thread that runs this loop's frames; <see cref="MainThreadDispatcher.Default"/> is the
    /// current loop's.
    /// </summary>
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>The input this loop's frames sample; the static <see cref="Engine.Input"/> reads the current loop's.</summary>
    public InputState Input { get; } = new(NoInputSource.Instance);

    /// <summary>The shader values set for every material; <see cref="Shader"/>'s global setters write the current loop's.</summary>
    internal PropertyBag ShaderGlobals { get; } = new();

    /// <summary>The shader keywords enabled for every material; <see cref="Shader.EnableKeyword"/> sets the current loop's.</summary>
    internal HashSet<string> ShaderKeywords { get; } = new(StringComparer.Ordinal);

    /// <summary>Hooks run each frame after time advances and before scene operations, starts and updates.</summary>
    public HookList BeforeUpdate { get; } = new();

    /// <summary>
    /// Hooks run after the constraints, right before the frame's routines resume: they hand over what workers
    /// finished since <see cref="BeforeUpdate"/>, so a routine waiting on it goes on in this frame, not the next.
    /// </summary>
    public HookList BeforeRoutines { get; } = new();

    /// <summary>Hooks run once a frame before its fixed steps: collision shapes take their transforms' poses.</summary>
    public HookList PhysicsSync { get; } = new();

    /// <summary>Hooks run after each fixed step's FixedUpdate and routines.</summary>
    public HookList AfterFixedStep { get; } = new();

    /// <summary>Hooks run after Update: animation evaluation.</summary>
    public HookList Animation { get; } = new();

    /// <summary>Hooks run after <see cref="Animation"/>: constraints and look-at on the evaluated pose.</summary>
    public HookList Constraints { get; } = new();

    /// <summary>Hooks run after LateUpdate and due destroys: effect simulation.</summary>
    public HookList EffectSimulation { get; } = new();

    /// <summary>Hooks run after <see cref="EffectSimulation"/>, before rendering: camera placement.</summary>
    public HookList CameraUpdate { get; } = new();

    /// <summary>Hooks run each frame after the camera update, before end-of-frame routines: rendering.</summary>
    public HookList AfterLateUpdate { get; } = new();

    /// <summary>True once <see cref="Quit"/> has begun.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Raised by <see cref="Quit"/> before the behaviours hear of it.</summary>
    public event Action? Quitting;

    /// <summary>Raised by <see cref="Pause"/> before the behaviours hear of it.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised by <see cref="Focus"/> before the behaviours hear of it.</summary>
    public event Action<bool>? FocusChanged;

    internal BehaviourScheduler Behaviours { get; } = new();

    internal RoutineScheduler Routines { get; }

    internal DestroyQueue Destroyer { get; }

    internal SceneList Scenes { get; } = new();

    internal HierarchyOrderedSet<Renderer> Renderers { get; }

    /// <summary>The colliders of this loop and the queries over them.</summary>
    internal PhysicsWorld Physics { get; } = new();

    /// <summary>Enabled lights on active objects.</summary>
    internal HierarchyOrderedSet<Light> Lights { get; }

    /// <summary>Enabled cameras on active objects.</summary>
    internal HierarchyOrderedSet<Camera> Cameras { get; }

    internal CameraOrder CameraOrder { get; }

    /// <summary>Moves on whenever objects change places in the hierarchy: a new parent, sibling order or scene.</summary>
    internal int HierarchyVersion { get; private set; }

    /// <summary>The object changed places in the hierarchy: a new parent, sibling order or scene.</summary>
    internal void HierarchyRearranged(Transform moved)
    {
        HierarchyVersion++;
        Renderers.Moved(moved);
        Lights.Moved(moved);
        Cameras.Moved(moved);
    }

    /// <summary>Runs one frame; <paramref name="deltaTime"/> is the unscaled time since the previous one.</summary>
    public void Tick(float deltaTime)
    {
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame time is a finite number of at least 0.");
        if (IsQuitting) return;
        if (_ticking) throw new InvalidOperationException("A frame cannot be run from inside another frame.");
        _ticking = true;
        try
        {
            RunFrame(deltaTime);
        }
        finally
        {
            _ticking = false;
        }
    }

    private void RunFrame(float deltaTime)
    {
        Clock.BeginFrame(deltaTime);
        BeforeUpdate.Run();
        Scenes.Operations.Step(this);
        Behaviours.RunStarts();
        PhysicsSync.Run();
        while (Clock.TryBeginFixedStep())
        {
            try
            {
                Behaviours.RunFixedUpdate();
                Routines.ResumeAfterFixedStep();
                AfterFixedStep.Run();
            }
            finally
            {
                Clock.InFixedTimeStep = false;
            }
        }
        Behaviours.RunUpdate();
        Animation.Run();
        Constraints.Run();
        BeforeRoutines.Run();
        Routines.ResumeInFrame();
        Behaviours.RunLateUpdate();
        Destroyer.RunDue();
        EffectSimulation.Run();
        CameraUpdate.Run();
        AfterLateUpdate.Run();
        Routines.ResumeAtEndOfFrame();
        Destroyer.RunDue();
        Behaviours.Compact();
    }

    /// <summary>Tells every awake behaviour on an active object that the application was paused or resumed.</summary>
    public void Pause(bool paused)
    {
        Raise(() => PauseChanged?.Invoke(paused));
        ForEachAwake(b => b.OnApplicationPause(paused));
    }

    /// <summary>Tells every awake behaviour on an active object that the application gained or lost focus.</summary>
    public void Focus(bool focused)
    {
        Raise(() => FocusChanged?.Invoke(focused));
        ForEachAwake(b => b.OnApplicationFocus(focused));
    }

    /// <summary>
    /// Ends the application's run: raises <see cref="Quitting"/>, calls OnApplicationQuit on every awake
    /// behaviour on an active object, then destroys every object (OnDisable, OnDestroy). Later ticks do nothing.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting) return;
        Raise(() => Quitting?.Invoke());
        ForEachAwake(static b => b.OnApplicationQuit());
        IsQuitting = true;
        foreach (var scene in Scenes.LoadedWithPersistent().ToArray())
        {
            foreach (var root in scene.RootList.ToArray()) Destruction.DestroyNow(root);
        }
    }

    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    private void ForEachAwake(Action<Behaviour> callback)
    {
        var targets = new List<Behaviour>();
        foreach (var scene in Scenes.LoadedWithPersistent())
        {
            foreach (var root in scene.RootList) root.GetComponentsInChildren(false, targets);
        }
        foreach (var behaviour in targets)
        {
            if (behaviour.IsDestroyed || !behaviour.Awoken || !behaviour.GameObject.ActiveInHierarchy) continue;
            try
            {
                callback(behaviour);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
