using System.Globalization;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// The runtime's composite format ("{0,-8:F2}") for a format a script gives. The runtime sizes its text inside one
/// call: a width pads an item up to ten million characters and an item may be named any number of times, so a short
/// format makes gigabytes nothing could judge. Here the text's length is known before it is made: the text of each
/// argument with each format it is named with is made once, and the length is refused past <see cref="MaxChars"/>
/// whoever formats it (a label the host formats on a later frame too) as the parse counts it, then judged as the
/// scripts' other memory is (<see cref="LuaState.JudgeForScript(long, string)"/>). An item's own format is short (at most
/// <see cref="MaxItemFormat"/> characters, a precision at most <see cref="MaxPrecision"/>), so no one item is large.
/// The grammar is the runtime's: <c>{{</c> and <c>}}</c> for braces, <c>{index[,width][:format]}</c>.
/// </summary>
public static class ScriptFormat
{
    /// <summary>The most characters a script's format makes.</summary>
    public const int MaxChars = 4 << 20;

    /// <summary>The longest format an item may give its argument.</summary>
    public const int MaxItemFormat = 32;

    /// <summary>The largest precision a standard format ("F2", "D8") may ask of a number.</summary>
    public const int MaxPrecision = 99;

    // the runtime's own limits on an index and a width
    private const int IndexLimit = 10_000_000;
    private const int WidthLimit = 10_000_000;

    private readonly record struct Item(int Start, int End, int Width, int Text);

    /// <summary>The text of <paramref name="format"/> with <paramref name="args"/>, as the runtime's composite format makes it.</summary>
    /// <exception cref="FormatException">The format is not one, names an argument not given, or makes more than <see cref="MaxChars"/>.</exception>
    /// <exception cref="LuaException">A script's call makes it and the heap's limit leaves no room for it.</exception>
    public static string Format(IFormatProvider? provider, string format, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(format);
        args ??= [];
        var items = new List<Item>();
        var texts = new List<string>();
        // each argument's texts by the format that made them, looked up without a string per item
        var made = new Dictionary<int, Dictionary<string, int>>();
        long length = 0;
        for (int at = 0; at < format.Length;)
        {
            char c = format[at];
            if (c is '{' or '}' && At(format, at + 1) == c)
            {
                at += 2;
                length++;
                continue;
            }
            if (c == '}') throw Bad(format, at, "a '}' that closes nothing");
            if (c != '{')
            {
                at++;
                length++;
                continue;
            }
            int start = at++;
            int index = Number(format, ref at, IndexLimit, "an argument's index");
            if (index >= args.Length) throw new FormatException($"The format names argument {index} at character {start}; {args.Length} were given.");
            Spaces(format, ref at);
            int width = 0;
            if (At(format, at) == ',')
            {
                at++;
                Spaces(format, ref at);
                bool left = At(format, at) == '-';
                if (left) at++;
                width = Number(format, ref at, WidthLimit, "a width");
                if (left) width = -width;
                Spaces(format, ref at);
            }
            var itemFormat = ReadOnlySpan<char>.Empty;
            if (At(format, at) == ':')
            {
                int from = ++at;
                while (at < format.Length && format[at] != '}')
                {
                    if (format[at] == '{') throw Bad(format, at, "a '{' in an item's format");
                    at++;
                }
                itemFormat = format.AsSpan(from, at - from);
                JudgeItemFormat(itemFormat, start);
            }
            if (At(format, at) != '}') throw Bad(format, at, "an item that is not closed");
            at++;
            int text = TextOf(args, index, itemFormat, provider, made, texts);
            items.Add(new Item(start, at, width, text));
            length += Math.Max(Math.Abs(width), texts[text].Length);
            if (length > MaxChars) throw PastBound(length);
        }
        if (length > MaxChars) throw PastBound(length);
        LuaState.JudgeForScript(2 * length, $"a formatted text of {length} characters");
        return Assemble(format, items, texts, (int)length);
    }

    private static int TextOf(object?[] args, int index, ReadOnlySpan<char> itemFormat, IFormatProvider? provider,
        Dictionary<int, Dictionary<string, int>> made, List<string> texts)
    {
        if (!made.TryGetValue(index, out var byFormat)) made.Add(index, byFormat = new Dictionary<string, int>(StringComparer.Ordinal));
        var lookup = byFormat.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(itemFormat, out int text)) return text;
        var itemFormatText = itemFormat.ToString();
        texts.Add(ItemText(args[index], itemFormatText, provider));
        byFormat.Add(itemFormatText, texts.Count - 1);
        return texts.Count - 1;
    }

    private static string Assemble(string format, List<Item> items, List<string> texts, int length)
    {
        var result = new StringBuilder(length);
        int literal = 0;
        foreach (var item in items)
        {
            AppendLiteral(result, format, literal, item.Start);
            var text = texts[item.Text];
            int pad = Math.Abs(item.Width) - text.Length;
            if (pad > 0 && item.Width > 0) result.Append(' ', pad);
            result.Append(text);
            if (pad > 0 && item.Width < 0) result.Append(' ', pad);
            literal = item.End;
        }
        AppendLiteral(result, format, literal, format.Length);
        return result.ToString();
    }

    // the literal between items holds braces only in pairs (the parse refused any other)
    private static void AppendLiteral(StringBuilder result, string format, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            result.Append(format[i]);
            if (format[i] is '{' or '}') i++;
        }
    }

    // as the runtime formats an item: its own format for what takes one, its text for the rest
    private static string ItemText(object? arg, string itemFormat, IFormatProvider? provider) => arg switch
    {
        null => string.Empty,
        IFormattable formattable => formattable.ToString(itemFormat.Length > 0 ? itemFormat : null, provider ?? CultureInfo.CurrentCulture),
        _ => arg.ToString() ?? string.Empty,
    };

    private static void JudgeItemFormat(ReadOnlySpan<char> itemFormat, int start)
    {
        if (itemFormat.Length > MaxItemFormat)
            throw new FormatException($"The item at character {start} gives a format of {itemFormat.Length} characters; a script's may have {MaxItemFormat}.");
        // a standard format: a letter and its precision
        if (itemFormat.Length < 2 || !char.IsAsciiLetter(itemFormat[0])) return;
        int precision = 0;
        for (int i = 1; i < itemFormat.Length; i++)
        {
            if (!char.IsAsciiDigit(itemFormat[i])) return;
            precision = Math.Min(precision * 10 + (itemFormat[i] - '0'), MaxPrecision + 1);
        }
        if (precision > MaxPrecision)
            throw new FormatException($"The item at character {start} asks a precision past {MaxPrecision} (\"{itemFormat.ToString()}\").");
    }

    private static int Number(string format, ref int at, int limit, string what)
    {
        if (!char.IsAsciiDigit(At(format, at))) throw Bad(format, at, $"{what} that is not a number");
        int value = 0;
        while (char.IsAsciiDigit(At(format, at)))
        {
            value = value * 10 + (format[at++] - '0');
            if (value >= limit) throw Bad(format, at, $"{what} of {limit} or more");
        }
        return value;
    }

    private static void Spaces(string format, ref int at)
    {
        while (At(format, at) == ' ') at++;
    }

    private static char At(string format, int at) => at < format.Length ? format[at] : '\0';

    private static FormatException Bad(string format, int at, string what) =>
        new($"The format has {what} at character {Math.Min(at, format.Length)}.");

    private static FormatException PastBound(long chars) =>
        new($"The format makes {chars} characters or more; a script's makes at most {MaxChars}.");
}
