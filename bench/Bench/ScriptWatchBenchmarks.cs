using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;
using Game.lua;

namespace Bench;

/// <summary>
/// The watch that stops a hung script, on a per-frame script call: the same state's "update" with the watch's count
/// hook in place, against a twin whose script took the hook off (debug.sethook()), in the same run. A small update
/// ends before the hook's first look at the clock; a busy one (a frame's worth of work, with bound calls) meets it
/// every few frames.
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

    private LuaState _watched = null!, _unwatched = null!;
    private ScriptFunction _watchedSmall = null!, _watchedBusy = null!, _unwatchedSmall = null!, _unwatchedBusy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _watched = Create();
        _unwatched = Create();
        _unwatched.DoString("debug.sethook()");
        if (_unwatched.DoString("return debug.gethook()") != null) throw new InvalidOperationException("The twin state kept its hook.");
        _watchedSmall = _watched.GetFunction("small")!;
        _watchedBusy = _watched.GetFunction("busy")!;
        _unwatchedSmall = _unwatched.GetFunction("small")!;
        _unwatchedBusy = _unwatched.GetFunction("busy")!;
    }

    private static LuaState Create()
    {
        var state = new LuaState();
        foreach (var registration in BindCustom.GetBindList()) registration(state.Handle);
        state.DoString(Scripts);
        return state;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var function in new[] { _watchedSmall, _watchedBusy, _unwatchedSmall, _unwatchedBusy }) function.Dispose();
        _watched.Dispose();
        _unwatched.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SmallUpdate")]
    public void SmallUpdateWithoutHook() => _unwatchedSmall.Call();

    [Benchmark, BenchmarkCategory("SmallUpdate")]
    public void SmallUpdateWithHook() => _watchedSmall.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("BusyUpdate")]
    public void BusyUpdateWithoutHook() => _unwatchedBusy.Call();

    [Benchmark, BenchmarkCategory("BusyUpdate")]
    public void BusyUpdateWithHook() => _watchedBusy.Call();
}
