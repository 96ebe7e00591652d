using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameCommon.Res;

/// <summary>One bundle's dependency list as the map's file holds it: the bundles it names, and where it names none.</summary>
internal sealed class DependencyList
{
    public List<string> Bundles { get; } = [];

    /// <summary>The byte offset and the text of each entry that names no bundle ("" or null), in the file's order.</summary>
    public List<(long Offset, string Text)> Unnamed { get; } = [];
}

/// <summary>
/// Reads one bundle's dependency list. A dependency listed twice would load twice and count its download twice: it is
/// refused with the offset of its second name. An entry that names no bundle is kept aside with its offset, so that it
/// can be told by its place.
/// </summary>
internal sealed class DependencyListReading : JsonConverter<DependencyList>
{
    /// <summary>The key of a refusal's data that holds the byte offset in the text of what it refuses.</summary>
    public const string OffsetKey = "dependency.offset";

    public override DependencyList Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a dependency list is not a list of bundles");
        var list = new DependencyList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var dependency = reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Null => null,
                _ => throw new JsonException("a dependency is not a bundle's name"),
            };
            if (string.IsNullOrEmpty(dependency))
            {
                list.Unnamed.Add((reader.TokenStartIndex, dependency == null ? "null" : "\"\""));
                continue;
            }
            if (!seen.Add(dependency))
            {
                // the reader's own place is that of the list, not of the second name
                var twice = new JsonException($"the bundle \"{dependency}\" is listed twice");
                twice.Data[OffsetKey] = reader.TokenStartIndex;
                throw twice;
            }
            list.Bundles.Add(dependency);
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, DependencyList value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value.Bundles.ToArray());
}
