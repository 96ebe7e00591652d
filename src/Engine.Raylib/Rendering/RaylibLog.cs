using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering.Raylib;

/// <summary>
/// What the library prints of its own: warnings and errors. A few calls warn of things that are no fault in how
/// they are used here; those run inside <see cref="Quiet"/>, which holds the warnings back until it is disposed.
/// The library has no way to read its level back, so the level is this class's to set.
/// </summary>
public static class RaylibLog
{
    private const Raylib_cs.TraceLogLevel Level = Raylib_cs.TraceLogLevel.Warning;

    public static void UseLevel() => Rl.SetTraceLogLevel(Level);

    /// <summary>Errors only until the scope is disposed; then <see cref="Level"/> again.</summary>
    public static QuietScope Quiet()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        return default;
    }

    public readonly struct QuietScope : IDisposable
    {
        public void Dispose() => UseLevel();
    }
}
