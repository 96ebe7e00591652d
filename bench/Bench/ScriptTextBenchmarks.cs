using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Lua;

namespace Bench;

/// <summary>
/// Handing a large web answer to a script: as its bytes (a <see cref="ScriptText"/>, whose copy in the scripts is
/// collected as the call ends) against the same bytes decoded into a string and pushed, which leaves the copy for
/// the collector's own pace. The live heap beside it is what the collection has to go through.
/// </summary>
[MemoryDiagnoser]
public class ScriptTextBenchmarks
{
    private const int AnswerBytes = 4 * 1024 * 1024;

    private LuaState _state = null!;
    private ScriptFunction _take = null!;
    private byte[] _body = null!;

    /// <summary>What the scripts hold live, in megabytes of small tables.</summary>
    [Params(0, 64)]
    public int LiveMegabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.DoString($$"""
            live = {}
            while collectgarbage('count') < {{LiveMegabytes}} * 1024 do live[#live + 1] = { x = #live, y = 'cell' } end
            function take(text) seen = #text end
            """);
        _take = _state.GetFunction("take")!;
        _body = new byte[AnswerBytes];
        Array.Fill(_body, (byte)'a');
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _take.Dispose();
        _state.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Decoded() => _take.Call(Encoding.UTF8.GetString(_body));

    [Benchmark]
    public void AsBytes() => _take.Call(new ScriptText(_body));
}
