using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// A take and a return of the game's class pool, as the navigation queries do for their hit records and tile
/// lists, against an unlocked stack of the same objects.
/// </summary>
[MemoryDiagnoser]
public class ClassPoolBenchmarks
{
    private sealed class Scratch
    {
        public int Value;
    }

    private readonly Stack<Scratch> _plain = new();

    [GlobalSetup]
    public void Setup()
    {
        _plain.Push(new Scratch());
        GameCommon.ClassPool<Scratch>.Put(new Scratch());
    }

    [Benchmark(Baseline = true)]
    public int UnlockedStack()
    {
        var item = _plain.Count < 1 ? new Scratch() : _plain.Pop();
        item.Value++;
        _plain.Push(item);
        return item.Value;
    }

    [Benchmark]
    public int GamePool()
    {
        var item = GameCommon.ClassPool<Scratch>.Get();
        item.Value++;
        GameCommon.ClassPool<Scratch>.Put(item);
        return item.Value;
    }
}
