namespace Player.Tests;

/// <summary>
/// A test that interrupts a program with Ctrl-C; skipped, saying so, on Windows, where that is not a signal. A run
/// that ignores the interrupt itself (a runner started in the background) still starts the program with it at its
/// default (<see cref="PlayerRun"/>).
/// </summary>
public sealed class InterruptibleFactAttribute : FactAttribute
{
    public InterruptibleFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Ctrl-C is not a signal on Windows";
    }
}
