using System.Collections;
using System.Text;

namespace cfg.marshal;

/// <summary>
/// Writes values as lines: <see cref="Mode.ForDataStream"/> for the line-format reader (count lines, strings as
/// they are), <see cref="Mode.ForCfgGen"/> for the external configuration generator (escapes, "null", "]]" ends).
/// </summary>
public sealed class DataWriter(DataWriter.Mode mode)
{
    public enum Mode
    {
        ForCfgGen = 0,
        ForDataStream = 1,
    }

    private readonly Mode mode = mode;
    private readonly List<string?> _lines = [];

    /// <summary>The lines written so far.</summary>
    public IReadOnlyList<string?> Lines => _lines;

    public bool IsDataStreamMode() => mode == Mode.ForDataStream;

    public void Write(bool x) => Add(x ? "true" : "false");

    public void Write(int x) => Add(Numbers.Format(x));

    public void Write(long x) => Add(Numbers.Format(x));

    public void Write(float x) => Add(Numbers.Format(x));

    public void Write(string? x)
    {
        if (IsDataStreamMode())
        {
            Add(Escape(x));
            return;
        }
        if (string.IsNullOrEmpty(x))
        {
            Add("null");
            return;
        }
        Add(Escape(x.Replace("#", "%#").Replace("]", "%]").Replace("null", "%null")));
    }

    public void Write(IMarshaller x, bool writename)
    {
        ArgumentNullException.ThrowIfNull(x);
        if (writename)
            Write(x.GetType().Name);
        x.Write(this);
    }

    /// <summary>Dispatches on the run-time type: bool, int, long, float, string or a marshalled object.</summary>
    public void Write(object x)
    {
        switch (x)
        {
            case bool b: Write(b); break;
            case int i: Write(i); break;
            case long l: Write(l); break;
            case float f: Write(f); break;
            case string s: Write(s); break;
            case IMarshaller m: Write(m, false); break;
            case null: throw new ArgumentNullException(nameof(x), "unknown marshal type;null");
            default: throw new ArgumentException("unknown marshal type;" + x.GetType().FullName);
        }
    }

    public void Write<T>(List<T> x, bool writename) where T : notnull => WriteCollection(x, x.Count, writename);

    public void Write<T>(HashSet<T> x, bool writename) where T : notnull => WriteCollection(x, x.Count, writename);

    public void Write<TKey, TValue>(Dictionary<TKey, TValue> x, bool writekeyname, bool writevaluename)
        where TKey : notnull
        where TValue : notnull
    {
        ArgumentNullException.ThrowIfNull(x);
        if (IsDataStreamMode())
            WriteSize(x.Count);
        foreach (var pair in x)
        {
            if (writekeyname)
                Write(pair.Key.GetType().Name);
            Write(pair.Key);
            if (writevaluename)
                Write(pair.Value.GetType().Name);
            Write(pair.Value);
        }
        if (!IsDataStreamMode())
            WriteEnd();
    }

    public void Write<TKey, TValue>(Dictionary<TKey, TValue> x)
        where TKey : notnull
        where TValue : notnull => Write(x, false, false);

    public void WriteSize(int x) => Add(Numbers.Format(x));

    public void WriteEnd() => Add("]]");

    /// <summary>Writes every line, UTF-8 without byte-order mark; the lines stay in the writer.</summary>
    public void Save(string output)
    {
        var text = new StringBuilder();
        foreach (string? line in _lines)
            text.Append(line).Append(Environment.NewLine);
        Engine.WriteRoot.Beside(output).ConfirmOwn(output).Replace(new UTF8Encoding(false).GetBytes(text.ToString()));
    }

    private void WriteCollection(IEnumerable x, int count, bool writename)
    {
        ArgumentNullException.ThrowIfNull(x);
        if (IsDataStreamMode())
            WriteSize(count);
        foreach (object? element in x)
        {
            if (writename)
                Write((element ?? throw new ArgumentNullException(nameof(x), "absent element")).GetType().Name);
            Write(element!);
        }
        if (!IsDataStreamMode())
            WriteEnd();
    }

    /// <summary>
    /// Every value must stay one line: a line break is written as the reader's line-feed mark, so the reader gives
    /// the same string back instead of taking the rest of it for the next field.
    /// </summary>
    private static string? Escape(string? s)
    {
        if (s is null || s.IndexOfAny(['\r', '\n']) < 0)
            return s;
        return s.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", cfg.DataStream.MagicStringForNewLine);
    }

    private void Add(string? s) => _lines.Add(s);
}
