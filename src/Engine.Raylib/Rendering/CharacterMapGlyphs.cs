using System.Buffers.Binary;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The checks of what a character map subtable maps to. The rasterizer takes the glyph a code point maps to as it
/// stands and reads that glyph's metrics at an offset the number gives, and it searches a segmented map with the
/// steps the map writes down: a changed bit there sends it reading past the file. So each glyph a map names must be
/// one of the face's, each place it reads a glyph number from must lie in the map, and a segmented map's search
/// steps must stay inside its segments.
/// </summary>
internal static class CharacterMapGlyphs
{
    /// <exception cref="InvalidDataException">The subtable maps past the face's glyphs or reads past its own end.</exception>
    public static void Check(ReadOnlySpan<byte> map, int format, int glyphs, string name)
    {
        switch (format)
        {
            case 0:
                if (map.Length < 6 + 256) throw Bad(name, format, "is cut short");
                foreach (var glyph in map.Slice(6, 256)) Within(glyph, glyphs, name, format);
                break;
            case 4: CheckSegments(map, glyphs, name); break;
            case 6:
            {
                if (map.Length < 10) throw Bad(name, format, "is cut short");
                var count = BinaryPrimitives.ReadUInt16BigEndian(map[8..]);
                if (10 + 2 * count > map.Length) throw Bad(name, format, "is cut short");
                for (var i = 0; i < count; i++) Within(BinaryPrimitives.ReadUInt16BigEndian(map[(10 + 2 * i)..]), glyphs, name, format);
                break;
            }
            case 12:
            {
                if (map.Length < 16) throw Bad(name, format, "is cut short");
                long groups = BinaryPrimitives.ReadUInt32BigEndian(map[12..]);
                if (16 + 12 * groups > map.Length) throw Bad(name, format, "is cut short");
                for (var i = 0; i < (int)groups; i++)
                {
                    var group = map.Slice(16 + 12 * i, 12);
                    long first = BinaryPrimitives.ReadUInt32BigEndian(group);
                    long last = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                    long glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                    if (last < first) throw Bad(name, format, "has a group that ends before it starts");
                    Within(glyph + (last - first), glyphs, name, format);
                }
                break;
            }
        }
    }

    private static void CheckSegments(ReadOnlySpan<byte> map, int glyphs, string name)
    {
        if (map.Length < 14) throw Bad(name, 4, "is cut short");
        int doubled = BinaryPrimitives.ReadUInt16BigEndian(map[6..]);
        var segments = doubled / 2;
        // end codes, a pad word, start codes, deltas and range offsets
        var ends = 14;
        var starts = ends + doubled + 2;
        var deltas = starts + doubled;
        var ranges = deltas + doubled;
        if (ranges + doubled > map.Length) throw Bad(name, 4, "is cut short");
        int searchRange = BinaryPrimitives.ReadUInt16BigEndian(map[8..]);
        int rangeShift = BinaryPrimitives.ReadUInt16BigEndian(map[12..]);
        if (searchRange + rangeShift > doubled) throw Bad(name, 4, "has search steps past its segments");
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(map[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(map[(starts + 2 * s)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(map[(deltas + 2 * s)..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(map[(ranges + 2 * s)..]);
            if (end < start) continue; // never matched: the search takes the first segment that ends at or past a code
            if (range == 0)
            {
                // the closing segment's 0xFFFF maps to glyph 0 by its delta of 1; any other wraps at 16 bits
                for (var c = start; c <= end; c++) Within((c + delta) & 0xFFFF, glyphs, name, 4);
                continue;
            }
            var first = ranges + 2 * s + range;
            if (first + 2L * (end - start) + 2 > map.Length) throw Bad(name, 4, "reads glyph numbers past its end");
            for (var c = 0; c <= end - start; c++) Within(BinaryPrimitives.ReadUInt16BigEndian(map[(first + 2 * c)..]), glyphs, name, 4);
        }
    }

    private static void Within(long glyph, int glyphs, string name, int format)
    {
        if (glyph >= glyphs) throw Bad(name, format, $"maps a character to glyph {glyph}, past the face's {glyphs}");
    }

    private static InvalidDataException Bad(string name, int format, string what) =>
        new($"Font '{name}' is damaged: its character map (format {format}) {what}.");
}
