using Aio;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Throughput of the link's stream filters on 1 MiB (bytes per second = size / mean time), each group against its
/// own baseline: a plain copy of the same bytes, RC4 over a byte-wide table, and a decoder made afresh per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class NetFilterBenchmarks
{
    private const int Size = 1 << 20;
    private byte[] _plain = [];
    private byte[] _copyTarget = [];
    private byte[] _mixedCompressed = [];
    private Arc4Security _rc4 = null!;
    private Bench.Baselines.ByteTableRc4 _byteRc4 = null!;
    private Decompress _decoder = null!;
    private Octets _chunk = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // Half random bytes, half repeated phrases: both literal and copy paths of the decoder.
        _plain = new byte[Size];
        for (int i = 0; i < Size; i += 64)
        {
            if ((i / 64) % 2 == 0) random.NextBytes(_plain.AsSpan(i, 64));
            else "the quick brown fox jumps over the lazy dog, again and again.."u8.CopyTo(_plain.AsSpan(i, 64));
        }
        _copyTarget = new byte[Size];
        _mixedCompressed = new Compress().Final(new Octets(_plain)).GetBytes();
        _rc4 = new Arc4Security { Parameter = new Octets("benchmark key"u8.ToArray()) };
        _byteRc4 = new Bench.Baselines.ByteTableRc4("benchmark key"u8);
        _decoder = new Decompress();
        _chunk = new Octets(_mixedCompressed.Length);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("copy")]
    public void MemoryCopy() => _plain.CopyTo(_copyTarget, 0);

    [Benchmark, BenchmarkCategory("copy")]
    public void Rc4AgainstCopy() => _rc4.Update(Octets.Wrap(_copyTarget));

    [Benchmark(Baseline = true), BenchmarkCategory("rc4")]
    public void Rc4ByteTable() => _byteRc4.Apply(_copyTarget);

    [Benchmark, BenchmarkCategory("rc4")]
    public void Rc4() => _rc4.Update(Octets.Wrap(_copyTarget));

    /// <summary>A decoder per stream, as the link keeps one: its history continues, its buffers are reused.</summary>
    [Benchmark, BenchmarkCategory("mppc")]
    public int MppcDecodeStream() => _decoder.Update(_chunk.Replace(_mixedCompressed)).Count;

    [Benchmark(Baseline = true), BenchmarkCategory("mppc")]
    public int MppcDecodeFresh() => new Decompress().Update(new Octets(_mixedCompressed)).Count;
}

/// <summary>Marshalling of 1,000 mixed fields into a stream and back.</summary>
[MemoryDiagnoser]
public class MarshalBenchmarks
{
    [Benchmark]
    public long MarshalAndUnmarshalThousandFields()
    {
        var stream = new OctetsStream();
        for (int i = 0; i < 250; i++)
        {
            stream.Marshal(i).Marshal((long)i * 7919).Marshal(i * 0.5f).Marshal("name" + (i & 7));
        }
        long sum = 0;
        for (int i = 0; i < 250; i++)
        {
            sum += stream.UnmarshalInt() + stream.UnmarshalLong() + (long)stream.UnmarshalFloat() + stream.UnmarshalString().Length;
        }
        return sum;
    }
}
