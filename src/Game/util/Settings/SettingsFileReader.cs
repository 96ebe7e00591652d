using System.Text.Json;

namespace GameCommon.Settings;

/// <summary>
/// Reads a settings file (one JSON object of keys) against the description of its keys. Each value that does not
/// fit its key, and each key given twice, is refused on its own with its line and column and the key keeps its
/// default, so one bad value costs that value and no other. A key the description lacks is passed over.
/// </summary>
public static class SettingsFileReader
{
    /// <summary>
    /// Stores each fitting value of <paramref name="utf8"/> in <paramref name="record"/> and answers the refusals in
    /// the file's order, each a sentence's end such as "sets maxAssetLoadTime to 0 at line 1, column 3, not a time above 0 s: 0.03 holds.".
    /// A key <paramref name="withheld"/> gives a reason for is refused whatever its value, for that reason.
    /// </summary>
    /// <exception cref="FormatException">The text is not JSON or not one object; nothing is stored, the message names the place.</exception>
    public static List<string> Read<TRecord>(ReadOnlySpan<byte> utf8, IReadOnlyList<SettingKey<TRecord>> keys, TRecord record,
        Func<string, string?>? withheld = null)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var given = Values(utf8);
        var refusals = new List<(long At, string Text)>();
        var taken = new List<(SettingKey<TRecord> Key, object Value)>();
        foreach (var key in keys)
        {
            if (!given.TryGetValue(key.Name, out var values)) continue;
            if (withheld?.Invoke(key.Name) is { } why)
            {
                refusals.Add((values[0].Start, $"sets {key.Name} at {Place(utf8, values[0].Start)}, {why}: {key.Written(record)} holds."));
                continue;
            }
            if (values.Count > 1)
            {
                refusals.Add((values[1].Start, $"sets {key.Name} a second time at {Place(utf8, values[1].Start)}: neither value is taken, {key.Written(record)} holds."));
                continue;
            }
            var (start, value) = values[0];
            if (key.Take(value) is { } fitting) taken.Add((key, fitting));
            else refusals.Add((start, $"sets {key.Name} to {Shown(value)} at {Place(utf8, start)}, {key.Wrong(value)}: {key.Written(record)} holds."));
        }
        foreach (var (key, value) in taken) key.Store(record, value);
        return refusals.OrderBy(refusal => refusal.At).Select(refusal => refusal.Text).ToList();
    }

    // every top-level key with each value given for it and where its name starts
    private static Dictionary<string, List<(long Start, JsonElement Value)>> Values(ReadOnlySpan<byte> utf8)
    {
        var given = new Dictionary<string, List<(long, JsonElement)>>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8);
        try
        {
            if (!reader.Read()) throw new FormatException("line 1, column 1: the file holds no JSON");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException($"{Place(utf8, reader.TokenStartIndex)}: it holds {Shown(JsonElement.ParseValue(ref reader))}, not an object of settings");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var start = reader.TokenStartIndex;
                var name = reader.GetString()!;
                reader.Read();
                var value = JsonElement.ParseValue(ref reader);
                if (!given.TryGetValue(name, out var values)) given[name] = values = [];
                values.Add((start, value));
            }
            // the reader refuses whatever follows the object
            reader.Read();
        }
        catch (JsonException e)
        {
            throw new FormatException(Engine.JsonFaultText.Describe(e), e);
        }
        return given;
    }

    private static string Shown(JsonElement value)
    {
        var text = value.ValueKind switch
        {
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => value.GetRawText(),
        };
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    /// <summary>"line 3, column 7", both from 1, the column in bytes as the JSON reader counts it.</summary>
    private static string Place(ReadOnlySpan<byte> utf8, long index)
    {
        var before = utf8[..(int)index];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return $"line {before.Count((byte)'\n') + 1}, column {before.Length - lineStart + 1}";
    }
}
