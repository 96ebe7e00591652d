using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using cfg;
using Config.Tests.Samples;

namespace Bench;

/// <summary>
/// Loading the whole data tree (every registry table, generated from the record classes and scaled to about
/// 100 MB by more records per keyed table), and its largest table alone, each against reading the same files' bytes
/// with the load's own reader (into one buffer that every file reuses) and parsing every line as an int from its bytes:
/// the least any reader of the format must do, with no string of its own, so that the baseline's collections do not
/// land in its time where the load's do not.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ConfigLoadBenchmark
{
    private const long TargetBytes = 100L * 1024 * 1024;

    private string root = "";
    private string[] files = [];
    private RegistryTable largest = null!;
    private int keptObjects;
    private object[] kept = [];
    // the load's own reader of a file's bytes, whose buffer every file reuses
    private readonly TableFiles tableFiles = new();

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "cfgbench-" + Environment.ProcessId);
        if (Directory.Exists(root))
            Directory.Delete(root, true);
        long once = WriteTree(root, 1);
        WriteTree(root, (int)Math.Max(1, TargetBytes / once));
        files = RegistryTable.All.Select(t => root + t.Path).ToArray();
        largest = RegistryTable.All.MaxBy(t => new FileInfo(root + t.Path).Length)!;
        // what a load allocates, nearly all of it the records it keeps (a load after another frees the last one's,
        // so the heap's size before and after does not tell)
        long before = GC.GetAllocatedBytesForCurrentThread();
        CfgMgrLoad();
        long records = GC.GetAllocatedBytesForCurrentThread() - before;
        // a byte[8] and its slot in the array that keeps it: 40 bytes
        keptObjects = (int)(records / 40);
        Console.WriteLine($"// a load of the tree allocates {records / (1024 * 1024)} MB");
        Console.WriteLine($"// config tree: {files.Length} tables, {files.Sum(f => new FileInfo(f).Length) / (1024 * 1024)} MB; "
            + $"largest {largest.Path}, {new FileInfo(root + largest.Path).Length / 1024} KB");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark(Baseline = true), BenchmarkCategory("tree")]
    public long StreamLinesAndParse()
    {
        long sum = 0;
        foreach (string file in files)
            sum += StreamAndParse(file);
        return sum;
    }

    [Benchmark, BenchmarkCategory("tree")]
    public int CfgMgrLoad()
    {
        CfgMgr.DataDir.Dir = root;
        CfgMgr.Load();
        return CfgMgr.localization.Count;
    }

    /// <summary>
    /// Not a reader: small objects as many bytes as a load of the tree allocates, made and kept as a load keeps its records
    /// (the last load's let go), for the share of a load's time that only keeping that much memory costs.
    /// </summary>
    [Benchmark, BenchmarkCategory("tree")]
    public int KeepAsMuchAsALoadMakes()
    {
        var next = new object[keptObjects];
        for (int i = 0; i < next.Length; i++)
            next[i] = new byte[8];
        kept = next;
        return kept.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("table")]
    public long StreamLinesAndParseOneTable() => StreamAndParse(root + largest.Path);

    /// <summary>The table's count line and its records, each built by the reader as the registry's load builds them.</summary>
    [Benchmark, BenchmarkCategory("table")]
    public int ReadOneTable()
    {
        DataStream ds = DataStream.Create(root + largest.Path, null);
        int count = ds.GetInt();
        string? name = largest.Record.IsAbstract ? null : largest.Record.FullName;
        int built = 0;
        for (int i = 0; i < count; i++)
        {
            ds.GetObject(name ?? ds.GetString());
            built++;
        }
        return built;
    }

    private long StreamAndParse(string file) => ParseLines(tableFiles.Read(file));

    private static long ParseLines(ReadOnlySpan<byte> rest)
    {
        long sum = 0;
        while (!rest.IsEmpty)
        {
            int stop = rest.IndexOfAny((byte)'\n', (byte)'\r');
            ReadOnlySpan<byte> line = stop < 0 ? rest : rest[..stop];
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                sum += v;
            rest = stop < 0 ? default : rest[(stop + 1)..];
        }
        return sum;
    }

    /// <summary>Every table with its sample records <paramref name="rounds"/> times over (single tables once); returns the bytes written.</summary>
    private static long WriteTree(string dir, int rounds)
    {
        var values = new SampleValues();
        long bytes = 0;
        foreach (RegistryTable table in RegistryTable.All)
        {
            var sampler = new LineSampler(values);
            IReadOnlyList<Type> records = table.IsSingle ? table.SampleClasses : [.. Enumerable.Repeat(table.SampleClasses, rounds).SelectMany(c => c)];
            sampler.Lines.Add(Numbers.Format(records.Count));
            foreach (Type record in records)
            {
                if (table.Record.IsAbstract)
                    sampler.Lines.Add(record.FullName!);
                sampler.WriteFields(record, 0);
            }
            string file = dir + table.Path;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllLines(file, sampler.Lines, new UTF8Encoding(false));
            bytes += new FileInfo(file).Length;
        }
        return bytes;
    }
}
