/*
 * Turns the JSON of a skeleton or atlas into checked values, and turns what it finds wrong into a
 * SkeletonFileException that names the element at fault. A caller parses the bytes with the static
 * Parse, then makes a reader for the same kind and name and asks it for members. Each read takes
 * the parent element together with that parent's path, which serves only to word the fault. The
 * parent must already be known to be an object, because TryGetProperty throws
 * InvalidOperationException on other kinds.
 */
using System.Text;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Skeleton2D;

/// <summary>Reads the members of a skeleton or atlas file, naming the element at fault when one is wrong.</summary>
internal sealed class JsonReading(string kind, string fileName)
{
    private readonly FieldValueReader _values = FieldValueReader.ForAssetFile(fileName);

    public string FileName { get; } = fileName;

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while it reads elements
    /// from it. Malformed UTF-8 does not fail here, since GetString puts replacement characters in
    /// its place.
    /// </summary>
    public static JsonDocument Parse(string kind, string fileName, byte[] data)
    {
        try
        {
            return JsonDocument.Parse(Encoding.UTF8.GetString(data), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SkeletonFileException(kind, fileName, JsonFaultText.Place(e) ?? string.Empty, "it is not JSON: " + JsonFaultText.Problem(e), e);
        }
    }

    public SkeletonFileException Fault(string element, string problem, Exception? inner = null) => new(kind, FileName, element, problem, inner);

    /// <summary>
    /// A null member counts as missing. An optional one then comes back as a default element of
    /// kind Undefined, which the caller must test for before enumerating it.
    /// </summary>
    public JsonElement Object(JsonElement parent, string path, string member, bool required)
    {
        if (!parent.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault(path, $"\"{member}\" is missing.");
            return default;
        }
        if (value.ValueKind != JsonValueKind.Object) throw Fault(Join(path, member), "it is not a JSON object.");
        return value;
    }

    public JsonElement Array(JsonElement parent, string path, string member, bool required)
    {
        if (!parent.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault(path, $"\"{member}\" is missing.");
            return default;
        }
        if (value.ValueKind != JsonValueKind.Array) throw Fault(Join(path, member), "it is not a JSON array.");
        return value;
    }

    public void RequireObject(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fault(path, "it is not a JSON object.");
    }

    /// <summary>
    /// Only an absent member gives the fallback; an explicit null goes on to the check below and is
    /// a fault.
    /// </summary>
    public float Number(JsonElement parent, string path, string member, float fallback)
    {
        if (!parent.TryGetProperty(member, out var value)) return fallback;
        return Number(value, Join(path, member));
    }

    public float Number(JsonElement value, string path)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. A literal
        // such as 1e39 overflows to infinity, which IsFinite turns away.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number)) throw Fault(path, "it is not a finite number.");
        return number;
    }

    public int Integer(JsonElement parent, string path, string member, int fallback)
    {
        if (!parent.TryGetProperty(member, out var value)) return fallback;
        // 1.5 and 3000000000 both fail here, the first for its fraction and the second for
        // exceeding an int.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number)) throw Fault(Join(path, member), "it is not a whole number.");
        return number;
    }

    public string? String(JsonElement parent, string path, string member, bool required)
    {
        if (!parent.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault(path, $"\"{member}\" is missing.");
            return null;
        }
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text) throw Fault(Join(path, member), "it is not a non-empty string.");
        return text;
    }

    public Color Color(JsonElement parent, string path, string member)
    {
        if (!parent.TryGetProperty(member, out var value)) return Engine.Color.White;
        try
        {
            return (Color)_values.Read(value, typeof(Color))!;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw Fault(Join(path, member), e.Message, e);
        }
    }

    /// <summary>An asset named by address ({ "asset": bundle, "name": entry }), loaded through the program's asset locator.</summary>
    public T Asset<T>(JsonElement parent, string path, string member) where T : class
    {
        if (!parent.TryGetProperty(member, out var value)) throw Fault(path, $"\"{member}\" is missing.");
        try
        {
            // The exception for a null result is caught just below, so it too is reported with the
            // member's path.
            return (T?)_values.Read(value, typeof(T)) ?? throw new FormatException("it names no asset.");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            throw Fault(Join(path, member), e.Message, e);
        }
    }

    /// <summary>
    /// The root's path is empty, so "texture" stays "texture", while "regions.head" and "x" give
    /// "regions.head.x".
    /// </summary>
    public static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    public static string Index(string path, int index) => $"{path}[{index}]";
}
