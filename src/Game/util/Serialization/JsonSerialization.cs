using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// JSON text of objects and back, and JSON files. Public fields and properties are both written; a
/// single-precision number is written as the exact double it holds and read back to the same float.
/// </summary>
public static class JsonSerialization
{
    private static readonly JsonSerializerOptions Indented = Make(true);
    private static readonly JsonSerializerOptions Compact = Make(false);

    private static JsonSerializerOptions Make(bool indented) => new()
    {
        WriteIndented = indented,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new SingleAsDoubleConverter() },
    };

    public static string ToString(object obj) => ToString(obj, true);

    public static string ToString(object obj, bool prettyPrint) =>
        JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? Indented : Compact);

    public static T ToObject<T>(string content) =>
        JsonSerializer.Deserialize<T>(content, Indented) ?? throw new JsonException($"JSON text holds null, not a {typeof(T).Name}.");

    /// <summary>Writes the indented JSON of <paramref name="obj"/> as UTF-8 with a byte-order mark, replacing the file whole.</summary>
    public static bool ToFile(string path, object obj)
    {
        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        var text = ToString(obj, true);
        Engine.WriteRoot.Beside(path).ConfirmOwn(path).Replace([.. encoding.GetPreamble(), .. encoding.GetBytes(text)]);
        return true;
    }

    public static bool FromFile<T>(string path, out T? obj)
    {
        if (!File.Exists(path))
        {
            obj = default;
            return false;
        }
        obj = ToObject<T>(Engine.PlainFile.ReadAllText(path));
        return true;
    }

    /// <summary>Floats travel as the double they hold, so 0.1f is written as 0.10000000149011612.</summary>
    private sealed class SingleAsDoubleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String && float.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var named)
                ? named
                : (float)reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value)) writer.WriteNumberValue((double)value);
            else writer.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
