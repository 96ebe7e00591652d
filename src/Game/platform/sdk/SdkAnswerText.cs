using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Platform;

/// <summary>One SDK answer: a JSON object whose keys the bridge reads as strings.</summary>
internal sealed class SdkAnswerText
{
    private readonly JsonObject _root;

    private SdkAnswerText(JsonObject root) => _root = root;

    public static SdkAnswerText Parse(string? text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text ?? string.Empty);
        }
        catch (JsonException e)
        {
            throw new FormatException("the answer is not JSON: " + Engine.JsonFaultText.Describe(e), e);
        }
        return node is JsonObject root ? new SdkAnswerText(root) : throw new FormatException("the answer is not a JSON object");
    }

    /// <summary>The string under <paramref name="key"/>; a missing key or another kind of value is a malformed answer.</summary>
    public string String(string key)
    {
        if (_root.TryGetPropertyValue(key, out var node) && node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        throw new FormatException($"the answer lacks the string \"{key}\"");
    }

    /// <summary>The text form of a value: a string as it is, anything else as its JSON text.</summary>
    public static string TextForm(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : node?.ToJsonString() ?? "null";

    public JsonNode? this[string key] => _root[key];
}
