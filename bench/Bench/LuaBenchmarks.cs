using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;
using Game.lua;
using KeraLua;

namespace Bench;

/// <summary>
/// The two hot crossings of the script host: the host calling the scripts' "update" (against a raw KeraLua call),
/// and a script calling a bound static method with two numbers (against the same loop calling a plain C function
/// of the Lua library, which crosses into native code and back with no managed transition). A raw managed callback
/// and NLua show what the same work costs through other layers.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBenchmarks
{
    private const int CallsPerLoop = 1000;
    private const string Scripts = """
        n = 0
        function update() n = n + 1 end
        function loop_bound() local band = Game.bit.band for i = 1, 1000 do band(i, 3) end end
        function loop_raw() local band = rawband for i = 1, 1000 do band(i, 3) end end
        function loop_native() local max = math.max for i = 1, 1000 do max(i, 3) end end
        function loop_nlua() local band = nband for i = 1, 1000 do band(i, 3) end end
        function loop_text_bound() local hash = Engine.Animator.StringToHash for i = 1, 1000 do hash('idle') end end
        function loop_text_raw() local hash = rawhash for i = 1, 1000 do hash('idle') end end
        """;

    private static readonly LuaFunction RawBandFunction = RawBand;
    private static readonly LuaFunction RawHashFunction = RawHash;

    private LuaState _state = null!;
    private ScriptFunction _update = null!, _loopBound = null!, _textBound = null!;
    private KeraLua.Lua _raw = null!;
    private int _rawUpdate, _rawLoop, _nativeLoop, _rawText;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaUpdate = null!, _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        foreach (var registration in BindCustom.GetBindList()) registration(_state.Handle);
        foreach (var registration in EngineBindList.GetBindList()) registration(_state.Handle);
        _state.DoString(Scripts);
        _update = _state.GetFunction("update")!;
        _loopBound = _state.GetFunction("loop_bound")!;
        _textBound = _state.GetFunction("loop_text_bound")!;

        _raw = new KeraLua.Lua();
        _raw.Register("rawband", RawBandFunction);
        _raw.Register("rawhash", RawHashFunction);
        _raw.DoString(Scripts);
        // held by reference, as the binding holds its function handles: no lookup by name per call
        _raw.GetGlobal("update");
        _rawUpdate = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("loop_raw");
        _rawLoop = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("loop_native");
        _nativeLoop = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("loop_text_raw");
        _rawText = _raw.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("nband", typeof(Game.bit).GetMethod(nameof(Game.bit.band)));
        _nlua.DoString(Scripts);
        _nluaUpdate = _nlua.GetFunction("update");
        _nluaLoop = _nlua.GetFunction("loop_nlua");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _update.Dispose();
        _loopBound.Dispose();
        _textBound.Dispose();
        _state.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("CSharpToLua")]
    public void UpdateRawKeraLua()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawUpdate);
        _raw.PCall(0, 0, 0);
    }

    [Benchmark, BenchmarkCategory("CSharpToLua")]
    public void UpdateBinding() => _update.Call();

    [Benchmark, BenchmarkCategory("CSharpToLua")]
    public void UpdateNLua() => _nluaUpdate.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("LuaToCSharp")]
    public void StaticCallNativeFunction()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _nativeLoop);
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("LuaToCSharp")]
    public void StaticCallRawKeraLua()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLoop);
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("LuaToCSharp")]
    public void StaticCallBinding() => _loopBound.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("LuaToCSharp")]
    public void StaticCallNLua() => _nluaLoop.Call();

    // A short text handed to a bound member (a clip's or state's name): the plain library's function reads it as a new
    // string each call and hashes it; the binding's member hashes the same text.
    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("ShortTextToCSharp")]
    public void ShortTextRawKeraLua()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawText);
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("ShortTextToCSharp")]
    public void ShortTextBinding() => _textBound.Call();

    private static int RawHash(IntPtr l)
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.PushInteger(Engine.Animator.StringToHash(lua.ToString(1)));
        return 1;
    }

    private static int RawBand(IntPtr l)
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.PushInteger(lua.ToInteger(1) & lua.ToInteger(2));
        return 1;
    }
}
