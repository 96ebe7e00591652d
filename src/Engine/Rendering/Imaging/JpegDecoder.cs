/*
 * Decodes a JPEG by walking its markers and gathering tables and geometry in one State. The frame
 * header must come before a scan, since it allocates the component planes, and the tables a scan
 * uses must be defined by then. ReadScan takes each block from Huffman codes through
 * dequantisation and the inverse cosine transform into its plane, then returns where the marker
 * walk resumes. At the end marker ToRgba combines the planes into pixels.
 */
using System.Buffers.Binary;

namespace Engine.Rendering.Imaging;

/// <summary>
/// Reads baseline (sequential, Huffman-coded, 8-bit) JPEG pictures with one or three components, any chroma
/// subsampling, interleaved or not, and restart markers. Progressive and arithmetic-coded files are refused.
/// </summary>
internal static class JpegDecoder
{
    /// <summary>
    /// Both limits apply: 16384 x 4096 is just allowed, while 16384 x 16384 fails on pixels. They
    /// also keep the four-bytes-per-pixel size in ToRgba within an int.
    /// </summary>
    private const int MaxSide = 1 << 14;
    private const long MaxPixels = 1L << 26;

    /// <summary>
    /// Maps a coefficient's place in the stream to its row-major place in the block: the third one,
    /// k = 2, goes to index 8, the start of the second row.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly float[,] Cosines = BuildCosines();

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static RgbaImage Decode(ReadOnlySpan<byte> data)
    {
        if (!IsJpeg(data)) throw new InvalidDataException("Not a JPEG image (bad signature).");
        var state = new State();
        var pos = 2;
        while (true)
        {
            while (pos < data.Length && data[pos] != 0xFF) pos++;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) throw new InvalidDataException("JPEG image ends before its end marker.");
            var marker = data[pos++];
            if (marker == 0xD9) break;
            // Restart markers and 01 have no length field, so reading one would misplace the walk.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > data.Length) throw new InvalidDataException("JPEG image ends inside a segment header.");
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || pos + length > data.Length) throw new InvalidDataException($"JPEG segment {marker:X2} runs past the end of the data.");
            var body = data.Slice(pos + 2, length - 2);
            // Moved on before the switch because a scan's coded data starts right after its
            // header, and ReadScan needs that position.
            pos += length;
            switch (marker)
            {
                case 0xC0 or 0xC1: ReadFrame(state, body); break;
                case 0xC2 or 0xC6 or 0xCA or 0xCE: throw new NotSupportedException("Progressive JPEG images are not supported.");
                case 0xC3 or 0xC5 or 0xC7 or 0xC9 or 0xCB or 0xCD or 0xCF: throw new NotSupportedException($"JPEG coding {marker:X2} (lossless, hierarchical or arithmetic) is not supported.");
                case 0xC4: ReadHuffman(state, body); break;
                case 0xDB: ReadQuantisation(state, body); break;
                // Zero, also used for a body too short to hold the value, means no restart markers
                // are expected.
                case 0xDD: state.RestartInterval = body.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(body) : 0; break;
                case 0xDA: pos = ReadScan(state, body, data, pos); break;
            }
        }
        if (state.Components == null) throw new InvalidDataException("JPEG image has no frame header.");
        return ToRgba(state);
    }

    private static void ReadFrame(State state, ReadOnlySpan<byte> body)
    {
        // Six bytes hold precision, height, width and component count; three more per component
        // are checked once the count is known.
        if (body.Length < 6) throw new InvalidDataException("JPEG frame header is too short.");
        if (body[0] != 8) throw new NotSupportedException($"JPEG sample precision {body[0]} is not supported.");
        state.Height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
        state.Width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
        var count = body[5];
        if (state.Width <= 0 || state.Height <= 0 || state.Width > MaxSide || state.Height > MaxSide || (long)state.Width * state.Height > MaxPixels)
            throw new InvalidDataException($"JPEG size {state.Width} x {state.Height} is missing or out of range.");
        if (count is not (1 or 3)) throw new NotSupportedException($"JPEG images with {count} components are not supported.");
        if (body.Length < 6 + count * 3) throw new InvalidDataException("JPEG frame header is too short.");
        var components = new Component[count];
        for (var i = 0; i < count; i++)
        {
            var c = body.Slice(6 + i * 3, 3);
            // One byte holds both factors, horizontal in the high half: 0x21 gives h = 2 and v =
            // 1.
            int h = c[1] >> 4, v = c[1] & 15;
            if (h is < 1 or > 4 || v is < 1 or > 4 || c[2] > 3) throw new InvalidDataException("JPEG component has bad sampling factors or table.");
            components[i] = new Component(c[0], h, v, c[2]);
        }
        state.MaxH = components.Max(c => c.H);
        state.MaxV = components.Max(c => c.V);
        // Rounds up to whole units of 8 * MaxH pixels. Width 100 with MaxH 2 gives 115 / 16 = 7
        // units, so a component with H 2 has 14 blocks across and one with H 1 has 7.
        state.McusX = (state.Width + 8 * state.MaxH - 1) / (8 * state.MaxH);
        state.McusY = (state.Height + 8 * state.MaxV - 1) / (8 * state.MaxV);
        foreach (var c in components)
        {
            c.BlocksX = state.McusX * c.H;
            c.BlocksY = state.McusY * c.V;
            // The plane covers whole units, so edge blocks can be stored in full; ToRgba never
            // reads the padding.
            c.Pixels = new byte[c.BlocksX * 8 * c.BlocksY * 8];
        }
        state.Components = components;
    }

    private static void ReadHuffman(State state, ReadOnlySpan<byte> body)
    {
        var pos = 0;
        // One segment may hold several tables, each an info byte, sixteen counts and as many
        // symbols as the counts add up to.
        while (pos < body.Length)
        {
            if (pos + 17 > body.Length) throw new InvalidDataException("JPEG Huffman table is cut short.");
            var info = body[pos];
            var bits = body.Slice(pos + 1, 16).ToArray();
            var total = bits.Sum(b => b);
            if (pos + 17 + total > body.Length || (info & 15) > 3) throw new InvalidDataException("JPEG Huffman table is cut short or misnumbered.");
            var table = new Huffman(bits, body.Slice(pos + 17, total).ToArray());
            // The high half of info separates DC from AC and the low half is the slot: 0x11 fills
            // AC slot 1. A later table replaces the one in its slot.
            if (info >> 4 == 0) state.Dc[info & 15] = table;
            else state.Ac[info & 15] = table;
            pos += 17 + total;
        }
    }

    private static void ReadQuantisation(State state, ReadOnlySpan<byte> body)
    {
        var pos = 0;
        while (pos < body.Length)
        {
            var wide = body[pos] >> 4 != 0;
            var id = body[pos] & 15;
            var size = wide ? 128 : 64;
            if (id > 3 || pos + 1 + size > body.Length) throw new InvalidDataException("JPEG quantisation table is cut short or misnumbered.");
            var table = new int[64];
            for (var i = 0; i < 64; i++)
                table[i] = wide ? BinaryPrimitives.ReadUInt16BigEndian(body[(pos + 1 + i * 2)..]) : body[pos + 1 + i];
            state.Quant[id] = table;
            pos += 1 + size;
        }
    }

    private static int ReadScan(State state, ReadOnlySpan<byte> header, ReadOnlySpan<byte> data, int pos)
    {
        var components = state.Components ?? throw new InvalidDataException("JPEG scan comes before the frame header.");
        var count = header.Length > 0 ? header[0] : 0;
        if (count < 1 || header.Length < 1 + count * 2) throw new InvalidDataException("JPEG scan header is too short.");
        var inScan = new Component[count];
        for (var i = 0; i < count; i++)
        {
            var id = header[1 + i * 2];
            var c = components.FirstOrDefault(x => x.Id == id) ?? throw new InvalidDataException($"JPEG scan names unknown component {id}.");
            c.DcTable = header[2 + i * 2] >> 4;
            c.AcTable = header[2 + i * 2] & 15;
            if (c.DcTable > 3 || c.AcTable > 3) throw new InvalidDataException("JPEG scan names a Huffman table past 3.");
            // DC values are coded as differences, and each scan starts them from zero.
            c.Predictor = 0;
            inScan[i] = c;
        }

        var reader = new BitReader(data, pos);
        var block = new int[64];
        // A scan of one component is not interleaved: its unit is a single block and only blocks
        // that touch the picture are coded. At width 100, H 2 and MaxH 2 that is 12.5 rounded up
        // to 13, although the padded plane is 14 blocks wide.
        var unitsX = count == 1 ? (int)Math.Ceiling(state.Width * inScan[0].H / (double)state.MaxH / 8) : state.McusX;
        var unitsY = count == 1 ? (int)Math.Ceiling(state.Height * inScan[0].V / (double)state.MaxV / 8) : state.McusY;
        var done = 0;
        for (var my = 0; my < unitsY; my++)
        for (var mx = 0; mx < unitsX; mx++)
        {
            // Tested before a unit and not for the first, so no marker is demanded after the last
            // one. An interval of 4 restarts before units 4, 8 and so on, counted from zero.
            if (state.RestartInterval > 0 && done > 0 && done % state.RestartInterval == 0)
            {
                reader.Restart();
                foreach (var c in inScan) c.Predictor = 0;
            }
            foreach (var c in inScan)
            {
                var quant = state.Quant[c.QuantTable] ?? throw new InvalidDataException("JPEG component uses a missing quantisation table.");
                var dc = state.Dc[c.DcTable] ?? throw new InvalidDataException("JPEG scan uses a missing DC table.");
                var ac = state.Ac[c.AcTable] ?? throw new InvalidDataException("JPEG scan uses a missing AC table.");
                // Alone in a scan, a component gives one block per unit whatever its sampling
                // factors.
                var (h, v) = count == 1 ? (1, 1) : (c.H, c.V);
                for (var by = 0; by < v; by++)
                for (var bx = 0; bx < h; bx++)
                {
                    DecodeBlock(ref reader, c, dc, ac, quant, block);
                    // Block to sample position: with h = 2, unit 3 and bx = 1 is block 7, which
                    // starts at x = 56.
                    StoreBlock(c, block, (mx * h + bx) * 8, (my * v + by) * 8);
                }
            }
            done++;
        }
        // Unused bits of the last byte are dropped. The reader does not step over a marker by
        // itself, so the walk finds the next one from here.
        return reader.Position;
    }

    private static void DecodeBlock(ref BitReader reader, Component c, Huffman dc, Huffman ac, int[] quant, int[] block)
    {
        // The same array serves the whole scan, and only non-zero coefficients are written below.
        Array.Clear(block);
        var size = dc.Decode(ref reader);
        // The predictor keeps the running DC value before dequantisation, since the next
        // difference adds to that and not to block[0].
        c.Predictor += size == 0 ? 0 : Extend(reader.Bits(size), size);
        block[0] = c.Predictor * quant[0];
        for (var k = 1; k < 64;)
        {
            var rs = ac.Decode(ref reader);
            // The high half counts zeros to skip and the low half the bits of the value: 0x23
            // skips two coefficients and reads three bits.
            int run = rs >> 4, s = rs & 15;
            if (s == 0)
            {
                // Size 0 carries no value: run 15 stands for sixteen zeros, and any other run ends
                // the block with the rest left at zero.
                if (run != 15) break;
                k += 16;
                continue;
            }
            k += run;
            // Checked after the skip and before ZigZag is indexed, which has only 64 entries.
            if (k > 63) throw new InvalidDataException("JPEG block has more than 64 coefficients.");
            block[ZigZag[k]] = Extend(reader.Bits(s), s) * quant[k];
            k++;
        }
    }

    /// <summary>
    /// Turns raw bits into a signed value; a leading 0 bit means negative. With size 3, 4 to 7 stay
    /// as they are and 0 to 3 become -7 to -4, so 2 gives 2 - 8 + 1 = -5. Size must be at least 1,
    /// and both callers handle 0 themselves.
    /// </summary>
    private static int Extend(int value, int size) => value < 1 << (size - 1) ? value - (1 << size) + 1 : value;

    private static void StoreBlock(Component c, int[] coefficients, int x0, int y0)
    {
        // Block origins and plane sides are multiples of eight, so a block that starts inside the
        // plane also fits in it.
        if (x0 >= c.BlocksX * 8 || y0 >= c.BlocksY * 8) return;
        Span<float> rows = stackalloc float[64];
        for (var y = 0; y < 8; y++)
        for (var u = 0; u < 8; u++)
        {
            // Rows first: rows[y, u] = sum over v of C(v) F(u, v) cos((2y + 1) v pi / 16).
            var sum = 0f;
            for (var v = 0; v < 8; v++) sum += (v == 0 ? 0.70710678f : 1f) * coefficients[v * 8 + u] * Cosines[v, y];
            rows[y * 8 + u] = sum;
        }
        // The second pass works across each row on the results of the first, which needs far fewer
        // products than summing all 64 coefficients for every sample.
        var stride = c.BlocksX * 8;
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
        {
            var sum = 0f;
            for (var u = 0; u < 8; u++) sum += (u == 0 ? 0.70710678f : 1f) * rows[y * 8 + u] * Cosines[u, x];
            // The division completes the transform's scale and 128 moves the signed result into
            // byte range. A lone DC coefficient of 80 becomes 40 after both passes, so every
            // sample is 40 / 4 + 128 = 138. Sums can overshoot, hence the clamp.
            c.Pixels[(y0 + y) * stride + x0 + x] = (byte)Math.Clamp((int)MathF.Round(sum / 4f + 128f), 0, 255);
        }
    }

    private static RgbaImage ToRgba(State state)
    {
        var components = state.Components!;
        var pixels = new byte[state.Width * state.Height * 4];
        for (var y = 0; y < state.Height; y++)
        for (var x = 0; x < state.Width; x++)
        {
            var d = (y * state.Width + x) * 4;
            // Sample scales picture coordinates down to the component's plane: with H 1 and MaxH
            // 2, x = 5 reads sample 2.
            var luma = Sample(components[0], state, x, y);
            if (components.Length == 1)
            {
                pixels[d] = pixels[d + 1] = pixels[d + 2] = luma;
            }
            else
            {
                // Colour differences are stored around 128, so 128 in both leaves a grey equal to
                // luma. The components are taken in frame order, without regard to their ids.
                float cb = Sample(components[1], state, x, y) - 128f, cr = Sample(components[2], state, x, y) - 128f;
                pixels[d] = ToByte(luma + 1.402f * cr);
                pixels[d + 1] = ToByte(luma - 0.344136f * cb - 0.714136f * cr);
                pixels[d + 2] = ToByte(luma + 1.772f * cb);
            }
            pixels[d + 3] = 255;
        }
        return new RgbaImage(state.Width, state.Height, pixels);
    }

    // Subsampled planes are stretched by repeating their samples.
    private static byte Sample(Component c, State state, int x, int y) =>
        c.Pixels[y * c.V / state.MaxV * c.BlocksX * 8 + x * c.H / state.MaxH];

    /// <summary>
    /// The clamp must come before the cast, which would wrap: 260 would turn into 4 instead of 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static float[,] BuildCosines()
    {
        // Indexed by frequency, then sample position; StoreBlock uses it for both directions.
        var c = new float[8, 8];
        for (var u = 0; u < 8; u++)
        for (var x = 0; x < 8; x++)
            c[u, x] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        return c;
    }

    private sealed class State
    {
        public int Width, Height, MaxH, MaxV, McusX, McusY, RestartInterval;
        /// <summary>
        /// Null until a frame header has been read, which ReadScan and Decode use as their test for
        /// one.
        /// </summary>
        public Component[]? Components;
        /// <summary>
        /// Four slots for each kind of table, matching the ids 0 to 3 that the readers let through.
        /// An empty slot is reported only when a block needs it.
        /// </summary>
        public readonly Huffman?[] Dc = new Huffman?[4];
        public readonly Huffman?[] Ac = new Huffman?[4];
        public readonly int[]?[] Quant = new int[]?[4];
    }

    private sealed class Component(int id, int h, int v, int quantTable)
    {
        public int Id { get; } = id;
        public int H { get; } = h;
        public int V { get; } = v;
        public int QuantTable { get; } = quantTable;
        /// <summary>
        /// The table numbers and the predictor belong to the current scan and are set anew by
        /// ReadScan; sampling factors and plane last for the frame.
        /// </summary>
        public int DcTable { get; set; }
        public int AcTable { get; set; }
        public int Predictor { get; set; }
        public int BlocksX { get; set; }
        public int BlocksY { get; set; }
        public byte[] Pixels { get; set; } = [];
    }

    /// <summary>
    /// Decodes canonical codes, where codes of one length are consecutive numbers, so a largest
    /// code and an offset per length are enough to find a symbol.
    /// </summary>
    private sealed class Huffman
    {
        private readonly int[] _maxCode = new int[18];
        private readonly int[] _valueOffset = new int[17];
        private readonly byte[] _values;

        public Huffman(byte[] bits, byte[] values)
        {
            _values = values;
            int code = 0, k = 0;
            for (var length = 1; length <= 16; length++)
            {
                // Turns a code of this length into an index in _values. With two codes of length 2
                // and one of length 3, the codes are 00, 01 and 100; length 3 starts at code 4
                // with k = 2, so its offset is -2 and code 4 finds value 2.
                _valueOffset[length] = k - code;
                code += bits[length - 1];
                k += bits[length - 1];
                // A length without codes gets -1, which no code read from the stream can match.
                _maxCode[length] = bits[length - 1] > 0 ? code - 1 : -1;
                // The first code of the next length is the next free one with a zero bit appended.
                code <<= 1;
            }
            _maxCode[17] = int.MaxValue;
        }

        public int Decode(ref BitReader reader)
        {
            var code = 0;
            for (var length = 1; length <= 16; length++)
            {
                code = (code << 1) | reader.Bit();
                if (code <= _maxCode[length])
                {
                    var index = code + _valueOffset[length];
                    // Leaves the loop for the exception below, the same end as a code that matches
                    // nothing within sixteen bits.
                    if (index < 0 || index >= _values.Length) break;
                    return _values[index];
                }
            }
            throw new InvalidDataException("JPEG data holds a code that no Huffman table defines.");
        }
    }

    /// <summary>Entropy-coded bits; stuffed zero bytes are skipped and a marker ends the data (zeros follow).</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data, int position)
    {
        /// <summary>
        /// Covers the whole file and not just the scan, so positions here and in the marker walk
        /// mean the same.
        /// </summary>
        private readonly ReadOnlySpan<byte> _data = data;
        private int _position = position;
        private int _buffer;
        private int _count;

        public readonly int Position => _position;

        public int Bit()
        {
            if (_count == 0) Fill();
            _count--;
            // Bits leave the byte from the highest down; _count is how many are still unread.
            return (_buffer >> _count) & 1;
        }

        public int Bits(int n)
        {
            var value = 0;
            for (var i = 0; i < n; i++) value = (value << 1) | Bit();
            return value;
        }

        /// <summary>Drops the partial byte and steps over the restart marker that must follow.</summary>
        public void Restart()
        {
            // Fill stops in front of a marker, so once the interval's data is used up _position
            // already points at it.
            _count = 0;
            if (_position + 1 < _data.Length && _data[_position] == 0xFF && _data[_position + 1] is >= 0xD0 and <= 0xD7) _position += 2;
            else throw new InvalidDataException("JPEG restart marker is missing.");
        }

        private void Fill()
        {
            // FF with a non-zero byte after it is a marker. The position stays put, so further
            // reads keep giving zeros and Restart or the marker walk can still find it. Data that
            // ends early also reads as zeros here, and Decode then throws for the missing end
            // marker.
            if (_position >= _data.Length || (_data[_position] == 0xFF && _position + 1 < _data.Length && _data[_position + 1] != 0))
            {
                _buffer = 0; // at a marker: the format pads with zero bits
                _count = 8;
                return;
            }
            _buffer = _data[_position++];
            if (_buffer == 0xFF) _position++; // stuffed zero
            _count = 8;
        }
    }
}
