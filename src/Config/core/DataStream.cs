namespace cfg;

/// <summary>
/// Reader of one ".data" file: every value is one line, taken strictly in order; the stream is never rewound.
/// A failed read abandons the stream, so the nesting counter needs no unwinding.
/// </summary>
public sealed class DataStream
{
    public const string MagicStringForNewLine = ".g9~/";

    /// <summary>Deep enough for any real record tree, shallow enough that a crafted file cannot exhaust the stack.</summary>
    public const int MaxNesting = 256;

    private readonly string[] line;
    private int index;
    private int depth;

    private DataStream(string[] lines)
    {
        line = lines;
    }

    /// <summary>
    /// Reads the file whole. UTF-8 unless a byte-order mark selects UTF-16 or UTF-32; lines split at CR, LF or CRLF.
    /// <paramref name="encoding"/> is accepted for the callers' sake and ignored.
    /// </summary>
    public static DataStream Create(string file, string? encoding)
    {
        _ = encoding;
        return new DataStream(File.ReadAllLines(file));
    }

    /// <summary>A stream over lines already in memory (tests, tools).</summary>
    public static DataStream FromLines(string[] lines) => new(lines);

    public string? GetNext() => index < line.Length ? line[index++] : null;

    /// <summary>Lines not read yet: an upper bound on the values a count read from the file can still stand for.</summary>
    public int Remaining => line.Length - index;

    /// <summary>The number (from 1) of the last line read; 0 before the first.</summary>
    public int LineNumber => index;

    public string GetString()
    {
        string s = GetNextAndCheckNotEmpty();
        return s.Contains(MagicStringForNewLine, StringComparison.Ordinal)
            ? s.Replace(MagicStringForNewLine, "\n", StringComparison.Ordinal)
            : s;
    }

    public int GetInt() => Numbers.ParseInt(GetNextAndCheckNotEmpty());

    public long GetLong() => Numbers.ParseLong(GetNextAndCheckNotEmpty());

    public float GetFloat() => Numbers.ParseFloat(GetNextAndCheckNotEmpty());

    public bool GetBool()
    {
        string s = GetNextAndCheckNotEmpty();
        if (System.Text.Ascii.EqualsIgnoreCase(s, "true"))
            return true;
        if (System.Text.Ascii.EqualsIgnoreCase(s, "false"))
            return false;
        throw Error(s.ToLowerInvariant() + " isn't bool");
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
            throw Error("未知的类型：" + name);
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

    private string GetNextAndCheckNotEmpty() => GetNext() ?? throw Error("read not enough");

    private static Exception Error(string err) => new FormatException(err);
}
