using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Runs every case of the class in the benchmarks' own process, with whichever job the run asks for (a mutator, not a
/// job of its own, so a run's --job still sets the iterations).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class OneProcessAttribute() : JobMutatorConfigBaseAttribute(Job.Default.WithToolchain(Toolchain))
{
    // The in-process runner stops a case that runs past its limit, five minutes unless told: a case of these plays
    // thousands of frames of a map, in a window too, which a machine busy with other builds and tests stretches well
    // past that. Its limit only has to end a case that hangs.
    private static readonly InProcessEmitToolchain Toolchain = new(TimeSpan.FromHours(1), logOutput: true);
}
