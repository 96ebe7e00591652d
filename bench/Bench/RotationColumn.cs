using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// A column for one case of a benchmark's <see cref="Rotation"/>: its median frame and, but for the baseline, its
/// ratio to the baseline's, both timed in turns in the same run.
/// </summary>
public sealed class RotationColumn(string caseName, int index) : IColumn
{
    public string Id => nameof(RotationColumn) + "." + caseName;
    public string ColumnName => caseName;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => index;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => index == 0
        ? $"{caseName}: the baseline's median frame over its blocks, timed in turns with the other cases"
        : $"{caseName}: its median frame over its blocks, and its ratio to the baseline's, timed in turns with the baseline";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => Format(Rotation.Of(benchmarkCase), index);

    public static string Format(Rotation? rotation, int index)
    {
        if (rotation == null || index >= rotation.Names.Count || rotation.Blocks(index) == 0) return "NA";
        var frame = Time(rotation.MedianFrame(index));
        return index == 0 ? frame : frame + " (" + rotation.Ratio(index).ToString("0.00", CultureInfo.InvariantCulture) + "x)";
    }

    private static string Time(double nanoseconds) => nanoseconds < 1e6
        ? (nanoseconds / 1e3).ToString("0.00", CultureInfo.InvariantCulture) + " us"
        : (nanoseconds / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " ms";

    public override string ToString() => ColumnName;
}

/// <summary>Adds a <see cref="RotationColumn"/> for each of the class's rotation cases, the baseline first.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RotationColumnsAttribute(params string[] cases) : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddColumn(cases.Select((name, i) => (IColumn)new RotationColumn(name, i)).ToArray());
}
