using System.Buffers.Binary;
using System.Collections.Concurrent;

/// <summary>
/// Slicing-by-16 for a reflected CRC-32: sixteen 256-entry tables per polynomial, laid end to end, so the
/// register takes sixteen input bytes per step instead of one.
/// </summary>
internal static class Crc32Tables
{
    private const int Slices = 16;

    // Programs use a handful of polynomials; each set of tables is built once and kept.
    private static readonly ConcurrentDictionary<uint, uint[]> ByPolynomial = new();

    public static uint[] For(uint polynomial) => ByPolynomial.GetOrAdd(polynomial, Build);

    /// <summary>The register after <paramref name="data"/>, without the final complement.</summary>
    public static uint Update(uint[] tables, uint register, ReadOnlySpan<byte> data)
    {
        var t = tables.AsSpan(0, 256 * Slices);
        while (data.Length >= Slices)
        {
            var a = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ register;
            var b = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            var c = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            var d = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            register =
                t[15 * 256 + (int)(a & 0xFF)] ^ t[14 * 256 + (int)((a >> 8) & 0xFF)] ^
                t[13 * 256 + (int)((a >> 16) & 0xFF)] ^ t[12 * 256 + (int)(a >> 24)] ^
                t[11 * 256 + (int)(b & 0xFF)] ^ t[10 * 256 + (int)((b >> 8) & 0xFF)] ^
                t[9 * 256 + (int)((b >> 16) & 0xFF)] ^ t[8 * 256 + (int)(b >> 24)] ^
                t[7 * 256 + (int)(c & 0xFF)] ^ t[6 * 256 + (int)((c >> 8) & 0xFF)] ^
                t[5 * 256 + (int)((c >> 16) & 0xFF)] ^ t[4 * 256 + (int)(c >> 24)] ^
                t[3 * 256 + (int)(d & 0xFF)] ^ t[2 * 256 + (int)((d >> 8) & 0xFF)] ^
                t[1 * 256 + (int)((d >> 16) & 0xFF)] ^ t[(int)(d >> 24)];
            data = data[Slices..];
        }
        foreach (var b in data) register = t[(int)((register ^ b) & 0xFF)] ^ (register >> 8);
        return register;
    }

    private static uint[] Build(uint polynomial)
    {
        var tables = new uint[256 * Slices];
        for (uint i = 0; i < 256; i++)
        {
            var v = i;
            for (var bit = 0; bit < 8; bit++) v = (v & 1) == 1 ? (v >> 1) ^ polynomial : v >> 1;
            tables[i] = v;
        }
        // Slice k is the byte's effect k bytes further back: one more zero byte pushed through slice k-1.
        for (var k = 1; k < Slices; k++)
        {
            for (var i = 0; i < 256; i++)
            {
                var previous = tables[(k - 1) * 256 + i];
                tables[k * 256 + i] = (previous >> 8) ^ tables[previous & 0xFF];
            }
        }
        return tables;
    }
}
