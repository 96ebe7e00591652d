using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace cfg;

/// <summary>
/// Reader of one ".data" file: every value is one line, taken strictly in order; the stream is never rewound.
/// The file is read once as bytes and each value is parsed from its line's bytes, so no line becomes a string
/// unless its value is one. A failed read abandons the stream, so the nesting counter needs no unwinding.
/// </summary>
public sealed class DataStream
{
    public const string MagicStringForNewLine = ".g9~/";

    /// <summary>Deep enough for any real record tree, shallow enough that a crafted file cannot exhaust the stack.</summary>
    public const int MaxNesting = 256;

    private static ReadOnlySpan<byte> MagicBytesForNewLine => ".g9~/"u8;

    private readonly byte[] text;
    private readonly int end;
    private readonly StringPool strings;
    private int position;
    private int index;
    private int depth;

    private DataStream(ArraySegment<byte> utf8, StringPool strings)
    {
        text = utf8.Array!;
        position = utf8.Offset;
        end = utf8.Offset + utf8.Count;
        this.strings = strings;
    }

    /// <summary>
    /// Reads the file. UTF-8 unless a byte-order mark selects UTF-16 or UTF-32; lines split at CR, LF or CRLF.
    /// Bytes that are no UTF-8 (a table saved in another encoding) fail, naming their line, rather than reading
    /// as other text. <paramref name="encoding"/> is accepted for the callers' sake and ignored.
    /// </summary>
    public static DataStream Create(string file, string? encoding) => Create(file, encoding, new TableFiles());

    /// <summary>As <see cref="Create(string, string?)"/>, in the buffer and string pool that a whole load shares.</summary>
    internal static DataStream Create(string file, string? encoding, TableFiles files)
    {
        _ = encoding;
        ArraySegment<byte> text = files.Read(file);
        if (Engine.MarkedText.FirstLineNotUtf8(text) is var line and > 0)
            throw NotUtf8(line);
        return new DataStream(text, files.Strings);
    }

    private static FormatException NotUtf8(int line)
    {
        var e = new FormatException($"line {line} is not UTF-8 text");
        e.Data[CfgMgr.FaultLineKey] = line;
        return e;
    }

    /// <summary>A stream over lines already in memory (tests, tools). A line cannot hold a line break: a file's lines never do.</summary>
    public static DataStream FromLines(string[] lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var joined = new StringBuilder();
        foreach (string line in lines)
        {
            ArgumentNullException.ThrowIfNull(line, nameof(lines));
            if (line.AsSpan().IndexOfAny('\r', '\n') >= 0)
                throw new ArgumentException("a line holds no line break", nameof(lines));
            joined.Append(line).Append('\n');
        }
        return new DataStream(new ArraySegment<byte>(Encoding.UTF8.GetBytes(joined.ToString())), new StringPool());
    }

    public string? GetNext() => TryTake(out ReadOnlySpan<byte> line) ? strings.Get(line) : null;

    /// <summary>
    /// An upper bound on the values a count read from the file can still stand for: the bytes not read yet, as
    /// every line left takes at least one.
    /// </summary>
    public int Remaining => end - position;

    /// <summary>The number (from 1) of the last line read; 0 before the first.</summary>
    public int LineNumber => index;

    public string GetString()
    {
        ReadOnlySpan<byte> line = Take();
        // Escaped texts are rare and seldom repeat; they are not pooled.
        return line.IndexOf(MagicBytesForNewLine) >= 0
            ? Encoding.UTF8.GetString(line).Replace(MagicStringForNewLine, "\n", StringComparison.Ordinal)
            : strings.Get(line);
    }

    public int GetInt() => Numbers.ParseInt(Take());

    public long GetLong() => Numbers.ParseLong(Take());

    public float GetFloat() => Numbers.ParseFloat(Take());

    public bool GetBool()
    {
        ReadOnlySpan<byte> s = Take();
        if (Ascii.EqualsIgnoreCase(s, "true"u8))
            return true;
        if (Ascii.EqualsIgnoreCase(s, "false"u8))
            return false;
        throw Error(FaultText.Excerpt(s).ToLowerInvariant() + " isn't bool");
    }

    /// <summary>Builds the record class named in full by <paramref name="name"/>; its fields follow in the stream.</summary>
    public CfgObject GetObject(string name) => GetObject<CfgObject>(name);

    /// <summary>
    /// As <see cref="GetObject(string)"/>, and the class must be <typeparamref name="T"/> or derive from it.
    /// The family is checked before anything is built, so a wrong name never runs a foreign constructor.
    /// </summary>
    public T GetObject<T>(string name) where T : CfgObject
    {
        if (!RecordRegistry.TryGet(name, out RecordRegistry.Entry entry))
            throw Error("未知的类型：" + FaultText.Excerpt(name));
        if (!typeof(T).IsAssignableFrom(entry.Type))
            throw new InvalidCastException($"{name} is not a {typeof(T).FullName}");
        Enter();
        var record = (T)entry.Create(this);
        Leave();
        return record;
    }

    /// <summary>A field of an abstract class: the type-name line, then the named record.</summary>
    public T GetPolymorphic<T>() where T : CfgObject => GetObject<T>(GetString());

    /// <summary>A record of a concrete class read in place, counted against <see cref="MaxNesting"/>.</summary>
    public T Read<T>(Func<DataStream, T> read)
    {
        Enter();
        T value = read(this);
        Leave();
        return value;
    }

    /// <summary>Marks the start of a nested record read; see <see cref="MaxNesting"/>.</summary>
    public void Enter()
    {
        if (++depth > MaxNesting)
            throw Error($"records nested deeper than {MaxNesting}");
    }

    public void Leave() => depth--;

    /// <summary>The next line's bytes without its terminator; a terminator at the very end adds no empty line.</summary>
    private bool TryTake(out ReadOnlySpan<byte> line)
    {
        if (position >= end)
        {
            line = default;
            return false;
        }
        ReadOnlySpan<byte> rest = text.AsSpan(position, end - position);
        int stop = rest.IndexOfAny((byte)'\n', (byte)'\r');
        if (stop < 0)
        {
            line = rest;
            position = end;
        }
        else
        {
            line = rest[..stop];
            position += rest[stop] == '\r' && stop + 1 < rest.Length && rest[stop + 1] == '\n' ? stop + 2 : stop + 1;
        }
        index++;
        return true;
    }

    private ReadOnlySpan<byte> Take() => TryTake(out ReadOnlySpan<byte> line) ? line : throw Error("read not enough");

    private static Exception Error(string err) => new FormatException(err);
}
