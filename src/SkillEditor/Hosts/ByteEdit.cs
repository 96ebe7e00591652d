namespace SkillEditor;

/// <summary>The bytes of a file from <see cref="From"/> to <see cref="To"/> replaced with <see cref="Added"/>.</summary>
internal readonly record struct ByteEdit(long From, long To, byte[] Added)
{
    public bool KeepsLength => Added.Length == To - From;

    /// <summary><paramref name="source"/> from <paramref name="from"/> on, with <paramref name="edits"/> (in order, none overlapping, none before it) made in it, into <paramref name="target"/>.</summary>
    public static void Splice(ReadOnlySpan<byte> source, long from, IEnumerable<ByteEdit> edits, Stream target)
    {
        long at = from;
        foreach (ByteEdit edit in edits)
        {
            target.Write(source[(int)(at - from)..(int)(edit.From - from)]);
            target.Write(edit.Added);
            at = edit.To;
        }
        target.Write(source[(int)(at - from)..]);
    }

    /// <summary><paramref name="source"/> with <paramref name="edits"/> made in it, as a new array.</summary>
    public static byte[] Apply(byte[] source, IReadOnlyList<ByteEdit> edits)
    {
        var output = new MemoryStream(source.Length + edits.Sum(e => e.Added.Length - (int)(e.To - e.From)));
        Splice(source, 0, edits, output);
        return output.GetBuffer().Length == output.Length ? output.GetBuffer() : output.ToArray();
    }
}
