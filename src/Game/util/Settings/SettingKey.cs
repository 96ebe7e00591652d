using System.Globalization;
using System.Text.Json;

namespace GameCommon.Settings;

/// <summary>
/// One key of a settings file: the values it takes, in words for the refusal, and where a taken value goes. A key
/// reads its value from the reader placed on it and answers the value to store, or null when the value does not fit.
/// </summary>
public sealed class SettingKey<TRecord>
{
    private readonly Func<JsonElement, object?> _take;
    private readonly Func<JsonElement, string?> _beyond;
    private readonly Action<TRecord, object> _store;
    private readonly Func<TRecord, object?> _read;

    private SettingKey(string name, string expected, Func<JsonElement, object?> take, Func<TRecord, object?> read, Action<TRecord, object> store,
        Func<JsonElement, string?>? beyond = null)
    {
        Name = name;
        Expected = expected;
        _take = take;
        _beyond = beyond ?? (_ => null);
        _read = read;
        _store = store;
    }

    public string Name { get; }

    /// <summary>What the key takes, as the refusal says it: "a count of 1 or more".</summary>
    public string Expected { get; }

    /// <summary>The value to store for <paramref name="value"/>, or null when it is not one the key takes.</summary>
    internal object? Take(JsonElement value) => _take(value);

    /// <summary>
    /// What is wrong with a value the key refused, as the refusal says it: a number of the kind it takes but past its
    /// most, or too large to read at all, is said so; any other is "not" what the key takes.
    /// </summary>
    internal string Wrong(JsonElement value) => _beyond(value) ?? "not " + Expected;

    internal void Store(TRecord record, object value) => _store(record, value);

    /// <summary>The key's value in <paramref name="record"/> as the file would write it.</summary>
    internal string Written(TRecord record) => JsonSerializer.Serialize(_read(record));

    /// <summary>A whole number from <paramref name="least"/> to <paramref name="most"/>.</summary>
    public static SettingKey<TRecord> Whole(string name, string expected, int least, int most, Func<TRecord, int> read, Action<TRecord, int> store) =>
        new(name, expected,
            value => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var whole) && whole >= least && whole <= most ? whole : null,
            record => read(record), (record, value) => store(record, (int)value),
            value => Beyond(value, most, whole: true));

    /// <summary>
    /// A finite number (<paramref name="read"/> gives the stored value in its own type, which the default's text
    /// keeps) above <paramref name="above"/> (or from it, when <paramref name="fromAbove"/> is false) up to
    /// <paramref name="most"/>; a number past the range of a double (1e400) reads as infinite and fits no key.
    /// </summary>
    public static SettingKey<TRecord> Number(string name, string expected, double above, bool fromAbove, double most, Func<TRecord, object> read, Action<TRecord, double> store) =>
        new(name, expected,
            value => ReadNumber(value) is { } number && double.IsFinite(number) && (fromAbove ? number > above : number >= above) && number <= most ? number : null,
            read, (record, value) => store(record, (double)value),
            value => Beyond(value, most, whole: false));

    private static double? ReadNumber(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && double.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            ? number
            : null;

    // a number of the key's kind past its most, or one no double holds; null for any other refused value
    private static string? Beyond(JsonElement value, double most, bool whole)
    {
        if (ReadNumber(value) is not { } number) return null;
        if (!double.IsFinite(number)) return "a number too large to read";
        if (whole && number != Math.Floor(number)) return null;
        return number > most ? string.Create(CultureInfo.InvariantCulture, $"past the most it takes ({most})") : null;
    }

    public static SettingKey<TRecord> Switch(string name, Func<TRecord, bool> read, Action<TRecord, bool> store) =>
        new(name, "true or false",
            value => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null,
            record => read(record), (record, value) => store(record, (bool)value));

    public static SettingKey<TRecord> Text(string name, Func<TRecord, string> read, Action<TRecord, string> store) =>
        new(name, "a text",
            value => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
            record => read(record), (record, value) => store(record, (string)value));

    /// <summary>A list of names, none of them empty.</summary>
    public static SettingKey<TRecord> Names(string name, Func<TRecord, List<string>> read, Action<TRecord, List<string>> store) =>
        new(name, "a list of names, none of them empty",
            value => value.ValueKind == JsonValueKind.Array && value.EnumerateArray().All(item => item.ValueKind == JsonValueKind.String && item.GetString()!.Length > 0)
                ? value.EnumerateArray().Select(item => item.GetString()!).ToList()
                : null,
            record => read(record), (record, value) => store(record, (List<string>)value));
}
