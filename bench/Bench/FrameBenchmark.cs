using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of 10,000 active behaviours with an empty Update, against a plain loop over the same delegates.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int BehaviourCount = 10_000;

    private EngineLoop _loop = null!;
    private Action[] _updates = [];

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Time.FixedDeltaTime = 1000f;
        var behaviours = new List<EmptyUpdate>(BehaviourCount);
        for (var i = 0; i < BehaviourCount; i++)
        {
            behaviours.Add(new GameObject("b" + i).AddComponent<EmptyUpdate>());
        }
        _loop.Tick(0.016f);
        _updates = behaviours.Select(static b => (Action)b.Step).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        foreach (var update in _updates) update();
    }

    [Benchmark]
    public void EngineFrame() => _loop.Tick(0.016f);

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() => Step();

        public void Step()
        {
        }
    }
}
