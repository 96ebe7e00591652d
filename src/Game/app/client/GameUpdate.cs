using Engine;
using Engine.Scenes;
using Game.lua;
using Game.Workflow;

namespace Game;

/// <summary>
/// The tear-down for the restart after a hot update, one phase per step: the server connection, the script host
/// and the input callbacks, the world's root objects, then the game main object and the load of the scene "game".
/// After a start that failed, also every object that run kept across scenes.
/// </summary>
public sealed class GameUpdate(bool afterFailedStart = false) : State
{
    public const string RestartSceneName = "game";

    internal static readonly string[] WorldRoots =
        ["characters", "spawnobjects", "skilleffectpool", "commoneffectpool", "CameraController", "CharacterModel_Prototype", "selection"];

    private int m_Phase;

    protected override void OnStart() => m_Phase = 0;

    protected override void OnUpdate()
    {
        switch (m_Phase)
        {
            case 0:
                // the server connection belongs to the run that ends: nothing of it may reach the scripts that go
                Aio.Session.Instance.EndRun();
                if (LuaMgr.Instance.lua.State != null) LuaMgr.Instance.Destory();
                GameModule.InputSystem.InputManager.Instance?.ClearAction();
                m_Phase = 1;
                break;
            case 1:
                foreach (var name in WorldRoots)
                {
                    if (GameObject.Find("/" + name) is { } root) Engine.Object.Destroy(root);
                }
                // the scripts of a start that failed could not take their objects away: nothing of that run stays
                if (afterFailedStart && Client.Current?.RemoveWhatTheRunMade() is > 0 and var removed)
                    Debug.Log("[Client] Restart: removed " + removed + " objects the run left across scenes");
                m_Phase = 2;
                break;
            default:
                global::Main.Instance?.Destroy();
                SceneManager.LoadSceneAsync(RestartSceneName, LoadSceneMode.Single);
                End();
                break;
        }
    }
}
