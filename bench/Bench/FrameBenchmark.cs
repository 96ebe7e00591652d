/*
 * Measures what the engine's dispatch adds to 10,000 calls that do nothing. Setup gives each
 * GameObject one behaviour and keeps a delegate to that same instance's Step, so the engine's
 * frame and the plain loop end in the same empty bodies. The baseline walks the delegates, while
 * the other benchmark ticks the loop that Setup has already ticked once. The difference between
 * the two is therefore the engine's own work per frame.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of 10,000 active behaviours of eight kinds with empty Updates, against a plain loop over
/// delegates to the same methods. Eight kinds, because real behaviours call many different methods: a single
/// target would let the delegate call be inlined and the baseline measure nothing.
/// </summary>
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
        // At 0.016 s a tick, 1000 s of game time takes 62,500 ticks, which keeps fixed steps from
        // weighing on the measured frames.
        Time.FixedDeltaTime = 1000f;
        var updates = new List<Action>(BehaviourCount);
        for (var i = 0; i < BehaviourCount; i++)
        {
            var go = new GameObject("b" + i);
            // Neighbours differ in kind, so the call target changes at every step: 0 is a Mover, 7
            // a Fader, 8 a Mover again, with 1,250 of each.
            updates.Add((i % 8) switch
            {
                0 => go.AddComponent<Mover>().Step,
                1 => go.AddComponent<Spinner>().Step,
                2 => go.AddComponent<Blinker>().Step,
                3 => go.AddComponent<Follower>().Step,
                4 => go.AddComponent<Timer>().Step,
                5 => go.AddComponent<Sensor>().Step,
                6 => go.AddComponent<Spawner>().Step,
                _ => go.AddComponent<Fader>().Step,
            });
        }
        // One frame runs before timing, so work done only on a first frame stays out of the
        // results.
        _loop.Tick(0.016f);
        _updates = [.. updates];
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        foreach (var update in _updates) update();
    }

    [Benchmark]
    public void EngineFrame() => _loop.Tick(0.016f);

    public sealed class Mover : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Spinner : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Blinker : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Follower : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Timer : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Sensor : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Spawner : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }

    public sealed class Fader : Behaviour
    {
        protected internal override void Update() => Step();
        public void Step() { }
    }
}
