using System.Buffers.Binary;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>
/// Valid faces whose glyphs are pictures or colour layers rather than outlines alone, made from an installed TrueType
/// face by adding the tables: an sbix picture, a CBLC/CBDT picture (or a pair of garbage), COLR layers of either
/// version with their palette. Each covers 'A' (the layers 'e' too); the face's other glyphs stay outlines.
/// </summary>
internal static class ColourFaces
{
    /// <summary>Each kind by name, made from the TrueType face it is given.</summary>
    public static readonly IReadOnlyList<(string Name, Func<byte[], byte[]> Make)> All =
    [
        ("sbix picture", WithSbix),
        ("CBLC/CBDT picture", face => WithColourBitmap(face, Picture())),
        ("garbage CBLC/CBDT", face => WithColourBitmap(face, [.. Enumerable.Range(0, 90).Select(i => (byte)(i * 37 + 11))])),
        ("COLR layers", face => WithLayers(face, version: 0)),
        ("COLR paint graph", face => WithLayers(face, version: 1)),
    ];

    /// <summary>The face with an em of 16 units and a line of 4: every glyph (hundreds of units) is hundreds of
    /// lines high, past any picture a glyph may have, though the line passes as a quarter of the em.</summary>
    public static byte[] HugeGlyphs(byte[] face) =>
        FontFiles.WithTable(FontFiles.WithTable(face, "head", head => Changed(head, (18, 16))), "hhea", hhea => Changed(hhea, (4, 3), (6, -1)));

    private static byte[] Changed(byte[] table, params (int At, int Value)[] words)
    {
        var changed = (byte[])table.Clone();
        foreach (var (at, value) in words) BinaryPrimitives.WriteInt16BigEndian(changed.AsSpan(at), (short)value);
        return changed;
    }

    /// <summary>A 16 x 16 PNG: a red square with a transparent border.</summary>
    public static byte[] Picture()
    {
        using var bitmap = new SKBitmap(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                bitmap.SetPixel(x, y, x is >= 2 and < 14 && y is >= 2 and < 14 ? new SKColor(220, 30, 30) : SKColors.Transparent);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    internal static ushort Glyph(byte[] face, char c)
    {
        using var data = SKData.CreateCopy(face);
        using var typeface = SKTypeface.FromData(data);
        using var font = new SKFont(typeface);
        return font.GetGlyph(c);
    }

    private static int GlyphCount(byte[] face) => BinaryPrimitives.ReadUInt16BigEndian(FontFiles.Table(face, "maxp").AsSpan(4));

    private static byte[] With(byte[] face, params (string Tag, byte[] Data)[] added) =>
        FontFiles.Build([.. FontFiles.Tables(face).Where(t => added.All(a => a.Tag != t.Tag)).Concat(added).OrderBy(t => t.Tag, StringComparer.Ordinal)]);

    /// <summary>One strike of 16 pixels an em with a PNG for 'A' alone.</summary>
    private static byte[] WithSbix(byte[] face)
    {
        var glyphs = GlyphCount(face);
        var a = Glyph(face, 'A');
        var png = Picture();
        var strike = new MemoryStream();
        var offsets = new byte[4 + 4 * (glyphs + 1)];
        BinaryPrimitives.WriteUInt16BigEndian(offsets, 16);
        BinaryPrimitives.WriteUInt16BigEndian(offsets.AsSpan(2), 72);
        var dataStart = offsets.Length;
        for (var g = 0; g <= glyphs; g++)
            BinaryPrimitives.WriteUInt32BigEndian(offsets.AsSpan(4 + 4 * g), (uint)(dataStart + (g > a ? 8 + png.Length : 0)));
        strike.Write(offsets);
        strike.Write([0, 0, 0, 0, (byte)'p', (byte)'n', (byte)'g', (byte)' ']);
        strike.Write(png);
        var header = new byte[12];
        BinaryPrimitives.WriteUInt16BigEndian(header, 1);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 12);
        return With(face, ("sbix", [.. header, .. strike.ToArray()]));
    }

    /// <summary>One strike of 16 pixels an em whose 'A' is the image (format 17: small metrics and PNG bytes).</summary>
    private static byte[] WithColourBitmap(byte[] face, byte[] image) => WithColourBitmap(face, image, Glyph(face, 'A'), advance: 16);

    private static byte[] WithColourBitmap(byte[] face, byte[] image, ushort a, byte advance)
    {
        byte[] glyph = [16, 16, 0, 14, advance, .. BigEndian32(image.Length), .. image];
        byte[] cbdt = [0, 3, 0, 0, .. glyph];
        var size = new byte[48];
        BinaryPrimitives.WriteUInt32BigEndian(size, 8 + 48);
        BinaryPrimitives.WriteUInt32BigEndian(size.AsSpan(4), 8 + 16);
        BinaryPrimitives.WriteUInt32BigEndian(size.AsSpan(8), 1);
        size[16] = 14; size[17] = unchecked((byte)-2); size[18] = 16; size[19] = 1; // horizontal line: ascender, descender, widest, upright
        size[28] = 14; size[29] = unchecked((byte)-2); size[30] = 16; size[31] = 1;
        BinaryPrimitives.WriteUInt16BigEndian(size.AsSpan(40), a);
        BinaryPrimitives.WriteUInt16BigEndian(size.AsSpan(42), a);
        size[44] = 16; size[45] = 16; size[46] = 32; size[47] = 1;
        var array = new byte[8];
        BinaryPrimitives.WriteUInt16BigEndian(array, a);
        BinaryPrimitives.WriteUInt16BigEndian(array.AsSpan(2), a);
        BinaryPrimitives.WriteUInt32BigEndian(array.AsSpan(4), 8);
        var subtable = new byte[16];
        BinaryPrimitives.WriteUInt16BigEndian(subtable, 1);
        BinaryPrimitives.WriteUInt16BigEndian(subtable.AsSpan(2), 17);
        BinaryPrimitives.WriteUInt32BigEndian(subtable.AsSpan(4), 4);
        BinaryPrimitives.WriteUInt32BigEndian(subtable.AsSpan(12), (uint)glyph.Length);
        byte[] cblc = [0, 3, 0, 0, 0, 0, 0, 1, .. size, .. array, .. subtable];
        return With(face, ("CBLC", cblc), ("CBDT", cbdt));
    }

    /// <summary>'A' in red and 'e' in blue, each one layer of its own outline: a list of base glyphs and layers
    /// (version 0) or a paint graph of a glyph filled with a palette colour (version 1).</summary>
    private static byte[] WithLayers(byte[] face, int version)
    {
        var coloured = new[] { Glyph(face, 'A'), Glyph(face, 'e') }.Order().ToArray();
        byte[] colr;
        if (version == 0)
        {
            var records = coloured.SelectMany((g, i) => (byte[])[.. BigEndian16(g), .. BigEndian16(i), .. BigEndian16(1)]).ToArray();
            var layers = coloured.SelectMany((g, i) => (byte[])[.. BigEndian16(g), .. BigEndian16(i)]).ToArray();
            colr = [.. BigEndian16(0), .. BigEndian16(coloured.Length), .. BigEndian32(14), .. BigEndian32(14 + records.Length), .. BigEndian16(coloured.Length), .. records, .. layers];
        }
        else
        {
            // the list: a count, then per glyph its id and where its paint is from the list's start
            var listHeader = 4 + 6 * coloured.Length;
            var paints = coloured.SelectMany((g, i) => (byte[])[10, 0, 0, 6, .. BigEndian16(g), 2, .. BigEndian16(i), 0x40, 0x00]).ToArray();
            var list = (byte[])[.. BigEndian32(coloured.Length), .. coloured.SelectMany((g, i) => (byte[])[.. BigEndian16(g), .. BigEndian32(listHeader + 11 * i)]), .. paints];
            colr = [.. BigEndian16(1), .. BigEndian16(0), .. BigEndian32(0), .. BigEndian32(0), .. BigEndian16(0), .. BigEndian32(34), .. new byte[16], .. list];
        }
        return With(face, ("COLR", colr), ("CPAL", Palette));
    }

    /// <summary>A strike whose only picture, the space's, is garbage with an advance of 0: the library gives the
    /// space no advance of its own.</summary>
    public static byte[] DamagedSpaceStrike(byte[] face) =>
        WithColourBitmap(face, [.. Enumerable.Range(0, 90).Select(i => (byte)(i * 37 + 11))], Glyph(face, ' '), advance: 0);

    /// <summary>A paint graph (version 1) whose 'e' paints the colour glyph 'e': a loop the library draws as nothing.</summary>
    public static byte[] LoopingPaintGraph(byte[] face)
    {
        var e = Glyph(face, 'e');
        byte[] list = [.. BigEndian32(1), .. BigEndian16(e), .. BigEndian32(4 + 6), 11, .. BigEndian16(e)];
        byte[] colr = [.. BigEndian16(1), .. BigEndian16(0), .. BigEndian32(0), .. BigEndian32(0), .. BigEndian16(0), .. BigEndian32(34), .. new byte[16], .. list];
        return With(face, ("COLR", colr), ("CPAL", Palette));
    }

    /// <summary>The picture face of a CBLC/CBDT strike, its tables named as the monochrome strike's (EBLC/EBDT).</summary>
    public static byte[] MonochromeStrike(byte[] face) =>
        FontFiles.Build([.. FontFiles.Tables(WithColourBitmap(face, Picture()))
            .Select(t => t.Tag switch { "CBLC" => ("EBLC", t.Data), "CBDT" => ("EBDT", t.Data), _ => t })
            .OrderBy(t => t.Item1, StringComparer.Ordinal)]);

    // red and blue
    private static readonly byte[] Palette = [.. BigEndian16(0), .. BigEndian16(2), .. BigEndian16(1), .. BigEndian16(2), .. BigEndian32(14), .. BigEndian16(0), 30, 30, 220, 255, 220, 60, 30, 255];

    private static byte[] BigEndian16(int value) => [(byte)(value >> 8), (byte)value];

    private static byte[] BigEndian32(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
