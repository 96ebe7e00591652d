namespace Player.Tests;

/// <summary>
/// A test that interrupts a program with Ctrl-C. Skipped, saying so, where that cannot work: on Windows, and in a
/// test run that ignores the interrupt itself (a runner started in the background does, and so does every program it
/// starts).
/// </summary>
public sealed class InterruptibleFactAttribute : FactAttribute
{
    public InterruptibleFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "Ctrl-C is not a signal on Windows";
        else if (InterruptIgnored())
            Skip = "this test run ignores Ctrl-C (started in the background?), so the program it starts would too";
    }

    private static bool InterruptIgnored()
    {
        const string mask = "SigIgn:";
        string? line = File.Exists("/proc/self/status")
            ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(mask, StringComparison.Ordinal))
            : null;
        return line != null && (Convert.ToUInt64(line[mask.Length..].Trim(), 16) & (1UL << 1)) != 0;
    }
}
