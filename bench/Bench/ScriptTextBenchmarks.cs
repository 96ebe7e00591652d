using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Lua;
using KeraLua;

namespace Bench;

/// <summary>
/// Handing a large web answer to a script, beside a live heap of the given size: the bare library pushing the same
/// bytes into a state of its own and calling the function (the baseline: no check of the bytes, the copy left to the
/// collector's pace), against the host handing them as a <see cref="ScriptText"/> and, as it did before, decoded
/// into a string first. The host collects the scripts' copy of either as the call ends: a traversal of the live heap.
/// </summary>
[MemoryDiagnoser]
public class ScriptTextBenchmarks
{
    private const int AnswerBytes = 4 * 1024 * 1024;

    private LuaState _state = null!;
    private ScriptFunction _take = null!;
    private KeraLua.Lua _raw = null!;
    private int _rawTake;
    private byte[] _body = null!;

    /// <summary>What the scripts hold live, in megabytes of small tables.</summary>
    [Params(0, 64)]
    public int LiveMegabytes { get; set; }

    private string Scripts => $$"""
        live = {}
        while collectgarbage('count') < {{LiveMegabytes}} * 1024 do live[#live + 1] = { x = #live, y = 'cell' } end
        function take(text) seen = #text end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.DoString(Scripts);
        _take = _state.GetFunction("take")!;
        _raw = new KeraLua.Lua();
        _raw.DoString(Scripts);
        _raw.GetGlobal("take");
        _rawTake = _raw.Ref(LuaRegistry.Index);
        _body = new byte[AnswerBytes];
        Array.Fill(_body, (byte)'a');
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _take.Dispose();
        _state.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawLibrary()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawTake);
        _raw.PushBuffer(_body);
        _raw.PCall(1, 0, 0);
    }

    [Benchmark]
    public void AsBytes() => _take.Call(new ScriptText(_body));

    [Benchmark]
    public void Decoded() => _take.Call(Encoding.UTF8.GetString(_body));
}
