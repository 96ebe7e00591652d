using System.Buffers.Binary;

namespace Engine.Tests.UI;

/// <summary>
/// Faces damaged in the ways that once took a native face loader down (a crash, a stack overflow, gigabytes for one
/// letter, a glyph program never walked), each made from an installed TrueType face or from the small compact face.
/// </summary>
internal static class DamagedFaces
{
    /// <summary>Each damage by name, made from the TrueType face it is given (the compact ones ignore it).</summary>
    public static readonly IReadOnlyList<(string Name, Func<byte[], byte[]> Make)> All =
    [
        ("map format 13", face => WithMapFormat(face, 13)),
        ("repeated top key", _ => FontFiles.CompactFace(cidKeyed: false, repeatedTopKey: true)),
        ("part scaled twice", face => WithFirstPartFlags(face, flags => flags | Scale | TwoByTwo)),
        ("part by points", face => WithFirstPartFlags(face, flags => flags & ~ArgsAreXy)),
        ("made of itself", face => FontFiles.ChainedComposites(face, FontFiles.Composites(face)[..1], FontFiles.Composites(face)[0])),
        ("one-unit line", face => WithLine(face, ascender: d => d + 1)),
        ("huge box", _ => FontFiles.CompactFace(cidKeyed: false, boxSide: 30_000)),
        ("subroutines nine deep", _ => FontFiles.CompactFace(cidKeyed: false, localDepth: 9)),
        ("bytes in glyphs", face => FontFiles.InsertedInGlyphs(face, FontFiles.GlyphStarts(face).Length / 2, [1, 2, 3, 4, 5, 6, 7, 8])),
        ("cut short", face => face[..(face.Length * 7 / 8)]),
    ];

    private const int ArgsAreXy = 0x0002, Scale = 0x0008, TwoByTwo = 0x0080;

    /// <summary>The face with the format of its first character map subtable changed (one byte).</summary>
    public static byte[] WithMapFormat(byte[] face, int format) =>
        FontFiles.WithTable(face, "cmap", map =>
        {
            var changed = (byte[])map.Clone();
            var first = (int)BinaryPrimitives.ReadUInt32BigEndian(map.AsSpan(8));
            changed[first + 1] = (byte)format;
            return changed;
        });

    /// <summary>The face with the flags of the first part of every composite glyph changed.</summary>
    private static byte[] WithFirstPartFlags(byte[] face, Func<int, int> change)
    {
        var starts = FontFiles.GlyphStarts(face);
        var composites = FontFiles.Composites(face);
        return FontFiles.WithTable(face, "glyf", glyf =>
        {
            var changed = (byte[])glyf.Clone();
            foreach (var glyph in composites)
            {
                var at = starts[glyph] + 10;
                BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(at), (ushort)change(BinaryPrimitives.ReadUInt16BigEndian(glyf.AsSpan(at))));
            }
            return changed;
        });
    }

    /// <summary>The face with its line's ascender set from its descender.</summary>
    private static byte[] WithLine(byte[] face, Func<short, int> ascender) =>
        FontFiles.WithTable(face, "hhea", hhea =>
        {
            var changed = (byte[])hhea.Clone();
            BinaryPrimitives.WriteInt16BigEndian(changed.AsSpan(4), (short)ascender(BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6))));
            return changed;
        });

    /// <summary>The face with a variation sequence subtable (format 14) added to its character map: 'A' with the
    /// first variation selector is its default glyph.</summary>
    public static byte[] WithVariationSequences(byte[] face) =>
        FontFiles.WithTable(face, "cmap", map =>
        {
            var count = BinaryPrimitives.ReadUInt16BigEndian(map.AsSpan(2));
            var records = map.AsSpan(4, 8 * count).ToArray();
            var tail = map[(4 + 8 * count)..];
            // a subtable of one selector (U+FE00) whose default table holds one range, 'A' alone
            var sequences = new byte[10 + 11 + 8];
            BinaryPrimitives.WriteUInt16BigEndian(sequences, 14);
            BinaryPrimitives.WriteUInt32BigEndian(sequences.AsSpan(2), (uint)sequences.Length);
            BinaryPrimitives.WriteUInt32BigEndian(sequences.AsSpan(6), 1);
            sequences[10] = 0x00; sequences[11] = 0xFE; sequences[12] = 0x00;
            BinaryPrimitives.WriteUInt32BigEndian(sequences.AsSpan(13), 21);
            BinaryPrimitives.WriteUInt32BigEndian(sequences.AsSpan(21), 1);
            sequences[25] = 0; sequences[26] = 0; sequences[27] = (byte)'A'; sequences[28] = 0;
            var grown = 8;
            var output = new byte[4 + records.Length + 8 + tail.Length + sequences.Length];
            BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(2), (ushort)(count + 1));
            for (var i = 0; i < count; i++)
            {
                var record = records.AsSpan(8 * i, 8);
                BinaryPrimitives.WriteUInt32BigEndian(record[4..], BinaryPrimitives.ReadUInt32BigEndian(record[4..]) + (uint)grown);
            }
            // the records stay sorted by platform and encoding: (0, 5) goes after the other Unicode ones
            var at = 0;
            while (at < count && BinaryPrimitives.ReadUInt16BigEndian(records.AsSpan(8 * at)) == 0 && BinaryPrimitives.ReadUInt16BigEndian(records.AsSpan(8 * at + 2)) < 5) at++;
            records[..(8 * at)].CopyTo(output, 4);
            var added = output.AsSpan(4 + 8 * at, 8);
            BinaryPrimitives.WriteUInt16BigEndian(added, 0);
            BinaryPrimitives.WriteUInt16BigEndian(added[2..], 5);
            BinaryPrimitives.WriteUInt32BigEndian(added[4..], (uint)(output.Length - sequences.Length));
            records[(8 * at)..].CopyTo(output, 4 + 8 * (at + 1));
            tail.CopyTo(output, 4 + records.Length + 8);
            sequences.CopyTo(output, output.Length - sequences.Length);
            return output;
        });
}
