/*
 * Writes PNG files directly and checks them before reading. Encode lays the pixels out as
 * unfiltered rows, compresses them and wraps the result in chunks through WriteChunk. Decode walks
 * the chunks up to IEND, verifying bounds and checksums, then has StbDecoding check the size
 * before it decodes the pixels. Both directions use the same Crc, whose lookup table is built
 * once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Rendering.Imaging;

/// <summary>An image as 8-bit RGBA rows, first row at the top (the file order).</summary>
internal readonly record struct RgbaImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// PNG reading and writing. Reads every colour type, bit depth and interlacing through the stb decoder
/// (16-bit samples are rounded to 8 bits); writes 8-bit RGB or RGBA itself, which measured several times
/// faster than the stb writer.
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Data shorter than the signature gives false, not an exception.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    public static byte[] Encode(RgbaImage image, bool withAlpha)
    {
        var channels = withAlpha ? 4 : 3;
        var stride = image.Width * channels;
        // Each row has one extra leading byte for its filter type, hence stride + 1.
        var raw = new byte[(stride + 1) * image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            var row = y * (stride + 1);
            raw[row] = 0; // no filter: the deflate stage does the work for flat test pictures and photos alike
            for (var x = 0; x < image.Width; x++)
            {
                var src = (y * image.Width + x) * 4;
                var dst = row + 1 + x * channels;
                raw[dst] = image.Pixels[src];
                raw[dst + 1] = image.Pixels[src + 1];
                raw[dst + 2] = image.Pixels[src + 2];
                if (withAlpha) raw[dst + 3] = image.Pixels[src + 3];
            }
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        // Bytes 10 to 12 stay zero: standard compression and filter methods, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; it must agree with the channel count used for the
        // rows.
        header[9] = (byte)(withAlpha ? 6 : 2);
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The stream must be disposed before ToArray, as closing it writes the last compressed
            // data and the zlib checksum.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Checks the chunks (order, lengths, checksums, header) and hands the file to the stb decoder.</summary>
    public static RgbaImage Decode(byte[] data)
    {
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG image (bad signature).");

        // Without an IHDR chunk these stay 0 and CheckSize refuses the file.
        int width = 0, height = 0;
        var pos = Signature.Length;
        var ended = false;
        while (!ended)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("PNG image ends inside a chunk header.");
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 bytes are length, type and checksum. Adding 12L makes the sum a long, so a
            // length near the int limit cannot wrap past the test; stored lengths of 2^31 or more
            // read as negative.
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end of the data.");
            var body = data.AsSpan(pos + 8, length);
            // The checksum covers type and body but not the length.
            if (Crc(data.AsSpan(pos + 4, 4), body) != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length)))
                throw new InvalidDataException($"PNG chunk {type} is damaged (checksum mismatch).");
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("PNG header has the wrong size.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
                    break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        StbDecoding.CheckSize("PNG", width, height);
        return StbDecoding.Decode(data, "PNG");
    }

    /// <summary>
    /// Writes length, type, body and checksum, numbers high byte first. The length counts the body
    /// alone, so IEND declares 0.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(body);
        var crc = Crc(typeBytes, body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Entry n is the CRC-32 remainder of the byte n, worked out bit by bit from the lowest, so Crc
    /// can take a whole byte per step.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Runs over type and then body as one sequence, so the two need not be joined in a new array;
    /// an empty body adds nothing.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in body) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
