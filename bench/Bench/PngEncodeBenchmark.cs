using BenchmarkDotNet.Attributes;
using Engine;
using StbImageWriteSharp;

namespace Bench;

/// <summary>
/// Writing a 512 × 512 RGBA picture as PNG: the stb writer (baseline) against the engine's own writer,
/// which the engine keeps because it is the faster one. Both start from the texture's bottom-up rows.
/// </summary>
[MemoryDiagnoser]
public class PngEncodeBenchmark
{
    private const int Size = 512;
    private Texture2D _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture2D(Size, Size);
        var random = new Random(3);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
            _texture.SetPixel(x, y, new Color(x / 1024f + random.NextSingle() / 32f, y / 1024f + random.NextSingle() / 32f, (x + y) / 2048f, 1f));
    }

    [Benchmark(Baseline = true)]
    public byte[] StbWriter()
    {
        var bottomUp = _texture.GetRawTextureData();
        var topDown = new byte[bottomUp.Length];
        const int stride = Size * 4;
        for (var y = 0; y < Size; y++) Buffer.BlockCopy(bottomUp, y * stride, topDown, (Size - 1 - y) * stride, stride);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(topDown, Size, Size, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    [Benchmark]
    public byte[] EngineWriter() => _texture.EncodeToPNG();
}
