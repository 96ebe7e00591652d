using Engine;
using Game;
using GameCommon.Res;

namespace Player;

/// <summary>
/// What the game's libraries take from the program once the content has started: the layer table, the writable storage that
/// the scripts' file helpers may write to, the audio release of a scene change, and the scripts' bindings compiled ahead.
/// </summary>
internal static class GameWiring
{
    public static void Connect()
    {
        GameLayers.Apply();
        LocalFileUtil.WritableRoot = Application.PersistentDataPath;
        ResourceEnvironment.releaseAllAudio = ReleaseAllAudio;
        // the splash screens and the logo leave the processor idle: the bindings compile meanwhile
        Game.lua.LuaMgr.WarmUpBinding();
    }

    // no audio manager yet (the scripts make it): nothing plays, nothing to release
    private static void ReleaseAllAudio()
    {
        if (SingletonBehaviour2<AudioManager>.TryGetInstance(out var manager)) manager!.ReleaseAllAudio();
    }
}
