using System.Buffers.Binary;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The checks of a TrueType face's glyph outlines. The rasterizer walks a glyph's bytes by the counts written in
/// them, without a bound, and draws a composite glyph by drawing its parts in turn: bytes shifted inside the table
/// (so a location points into the middle of another glyph) make it read past the file, and a part that names its
/// own glyph, or leads back to it, recurses until the stack is gone. So every glyph must hold the bytes its counts
/// ask for, and the parts of every composite must form a shallow tree of glyphs the face has.
/// </summary>
internal static class TrueTypeOutlines
{
    /// <summary>How deep parts may nest; real faces nest two or three levels.</summary>
    public const int MaxDepth = 16;

    /// <summary>The most points a glyph may draw with its parts; a face declares its largest in a 16-bit count.</summary>
    public const int MaxPoints = ushort.MaxValue;

    private const ushort ArgsAreWords = 0x1, HasScale = 0x8, MoreComponents = 0x20, HasXyScale = 0x40, HasTwoByTwo = 0x80;

    /// <exception cref="InvalidDataException">A glyph is damaged; the message names the font and the glyph.</exception>
    public static void Check(ReadOnlySpan<byte> loca, bool wide, ReadOnlySpan<byte> glyf, int glyphs, string name)
    {
        var starts = new int[glyphs + 1];
        for (var i = 0; i <= glyphs; i++)
        {
            long at = wide ? BinaryPrimitives.ReadUInt32BigEndian(loca[(i * 4)..]) : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(i * 2)..]);
            if (at > glyf.Length) throw Bad(name, $"glyph {i} lies past the end of its glyph table");
            if (i > 0 && at < starts[i - 1]) throw Bad(name, $"glyph {i - 1} ends before it starts");
            starts[i] = (int)at;
        }
        var parts = new int[glyphs][];
        var points = new int[glyphs];
        for (var i = 0; i < glyphs; i++)
        {
            var glyph = glyf[starts[i]..starts[i + 1]];
            if (glyph.IsEmpty) continue;
            if (glyph.Length < 10) throw Bad(name, $"glyph {i} holds {glyph.Length} bytes, fewer than its header's 10");
            var contours = BinaryPrimitives.ReadInt16BigEndian(glyph);
            if (contours >= 0) points[i] = SimplePoints(glyph, contours, i, name);
            else parts[i] = Parts(glyph, i, glyphs, name);
        }
        var depth = new int[glyphs]; // 0 not walked yet, -1 being walked, else its depth counted from 1
        for (var i = 0; i < glyphs; i++)
            if (parts[i] != null) Walk(i, 1, parts, points, depth, name);
    }

    // The points a simple glyph draws, once its contour ends, instructions, flags and coordinates fit in its bytes.
    private static int SimplePoints(ReadOnlySpan<byte> glyph, int contours, int index, string name)
    {
        if (contours == 0) return 0;
        var at = 10 + 2 * contours;
        if (at + 2 > glyph.Length) throw Short(name, index);
        var last = -1;
        for (var c = 0; c < contours; c++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(glyph[(10 + 2 * c)..]);
            if (end <= last) throw Bad(name, $"glyph {index}'s contours end out of order");
            last = end;
        }
        var count = last + 1;
        at += 2 + BinaryPrimitives.ReadUInt16BigEndian(glyph[at..]);
        var coordinates = 0L;
        for (var p = 0; p < count;)
        {
            if (at >= glyph.Length) throw Short(name, index);
            var flags = glyph[at++];
            var times = 1;
            if ((flags & 0x8) != 0)
            {
                if (at >= glyph.Length) throw Short(name, index);
                times += glyph[at++];
            }
            if (p + times > count) throw Bad(name, $"glyph {index}'s flags run past its {count} points");
            var x = (flags & 0x2) != 0 ? 1 : (flags & 0x10) != 0 ? 0 : 2;
            var y = (flags & 0x4) != 0 ? 1 : (flags & 0x20) != 0 ? 0 : 2;
            coordinates += (long)times * (x + y);
            p += times;
        }
        if (at + coordinates > glyph.Length) throw Short(name, index);
        return count;
    }

    // The glyphs a composite is made of, once each part's record fits in its bytes and names a glyph of the face.
    private static int[] Parts(ReadOnlySpan<byte> glyph, int index, int glyphs, string name)
    {
        var parts = new List<int>();
        var at = 10;
        ushort flags;
        do
        {
            if (at + 4 > glyph.Length) throw Short(name, index);
            flags = BinaryPrimitives.ReadUInt16BigEndian(glyph[at..]);
            int part = BinaryPrimitives.ReadUInt16BigEndian(glyph[(at + 2)..]);
            if (part >= glyphs) throw Bad(name, $"glyph {index} is made of glyph {part}, which the face lacks");
            if (part == index) throw Bad(name, $"glyph {index} is made of itself");
            parts.Add(part);
            at += 4 + ((flags & ArgsAreWords) != 0 ? 4 : 2)
                + ((flags & HasTwoByTwo) != 0 ? 8 : (flags & HasXyScale) != 0 ? 4 : (flags & HasScale) != 0 ? 2 : 0);
            if (at > glyph.Length) throw Short(name, index);
        } while ((flags & MoreComponents) != 0);
        return parts.ToArray();
    }

    // Depth first through the parts; a part met again while its own parts are walked is a loop. The walk goes no
    // deeper than the nesting allowed, so a long chain of parts is refused before it costs this stack either.
    private static void Walk(int index, int level, int[][] parts, int[] points, int[] depth, string name)
    {
        if (depth[index] != 0) return;
        if (level > MaxDepth) throw Bad(name, $"composite glyphs nest more than {MaxDepth} deep (down to glyph {index})");
        depth[index] = -1;
        long total = 0;
        var deepest = 0;
        foreach (var part in parts[index])
        {
            if (depth[part] == -1) throw Bad(name, $"glyph {index}'s parts lead back to glyph {part}");
            if (parts[part] != null) Walk(part, level + 1, parts, points, depth, name);
            deepest = Math.Max(deepest, depth[part]);
            total += points[part];
        }
        if (deepest + 1 > MaxDepth) throw Bad(name, $"composite glyphs nest more than {MaxDepth} deep (down from glyph {index})");
        if (total > MaxPoints) throw Bad(name, $"glyph {index} draws more than {MaxPoints} points with its parts");
        depth[index] = deepest + 1;
        points[index] = (int)total;
    }

    private static InvalidDataException Short(string name, int index) => Bad(name, $"glyph {index} is cut short: its counts ask for more bytes than it holds");

    private static InvalidDataException Bad(string name, string what) => new($"Font '{name}' is damaged: {what}.");
}
