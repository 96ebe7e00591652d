using System.Diagnostics;

namespace Engine.Platform.Shell;

/// <summary>Hands a file to the operating system, which opens it with its default application.</summary>
public static class SystemShell
{
    /// <summary>Replaces the real start (tests record what would have been opened).</summary>
    public static Action<string>? OpenOverride { get; set; }

    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OpenOverride != null)
        {
            OpenOverride(path);
            return;
        }
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            #pragma warning disable RS0030 // the system's opener shows the file; it is handed nothing to write
            using var started = Process.Start(new ProcessStartInfo(path) { UseShellExecute = true });
            #pragma warning restore RS0030
            return;
        }
        var opener = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        opener.ArgumentList.Add(path);
        #pragma warning disable RS0030 // the system's opener shows the file; it is handed nothing to write
        using var process = Process.Start(opener);
        #pragma warning restore RS0030
    }
}
