using System.Text;
using BenchmarkDotNet.Attributes;
using cfg;
using Config.Tests.Samples;

namespace Bench;

/// <summary>
/// Loading the whole data tree (every registry table, generated from the record classes and scaled to about
/// 100 MB by more records per keyed table) against reading the same files as lines and parsing every line as an
/// int: the least any reader of the format must do.
/// </summary>
[MemoryDiagnoser]
public class ConfigLoadBenchmark
{
    private const long TargetBytes = 100L * 1024 * 1024;

    private string root = "";
    private string[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "cfgbench-" + Environment.ProcessId);
        if (Directory.Exists(root))
            Directory.Delete(root, true);
        long once = WriteTree(root, 1);
        WriteTree(root, (int)Math.Max(1, TargetBytes / once));
        files = RegistryTable.All.Select(t => root + t.Path).ToArray();
        Console.WriteLine($"// config tree: {files.Length} tables, {files.Sum(f => new FileInfo(f).Length) / (1024 * 1024)} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark(Baseline = true)]
    public long ReadAllLinesAndParse()
    {
        long sum = 0;
        foreach (string file in files)
        {
            foreach (string line in File.ReadAllLines(file))
            {
                if (int.TryParse(line, out int v))
                    sum += v;
            }
        }
        return sum;
    }

    [Benchmark]
    public int CfgMgrLoad()
    {
        CfgMgr.DataDir.Dir = root;
        CfgMgr.Load();
        return CfgMgr.localization.Count;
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
