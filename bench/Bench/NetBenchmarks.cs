using Aio;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Throughput of the link's stream filters on 1 MiB, against a plain copy of the same bytes as baseline
/// (bytes per second = size / mean time).
/// </summary>
[MemoryDiagnoser]
public class NetFilterBenchmarks
{
    private const int Size = 1 << 20;
    private byte[] _plain = [];
    private byte[] _copyTarget = [];
    private byte[] _mixedCompressed = [];
    private Arc4Security _rc4 = null!;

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
        _mixedCompressed = new Game.Tests.net.MppcEncoder().Compress(_plain);
        _rc4 = new Arc4Security { Parameter = new Octets("benchmark key"u8.ToArray()) };
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => _plain.CopyTo(_copyTarget, 0);

    [Benchmark]
    public void Rc4() => _rc4.Update(Octets.Wrap(_copyTarget));

    [Benchmark]
    public int MppcDecode() => new Decompress().Update(new Octets(_mixedCompressed)).Count;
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
