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

    // The tables whose strikes, once the library chooses one, stand in for every glyph's outline.
    private static readonly uint[] PictureTags = [Tag("sbix"), Tag("CBDT"), Tag("CBLC"), Tag("EBDT"), Tag("EBLC")];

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

    /// <summary>A copy of a bare face with its picture strike tables renamed out of the library's sight, or null when
    /// it has none, or has no outlines to draw instead.</summary>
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

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
