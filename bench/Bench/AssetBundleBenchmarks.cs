using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench;

/// <summary>
/// Loading every asset of one bundle, against reading the same bytes as files: many small entries, where the
/// per-entry work weighs most, and a few large ones, where checking each entry's CRC-32 does.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleBenchmarks
{
    public sealed record Shape(int Count, int Size)
    {
        public override string ToString() => $"{Count} x {Size} B";
    }

    public static IEnumerable<Shape> Shapes => [new(1000, 512), new(16, 1 << 20)];

    [ParamsSource(nameof(Shapes))]
    public Shape Entries { get; set; } = new(1000, 512);

    private string _folder = "";
    private string _bundle = "";
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        var builder = new AssetBundleBuilder();
        var random = new Random(5);
        _files = new string[Entries.Count];
        for (int i = 0; i < Entries.Count; i++)
        {
            var bytes = new byte[Entries.Size];
            random.NextBytes(bytes);
            builder.Add($"asset{i}.bytes", AssetKind.Bytes, bytes);
            _files[i] = Path.Combine(_folder, $"asset{i}.bytes");
            File.WriteAllBytes(_files[i], bytes);
        }
        _bundle = Path.Combine(_folder, "assets.bundle");
        builder.Write(_bundle);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark]
    public int LoadAllSync()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle);
        try
        {
            return bundle.LoadAllAssets().Length;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Benchmark]
    public int LoadAllAsync()
    {
        var request = AssetBundle.LoadFromFileAsync(_bundle);
        Pump(request);
        var bundle = request.AssetBundle!;
        try
        {
            var all = bundle.LoadAllAssetsAsync();
            Pump(all);
            return all.AllAssets.Length;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Async loads finish their decoding on the main thread: drive it until done.</summary>
    private static void Pump(Engine.AsyncOperation operation)
    {
        while (!operation.IsDone) AssetWork.Pump();
    }
}

