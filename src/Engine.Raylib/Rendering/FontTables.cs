using System.Buffers.Binary;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The checks a face passes before the native rasterizer sees it. The rasterizer trusts every offset and length in
/// the file: a face cut short (a broken download, a full disk) makes it read past the bytes and takes the process
/// down. So each table it reads must lie inside the file, and so must what those tables point at: the character
/// map's subtables and the glyphs they map to (<see cref="CharacterMapGlyphs"/>), the horizontal metrics and the outlines of every glyph (<see cref="TrueTypeOutlines"/>,
/// <see cref="CompactFontOutlines"/>).
/// </summary>
internal static class FontTables
{
    private const int DirectoryStart = 12;
    private const int RecordSize = 16;

    /// <summary>The ascender and descender of the horizontal header, once every table the rasterizer reads checks out.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole single face; the message names the font and what is wrong.</exception>
    public static (short Ascender, short Descender) Check(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < DirectoryStart) throw Bad(name, "is too short to be a font file");
        if (data[..4].SequenceEqual("ttcf"u8)) throw Bad(name, "is a font collection; give a single face (.ttf/.otf)");
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (DirectoryStart + (long)count * RecordSize > data.Length) throw Bad(name, $"is cut short: its table directory of {count} tables ends past the file's {data.Length} bytes");
        var tables = new Dictionary<string, (int Offset, int Length)>(count);
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(DirectoryStart + i * RecordSize, RecordSize);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) throw Bad(name, $"is cut short: its table '{tag}' ends at byte {offset + length}, past the file's {data.Length} bytes");
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        var head = Table(data, tables, name, "head", 54);
        var hhea = Table(data, tables, name, "hhea", 36);
        var maxp = Table(data, tables, name, "maxp", 6);
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        CheckCharacterMap(Table(data, tables, name, "cmap", 4), glyphs, name);
        var metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (metrics == 0 || metrics > glyphs) throw Bad(name, $"has {metrics} horizontal metrics for {glyphs} glyphs");
        // the rasterizer takes a face with a glyph table for TrueType, any other for compact outlines
        if (tables.ContainsKey("glyf"))
        {
            var wide = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
            TrueTypeOutlines.Check(Table(data, tables, name, "loca", (glyphs + 1) * (wide ? 4 : 2)), wide, Table(data, tables, name, "glyf", 0), glyphs, name);
        }
        else
        {
            CompactFontOutlines.Check(Table(data, tables, name, "CFF ", 0), glyphs, name);
        }
        // glyphs past the last full metric keep only their side bearing
        Table(data, tables, name, "hmtx", 4 * metrics + 2 * (glyphs - metrics));
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (ascender - descender <= 0) throw Bad(name, "has no usable horizontal header");
        return (ascender, descender);
    }

    private static void CheckCharacterMap(ReadOnlySpan<byte> cmap, int glyphs, string name)
    {
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + subtables * 8 > cmap.Length) throw Bad(name, $"is damaged: its character map lists {subtables} subtables past its end");
        for (var i = 0; i < subtables; i++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + i * 8 + 4)..]);
            if (offset + 4 > cmap.Length) throw Bad(name, "is damaged: a character map subtable lies past the map's end");
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            // formats 8 and up keep their length in 32 bits after a reserved word
            long length = format >= 8
                ? offset + 8 <= cmap.Length ? BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 4)..]) : long.MaxValue
                : BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]);
            if (offset + length > cmap.Length) throw Bad(name, $"is damaged: a character map subtable (format {format}) ends past the map's end");
            CharacterMapGlyphs.Check(cmap.Slice((int)offset, (int)length), format, glyphs, name);
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables, string name, string tag, int least)
    {
        if (!tables.TryGetValue(tag, out var table)) throw Bad(name, $"has no '{tag.TrimEnd()}' table");
        if (table.Length < least) throw Bad(name, $"is damaged: its table '{tag.TrimEnd()}' holds {table.Length} bytes, fewer than the {least} it needs");
        return data.Slice(table.Offset, table.Length);
    }

    private static InvalidDataException Bad(string name, string what) => new($"Font '{name}' {what}.");
}
