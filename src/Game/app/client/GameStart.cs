using Engine;
using Game.lua;
using Game.Workflow;
using GameCommon.Res;
using GameModule.Update;
using GameWorld.Map;

namespace Game;

/// <summary>
/// The client's start: resources ready, script host up and initialised, login scene loaded. A step that fails
/// stops the start-up with the failure on screen; the state then waits for the player's Retry, which runs that
/// step again, or Quit.
/// </summary>
public sealed class GameStart : State
{
    private int m_Phase;
    private bool m_Stopped;

    protected override void OnStart()
    {
        Debug.LogDebug("gamestart");
        m_Phase = 0;
        m_Stopped = false;
    }

    protected override void OnUpdate()
    {
        if (m_Stopped) return;
        switch (m_Phase)
        {
            case 0:
                if (!ResourceManager.Instance.isReady) return;
                m_Phase = 1;
                try
                {
                    LuaMgr.Instance.Init();
                }
                catch (Exception e)
                {
                    Stop(e);
                }
                break;
            case 1:
                if (LuaMgr.Instance.InitFailure is { } failure)
                {
                    Stop(failure);
                    return;
                }
                if (!LuaMgr.Instance.IsInited) return;
                Debug.LogDebug("[Client] Scripts initialised, loading the login scene");
                m_Phase = 2;
                MapSceneManager.Instance.LoadScene(ClientServices.LoginSceneName, false, null);
                break;
            default:
                var scenes = MapSceneManager.Instance;
                LuaHelper.SetInitProgress(0.9f + 0.1f * scenes.progress);
                if (scenes.isReady)
                {
                    Debug.LogDebug("[Client] Login scene loaded");
                    End();
                }
                else if (scenes.isFailed) Stop("the map \"" + ClientServices.LoginSceneName + "\" did not load", scenes.error ?? "no error text");
                break;
        }
    }

    /// <summary>
    /// A script the start needs and the script bundle lacks: a downloaded bundle that holds no such script was built
    /// wrong, so it is recorded as failed to load and the launcher fetches it again on Retry.
    /// </summary>
    private void Stop(Exception failure)
    {
        if (ScriptFailure.MissingScript(failure) is { } missing)
            ResourceEnvironment.bundleFailed(ResourceManager.LuaBundleIndex, "it holds no game script \"" + missing + "\"");
        Stop(ScriptFailure.Describe(failure), failure.ToString());
    }

    private void Stop(string what, string detail)
    {
        m_Stopped = true;
        // a damaged installed file the scripts read has stopped the road already, with the launcher's Retry
        if (Boot.StartupFailure != null) return;
        Boot.Stop(what, detail, m_Phase < 2 ? RetryScripts : RetryLoginScene);
    }

    /// <summary>
    /// The scripts start again on a new state, read from the script bundle as it is now on disk. When an
    /// installed file failed to load, the launcher's repair comes first: only it can mend that file.
    /// </summary>
    private void RetryScripts()
    {
        if (InstallRepair.Damaged().Count > 0)
        {
            Boot.RetryFromLauncher();
            return;
        }
        if (LuaMgr.Instance.lua.State != null) LuaMgr.Instance.Destory();
        ResourceManager.ReopenScriptBundle();
        m_Phase = 0;
        m_Stopped = false;
    }

    private void RetryLoginScene()
    {
        m_Stopped = false;
        MapSceneManager.Instance.LoadScene(ClientServices.LoginSceneName, false, null);
    }
}
