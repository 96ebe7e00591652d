using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;
using Game.lua;

namespace Bench;

/// <summary>
/// The watch that stops a hung script, on a per-frame script call: the state's "update" called through the
/// watched protected call (what every call from outside the scripts goes through), against the same function in a
/// twin state with no hook at all, called straight through the library's protected call, in the same run. A small
/// update is a few instructions; a busy one is a frame's worth of work with bound calls. A coroutine resume (of one
/// that yields at once, a hundred to a call) through the host's watched resume, and a call of a function
/// coroutine.wrap made, are weighed against the same in a state of the plain library, with no host at all.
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

    private const string Resumes = """
        local resume = coroutine.resume
        local co = coroutine.create(function() while true do coroutine.yield() end end)
        function resumes() for i = 1, 100 do resume(co) end end
        local wrapped = coroutine.wrap(function() while true do coroutine.yield() end end)
        function wraps() for i = 1, 100 do wrapped() end end
        """;

    // the traceback handler each state keeps in its bottom slot, as its own calls use it
    private const int Handler = 1;

    private LuaState _watched = null!, _plain = null!;
    private ScriptFunction _watchedSmall = null!, _watchedBusy = null!, _plainSmall = null!, _plainBusy = null!, _watchedResumes = null!, _watchedWraps = null!;
    private KeraLua.Lua _library = null!;

    [GlobalSetup]
    public void Setup()
    {
        _watched = Create();
        _plain = Create();
        // where the watch keeps its hook set always, the twin takes it off
        _plain.Native.SetHook(null, KeraLua.LuaHookMask.Disabled, 0);
        if (_plain.Native.HookMask != KeraLua.LuaHookMask.Disabled) throw new InvalidOperationException("The twin state kept a hook.");
        _watched.DoString(Resumes);
        _watchedResumes = _watched.GetFunction("resumes")!;
        _watchedWraps = _watched.GetFunction("wraps")!;
        _library = new KeraLua.Lua(openLibs: true);
        if (_library.DoString(Resumes)) throw new InvalidOperationException("The plain library's resumes failed: " + _library.ToString(-1));
        _watchedSmall = _watched.GetFunction("small")!;
        _watchedBusy = _watched.GetFunction("busy")!;
        _plainSmall = _plain.GetFunction("small")!;
        _plainBusy = _plain.GetFunction("busy")!;
        Console.WriteLine(_watched.HookSetOnlyWhenDue
            ? "// the watched state sets its hook only once a stop is due"
            : "// the watched state keeps its hook set always (no native script watch here)");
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
        foreach (var function in new[] { _watchedSmall, _watchedBusy, _plainSmall, _plainBusy, _watchedResumes, _watchedWraps }) function.Dispose();
        _watched.Dispose();
        _plain.Dispose();
        _library.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SmallUpdate")]
    public void SmallUpdateWithoutWatch() => CallStraight(_plainSmall);

    [Benchmark, BenchmarkCategory("SmallUpdate")]
    public void SmallUpdateWatched() => CallWatched(_watchedSmall);

    [Benchmark(Baseline = true), BenchmarkCategory("BusyUpdate")]
    public void BusyUpdateWithoutWatch() => CallStraight(_plainBusy);

    [Benchmark, BenchmarkCategory("BusyUpdate")]
    public void BusyUpdateWatched() => CallWatched(_watchedBusy);

    [Benchmark(Baseline = true, OperationsPerInvoke = 100), BenchmarkCategory("CoroutineResume")]
    public void CoroutineResumeInThePlainLibrary() => CallInThePlainLibrary("resumes");

    [Benchmark(OperationsPerInvoke = 100), BenchmarkCategory("CoroutineResume")]
    public void CoroutineResumeWatched() => CallWatched(_watchedResumes);

    [Benchmark(Baseline = true, OperationsPerInvoke = 100), BenchmarkCategory("CoroutineWrap")]
    public void CoroutineWrapInThePlainLibrary() => CallInThePlainLibrary("wraps");

    [Benchmark(OperationsPerInvoke = 100), BenchmarkCategory("CoroutineWrap")]
    public void CoroutineWrapWatched() => CallWatched(_watchedWraps);

    private void CallInThePlainLibrary(string function)
    {
        _library.GetGlobal(function);
        if (_library.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException($"The plain library's {function} failed: " + _library.ToString(-1));
    }

    private void CallStraight(ScriptFunction function)
    {
        LuaFastCalls.RawGetI(_plain.Handle, LuaState.Registry, function.Reference);
        Check(LuaFastCalls.PCall(_plain.Handle, 0, 0, Handler, IntPtr.Zero, IntPtr.Zero));
    }

    private void CallWatched(ScriptFunction function)
    {
        LuaFastCalls.RawGetI(_watched.Handle, LuaState.Registry, function.Reference);
        Check(_watched.ProtectedCall(_watched.Handle, 0, 0, Handler));
    }

    private static void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException("The update failed with status " + status);
    }
}
