/*
 * Builds a complete JPEG file in memory from RGBA pixels. Encode writes the header segments, then
 * walks the image in 8 by 8 blocks and passes the Y, Cb and Cr samples of each to EncodeBlock,
 * which transforms, quantises and Huffman-codes them. The DC value a block returns is the
 * prediction for the next block of that component. The Huffman codes come from the same arrays
 * that are written into the file, so a reader rebuilds the same codes. BitWriter shares the output
 * stream with Encode, so its last bits must be flushed before the end marker.
 */
namespace Engine.Rendering.Imaging;

/// <summary>
/// Baseline JPEG writer: YCbCr without subsampling, the standard example quantisation tables scaled by
/// quality (1..100) and the standard Huffman tables. Alpha is dropped.
/// </summary>
internal static class JpegEncoder
{
    /// <summary>
    /// Maps a place in the file's zigzag order to a row-major index: ZigZag[2] is 8, the first
    /// column of the second row.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Kept in row-major order, as EncodeBlock indexes it; only the copy written to the file is
    /// reordered by ZigZag.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes of length i + 1. The counts add up to the length of the matching
    /// value array, here 12, because HuffmanTable reads one value per code.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    /// <summary>
    /// Symbols from shortest code to longest: zero run in the high four bits, value size in the low
    /// four. 0x00 ends a block and 0xF0 stands for sixteen zeros.
    /// </summary>
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Static fields initialise in textual order, so these must stay below the arrays they read.
    /// </summary>
    private static readonly HuffmanTable DcLuma = new(DcLumaBits, DcValues);
    private static readonly HuffmanTable DcChroma = new(DcChromaBits, DcValues);
    private static readonly HuffmanTable AcLuma = new(AcLumaBits, AcLumaValues);
    private static readonly HuffmanTable AcChroma = new(AcChromaBits, AcChromaValues);

    // cos((2x + 1) u pi / 16), by [u, x].
    private static readonly float[,] Cosines = BuildCosines();

    /// <param name="image">RGBA rows, top row first.</param>
    public static byte[] Encode(RgbaImage image, int quality)
    {
        // Scale divides by the quality, so 0 must not reach it.
        quality = Math.Clamp(quality, 1, 100);
        var luma = Scale(LumaQuant, quality);
        var chroma = Scale(ChromaQuant, quality);

        using var output = new MemoryStream();
        output.Write([0xFF, 0xD8]);
        Segment(output, 0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Two tables of 65 bytes each: an id byte, then 64 entries in zigzag order. Offset 65 is
        // the second id.
        var dqt = new byte[130];
        dqt[0] = 0;
        dqt[65] = 1;
        for (var i = 0; i < 64; i++) { dqt[1 + i] = luma[ZigZag[i]]; dqt[66 + i] = chroma[ZigZag[i]]; }
        Segment(output, 0xDB, dqt);
        // Eight bits per sample, height before width with the high byte first, then three
        // components as id, sampling 0x11 (no subsampling) and quantisation table.
        Segment(output, 0xC0,
        [
            8, (byte)(image.Height >> 8), (byte)image.Height, (byte)(image.Width >> 8), (byte)image.Width, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1,
        ]);
        // The id's high four bits tell DC (0) from AC (1), the low four give the table number: 0
        // luma, 1 chroma.
        Segment(output, 0xC4, HuffmanSegment([(0x00, DcLumaBits, DcValues), (0x10, AcLumaBits, AcLumaValues), (0x01, DcChromaBits, DcValues), (0x11, AcChromaBits, AcChromaValues)]));
        Segment(output, 0xDA, [3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        var bits = new BitWriter(output);
        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64];
        // Predictions start at 0 and are kept per component; Cb and Cr share tables but not
        // predictions.
        int dcY = 0, dcCb = 0, dcCr = 0;
        // A 10 pixel wide image takes two blocks per row; in the second, columns 2 to 7 all read
        // pixel 9.
        for (var by = 0; by < image.Height; by += 8)
        for (var bx = 0; bx < image.Width; bx += 8)
        {
            for (var j = 0; j < 8; j++)
            for (var i = 0; i < 8; i++)
            {
                // Blocks past the edge repeat the edge pixels.
                var px = Math.Min(bx + i, image.Width - 1);
                var py = Math.Min(by + j, image.Height - 1);
                var p = (py * image.Width + px) * 4;
                float r = image.Pixels[p], g = image.Pixels[p + 1], b = image.Pixels[p + 2];
                // Samples must be centred on zero before the transform. Luma needs the shift by
                // 128; the chroma weights sum to zero, so any grey already gives about 0.
                y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
            }
            // The order Y, Cb, Cr must match the component order in the scan header.
            dcY = EncodeBlock(bits, y, luma, dcY, DcLuma, AcLuma);
            dcCb = EncodeBlock(bits, cb, chroma, dcCb, DcChroma, AcChroma);
            dcCr = EncodeBlock(bits, cr, chroma, dcCr, DcChroma, AcChroma);
        }
        bits.Flush();
        output.Write([0xFF, 0xD9]);
        return output.ToArray();
    }

    /// <summary>
    /// Codes one block and returns its quantised DC value, which the caller must pass back as
    /// previousDc for the same component.
    /// </summary>
    private static int EncodeBlock(BitWriter bits, ReadOnlySpan<float> block, byte[] quant, int previousDc, HuffmanTable dc, HuffmanTable ac)
    {
        Span<int> coefficients = stackalloc int[64];
        for (var v = 0; v < 8; v++)
        for (var u = 0; u < 8; u++)
        {
            var sum = 0f;
            for (var yy = 0; yy < 8; yy++)
            for (var xx = 0; xx < 8; xx++)
                sum += block[yy * 8 + xx] * Cosines[u, xx] * Cosines[v, yy];
            var cu = u == 0 ? 1f / MathF.Sqrt(2) : 1f;
            var cv = v == 0 ? 1f / MathF.Sqrt(2) : 1f;
            // A flat block of 100 sums to 6400; the factors 0.25 and 1/2 make that 800, and a
            // quantiser of 16 leaves a DC of 50.
            coefficients[v * 8 + u] = (int)MathF.Round(0.25f * cu * cv * sum / quant[v * 8 + u]);
        }

        var dcValue = coefficients[0];
        WriteValue(bits, dc, 0, dcValue - previousDc);
        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            var value = coefficients[ZigZag[k]];
            if (value == 0) { run++; continue; }
            // The run field has four bits, so a run of 20 goes out as one 0xF0 and then a run of
            // 4. Waiting for a nonzero value leaves trailing zeros to the end-of-block code.
            while (run > 15) { ac.Write(bits, 0xF0); run -= 16; }
            WriteValue(bits, ac, run, value);
            run = 0;
        }
        // When the last coefficient is nonzero the run is 0 and no end code is written, since the
        // reader has already counted 64.
        if (run > 0) ac.Write(bits, 0x00);
        return dcValue;
    }

    // A value goes out as its size category (with the zero run for AC) and then its low bits; negatives as one's complement.
    private static void WriteValue(BitWriter bits, HuffmanTable table, int run, int value)
    {
        // For 5 the size is 3 and the bits are 101; for -3 the size is 2 and the bits are 00, from
        // -3 + 4 - 1. Zero has size 0 and no bits follow.
        var magnitude = Math.Abs(value);
        var size = 0;
        while (magnitude >> size != 0) size++;
        table.Write(bits, (run << 4) | size);
        if (size > 0) bits.Write(value < 0 ? value + (1 << size) - 1 : value, size);
    }

    /// <summary>
    /// Quality 50 gives 100 percent and leaves the table as it is; quality 10 gives 500, turning 16
    /// into 80; quality 100 gives 0, so the clamp makes every entry 1. The lower bound also keeps
    /// EncodeBlock from dividing by zero.
    /// </summary>
    private static byte[] Scale(byte[] table, int quality)
    {
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(q => (byte)Math.Clamp((q * scale + 50) / 100, 1, 255)).ToArray();
    }

    private static byte[] HuffmanSegment((byte Id, byte[] Bits, byte[] Values)[] tables)
    {
        var body = new List<byte>();
        foreach (var (id, bits, values) in tables)
        {
            body.Add(id);
            body.AddRange(bits);
            body.AddRange(values);
        }
        return body.ToArray();
    }

    private static void Segment(Stream output, byte marker, byte[] body)
    {
        // The length counts its own two bytes but not the marker: the 130 byte quantisation body
        // is declared as 132.
        var length = body.Length + 2;
        output.Write([0xFF, marker, (byte)(length >> 8), (byte)length]);
        output.Write(body);
    }

    private static float[,] BuildCosines()
    {
        var c = new float[8, 8];
        for (var u = 0; u < 8; u++)
        for (var x = 0; x < 8; x++)
            c[u, x] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        return c;
    }

    private sealed class HuffmanTable
    {
        private readonly int[] _codes = new int[256];
        private readonly int[] _lengths = new int[256];

        public HuffmanTable(byte[] bits, byte[] values)
        {
            // Codes of one length count upwards, and a zero bit is appended on moving to the next
            // length. For DcLumaBits, value 0 gets 00, values 1 to 5 get 010 to 110, and value 6
            // gets 1110.
            int code = 0, k = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var n = 0; n < bits[length - 1]; n++, k++)
                {
                    _codes[values[k]] = code++;
                    _lengths[values[k]] = length;
                }
                code <<= 1;
            }
        }

        public void Write(BitWriter bits, int symbol) => bits.Write(_codes[symbol], _lengths[symbol]);
    }

    /// <summary>
    /// Collects bits, highest first, and holds fewer than eight between calls.
    /// </summary>
    private sealed class BitWriter(Stream output)
    {
        private int _buffer;
        private int _count;

        public void Write(int value, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        // The last byte is padded with ones, as the format asks.
        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        private void Emit()
        {
            // The buffer holds just the eight bits of this byte, so comparing it with 0xFF is
            // exact; it is cleared for the next byte.
            output.WriteByte((byte)_buffer);
            if (_buffer == 0xFF) output.WriteByte(0); // a data 0xFF must not read as a marker
            _buffer = 0;
            _count = 0;
        }
    }
}
