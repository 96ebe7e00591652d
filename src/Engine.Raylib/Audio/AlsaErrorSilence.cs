using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio.Raylib;

/// <summary>
/// The Linux sound library prints a dozen lines of its own for every device name it tries and fails to open. While
/// the sound device is being looked for, those lines are dropped: the program says once whether it found one.
/// </summary>
internal static unsafe partial class AlsaErrorSilence
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with the library's error printing off; elsewhere just runs it.</summary>
    public static T While<T>(Func<T> open)
    {
        if (!OperatingSystem.IsLinux() || !TrySetHandler(&Ignore)) return open();
        try
        {
            return open();
        }
        finally
        {
            // null brings back the library's own printing
            TrySetHandler(null);
        }
    }

    private static bool TrySetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // the handler is variadic in C; the arguments after the format are never read
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport(Library)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
