using System.Collections;
using Aio;
using Engine.Assets;
using Game.lua;
using GameCommon.Res;

namespace Game;

/// <summary>Connects the script host to the client, the routine host, the script bundle, the network session and the SDK bridge.</summary>
internal static class ScriptHostWiring
{
    public static void Connect(Client client)
    {
        LuaMgr.Instance.Environment = new LuaHostEnvironment
        {
            Client = client,
            Routines = new UtilRoutines(),
            ScriptBundle = new ResourceManagerScripts(),
            FileMode = Boot.scriptLoadMode == Boot.ScriptLoadMode.File,
            ResolveWritablePath = path => ResourceEnvironment.paths.GetPath(path),
            SetInitProgress = LuaHelper.SetInitProgress,
            ProcessNetworkMessages = Session.Instance.ProcessMsg,
            StateCreated = _ => LuaHelper.Init(),
        };
        LuaProtocol.Receiver = (type, stream) => LuaMgr.Instance.Receive(type, stream);
        Game.Platform.SdkScriptHost.Current = new LuaMgrSdkRelay();
    }

    private sealed class UtilRoutines : IRoutineHost
    {
        public void StartRoutine(IEnumerator routine) => Util.StartCo(routine);
    }

    /// <summary>Script sources from the script bundle; each text asset is let go once its bytes are taken.</summary>
    internal sealed class ResourceManagerScripts : IScriptBundle
    {
        public byte[]? LoadLua(string assetName)
        {
            var asset = ResourceManager.LoadLua(assetName);
            if (asset == null) return null;
            var bytes = asset.Bytes;
            Engine.Resources.UnloadAsset(asset);
            return bytes;
        }
    }
}
