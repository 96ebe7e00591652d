using System.Diagnostics;

namespace TestKit;

/// <summary>
/// Waits on work that runs in real time (decoders, sockets, loads on workers) for as long as a busy machine takes;
/// its limit, far past any healthy run, only ends a test that hangs.
/// </summary>
internal static class HangGuard
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds.</summary>
    /// <param name="what">What is waited for, for the guard's failure.</param>
    public static void Until(Func<bool> done, Action step, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Limit) Assert.Fail($"hang guard: {what} did not happen within {Limit.TotalMinutes:0} minutes");
            step();
        }
    }
}
