using Engine;
using Game;

public static partial class LuaHelper
{
    /// <summary>Moves the update dialog's bar when the dialog exists; otherwise nothing.</summary>
    public static void SetInitProgress(float value) => Launcher.Services.UpdateDialog?.SetProgressValue(value);

    public static void HideDlgResourceUpdate() => Launcher.Services.UpdateDialog?.DestroyDialog();

    /// <summary>
    /// Stops the game with the failure dialog, for a step it cannot go on without (a screen of the road that cannot
    /// be used): the player sees what failed, the log holds the detail at Error; Retry starts the client again
    /// through the launcher. A step that fails because the start-up has stopped already (the damaged file its
    /// screen is read from) leaves that first dialog as it is.
    /// </summary>
    public static void CannotGoOn(string what, string detail)
    {
        if (Boot.StartupFailure != null) return;
        Boot.Stop(what, detail, Boot.RetryFromLauncher);
    }

    /// <summary>
    /// Runs one piece of a longer start on its own: a piece that fails is logged and told to the player once, as
    /// any failed callback is, and the caller goes on with the next piece. True when the piece ran through.
    /// Once the start-up has stopped, no piece runs: the failure dialog is what the player sees until Retry. A piece
    /// that stopped it (a damaged file it read) has been told by the stop and is not told again; nor is a piece cut
    /// short by the stop of the script that runs it, which that script's caller tells.
    /// </summary>
    public static bool RunOnItsOwn(Engine.Lua.ScriptFunction piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (Boot.StartupFailure != null || !piece.TryBeginCall(out var call)) return false;
        using (call)
        {
            try
            {
                call.Run(0);
                return true;
            }
            catch (Engine.Lua.LuaScriptException) when (piece.State.StopUnderWay)
            {
                // the stop of the call around this one: told once, where that call ends
                return false;
            }
            catch (Engine.Lua.LuaScriptException e)
            {
                if (Boot.StartupFailure != null) Debug.LogDebug("[Lua] A piece of the start failed as the start-up stopped: " + e);
                else Engine.Lua.CallbackErrors.Report("[Lua] " + e.Message);
                return false;
            }
        }
    }

    public static void Call_DlgResourceUpdate()
    {
    }

    public static bool SdkInPreview() => false;

    public static bool IsWindowsEditor() => Application.Platform == RuntimePlatform.WindowsEditor;
}
