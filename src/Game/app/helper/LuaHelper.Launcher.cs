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
    /// </summary>
    public static bool RunOnItsOwn(Engine.Lua.ScriptFunction piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!piece.TryBeginCall(out var call)) return false;
        using (call) return call.TryRun(0);
    }

    public static void Call_DlgResourceUpdate()
    {
    }

    public static bool SdkInPreview() => false;

    public static bool IsWindowsEditor() => Application.Platform == RuntimePlatform.WindowsEditor;
}
