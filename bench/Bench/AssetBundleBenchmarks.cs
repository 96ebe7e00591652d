using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench;

/// <summary>Loading 1,000 small assets from one bundle, against reading the same bytes as files.</summary>
[MemoryDiagnoser]
public class AssetBundleBenchmarks
{
    private const int Count = 1000;
    private string _folder = "";
    private string _bundle = "";
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        var builder = new AssetBundleBuilder();
        var random = new Random(5);
        _files = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[512];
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

/// <summary>Loading a bundle of 16 entries of 1 MiB, where checking each entry's CRC-32 weighs most.</summary>
[MemoryDiagnoser]
public class LargeBundleBenchmarks
{
    private const int Count = 16;
    private string _folder = "";
    private string _bundle = "";
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("large-bundle-bench").FullName;
        var builder = new AssetBundleBuilder();
        var random = new Random(6);
        _files = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            builder.Add($"asset{i}.bytes", AssetKind.Bytes, bytes);
            _files[i] = Path.Combine(_folder, $"asset{i}.bytes");
            File.WriteAllBytes(_files[i], bytes);
        }
        _bundle = Path.Combine(_folder, "large.bundle");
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
}
