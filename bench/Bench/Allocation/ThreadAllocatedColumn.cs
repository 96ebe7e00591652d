using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// The "Thread alloc/op" column: what one call allocates on its own thread (<see cref="ThreadAllocation"/>), for
/// the benchmarks whose claim is 0 B. Put <see cref="ThreadAllocatedColumnAttribute"/> on the class.
/// </summary>
public sealed class ThreadAllocatedColumn(int calls) : IColumn
{
    private readonly ConcurrentDictionary<BenchmarkCase, string> _values = new();

    public string Id => nameof(ThreadAllocatedColumn);
    public string ColumnName => "Thread alloc/op";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Metric;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Size;
    public string Legend => $"Bytes one call allocates on the benchmark's own thread, over {calls} calls after {calls} to warm up; other threads are not counted";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    // A case that failed in the run is not run again here.
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary[benchmarkCase]?.Success == true ? _values.GetOrAdd(benchmarkCase, Measure) : "NA";

    /// <summary>The column's text for one case; a failure is written to the error output with its stack and shows as "error".</summary>
    public string Measure(BenchmarkCase benchmarkCase)
    {
        try
        {
            return Format(ThreadAllocation.PerCall(benchmarkCase, calls));
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"// {ColumnName} of {benchmarkCase.DisplayInfo} failed: {exception}");
            return "error";
        }
    }

    // A fraction of a byte means some calls allocate: it must not round to 0 B.
    private static string Format(double bytes) => bytes switch
    {
        0 => "0 B",
        < 10 => bytes.ToString("0.###", CultureInfo.InvariantCulture) + " B",
        _ => bytes.ToString("#,0.#", CultureInfo.InvariantCulture) + " B",
    };

    public override string ToString() => ColumnName;
}

/// <summary>
/// Adds <see cref="ThreadAllocatedColumn"/> to a benchmark class; <paramref name="calls"/> calls are measured after
/// as many to warm up, each case again after the run, so a class whose calls take long asks for few.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Assembly)]
public sealed class ThreadAllocatedColumnAttribute(int calls = 100) : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddColumn(new ThreadAllocatedColumn(calls));
}
