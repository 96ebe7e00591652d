using System.Buffers.Binary;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The checks of an OpenType face's compact outlines (the 'CFF ' table). The rasterizer reads that table as if it
/// ran on far past the file, bounding each read only by the sizes written inside it: one changed byte in an
/// index's count, an offset or the top dictionary's pointers sends it reading beyond the bytes. So every index and
/// dictionary it reads, and every area they point at, must lie inside the table; the glyph programs themselves it
/// reads within their index entry's bounds.
/// </summary>
internal static class CompactFontOutlines
{
    private const int CharStrings = 17, Private = 18, Subrs = 19;
    private const int CharstringType = 0x100 | 6, FdArray = 0x100 | 36, FdSelect = 0x100 | 37;

    /// <exception cref="InvalidDataException">The table is damaged; the message names the font and what is wrong.</exception>
    public static void Check(ReadOnlySpan<byte> cff, int glyphs, string name)
    {
        if (cff.Length < 4) throw Bad(name, "its header is cut short");
        var at = (int)cff[2];
        at = SkipIndex(cff, at, name, "name");
        var topStart = at;
        at = SkipIndex(cff, at, name, "top dictionary");
        if (Count(cff, topStart) == 0) throw Bad(name, "it has no top dictionary");
        var top = Entry(cff, topStart, 0);
        at = SkipIndex(cff, at, name, "string");
        SkipIndex(cff, at, name, "global subroutine");

        var entries = Dictionary(top, name, "top");
        if (entries.TryGetValue(CharstringType, out var type) && type[0] != 2) throw Bad(name, $"its glyph programs are of type {type[0]}, not 2");
        var charStrings = Offset(entries, CharStrings, cff, name, "glyph program");
        SkipIndex(cff, charStrings, name, "glyph program");
        var programs = Count(cff, charStrings);
        if (programs != glyphs) throw Bad(name, $"it has {programs} glyph programs for {glyphs} glyphs");
        CheckPrivate(cff, entries, name);
        if (!entries.ContainsKey(FdArray)) return;

        var fdArray = Offset(entries, FdArray, cff, name, "font dictionary");
        SkipIndex(cff, fdArray, name, "font dictionary");
        var dictionaries = Count(cff, fdArray);
        for (var i = 0; i < dictionaries; i++) CheckPrivate(cff, Dictionary(Entry(cff, fdArray, i), name, "font"), name);
        if (!entries.ContainsKey(FdSelect)) throw Bad(name, "it has font dictionaries but no selection of them");
        CheckSelection(cff, Offset(entries, FdSelect, cff, name, "font dictionary selection"), glyphs, dictionaries, name);
    }

    // A dictionary's private part (its widths and local subroutines), where it names one.
    private static void CheckPrivate(ReadOnlySpan<byte> cff, Dictionary<int, long[]> entries, string name)
    {
        if (!entries.TryGetValue(Private, out var place)) return;
        if (place.Length < 2) throw Bad(name, "a private dictionary is named without its size and place");
        var (size, start) = (place[0], place[1]);
        if (size < 0 || start < 0 || start + size > cff.Length) throw Bad(name, "a private dictionary lies past the table's end");
        var own = Dictionary(cff.Slice((int)start, (int)size), name, "private");
        // no offset, or 0, is no local subroutines
        if (own.TryGetValue(Subrs, out var subrs) && subrs[0] != 0)
        {
            var subrsAt = start + subrs[0];
            if (subrs[0] < 0 || subrsAt >= cff.Length) throw Bad(name, "a private dictionary's subroutines lie past the table's end");
            SkipIndex(cff, (int)subrsAt, name, "local subroutine");
        }
    }

    // Formats 0 (a dictionary a glyph) and 3 (ranges of glyphs); each names a dictionary there is.
    private static void CheckSelection(ReadOnlySpan<byte> cff, int at, int glyphs, int dictionaries, string name)
    {
        var format = cff[at];
        if (format == 0)
        {
            if (at + 1L + glyphs > cff.Length) throw Bad(name, "its font dictionary selection is cut short");
            foreach (var chosen in cff.Slice(at + 1, glyphs))
                if (chosen >= dictionaries) throw Bad(name, $"its font dictionary selection names dictionary {chosen} of {dictionaries}");
            return;
        }
        if (format != 3) throw Bad(name, $"its font dictionary selection is of format {format}, not 0 or 3");
        if (at + 5L > cff.Length) throw Bad(name, "its font dictionary selection is cut short");
        var ranges = BinaryPrimitives.ReadUInt16BigEndian(cff[(at + 1)..]);
        if (at + 5L + 3L * ranges > cff.Length) throw Bad(name, "its font dictionary selection is cut short");
        for (var r = 0; r < ranges; r++)
            if (cff[at + 5 + 3 * r] >= dictionaries) throw Bad(name, $"its font dictionary selection names dictionary {cff[at + 5 + 3 * r]} of {dictionaries}");
    }

    // Where an index ends, once its count, offset size and offsets (from 1, never falling) lie inside the table.
    private static int SkipIndex(ReadOnlySpan<byte> cff, int at, string name, string what)
    {
        if (at + 2L > cff.Length) throw Bad(name, $"its {what} index lies past the table's end");
        var count = Count(cff, at);
        if (count == 0) return at + 2;
        if (at + 3L > cff.Length) throw Bad(name, $"its {what} index is cut short");
        var size = cff[at + 2];
        if (size is < 1 or > 4) throw Bad(name, $"its {what} index has offsets of {size} bytes");
        var offsets = at + 3L;
        if (offsets + (count + 1L) * size > cff.Length) throw Bad(name, $"its {what} index is cut short");
        long previous = 1;
        for (var i = 0; i <= count; i++)
        {
            var offset = Read(cff.Slice((int)offsets + i * size, size));
            if (i == 0 ? offset != 1 : offset < previous) throw Bad(name, $"its {what} index has offsets out of order");
            previous = offset;
        }
        var end = offsets + (count + 1L) * size - 1 + previous;
        if (end > cff.Length) throw Bad(name, $"its {what} index ends past the table's end");
        return (int)end;
    }

    private static int Count(ReadOnlySpan<byte> cff, int at) => BinaryPrimitives.ReadUInt16BigEndian(cff[at..]);

    // Entry i of an index already checked.
    private static ReadOnlySpan<byte> Entry(ReadOnlySpan<byte> cff, int at, int i)
    {
        var count = Count(cff, at);
        int size = cff[at + 2];
        var data = at + 3 + (count + 1) * size - 1;
        var start = (int)Read(cff.Slice(at + 3 + i * size, size));
        var end = (int)Read(cff.Slice(at + 3 + (i + 1) * size, size));
        return cff[(data + start)..(data + end)];
    }

    private static long Read(ReadOnlySpan<byte> bytes)
    {
        long value = 0;
        foreach (var b in bytes) value = value << 8 | b;
        return value;
    }

    private static int Offset(Dictionary<int, long[]> entries, int key, ReadOnlySpan<byte> cff, string name, string what)
    {
        if (!entries.TryGetValue(key, out var value)) throw Bad(name, $"it has no {what} index");
        if (value[0] <= 0 || value[0] >= cff.Length) throw Bad(name, $"its {what} index lies past the table's end");
        return (int)value[0];
    }

    // A dictionary's entries by operator (two-byte operators as 0x100 | second byte), each with its whole-number
    // operands; a real number stands as 0. Operands that run past the dictionary's end are damage.
    private static Dictionary<int, long[]> Dictionary(ReadOnlySpan<byte> dict, string name, string what)
    {
        var entries = new Dictionary<int, long[]>();
        var operands = new List<long>();
        var at = 0;
        while (at < dict.Length)
        {
            int b0 = dict[at++];
            if (b0 <= 21)
            {
                var key = b0;
                if (b0 == 12)
                {
                    if (at >= dict.Length) throw CutDictionary(name, what);
                    key = 0x100 | dict[at++];
                }
                if (operands.Count == 0) operands.Add(0);
                entries[key] = operands.ToArray();
                operands.Clear();
                continue;
            }
            var need = b0 switch { 28 => 2, 29 => 4, >= 247 and <= 254 => 1, _ => 0 };
            if (at + need > dict.Length) throw CutDictionary(name, what);
            var slice = dict.Slice(at, need);
            at += need;
            operands.Add(b0 switch
            {
                28 => BinaryPrimitives.ReadInt16BigEndian(slice),
                29 => BinaryPrimitives.ReadInt32BigEndian(slice),
                30 => SkipReal(dict, ref at, name, what),
                >= 32 and <= 246 => b0 - 139,
                >= 247 and <= 250 => (b0 - 247) * 256 + slice[0] + 108,
                >= 251 and <= 254 => -(b0 - 251) * 256 - slice[0] - 108,
                _ => throw Bad(name, $"its {what} dictionary holds the byte {b0}, which starts no operand"),
            });
        }
        return entries;
    }

    private static long SkipReal(ReadOnlySpan<byte> dict, ref int at, string name, string what)
    {
        while (at < dict.Length)
        {
            var nibbles = dict[at++];
            if ((nibbles & 0xF) == 0xF || nibbles >> 4 == 0xF) return 0;
        }
        throw CutDictionary(name, what);
    }

    private static InvalidDataException CutDictionary(string name, string what) => Bad(name, $"its {what} dictionary is cut short");

    private static InvalidDataException Bad(string name, string what) => new($"Font '{name}' is damaged in its compact outlines: {what}.");
}
