using Engine;
using Game.lua;
using Game.Workflow;
using GameCommon.Res;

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
                ClientServices.MapScenes.LoadScene(ClientServices.LoginSceneName, 0, null);
                break;
            default:
                var scenes = ClientServices.MapScenes;
                LuaHelper.SetInitProgress(0.9f + 0.1f * scenes.progress);
                if (scenes.isReady) End();
                break;
        }
    }
}
