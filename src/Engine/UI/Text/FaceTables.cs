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

    /// <summary>Whether a bare face has picture or colour tables and outlines to draw in their place.</summary>
    public static bool HasPicturesOverOutlines(ReadOnlySpan<byte> data) => PictureEntries(data, out var outlines) is > 0 && outlines;

    /// <summary>Renames the picture and colour tables of a bare face out of the library's sight, in place.</summary>
    public static void HidePictures(Span<byte> data)
    {
        if (!IsBareFace(data)) return;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + 16 * count > data.Length) return;
        for (var i = 0; i < count; i++)
            if (PictureTags.Contains(BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 16 * i)..])))
                BinaryPrimitives.WriteUInt32BigEndian(data[(12 + 16 * i)..], Tag("hide"));
    }

    private static int PictureEntries(ReadOnlySpan<byte> data, out bool outlines)
    {
        outlines = false;
        if (!IsBareFace(data)) return 0;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + 16 * count > data.Length) return 0;
        var pictures = 0;
        for (var i = 0; i < count; i++)
        {
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 16 * i)..]);
            if (PictureTags.Contains(tag)) pictures++;
            outlines |= tag == Tag("glyf") || tag == Tag("CFF ") || tag == Tag("CFF2");
        }
        return pictures;
    }

    /// <summary>
    /// Makes the head table's bounding box of a bare face the widest there is where it is inverted (a minimum past its
    /// maximum), in place; false when the box is sound. The library draws a glyph only where the face's box says glyphs
    /// may lie: an inverted one would hide every glyph though each draws.
    /// </summary>
    public static bool MakeBoundsWorkable(Span<byte> data)
    {
        if (!IsBareFace(data)) return false;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < count && 12 + 16 * (i + 1) <= data.Length; i++)
        {
            var entry = data[(12 + 16 * i)..];
            if (BinaryPrimitives.ReadUInt32BigEndian(entry) != Tag("head")) continue;
            var at = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            if (at > data.Length - 54L) return false;
            var box = data[((int)at + 36)..];
            bool xInverted = Read(box, 0) > Read(box, 2), yInverted = Read(box, 1) > Read(box, 3);
            if (!xInverted && !yInverted) return false;
            foreach (var (min, max, inverted) in new[] { (0, 2, xInverted), (1, 3, yInverted) })
            {
                if (!inverted) continue;
                BinaryPrimitives.WriteInt16BigEndian(box[(2 * min)..], short.MinValue);
                BinaryPrimitives.WriteInt16BigEndian(box[(2 * max)..], short.MaxValue);
            }
            // the library does not check the head table's sum; the file's is kept
            return true;
        }
        return false;

        static short Read(Span<byte> box, int field) => BinaryPrimitives.ReadInt16BigEndian(box[(2 * field)..]);
    }

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
