using System.Collections;

namespace Game.lua;

/// <summary>The client's handler lists that the script host puts its steps on (multicast, run in the order added).</summary>
public interface IScriptHostClient
{
    event Action Updater;

    event Action LateUpdater;

    event Action<int> SecondUpdater;

    event Action<string> MsgHandler;

    event Action FixedUpdater;
}

/// <summary>The host of resumable routines: the first step of a started routine runs at once, then one a frame.</summary>
public interface IRoutineHost
{
    void StartRoutine(IEnumerator routine);
}

/// <summary>The script bundle: a text asset's bytes by asset name, the asset unloaded again at once; null when absent.</summary>
public interface IScriptBundle
{
    byte[]? LoadLua(string assetName);
}

/// <summary>What the script host needs from the rest of the client, set before <see cref="LuaMgr.Init"/>.</summary>
public sealed class LuaHostEnvironment
{
    public IScriptHostClient? Client { get; set; }

    public IRoutineHost? Routines { get; set; }

    public IScriptBundle? ScriptBundle { get; set; }

    /// <summary>The boot component's script load mode is File: scripts in writable storage come first.</summary>
    public bool FileMode { get; set; }

    /// <summary>Resolves a path relative to the writable storage (the application manager's GetPath).</summary>
    public Func<string, string>? ResolveWritablePath { get; set; }

    /// <summary>The build's word size, which picks the "lua/" or "lua32/" folders.</summary>
    public bool Is64Bit { get; set; } = Environment.Is64BitProcess;

    /// <summary>The loading bar (LuaHelper.SetInitProgress).</summary>
    public Action<float>? SetInitProgress { get; set; }

    /// <summary>Hands the network messages queued since the last frame to the scripts (the session's ProcessMsg).</summary>
    public Action? ProcessNetworkMessages { get; set; }

    /// <summary>Runs right after the main state exists, before anything binds (LuaHelper.Init).</summary>
    public Action<LuaMgr>? StateCreated { get; set; }
}
