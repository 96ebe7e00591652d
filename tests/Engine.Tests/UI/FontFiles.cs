using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.UI;

/// <summary>
/// Font files taken apart and put together again, to damage an installed face the way a bad write or a hostile file
/// does, and a small face of compact (CFF) outlines for the kind of face no installed font here is.
/// </summary>
internal static class FontFiles
{
    /// <summary>The face's tables in the order of its directory.</summary>
    public static List<(string Tag, byte[] Data)> Tables(byte[] face)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        var tables = new List<(string, byte[])>(count);
        for (var i = 0; i < count; i++)
        {
            var record = face.AsSpan(12 + 16 * i, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            tables.Add((Encoding.ASCII.GetString(record[..4]), face[offset..(offset + length)]));
        }
        return tables;
    }

    public static byte[] Table(byte[] face, string tag) => Tables(face).First(t => t.Tag == tag).Data;

    /// <summary>A face of these tables, each at a four-byte boundary (checksums are left 0: no reader here checks them).</summary>
    public static byte[] Build(IReadOnlyList<(string Tag, byte[] Data)> tables)
    {
        var output = new MemoryStream();
        var header = new byte[12 + 16 * tables.Count];
        BinaryPrimitives.WriteUInt32BigEndian(header, tables.Any(t => t.Tag == "CFF ") ? 0x4F54544Fu : 0x00010000u);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Count);
        output.Write(header);
        for (var i = 0; i < tables.Count; i++)
        {
            while (output.Length % 4 != 0) output.WriteByte(0);
            var record = header.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(tables[i].Tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)output.Length);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Data.Length);
            output.Write(tables[i].Data);
        }
        var face = output.ToArray();
        header.CopyTo(face, 0);
        return face;
    }

    /// <summary>
    /// The face as a WOFF file, its tables compressed, with a table of <paramref name="inflated"/> zero bytes added
    /// when it is not 0: a file of a few megabytes that unpacks to gigabytes.
    /// </summary>
    public static byte[] Woff(byte[] face, long inflated = 0)
    {
        var tables = Tables(face).Select(t => (t.Tag, Packed: Deflate(w => w.Write(t.Data)), Length: (long)t.Data.Length)).ToList();
        if (inflated > 0)
        {
            var zeros = new byte[1 << 20];
            tables.Add(("zero", Deflate(w =>
            {
                for (var left = inflated; left > 0; left -= zeros.Length) w.Write(zeros, 0, (int)System.Math.Min(left, zeros.Length));
            }), inflated));
        }
        tables.Sort((a, b) => string.CompareOrdinal(a.Tag, b.Tag));
        var output = new MemoryStream();
        var header = new byte[44 + 20 * tables.Count];
        output.Write(header);
        long sfnt = 12 + 16 * tables.Count;
        for (var i = 0; i < tables.Count; i++)
        {
            var record = header.AsSpan(44 + 20 * i);
            Encoding.ASCII.GetBytes(tables[i].Tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], (uint)output.Length);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)tables[i].Packed.Length);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Length);
            output.Write(tables[i].Packed);
            while (output.Length % 4 != 0) output.WriteByte(0);
            sfnt += (tables[i].Length + 3) & ~3L;
        }
        "wOFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)output.Length);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), (ushort)tables.Count);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)System.Math.Min(sfnt, uint.MaxValue));
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(20), 1);
        var woff = output.ToArray();
        header.CopyTo(woff, 0);
        return woff;

        static byte[] Deflate(Action<Stream> write)
        {
            var packed = new MemoryStream();
            using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) write(zlib);
            return packed.ToArray();
        }
    }

    /// <summary>The face with one table changed by <paramref name="change"/>, the others moved to make room.</summary>
    public static byte[] WithTable(byte[] face, string tag, Func<byte[], byte[]> change) =>
        Build(Tables(face).Select(t => t.Tag == tag ? (t.Tag, change(t.Data)) : t).ToList());

    /// <summary>Bytes inserted into the glyph table at the start of the glyph <paramref name="glyph"/>, the glyph
    /// locations left as they were: every later glyph is read from the wrong place.</summary>
    public static byte[] InsertedInGlyphs(byte[] face, int glyph, byte[] inserted)
    {
        var at = GlyphStarts(face)[glyph];
        return WithTable(face, "glyf", glyf => [.. glyf[..at], .. inserted, .. glyf[at..]]);
    }

    /// <summary>The face with the first part of each composite glyph named set to the next one named, the last's to
    /// <paramref name="lastPart"/>: one glyph and itself makes a glyph of itself.</summary>
    public static byte[] ChainedComposites(byte[] face, IReadOnlyList<int> composites, int lastPart)
    {
        var starts = GlyphStarts(face);
        return WithTable(face, "glyf", glyf =>
        {
            var changed = (byte[])glyf.Clone();
            for (var i = 0; i < composites.Count; i++)
                BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(starts[composites[i]] + 12), (ushort)(i + 1 < composites.Count ? composites[i + 1] : lastPart));
            return changed;
        });
    }

    /// <summary>The composite glyphs of a TrueType face, in glyph order.</summary>
    public static List<int> Composites(byte[] face)
    {
        var starts = GlyphStarts(face);
        var glyf = Table(face, "glyf");
        var composites = new List<int>();
        for (var g = 0; g + 1 < starts.Length; g++)
            if (starts[g + 1] > starts[g] && BinaryPrimitives.ReadInt16BigEndian(glyf.AsSpan(starts[g])) < 0) composites.Add(g);
        return composites;
    }

    /// <summary>Where each glyph starts in the glyph table, with the table's end last.</summary>
    public static int[] GlyphStarts(byte[] face)
    {
        var wide = BinaryPrimitives.ReadInt16BigEndian(Table(face, "head").AsSpan(50)) != 0;
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(Table(face, "maxp").AsSpan(4));
        var loca = Table(face, "loca");
        return Enumerable.Range(0, glyphs + 1)
            .Select(i => wide ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(4 * i)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(loca.AsSpan(2 * i)))
            .ToArray();
    }

    /// <summary>The face with one bit of a table flipped.</summary>
    public static byte[] Flipped(byte[] face, string tag, int at, int bit) =>
        WithTable(face, tag, data =>
        {
            var changed = (byte[])data.Clone();
            changed[at] ^= (byte)(1 << bit);
            return changed;
        });

    /// <summary>The characters of the compact face: each a box, drawn by its own program, through a local
    /// subroutine and through a global one.</summary>
    public const string CompactCharacters = "ABC";

    /// <summary>
    /// A face of compact outlines: .notdef and <see cref="CompactCharacters"/>. A CID-keyed one has its private
    /// dictionary under a font dictionary chosen by a selection, as large CJK faces have; the other under the top
    /// dictionary.
    /// </summary>
    /// <param name="repeatedTopKey">The top dictionary names its glyph programs twice, the first time far past the table.</param>
    /// <param name="localDepth">How deep <see cref="CompactCharacters"/>' second character calls local subroutines, each the next.</param>
    /// <param name="boxSide">The side of the first character's box, in units of the face's 1000-unit em.</param>
    public static byte[] CompactFace(bool cidKeyed, bool repeatedTopKey = false, int localDepth = 1, int boxSide = 0)
    {
        byte[] box = [.. Number(400), 6, .. Number(700), 7, .. Number(-400), 6];
        byte[] bigBox = boxSide == 0 ? box : [.. Number(boxSide), 6, .. Number(boxSide), 7, .. Number(-boxSide), 6];
        byte[] moveTo = [.. Number(100), .. Number(0), 21];
        byte[][] programs =
        [
            [14],
            [.. moveTo, .. bigBox, 14],
            [.. moveTo, .. Number(-107), 10, 14],
            [.. moveTo, .. Number(-107), 29, 14],
        ];
        var header = new byte[] { 1, 0, 4, 1 };
        var names = Index("Test"u8.ToArray());
        var strings = Index("Test"u8.ToArray(), "Identity"u8.ToArray());
        var globalSubrs = Index([.. box, 11]);
        var charStrings = Index(programs);
        // each local subroutine but the last calls the next (a subroutine's number is stored less the bias, 107)
        var localSubrs = Index(Enumerable.Range(0, localDepth)
            .Select(i => i + 1 < localDepth ? (byte[])[.. Number(i + 1 - 107), 10, 11] : [.. box, 11]).ToArray());
        const int privateSize = 18;
        byte[] Private(int subrsAt) => [.. Int(600), 20, .. Int(0), 21, .. Int(subrsAt), 19];
        byte[] Top(int charStringsAt, int privateAt, int fdArrayAt, int fdSelectAt) => cidKeyed
            ? [.. Int(391), .. Int(392), .. Int(0), 12, 30, .. Int(charStringsAt), 17, .. Int(fdArrayAt), 12, 36, .. Int(fdSelectAt), 12, 37]
            : [.. (repeatedTopKey ? [.. Int(1 << 30), 17] : Array.Empty<byte>()), .. Int(charStringsAt), 17, .. Int(privateSize), .. Int(privateAt), 18];

        var topLength = Index(Top(0, 0, 0, 0)).Length;
        var charStringsStart = header.Length + names.Length + topLength + strings.Length + globalSubrs.Length;
        var privateStart = charStringsStart + charStrings.Length;
        var fdArrayStart = privateStart + privateSize + localSubrs.Length;
        var fdArray = Index([.. Int(privateSize), .. Int(privateStart), 18]);
        var fdSelectStart = fdArrayStart + fdArray.Length;
        byte[] fdSelect = [3, 0, 1, 0, 0, 0, 0, (byte)programs.Length];
        byte[] cff =
        [
            .. header, .. names, .. Index(Top(charStringsStart, privateStart, fdArrayStart, fdSelectStart)), .. strings, .. globalSubrs,
            .. charStrings, .. Private(privateSize), .. localSubrs, .. (cidKeyed ? [.. fdArray, .. fdSelect] : Array.Empty<byte>()),
        ];
        return Build(
        [
            ("CFF ", cff),
            ("cmap", CharacterMap(CompactCharacters[0], CompactCharacters[^1], firstGlyph: 1)),
            ("head", Words(54, (0, 0x0001), (2, 0), (12, 0x5F0F), (14, 0x3CF5), (18, 1000))),
            ("hhea", Words(36, (0, 0x0001), (4, 800), (6, -200), (34, programs.Length))),
            ("hmtx", Enumerable.Range(0, programs.Length).SelectMany(_ => Words(4, (0, 600), (2, 100))).ToArray()),
            ("maxp", Words(6, (0, 0x0000), (2, 0x5000), (4, programs.Length))),
        ]);
    }

    // A map of one run of characters to glyphs in order (format 4: the run, then the closing segment).
    private static byte[] CharacterMap(char first, char last, int firstGlyph)
    {
        var subtable = Words(32, (0, 4), (2, 32), (6, 4), (8, 4), (10, 1), (12, 0), (14, last), (16, 0xFFFF),
            (20, first), (22, 0xFFFF), (24, (firstGlyph - first) & 0xFFFF), (26, 1));
        return [.. Words(12, (2, 1), (4, 3), (6, 1), (10, 12)), .. subtable];
    }

    private static byte[] Words(int length, params (int At, int Value)[] words)
    {
        var data = new byte[length];
        foreach (var (at, value) in words) BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)value);
        return data;
    }

    private static byte[] Index(params byte[][] entries)
    {
        var last = entries.Sum(e => e.Length) + 1;
        var size = last <= 0xFF ? 1 : last <= 0xFFFF ? 2 : 3;
        var index = new List<byte> { (byte)(entries.Length >> 8), (byte)entries.Length, (byte)size };
        var offset = 1;
        foreach (var entry in entries.Append([]))
        {
            for (var b = size - 1; b >= 0; b--) index.Add((byte)(offset >> (8 * b)));
            offset += entry.Length;
        }
        foreach (var entry in entries) index.AddRange(entry);
        return index.ToArray();
    }

    // A dictionary's whole number in its five-byte form, so that a dictionary's size does not hang on its values.
    private static byte[] Int(int value) => [29, (byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    // A glyph program's number in its shortest form.
    private static byte[] Number(int value) => value switch
    {
        >= -107 and <= 107 => [(byte)(value + 139)],
        >= 108 and <= 1131 => [(byte)((value - 108) / 256 + 247), (byte)((value - 108) % 256)],
        >= -1131 and <= -108 => [(byte)((-value - 108) / 256 + 251), (byte)((-value - 108) % 256)],
        _ => [28, (byte)(value >> 8), (byte)value],
    };
}
