using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Rendering.Imaging;

/// <summary>An image as 8-bit RGBA rows, first row at the top (the file order).</summary>
internal readonly record struct RgbaImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// PNG reading and writing. Reads every non-interlaced colour type and bit depth (16-bit samples are rounded
/// to 8 bits); writes 8-bit RGB or RGBA.
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const int MaxSide = 1 << 14;
    private const long MaxPixels = 1L << 26; // 256 MB of RGBA; a bigger header is damage, not a picture

    public static byte[] Encode(RgbaImage image, bool withAlpha)
    {
        var channels = withAlpha ? 4 : 3;
        var stride = image.Width * channels;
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
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        header[9] = (byte)(withAlpha ? 6 : 2);
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static RgbaImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG image (bad signature).");

        int width = 0, height = 0, depth = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;
        while (!ended)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("PNG image ends inside a chunk header.");
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end of the data.");
            var body = data.Slice(pos + 8, length);
            if (Crc(data.Slice(pos + 4, 4), body) != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]))
                throw new InvalidDataException($"PNG chunk {type} is damaged (checksum mismatch).");
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("PNG header has the wrong size.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colourType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
                    if (body[12] != 0) throw new NotSupportedException("Interlaced PNG images are not supported.");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }

        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"PNG size {width} x {height} is missing or out of range.");
        var channels = colourType switch
        {
            0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is unknown."),
        };
        if (depth is not (1 or 2 or 4 or 8 or 16) || (colourType is 2 or 4 or 6 && depth < 8) || (colourType == 3 && depth == 16))
            throw new InvalidDataException($"PNG bit depth {depth} is not valid for colour type {colourType}.");
        if (colourType == 3 && palette == null) throw new InvalidDataException("Palette PNG has no palette.");

        var bitsPerPixel = channels * depth;
        var stride = (width * bitsPerPixel + 7) / 8;
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(idat.ToArray(), (stride + 1) * height);
        Unfilter(raw, stride, height, bytesPerPixel);

        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (var x = 0; x < width; x++)
                WritePixel(row, x, depth, colourType, palette, paletteAlpha, pixels.AsSpan((y * width + x) * 4, 4));
        }
        return new RgbaImage(width, height, pixels);
    }

    private static void WritePixel(ReadOnlySpan<byte> row, int x, int depth, int colourType, byte[]? palette, byte[]? alpha, Span<byte> dst)
    {
        switch (colourType)
        {
            case 0:
                var g = Sample(row, x, 0, 1, depth);
                dst[0] = dst[1] = dst[2] = g; dst[3] = 255;
                break;
            case 2:
                dst[0] = Sample(row, x, 0, 3, depth); dst[1] = Sample(row, x, 1, 3, depth); dst[2] = Sample(row, x, 2, 3, depth); dst[3] = 255;
                break;
            case 3:
                var index = RawSample(row, x, depth);
                if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {index} is outside the palette.");
                dst[0] = palette[index * 3]; dst[1] = palette[index * 3 + 1]; dst[2] = palette[index * 3 + 2];
                dst[3] = alpha != null && index < alpha.Length ? alpha[index] : (byte)255;
                break;
            case 4:
                var grey = Sample(row, x, 0, 2, depth);
                dst[0] = dst[1] = dst[2] = grey; dst[3] = Sample(row, x, 1, 2, depth);
                break;
            default:
                for (var c = 0; c < 4; c++) dst[c] = Sample(row, x, c, 4, depth);
                break;
        }
    }

    // Samples scaled to 8 bits; depths below 8 only occur with one channel.
    private static byte Sample(ReadOnlySpan<byte> row, int x, int channel, int channels, int depth)
    {
        if (depth == 8) return row[x * channels + channel];
        if (depth == 16)
        {
            var at = (x * channels + channel) * 2;
            return (byte)(((row[at] << 8 | row[at + 1]) * 255 + 32767) / 65535);
        }
        var value = RawSample(row, x, depth);
        return (byte)(value * 255 / ((1 << depth) - 1));
    }

    private static int RawSample(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 8) return row[x];
        var bit = x * depth;
        return (row[bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
    }

    private static byte[] Inflate(byte[] compressed, int expected)
    {
        var raw = new byte[expected];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            var read = 0;
            while (read < expected)
            {
                var n = z.Read(raw, read, expected - read);
                if (n == 0) throw new InvalidDataException($"PNG pixel data is short: {read} of {expected} bytes.");
                read += n;
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException)
        {
            throw new InvalidDataException("PNG pixel data is not valid zlib data.", e);
        }
        return raw;
    }

    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = raw[start];
            var line = raw.AsSpan(start + 1, stride);
            var prev = y > 0 ? raw.AsSpan(start - stride, stride) : Span<byte>.Empty;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? line[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = y > 0 && i >= bpp ? prev[i - bpp] : 0;
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + (a + b) / 2),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row {y} uses unknown filter {filter}."),
                };
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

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

    internal static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in body) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
