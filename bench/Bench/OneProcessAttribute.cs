using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Runs every case of the class in the benchmarks' own process, with whichever job the run asks for (a mutator, not a
/// job of its own, so a run's --job still sets the iterations).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class OneProcessAttribute()
    : JobMutatorConfigBaseAttribute(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
