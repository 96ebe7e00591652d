using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Holds the system's OpenGL library open for the life of the process. Closing a window lets the window layer
/// unload it, and the next window may then meet GL entry points left over from the unloaded copy: its first
/// draw call jumps into unmapped memory. A process that opens one window after another (the tests, a window
/// re-created) keeps one copy loaded instead.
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
