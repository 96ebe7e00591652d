using System.Runtime.InteropServices;
using Engine.Lua;

namespace Game.Platform.Win;

/// <summary>The Windows open-file dialog, and a copy of a chosen picture in the media temp folder.</summary>
public static class UpFile
{
    private const int MaxFile = 256;
    private const int MaxFileTitle = 64;

    /// <summary>Explorer style, file and path must exist, multiple selection, working folder left unchanged.</summary>
    private const int DialogFlags = 0x81A08;

    /// <summary>
    /// Shows the dialog for a filled record; true when the user chose a file. Only Windows has the dialog:
    /// elsewhere nothing is shown and nothing is chosen. Tests put a scripted chooser here.
    /// </summary>
    public static Func<OpenFileName, bool> Dialog { get; set; } = ShowSystemDialog;

    /// <summary>The chosen path (videos) or the path of a compressed copy (pictures); empty when nothing was chosen.</summary>
    public static string OpenFile(string filter, string defaultPath, string dlgTitle, bool bVideo)
    {
        var ofn = new OpenFileName
        {
            filter = filter,
            file = new string('\0', MaxFile),
            maxFile = MaxFile,
            fileTitle = new string('\0', MaxFileTitle),
            maxFileTitle = MaxFileTitle,
            initialDir = defaultPath,
            title = dlgTitle,
            flags = DialogFlags,
            defExt = "JPG",
        };
        ofn.structSize = Marshal.SizeOf(ofn);
        if (!Dialog(ofn)) return string.Empty;
        string chosen = UpToNul(ofn.file);
        // the user's own choice: the scripts, which get its path, may read that file
        ScriptFileRoom.GrantReading(chosen);
        if (bVideo) return chosen;
        string copy = GetTempFilePath();
        LocalFileUtil.CompresTexture(chosen, copy);
        return copy;
    }

    /// <summary>The media temp folder (carrying its own trailing separator), the UTC tick count and ".png".</summary>
    public static string GetTempFilePath() => LocalFileUtil.TempDir + DateTime.UtcNow.Ticks + ".png";

    private static string UpToNul(string? text)
    {
        if (text == null) return string.Empty;
        int nul = text.IndexOf('\0');
        return nul < 0 ? text : text[..nul];
    }

    private static bool ShowSystemDialog(OpenFileName ofn) => OperatingSystem.IsWindows() && WindowDllExport.GetOpenFileName(ofn);

    /// <summary>The dialog's parameter record, laid out as the platform's OPENFILENAME.</summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public sealed class OpenFileName
    {
        public int structSize;
        public IntPtr dlgOwner = IntPtr.Zero;
        public IntPtr instance = IntPtr.Zero;
        public string? filter;
        public string? customFilter;
        public int maxCustFilter;
        public int filterIndex;
        public string? file;
        public int maxFile;
        public string? fileTitle;
        public int maxFileTitle;
        public string? initialDir;
        public string? title;
        public int flags;
        public short fileOffset;
        public short fileExtension;
        public string? defExt;
        public IntPtr custData = IntPtr.Zero;
        public IntPtr hook = IntPtr.Zero;
        public string? templateName;
        public IntPtr reservedPtr = IntPtr.Zero;
        public int reservedInt;
        public int flagsEx;
    }

    public static class WindowDllExport
    {
        [DllImport("Comdlg32.dll", EntryPoint = "GetOpenFileNameW", SetLastError = true, CharSet = CharSet.Unicode)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool GetOpenFileName([In, Out] OpenFileName ofn);

        public static bool GetOpenFileName1(OpenFileName ofn) => GetOpenFileName(ofn);
    }
}
