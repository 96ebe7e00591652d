using Engine;
using Game;

public static partial class LuaHelper
{
    /// <summary>Moves the update dialog's bar when the dialog exists; otherwise nothing.</summary>
    public static void SetInitProgress(float value) => Launcher.Services.UpdateDialog?.SetProgressValue(value);

    public static void HideDlgResourceUpdate() => Launcher.Services.UpdateDialog?.DestroyDialog();

    public static void Call_DlgResourceUpdate()
    {
    }

    public static bool SdkInPreview() => false;

    public static bool IsWindowsEditor() => Application.Platform == RuntimePlatform.WindowsEditor;
}
