using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameModule.Update;

/// <summary>The version record ("appversion", "resversion", "patch") and the remote version document.</summary>
public static class VersionRecord
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    // a repeated key has no one value: which one counts is left to chance, so the record is unusable
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Parses a local record; a record that is not an object with its three keys is a format error.</summary>
    public static JsonObject Parse(string text)
    {
        JsonObject record;
        try
        {
            record = JsonNode.Parse(text, documentOptions: Strict) as JsonObject ?? throw new FormatException("The version record is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new FormatException("The version record is not JSON: " + Engine.JsonFaultText.Describe(e), e);
        }
        if (record["appversion"] is not JsonValue app || app.GetValueKind() != JsonValueKind.String)
            throw new FormatException("The version record has no \"appversion\" text.");
        GetInt(record, "resversion");
        GetInt(record, "patch");
        return record;
    }

    /// <summary>The 32-bit integer under <paramref name="key"/>; anything else is a format error.</summary>
    public static int GetInt(JsonObject record, string key)
    {
        if (record[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int number))
            return number;
        if (record[key] is JsonValue text && text.TryGetValue(out string? digits)
            && int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
            return number;
        throw new FormatException($"The version record has no whole number under \"{key}\".");
    }

    /// <summary>The newest data version of a remote version document, under the platform key.</summary>
    public static int ParseRemote(string? text, string platformKey)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("The remote version record is empty.");
        try
        {
            var document = JsonNode.Parse(text, documentOptions: Strict) as JsonObject ?? throw new FormatException("The remote version record is not a JSON object.");
            return GetInt(document, platformKey);
        }
        catch (JsonException e)
        {
            throw new FormatException("The remote version record is not JSON: " + Engine.JsonFaultText.Describe(e), e);
        }
    }

    /// <summary>
    /// Marks a record whose install is to be checked against the patch server's table before the game plays: its
    /// table was rebuilt without the downloads only that table names. The mark goes once a check completes.
    /// </summary>
    public const string RecheckKey = "recheck";

    public static bool IsRecheckPending(JsonObject record) => record[RecheckKey] is JsonValue mark && mark.TryGetValue(out bool pending) && pending;

    public static string Serialize(JsonObject record) => record.ToJsonString(Indented);

    public static void Save(string path, JsonObject record) => AtomicFile.WriteAllText(path, Serialize(record));
}
