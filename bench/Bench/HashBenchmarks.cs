using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game;
using SystemCrc32 = System.IO.Hashing.Crc32;

namespace Bench;

/// <summary>The utility library's hashes over 1 MiB against a baseline each, every group on its own.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class HashBenchmarks
{
    private byte[] _data = [];
    private string _file = "";
    private readonly global::Crc32 _crcObject = new();

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[1 << 20];
        new Random(3).NextBytes(_data);
        _file = Path.Combine(Path.GetTempPath(), "hash-bench.bin");
        File.WriteAllBytes(_file, _data);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    /// <summary>What the asset bundles check their entries with; the utility's own CRC-32 is weighed against it.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("crc32")]
    public uint Crc32Framework() => SystemCrc32.HashToUInt32(_data);

    [Benchmark, BenchmarkCategory("crc32")]
    public uint Crc32Ours() => global::Crc32.Compute(_data);

    /// <summary>The byte-at-a-time table, as the asset bundles checked their entries before.</summary>
    [Benchmark, BenchmarkCategory("crc32")]
    public uint Crc32ByteTable() => Baselines.ByteTableCrc32.Compute(_data);

    [Benchmark(Baseline = true), BenchmarkCategory("crc32-custom")]
    public uint Crc32FrameworkForCustom() => SystemCrc32.HashToUInt32(_data);

    /// <summary>A polynomial and seed the framework does not offer, so only our own tables can serve it.</summary>
    [Benchmark, BenchmarkCategory("crc32-custom")]
    public uint Crc32OursCastagnoliSeeded() => global::Crc32.Compute(0x82F63B78u, 0x12345678u, _data);

    [Benchmark(Baseline = true), BenchmarkCategory("crc32-stream")]
    public uint Crc32FrameworkStream() => SystemCrc32.HashToUInt32(_data);

    [Benchmark, BenchmarkCategory("crc32-stream")]
    public byte[] Crc32OursAsHashObject() => _crcObject.ComputeHash(_data);

    [Benchmark(Baseline = true), BenchmarkCategory("murmur3")]
    public uint Crc32AsBaselineForMurmur() => SystemCrc32.HashToUInt32(_data);

    [Benchmark, BenchmarkCategory("murmur3")]
    public uint MurmurHash3() => MurMurHash3.Hash(_data, 686868);

    [Benchmark(Baseline = true), BenchmarkCategory("md5-file")]
    public byte[] Md5Framework() => MD5.HashData(File.ReadAllBytes(_file));

    [Benchmark, BenchmarkCategory("md5-file")]
    public string Md5FileOurs() => MD5Util.ComputeFileHash(_file);

    /// <summary>The block calls of a hash object, whose final call copies the last chunk.</summary>
    [Benchmark, BenchmarkCategory("md5-file")]
    public string Md5FileCopyingLastChunk() => Baselines.CopyingMd5File.Compute(_file);
}
