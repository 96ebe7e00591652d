using Engine;
using Engine.Lua;

namespace Game.lua;

/// <summary>
/// Carries an object's behaviour as a Lua module: loads <see cref="ScriptFile"/> through require when created
/// and calls the module's "Awake" (with the object), "Start", "Update", "LateUpdate" and "FixedUpdate". The
/// module's table is shared by every component that names it. Errors in the module's functions are logged and
/// end that call only.
/// </summary>
public class LuaModuleComponent
{
    private ScriptTable? _module;
    private ScriptFunction? _awake, _start, _update, _lateUpdate, _fixedUpdate;
    private LuaMgr? _subscribed;

    /// <summary>The module's name as require takes it (dots separate folders).</summary>
    public string ScriptFile = string.Empty;

    internal LuaMgr Host { get; init; } = LuaMgr.Instance;

    /// <summary>
    /// The component's creation: loads the module and calls "Awake". Without a Lua state, or when the module
    /// yields something other than a table, creation fails with an error and the component stays inert.
    /// </summary>
    public void Awake(object gameObject)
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
            Debug.LogError(e.Message);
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
        if (awake != null) Run(() => awake.Call(gameObject));
    }

    public void Start() => Run(_start);

    public void Update() => Run(_update);

    public void LateUpdate() => Run(_lateUpdate);

    public void FixedUpdate() => Run(_fixedUpdate);

    /// <summary>The component's destruction: its handles go back.</summary>
    public void OnDestroy() => Release();

    private static void Run(ScriptFunction? function)
    {
        if (function != null) Run(function.Call);
    }

    private static void Run(Action call)
    {
        try
        {
            call();
        }
        catch (LuaException e)
        {
            Debug.LogError(e.Message);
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
