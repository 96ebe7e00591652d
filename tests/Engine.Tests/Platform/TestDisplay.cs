using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Platform;

/// <summary>
/// The X display the window tests draw on, made ready once a test run. Where none is set and Xvfb is installed the
/// run starts its own, which does not reset when its last window closes; where one is set (xvfb-run -a resets its
/// display then) the run keeps a connection of its own open to it for as long as it lasts, so that no reset comes
/// between one test's window closing and the next one's opening. Windows of this process and of the programs it
/// starts see the display.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string?> Ready = new(Prepare);
    private static Process? s_server;
    private static IntPtr s_held;

    /// <summary>Why window tests cannot run here, or null when a display is ready.</summary>
    public static string? SkipReason => Ready.Value;

    private static string? Prepare()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux())
            return string.IsNullOrEmpty(display) ? "needs a display: run under xvfb-run (DISPLAY is not set)" : null;
        if (string.IsNullOrEmpty(display))
        {
            s_server = StartServer(out display);
            if (s_server == null) return "needs a display: DISPLAY is not set and Xvfb could not be started (install xvfb, or run under xvfb-run -a)";
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // the window library reads the process's own environment, which the managed one does not write through to
            if (setenv("DISPLAY", display, 1) != 0) return "needs a display: DISPLAY could not be set for this process";
        }
        Hold(display);
        return null;
    }

    /// <summary>
    /// An Xvfb of the caller's own, on the first free display, which ends when its standard input is closed or this
    /// process ends; null where it cannot start.
    /// </summary>
    public static Process? StartServer(out string display)
    {
        display = "";
        // The shell ends the server once this process's end closes the pipe of its standard input, however it ends.
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("command -v Xvfb >/dev/null || exit 127; Xvfb -displayfd 1 -screen 0 1280x720x24 -noreset -nolisten tcp 2>/dev/null & x=$!; cat >/dev/null; kill $x");
        try
        {
            var server = Process.Start(start)!;
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
            {
                server.StandardInput.Close();
                server.Kill(entireProcessTree: true);
                return null;
            }
            display = ":" + number;
            return server;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // a display that cannot be opened is left to the test, whose window then says why
    private static void Hold(string display)
    {
        try
        {
            s_held = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_held = IntPtr.Zero;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);
}
