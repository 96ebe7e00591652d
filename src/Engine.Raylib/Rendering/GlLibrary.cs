using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Holds the system's OpenGL library open for the life of the process. Closing a window lets the window layer
/// unload it; when the next window then fails to reach its display, the window layer still runs its GL set-up
/// through the entry points loaded for the previous window, which point into the unloaded copy, and the process
/// dies. With one copy held those calls stay harmless and the failure is reported as an error.
/// </summary>
internal static class GlLibrary
{
    private static readonly Lock Gate = new();
    private static bool _held;

    public static void Hold()
    {
        lock (Gate)
        {
            if (_held || !OperatingSystem.IsLinux()) return;
            _held = NativeLibrary.TryLoad("libGL.so.1", out _);
        }
    }
}
