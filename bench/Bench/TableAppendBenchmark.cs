using BenchmarkDotNet.Attributes;
using GameModule.Update;
using FileInfo = GameModule.Update.FileInfo;

namespace Bench;

/// <summary>
/// A 30-file update recording its rows in an installed table of 50,000 rows: the table's rows written to a new file
/// that takes its place (copied once, then appended), against appending each row in place through the file's path,
/// as the table was written before it had to be replaced rather than written through.
/// </summary>
[MemoryDiagnoser]
public class TableAppendBenchmark
{
    private const int InstalledRows = 50_000, UpdatedRows = 30;

    private string _root = string.Empty;
    private string _table = string.Empty;
    private List<KeyValuePair<string, FileInfo>> _installed = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("table-append-bench").FullName;
        _table = Path.Combine(_root, "md5.txt");
        _installed = Enumerable.Range(0, InstalledRows)
            .Select(i => new KeyValuePair<string, FileInfo>($"data/f{i / 500:D3}/e{i:D6}.bundle", new FileInfo { md5 = "0123456789abcdef0123456789abcdef", size = 1000 + i, update = 0 }))
            .ToList();
    }

    // each update starts from the installed table, written whole as an install leaves it
    [IterationSetup]
    public void Install() => Md5Table.Save(_table, _installed);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public void AppendInPlace()
    {
        for (int i = 0; i < UpdatedRows; i++)
        {
            using var file = new FileStream(_table, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(AtomicFile.Utf8NoBom.GetBytes(Md5Table.FormatRow($"data/new{i:D2}.bundle", "fedcba9876543210fedcba9876543210", 2000, 1) + Environment.NewLine));
            file.Flush(flushToDisk: true);
        }
    }

    [Benchmark]
    public void AppendToReplacedTable()
    {
        for (int i = 0; i < UpdatedRows; i++) Md5Table.Append(_table, $"data/new{i:D2}.bundle", "fedcba9876543210fedcba9876543210", 2000, 1);
    }
}
