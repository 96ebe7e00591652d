using Engine;
using Engine.Scenes;

namespace Game;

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
    public static IClientLog? ClientLog { get; set; } = new LogManagerClientLog();

    public static IUIRoot? UIRoot { get; set; }

    /// <summary>The scene the client's start state loads once the scripts are ready.</summary>
    public static string LoginSceneName => GameSetting.LOGIN_SCENE_NAME;
}
