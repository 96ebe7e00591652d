using Engine;
using Engine.Lua;

namespace Game.lua;

/// <summary>
/// Carries an object's behaviour as a Lua module: loads <see cref="ScriptFile"/> through require when the
/// component wakes and calls the module's "Awake" (with the object), then "Start", "Update", "LateUpdate" and
/// "FixedUpdate" as the frame loop calls the component. The module's table is shared by every component that
/// names it. Errors in the module's functions are logged and end that call only.
/// </summary>
public class LuaModuleComponent : Behaviour
{
    private ScriptTable? _module;
    private ScriptFunction? _awake, _start, _update, _lateUpdate, _fixedUpdate;
    private LuaMgr? _subscribed;

    /// <summary>The module's name as require takes it (dots separate folders).</summary>
    public string ScriptFile = string.Empty;

    internal LuaMgr Host { get; set; } = LuaMgr.Instance;

    /// <summary>A component without a module name (added at run time before the name is set) stays inert.</summary>
    protected override void Awake()
    {
        if (ScriptFile.Length > 0) Load(GameObject);
    }

    /// <summary>
    /// Loads the module and calls its "Awake" with the object. Without a Lua state, or when the module yields
    /// something other than a table, this fails with an error and the component stays inert.
    /// </summary>
    internal void Load(object gameObject)
    {
        var state = Host.lua.State ?? throw new LuaException("[LuaModuleComponent] There is no Lua state");
        object? result;
        try
        {
            // the name goes to require as an argument, never into source text
            using var require = state.GetFunction("require") ?? throw new LuaException("require is missing");
            result = require.Invoke(ScriptFile);
        }
        catch (LuaScriptException e)
        {
            Debug.LogError("[LuaModuleComponent] The module " + ScriptFile + " cannot be loaded: " + e);
            return;
        }
        if (result is not ScriptTable module)
        {
            (result as IDisposable)?.Dispose();
            throw new LuaException($"[LuaModuleComponent] The module {ScriptFile} must return a table");
        }
        _module = module;
        _awake = module.GetFunction("Awake");
        _start = module.GetFunction("Start");
        _update = module.GetFunction("Update");
        _lateUpdate = module.GetFunction("LateUpdate");
        _fixedUpdate = module.GetFunction("FixedUpdate");
        _subscribed = Host;
        Host.Destroying += Release;
        var awake = _awake;
        if (awake != null) Run("Awake", () => awake.Call(gameObject));
    }

    protected override void Start() => RunStart();

    protected override void Update() => RunUpdate();

    protected override void LateUpdate() => RunLateUpdate();

    protected override void FixedUpdate() => RunFixedUpdate();

    /// <summary>The component's destruction: its handles go back.</summary>
    protected override void OnDestroy() => Release();

    internal void RunStart() => Run("Start", _start);

    internal void RunUpdate() => Run("Update", _update);

    internal void RunLateUpdate() => Run("LateUpdate", _lateUpdate);

    internal void RunFixedUpdate() => Run("FixedUpdate", _fixedUpdate);

    internal void RunOnDestroy() => Release();

    private void Run(string entry, ScriptFunction? function)
    {
        if (function != null) Run(entry, function.Call);
    }

    private void Run(string entry, Action call)
    {
        try
        {
            call();
        }
        catch (LuaException e)
        {
            Debug.LogError("[LuaModuleComponent] " + ScriptFile + "." + entry + " failed: " + e);
        }
    }

    // also run when the host disposes of its state, so a component that outlives a restart goes inert
    private void Release()
    {
        if (_subscribed != null) _subscribed.Destroying -= Release;
        _subscribed = null;
        foreach (var handle in new ScriptRef?[] { _awake, _start, _update, _lateUpdate, _fixedUpdate, _module })
            handle?.Dispose();
        _awake = _start = _update = _lateUpdate = _fixedUpdate = null;
        _module = null;
    }
}
