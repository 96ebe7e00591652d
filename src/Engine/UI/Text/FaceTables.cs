using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// What the program reads of a face's bytes before the library does: the container (a bare TrueType/OpenType face,
/// the one kind whose cost is its size: a compressed one can unpack to gigabytes) and, for a face with picture
/// strikes, the same face with them hidden so its outlines can be drawn too.
/// </summary>
internal static class FaceTables
{
    private static readonly uint[] BareFaces = [0x00010000u, 0x4F54544Fu /* OTTO */, 0x74727565u /* true */];

    // The tables the library draws in place of a glyph's outline: colour pictures and colour layers. Monochrome
    // strikes (EBDT/EBLC) are never drawn, the faces' embedded bitmaps being off.
    private static readonly uint[] PictureTags = [Tag("sbix"), Tag("CBDT"), Tag("CBLC"), Tag("COLR")];

    /// <summary>Whether the bytes start as a bare TrueType/OpenType face.</summary>
    public static bool IsBareFace(ReadOnlySpan<byte> data) => data.Length >= 12 && BareFaces.Contains(BinaryPrimitives.ReadUInt32BigEndian(data));

    /// <summary>What the bytes are, for a refusal: a compressed face or a collection; null for any other bytes.</summary>
    public static string? KindOf(ReadOnlySpan<byte> data) => data.Length < 4 ? null : BinaryPrimitives.ReadUInt32BigEndian(data) switch
    {
        0x774F4646u => "a WOFF face",
        0x774F4632u => "a WOFF2 face",
        0x74746366u => "a font collection",
        _ => null,
    };

    /// <summary>A copy of a bare face with its picture and colour tables renamed out of the library's sight, or null
    /// when it has none, or has no outlines to draw instead.</summary>
    public static byte[]? WithoutPictures(byte[] data)
    {
        if (!IsBareFace(data)) return null;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (12 + 16 * count > data.Length) return null;
        var pictures = new List<int>();
        var outlines = false;
        for (var i = 0; i < count; i++)
        {
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 16 * i));
            if (PictureTags.Contains(tag)) pictures.Add(12 + 16 * i);
            outlines |= tag == Tag("glyf") || tag == Tag("CFF ") || tag == Tag("CFF2");
        }
        if (pictures.Count == 0 || !outlines) return null;
        var copy = (byte[])data.Clone();
        foreach (var at in pictures) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), Tag("hide"));
        return copy;
    }

    /// <summary>
    /// A copy of a bare face whose head table's bounding box is inverted (a minimum past its maximum) with that box
    /// made the widest there is, or null when the box is sound. The library draws a glyph only where the face's box
    /// says glyphs may lie: an inverted one would hide every glyph though each draws.
    /// </summary>
    public static byte[]? WithWorkableBounds(byte[] data)
    {
        if (!IsBareFace(data)) return null;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < count && 12 + 16 * (i + 1) <= data.Length; i++)
        {
            var entry = data.AsSpan(12 + 16 * i);
            if (BinaryPrimitives.ReadUInt32BigEndian(entry) != Tag("head")) continue;
            var at = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            if (at > data.Length - 54L) return null;
            var box = (int)at + 36;
            short Read(int field) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(box + 2 * field));
            bool xInverted = Read(0) > Read(2), yInverted = Read(1) > Read(3);
            if (!xInverted && !yInverted) return null;
            var copy = (byte[])data.Clone();
            foreach (var (min, max, inverted) in new[] { (0, 2, xInverted), (1, 3, yInverted) })
            {
                if (!inverted) continue;
                BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(box + 2 * min), short.MinValue);
                BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(box + 2 * max), short.MaxValue);
            }
            // the library does not check the head table's sum; a copy keeps the file's
            return copy;
        }
        return null;
    }

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
