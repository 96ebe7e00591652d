/*
 * Forwards the scripts' patch controls to the single PatchManager instance, which answers each
 * query, so no patch state is kept here. Script functions are wrapped in delegates on the way in,
 * and clearing the stored data goes to ApplicationManager instead.
 */
using Engine.Lua;
using Game.Platform;
using GameModule.Update;

public static partial class LuaHelper
{
    private static PatchManager Patcher => PatchManager.Instance;

    public static long GetPatchSize() => Patcher.PatchSize();

    public static int GetPatch() => Patcher.GetPatch();

    /// <summary>
    /// Each callback is optional: a null function is passed on as a null delegate, because a lambda
    /// around it would throw only when the patch called it.
    /// </summary>
    public static bool BeginPatch(ScriptFunction? patchProgress, ScriptFunction? patchFinish, ScriptFunction? patchFailed, int threadNum, int threadSleep) =>
        Patcher.BeginPatchResource(
            patchProgress == null ? null : size => patchProgress.Call(size),
            patchFinish == null ? null : () => patchFinish.Call(),
            patchFailed == null ? null : () => patchFailed.Call(),
            threadNum, threadSleep);

    public static bool StopPatch() => Patcher.StopPatch();

    public static bool QuitPatch() => Patcher.QuitPatch();

    public static bool ResumePatch() => Patcher.ResumePatch();

    public static bool IsPatching() => Patcher.IsPatching();

    public static bool IsInPatch() => Patcher.isInPatch;

    public static int GetNewResVersion() => Patcher.GetResVersion();

    public static void CheckNewVersion(ScriptFunction callback)
    {
        // Checked here, since a null callback would otherwise surface only inside the lambda, when
        // the versions are reported.
        ArgumentNullException.ThrowIfNull(callback);
        Patcher.CheckNewVersion((remote, local) => callback.Call(remote, local));
    }

    /// <summary>Deletes the writable storage's content, as the launcher's clean-up does.</summary>
    public static void ClearData() => ApplicationManager.Instance.ClearDataPath();
}
