using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameCommon.Res;

/// <summary>
/// One bundle's dependency list as the map's file holds it. A dependency listed twice would load twice and count its
/// download twice: it is refused with the offset of its second name.
/// </summary>
internal sealed class DependencyListReading : JsonConverter<List<string?>>
{
    /// <summary>The key of a refusal's data that holds the byte offset in the text of what it refuses.</summary>
    public const string OffsetKey = "dependency.offset";

    public override List<string?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a dependency list is not a list of bundles");
        var list = new List<string?>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var dependency = reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Null => null,
                _ => throw new JsonException("a dependency is not a bundle's name"),
            };
            if (!string.IsNullOrEmpty(dependency) && !seen.Add(dependency))
            {
                // the reader's own place is that of the list, not of the second name
                var twice = new JsonException($"the bundle \"{dependency}\" is listed twice");
                twice.Data[OffsetKey] = reader.TokenStartIndex;
                throw twice;
            }
            list.Add(dependency);
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<string?> value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value.ToArray());
}
