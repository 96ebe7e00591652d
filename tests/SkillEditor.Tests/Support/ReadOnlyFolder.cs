using System.Diagnostics;

namespace SkillEditor.Tests.Support;

/// <summary>A folder nothing can be written into: by its mode, or for a user the mode does not stop (root) by its immutable flag.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class ReadOnlyFolder
{
    /// <summary>False when neither the mode nor the flag stops a write here: the caller has nothing to show.</summary>
    public static bool Make(string folder)
    {
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!Writable(folder) || (Chattr("+i", folder) && !Writable(folder)))
            return true;
        // nothing holds: what was set is taken back, so no caller has to
        Undo(folder);
        return false;
    }

    public static void Undo(string folder)
    {
        Chattr("-i", folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Writable(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string folder)
    {
        try
        {
            using Process process = Process.Start(new ProcessStartInfo("chattr", [flag, folder]) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
