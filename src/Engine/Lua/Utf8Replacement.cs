namespace Engine.Lua;

/// <summary>
/// Bytes that may not be UTF-8 made into UTF-8 the way the runtime's decoder reads them: each maximal ill-formed
/// subpart (the longest start of a sequence that could still have become well-formed, or a single byte) becomes one
/// U+FFFD, so a text pushed from these bytes is the one <see cref="System.Text.Encoding.UTF8"/> would give, without
/// a managed string between.
/// </summary>
internal static unsafe class Utf8Replacement
{
    /// <summary>U+FFFD's bytes: each ill-formed subpart becomes these three.</summary>
    public static ReadOnlySpan<byte> Replacement => [0xEF, 0xBF, 0xBD];

    /// <summary>The most the repaired bytes can take: every byte its own subpart.</summary>
    public static long MostBytes(int length) => 3L * length;

    /// <summary>Writes the repaired bytes at <paramref name="into"/> (room for <see cref="MostBytes"/>); returns their length.</summary>
    public static long Repair(ReadOnlySpan<byte> bytes, byte* into) => Repair(bytes, 0, bytes.Length, into, out _);

    /// <summary>
    /// One step of a repair: the bytes from <paramref name="from"/>, a sequence boundary, up to the first boundary at
    /// or past <paramref name="until"/> (at most three past it), repaired at <paramref name="into"/> (room for
    /// <see cref="MostBytes"/> of the bytes it reads). Each sequence is judged with the bytes past the step in view, so
    /// the steps give what one repair of the whole would.
    /// </summary>
    /// <param name="reached">The boundary the step ended at, where the next begins.</param>
    /// <returns>The length of the repaired bytes written.</returns>
    public static long Repair(ReadOnlySpan<byte> bytes, int from, int until, byte* into, out int reached)
    {
        int read = from;
        long written = 0;
        until = Math.Min(until, bytes.Length);
        while (read < until)
        {
            int run = WellFormedRun(bytes[read..], until - read);
            bytes.Slice(read, run).CopyTo(new Span<byte>(into + written, run));
            read += run;
            written += run;
            if (read >= until) break;
            read += -Sequence(bytes[read..]);
            Replacement.CopyTo(new Span<byte>(into + written, Replacement.Length));
            written += Replacement.Length;
        }
        reached = read;
        return written;
    }

    // the well-formed bytes at the start, up to the first ill-formed subpart or the first boundary at or past the
    // limit; a run of ASCII is skipped at once
    private static int WellFormedRun(ReadOnlySpan<byte> bytes, int limit)
    {
        int at = 0;
        while (at < limit)
        {
            int ascii = bytes[at..limit].IndexOfAnyExceptInRange((byte)0, (byte)0x7F);
            if (ascii < 0) return limit;
            at += ascii;
            int length = Sequence(bytes[at..]);
            if (length < 0) return at;
            at += length;
        }
        return at;
    }

    // The length of the well-formed sequence the bytes start with, or, negated, of the ill-formed subpart they start
    // with: the lead byte and the continuation bytes that fit the ranges well-formed UTF-8 allows after it (the second
    // byte's range is narrower after E0, ED, F0 and F4, which keeps out overlong forms, surrogates and values past
    // U+10FFFF).
    private static int Sequence(ReadOnlySpan<byte> bytes)
    {
        byte lead = bytes[0];
        if (lead < 0x80) return 1;
        int continuations;
        byte low = 0x80, high = 0xBF;
        switch (lead)
        {
            case >= 0xC2 and <= 0xDF: continuations = 1; break;
            case 0xE0: continuations = 2; low = 0xA0; break;
            case 0xED: continuations = 2; high = 0x9F; break;
            case >= 0xE1 and <= 0xEF: continuations = 2; break;
            case 0xF0: continuations = 3; low = 0x90; break;
            case >= 0xF1 and <= 0xF3: continuations = 3; break;
            case 0xF4: continuations = 3; high = 0x8F; break;
            default: return -1;
        }
        for (int k = 1; k <= continuations; k++)
        {
            if (k >= bytes.Length || bytes[k] < low || bytes[k] > high) return -k;
            low = 0x80;
            high = 0xBF;
        }
        return continuations + 1;
    }
}
