using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;
using Game.lua;

namespace Bench;

/// <summary>
/// The watch that stops a hung script, on a per-frame script call: the state's "update" called through the
/// watched protected call (what every call from outside the scripts goes through), against the same function called
/// straight through the library's protected call, in the same state and run. A small update is a few instructions;
/// a busy one is a frame's worth of work with bound calls.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptWatchBenchmarks
{
    private const string Scripts = """
        n = 0
        function small() n = n + 1 end
        local band = Game.bit.band
        local t = {}
        function busy()
          for i = 1, 20000 do t[i % 64 + 1] = band(i, 7) + n end
          n = n + 1
        end
        """;

    // the traceback handler the state keeps in its bottom slot, as its own calls use it
    private const int Handler = 1;

    private LuaState _state = null!;
    private ScriptFunction _small = null!, _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        foreach (var registration in BindCustom.GetBindList()) registration(_state.Handle);
        _state.DoString(Scripts);
        _small = _state.GetFunction("small")!;
        _busy = _state.GetFunction("busy")!;
        if (_state.DoString("return debug.gethook()") != null && _state.HookSetOnlyWhenDue)
            throw new InvalidOperationException("The watched state has a hook set between calls.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Dispose();
        _busy.Dispose();
        _state.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SmallUpdate")]
    public void SmallUpdateWithoutWatch() => CallStraight(_small);

    [Benchmark, BenchmarkCategory("SmallUpdate")]
    public void SmallUpdateWatched() => CallWatched(_small);

    [Benchmark(Baseline = true), BenchmarkCategory("BusyUpdate")]
    public void BusyUpdateWithoutWatch() => CallStraight(_busy);

    [Benchmark, BenchmarkCategory("BusyUpdate")]
    public void BusyUpdateWatched() => CallWatched(_busy);

    private void CallStraight(ScriptFunction function)
    {
        LuaFastCalls.RawGetI(_state.Handle, LuaState.Registry, function.Reference);
        Check(LuaFastCalls.PCall(_state.Handle, 0, 0, Handler, IntPtr.Zero, IntPtr.Zero));
    }

    private void CallWatched(ScriptFunction function)
    {
        LuaFastCalls.RawGetI(_state.Handle, LuaState.Registry, function.Reference);
        Check(_state.ProtectedCall(_state.Handle, 0, 0, Handler));
    }

    private static void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException("The update failed with status " + status);
    }
}
