using System.Diagnostics;

namespace TestKit;

/// <summary>
/// An exclusive flock on a file or folder held by another program, the system's flock(1), until disposed: what a
/// user's shell or another tool does to a lock the client relies on.
/// </summary>
internal sealed class OtherProgramsFlock : IDisposable
{
    private readonly Process _holder;

    public OtherProgramsFlock(string path)
    {
        // it holds the lock while cat reads this process's pipe, so it ends with the test run however that ends
        var start = new ProcessStartInfo("flock") { RedirectStandardInput = true };
        foreach (var arg in new[] { "--exclusive", path, "cat" }) start.ArgumentList.Add(arg);
        _holder = Process.Start(start)!;
        // held once a try of its own that does not wait is refused
        HangGuard.Until(() => _holder.HasExited || !FreeNow(path), () => Thread.Sleep(10), "flock taking " + path);
        if (_holder.HasExited) Assert.Fail("flock ended with " + _holder.ExitCode);
    }

    private static bool FreeNow(string path)
    {
        using var probe = Process.Start("flock", ["--nonblock", "--shared", path, "true"]);
        probe.WaitForExit();
        return probe.ExitCode == 0;
    }

    public void Dispose()
    {
        _holder.StandardInput.Close();
        _holder.WaitForExit();
        _holder.Dispose();
    }
}
