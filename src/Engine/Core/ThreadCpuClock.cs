using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The CPU time one system thread has run, read from any thread: how long a script's call has run, or how far a
/// stopped one got, or what a frame cost its thread, whatever the machine gave it. Where the system gives no such clock, wall-clock time stands in.
/// </summary>
public sealed unsafe class ThreadCpuClock
{
    private static readonly delegate* unmanaged[Cdecl]<nuint, int*, int> GetCpuClockId;
    private static readonly delegate* unmanaged[Cdecl]<int, TimeSpec*, int> GetTime;
    private static readonly delegate* unmanaged[Cdecl]<nuint> Self;

    private readonly int _clock;
    private readonly bool _cpu;
    // the last time read: a read that fails shows no progress, never a jump
    private long _last;

    static ThreadCpuClock()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "pthread_getcpuclockid", out var cpuClock) ||
            !NativeLibrary.TryGetExport(libc, "clock_gettime", out var getTime) ||
            !NativeLibrary.TryGetExport(libc, "pthread_self", out var self)) return;
        GetCpuClockId = (delegate* unmanaged[Cdecl]<nuint, int*, int>)cpuClock;
        GetTime = (delegate* unmanaged[Cdecl]<int, TimeSpec*, int>)getTime;
        Self = (delegate* unmanaged[Cdecl]<nuint>)self;
    }

    private ThreadCpuClock(int clock, bool cpu)
    {
        _clock = clock;
        _cpu = cpu;
    }

    /// <summary>The clock of the calling thread.</summary>
    public static ThreadCpuClock OfThisThread()
    {
        int clock;
        if (Self != null && GetCpuClockId(Self(), &clock) == 0) return new ThreadCpuClock(clock, cpu: true);
        return new ThreadCpuClock(0, cpu: false);
    }

    /// <summary>The thread's CPU time so far, in <see cref="Stopwatch"/> ticks.</summary>
    public long Now()
    {
        if (!_cpu) return Stopwatch.GetTimestamp();
        TimeSpec time;
        if (GetTime(_clock, &time) == 0) _last = (long)((time.Seconds + time.Nanoseconds / 1e9) * Stopwatch.Frequency);
        return _last;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
