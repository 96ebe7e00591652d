using Engine;
using Engine.Scenes;

namespace Game;

/// <summary>The map scenes as the client's start state and quit sequence use them.</summary>
public interface IMapScenes
{
    /// <summary>Makes the scene current and starts loading it; an empty name or the current scene does nothing.</summary>
    void LoadScene(string sceneName, int additive, Action? callback);

    /// <summary>0 with no current scene, the load's progress while loading, 1 once loaded.</summary>
    float progress { get; }

    bool isReady { get; }

    /// <summary>Releases what the resource system holds for the scene.</summary>
    void CleanUp();
}

/// <summary>The client log file: started in the client's set-up, written out at quit.</summary>
public interface IClientLog
{
    /// <summary>Starts gathering the engine's lines before the log file can be opened; the program calls it first.</summary>
    void Gather();

    /// <summary>Opens the log as the launcher starts, so that the start-up's own lines are in it; once per process.</summary>
    void Open();

    /// <summary>Opens the log and puts its once-a-second check on the client's per-second list.</summary>
    void Init(Client client);

    void OnApplicationQuit();

    void AddLog(string log);

    void SendLogToSdk(string userid, string roleid, string serverid, string appkey);
}

/// <summary>The UI root and camera.</summary>
public interface IUIRoot
{
    void Init();

    Camera? uiCamera { get; }

    void Clear();
}

/// <summary>
/// The services of the world, UI and launcher subsystems that the client calls. Each is set by its subsystem
/// when it starts; one that is not set is skipped.
/// </summary>
public static class ClientServices
{
    public static IMapScenes MapScenes { get; set; } = new EngineMapScenes();

    public static IClientLog? ClientLog { get; set; } = new LogManagerClientLog();

    public static IUIRoot? UIRoot { get; set; }

    /// <summary>Drops every registered input callback (the input manager's ClearAction).</summary>
    public static Action? ClearInputActions { get; set; }

    /// <summary>The scene the client's start state loads once the scripts are ready.</summary>
    public static string LoginSceneName => GameSetting.LOGIN_SCENE_NAME;
}

/// <summary>Map scenes as plain engine scenes, loaded in place of the loaded ones.</summary>
public sealed class EngineMapScenes : IMapScenes
{
    private string? _current;
    private SceneLoadOperation? _load;

    public float progress => _current == null ? 0f : _load == null || _load.IsDone ? 1f : _load.Progress;

    public bool isReady => _current != null && (_load == null || _load.IsDone);

    public void LoadScene(string sceneName, int additive, Action? callback)
    {
        // a scene that a later load has replaced is no longer current
        if (string.IsNullOrEmpty(sceneName) || (sceneName == _current && SceneManager.GetSceneByName(sceneName) != null)) return;
        _current = sceneName;
        _load = SceneManager.LoadSceneAsync(sceneName, additive != 0 ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (callback != null) _load.Completed += _ => callback();
    }

    public void CleanUp() => GameCommon.Res.ResourceManager.OnChangingScene();
}
