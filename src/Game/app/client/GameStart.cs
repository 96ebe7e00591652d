using Engine;
using Game.lua;
using Game.Workflow;
using GameCommon.Res;
using GameWorld.Map;

namespace Game;

/// <summary>The client's start: resources ready, script host up and initialised, login scene loaded.</summary>
public sealed class GameStart : State
{
    private int m_Phase;

    protected override void OnStart()
    {
        Debug.Log("gamestart");
        m_Phase = 0;
    }

    protected override void OnUpdate()
    {
        switch (m_Phase)
        {
            case 0:
                if (!ResourceManager.Instance.isReady) return;
                m_Phase = 1;
                LuaMgr.Instance.Init();
                break;
            case 1:
                if (!LuaMgr.Instance.IsInited) return;
                m_Phase = 2;
                MapSceneManager.Instance.LoadScene(ClientServices.LoginSceneName, false, null);
                break;
            default:
                var scenes = MapSceneManager.Instance;
                LuaHelper.SetInitProgress(0.9f + 0.1f * scenes.progress);
                if (scenes.isReady) End();
                else if (scenes.isFailed)
                {
                    // a login scene that cannot load would otherwise hold the start on its bar for ever
                    Debug.LogError("[GameStart] " + scenes.error);
                    End();
                }
                break;
        }
    }
}
