using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Times the cases of a pair (a case and its baseline, or more) in turn, a block of frames each, within one benchmark:
/// each case is entered, runs a few frames untimed to settle after the switch, then a block timed. Every case so
/// meets the same machine at the same moments, where cases timed one after another meet whatever else ran in their
/// own minutes, and the process's state (its heap, its compiled code, the window) is the same for all of them. A
/// case's figure is the median over its blocks of the block's mean frame.
/// </summary>
public sealed class Rotation
{
    private readonly Action<int> _enter;
    private readonly Action _frame;
    private readonly TimeProvider _clock;
    private readonly List<double>[] _blocks;

    /// <param name="names">The cases, the baseline first.</param>
    /// <param name="enter">Switches to the case of that index.</param>
    /// <param name="settle">Frames run untimed after each switch.</param>
    /// <param name="block">Frames timed in each case's turn.</param>
    public Rotation(IReadOnlyList<string> names, Action<int> enter, Action frame, int settle, int block, TimeProvider? clock = null)
    {
        if (names.Count < 2) throw new ArgumentException("A rotation needs a baseline and at least one case.", nameof(names));
        ArgumentOutOfRangeException.ThrowIfNegative(settle);
        ArgumentOutOfRangeException.ThrowIfLessThan(block, 1);
        Names = names;
        _enter = enter;
        _frame = frame;
        Settle = settle;
        Block = block;
        _clock = clock ?? TimeProvider.System;
        _blocks = names.Select(_ => new List<double>(1 << 16)).ToArray();
    }

    public IReadOnlyList<string> Names { get; }

    public int Settle { get; }

    public int Block { get; }

    public int FramesPerRound => Names.Count * (Settle + Block);

    /// <summary>One block of every case, in order.</summary>
    public void Round()
    {
        for (var c = 0; c < Names.Count; c++)
        {
            _enter(c);
            for (var i = 0; i < Settle; i++) _frame();
            var start = _clock.GetTimestamp();
            for (var i = 0; i < Block; i++) _frame();
            // from the timestamps, not a TimeSpan, whose 100 ns steps would round a fast frame's block
            _blocks[c].Add((_clock.GetTimestamp() - start) * 1e9 / _clock.TimestampFrequency / Block);
        }
    }

    /// <summary>Forgets the blocks timed so far (those of the warm-up).</summary>
    public void Reset()
    {
        foreach (var blocks in _blocks) blocks.Clear();
    }

    public int Blocks(int c) => _blocks[c].Count;

    /// <summary>The case's median block mean, in nanoseconds a frame; NaN before its first block.</summary>
    public double MedianFrame(int c)
    {
        var sorted = _blocks[c].ToArray();
        if (sorted.Length == 0) return double.NaN;
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public double Ratio(int c) => MedianFrame(c) / MedianFrame(0);

    // the rotations of the run, by benchmark class and parameter values, for the columns to read once it has ended
    private static readonly ConcurrentDictionary<string, Rotation> Published = new();

    /// <summary>
    /// Makes this rotation the one the columns show for the benchmark class with these parameter values (named by
    /// the class, not the instance: the run's instance is of a class the runner derives from it).
    /// </summary>
    public void Publish<TBenchmark>(params object[] parameters) => Published[Key(typeof(TBenchmark), parameters)] = this;

    /// <summary>The rotation published for the case's class and parameter values, if any.</summary>
    public static Rotation? Of(BenchmarkCase benchmarkCase) =>
        Published.GetValueOrDefault(Key(benchmarkCase.Descriptor.Type, benchmarkCase.Parameters.Items.Select(p => p.Value).ToArray()));

    private static string Key(Type type, object?[] parameters) =>
        type.FullName + "(" + string.Join(", ", parameters.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture))) + ")";
}
