using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Scenes;

/// <summary>
/// Turns JSON field values into the field's type: numbers, booleans, strings, enums (name or number),
/// vectors and quaternions as arrays (or objects with x, y, z, w), colours as arrays or "#RRGGBB[AA]",
/// arrays and lists, [Serializable] classes and structs as objects, engine objects as { "ref": id } or
/// { "template": name } through the resolvers, and assets (meshes, materials, textures, clips, data assets)
/// as { "asset": bundle path, "name": entry } through <see cref="AssetReferences"/>, the entry being optional
/// for the bundle's main asset. A get-only part of the engine's (a particle system's Main, Emission, Shape ...)
/// is filled in from an object; a particle setting is a number or [min, max], a particle colour a colour or
/// [min colour, max colour].
/// </summary>
/// <param name="keepWithoutMissingAssets">
/// A reference to a drawn or played asset that cannot be had is reported and left empty, so the rest of the file
/// loads: a scene or template goes on without one broken texture or skeleton. Asset files (materials, shaders) stay strict.
/// </param>
internal sealed class FieldValueReader(Func<int, Type, Object> resolveReference, Func<string, GameObject> resolveTemplate, bool keepWithoutMissingAssets = false)
{
    // the field being read, named when one of its references is left empty, and the field holding its record
    private string _field = string.Empty;
    private string _holder = string.Empty;

    /// <summary>The references left empty so far, each with the field that holds it; told once the whole file has read.</summary>
    public List<(string Owner, AssetReferenceException Missing, Type Type)> LeftEmpty { get; } = [];

    public void Apply(object target, JsonElement fields, string ownerName)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException($"The fields of {ownerName} are not a JSON object.");
        foreach (var property in fields.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.Object && SerializedFields.FindSettable(target.GetType(), property.Name) == null &&
                SerializedFields.FindFillable(target.GetType(), property.Name) is { } part)
            {
                Apply(part.GetValue(target)!, property.Value, $"{ownerName}.{property.Name}");
                continue;
            }
            var member = SerializedFields.FindSettable(target.GetType(), property.Name)
                ?? throw new SceneFormatException($"{ownerName} has no saved field or settable property \"{property.Name}\".");
            try
            {
                _field = _holder.Length == 0 ? $"Field \"{property.Name}\" of {ownerName}" : $"Field \"{property.Name}\" of {ownerName} in {_holder}";
                member.Set(target, Read(property.Value, member.Type));
            }
            catch (Exception exception) when (exception is InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                throw new SceneFormatException($"Field \"{property.Name}\" of {ownerName}: {exception.Message}", exception);
            }
            catch (TargetInvocationException exception) when (exception.InnerException != null)
            {
                throw new SceneFormatException($"Property \"{property.Name}\" of {ownerName}: {exception.InnerException.Message}", exception.InnerException);
            }
        }
    }

    public object? Read(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw new FormatException($"null is not a {type.Name}.");
            return null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return Read(value, underlying);
        if (AssetReferences.IsAssetType(type)) return ReadReference(value, type);
        if (type == typeof(string)) return value.GetString();
        if (type == typeof(bool)) return value.GetBoolean();
        if (type.IsEnum) return ReadEnum(value, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(value, type);
        if (type == typeof(Vector2)) return ReadVector2(value);
        if (type == typeof(Vector3)) return ReadVector3(value);
        if (type == typeof(Vector4)) return ReadVector4(value);
        if (type == typeof(Quaternion)) return ReadRotation(value);
        if (type == typeof(Color)) return ReadColor(value);
        if (type == typeof(Color32)) return (Color32)ReadColor(value);
        if (type == typeof(LayerMask)) return new LayerMask(value.GetInt32());
        if (type == typeof(MinMaxCurve) && ReadParticleCurve(value) is { } curve) return curve;
        if (type == typeof(MinMaxGradient) && ReadParticleColor(value) is { } gradient) return gradient;
        if (type.IsArray) return ReadArray(value, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(value, type);
        if (type.IsDefined(typeof(SerializableAttribute), false) || type.IsValueType) return ReadRecord(value, type);
        throw new FormatException($"Fields of type {type.Name} cannot be set from a file.");
    }

    /// <summary>Euler degrees [x, y, z] or a quaternion [x, y, z, w].</summary>
    public static Quaternion ReadRotation(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 4)
        {
            var q = Floats(value, 4);
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        var e = Floats(value, 3, "x", "y", "z");
        return Rotations.Euler(e[0], e[1], e[2]);
    }

    public static Vector3 ReadVector3(JsonElement value)
    {
        var v = Floats(value, 3, "x", "y", "z");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Vector2 ReadVector2(JsonElement value)
    {
        var v = Floats(value, 2, "x", "y");
        return new Vector2(v[0], v[1]);
    }

    private static Vector4 ReadVector4(JsonElement value)
    {
        var v = Floats(value, 4, "x", "y", "z", "w");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A reader for files that hold no scene objects (materials, shaders): only asset references resolve.</summary>
    /// <param name="keepWithoutMissingAssets">As the constructor's: a drawn asset that cannot be had is left empty and listed.</param>
    public static FieldValueReader ForAssetFile(string fileName, bool keepWithoutMissingAssets = false) => new(
        (_, _) => throw new FormatException($"\"{fileName}\" holds no objects to refer to by id."),
        _ => throw new FormatException($"\"{fileName}\" cannot refer to templates."), keepWithoutMissingAssets);

    private const string ReferenceForms = "A reference is written { \"ref\": id }, { \"template\": name } or { \"asset\": bundle, \"name\": entry }.";

    private object? ReadReference(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException(ReferenceForms);
        if (value.TryGetProperty("asset", out var bundle))
        {
            var entry = value.TryGetProperty("name", out var entryName) && entryName.ValueKind != JsonValueKind.Null ? entryName.GetString() : null;
            try
            {
                return AssetReferences.Resolve(new AssetAddress(bundle.GetString() ?? string.Empty, entry), type);
            }
            catch (AssetReferenceException missing) when (keepWithoutMissingAssets && AssetReferences.CanGoMissing(type))
            {
                LeftEmpty.Add((_field, missing, type));
                return null;
            }
        }
        if (!typeof(Object).IsAssignableFrom(type)) throw new FormatException($"A {type.Name} is written {{ \"asset\": bundle, \"name\": entry }}.");
        if (value.TryGetProperty("ref", out var id)) return resolveReference(id.GetInt32(), type);
        if (value.TryGetProperty("template", out var name))
        {
            var template = resolveTemplate(name.GetString() ?? string.Empty);
            if (type.IsInstanceOfType(template)) return template;
            if (type == typeof(Transform)) return template.Transform;
            return template.GetComponent(type)
                ?? throw new FormatException($"Template \"{name.GetString()}\" has no {type.Name}.");
        }
        throw new FormatException(ReferenceForms);
    }

    private static MinMaxCurve? ReadParticleCurve(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number) return new MinMaxCurve(value.GetSingle());
        if (value.ValueKind != JsonValueKind.Array) return null;
        var range = Floats(value, 2);
        return new MinMaxCurve(range[0], range[1]);
    }

    // a colour alone may itself be an array of numbers, so two colours are told apart by their elements
    private static MinMaxGradient? ReadParticleColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 && value[0].ValueKind != JsonValueKind.Number)
            return new MinMaxGradient(ReadColor(value[0]), ReadColor(value[1]));
        if (value.ValueKind is JsonValueKind.String or JsonValueKind.Array) return new MinMaxGradient(ReadColor(value));
        return null;
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, value.GetInt64());
        var text = value.GetString() ?? string.Empty;
        if (!Enum.TryParse(type, text, ignoreCase: false, out var result))
            throw new FormatException($"\"{text}\" is not a value of {type.Name}.");
        return result!;
    }

    private static object ReadNumber(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Number) throw new FormatException($"A {type.Name} field needs a number.");
        if (type == typeof(float)) return value.GetSingle();
        if (type == typeof(double)) return value.GetDouble();
        if (type == typeof(decimal)) return value.GetDecimal();
        if (type == typeof(char)) return (char)value.GetUInt16();
        return Convert.ChangeType(value.GetInt64(), type, CultureInfo.InvariantCulture);
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            if (text.Length is 7 or 9 && text[0] == '#' &&
                uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 7) rgba = (rgba << 8) | 0xFF;
                return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw new FormatException($"\"{text}\" is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a].");
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var rgb = Floats(value, 3);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        var c = Floats(value, 4, "r", "g", "b", "a");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    private static float[] Floats(JsonElement value, int count, params string[] names)
    {
        var result = new float[count];
        if (value.ValueKind == JsonValueKind.Array)
        {
            if (value.GetArrayLength() != count) throw new FormatException($"Expected {count} numbers.");
            var i = 0;
            foreach (var item in value.EnumerateArray()) result[i++] = item.GetSingle();
            return result;
        }
        if (value.ValueKind == JsonValueKind.Object && names.Length == count)
        {
            for (var i = 0; i < count; i++)
            {
                result[i] = value.TryGetProperty(names[i], out var part) ? part.GetSingle() : 0f;
            }
            return result;
        }
        throw new FormatException($"Expected an array of {count} numbers.");
    }

    private Array ReadArray(JsonElement value, Type elementType)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("Expected an array.");
        var result = Array.CreateInstance(elementType, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray()) result.SetValue(Read(item, elementType), i++);
        return result;
    }

    private IList ReadList(JsonElement value, Type listType)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("Expected an array.");
        var elementType = listType.GetGenericArguments()[0];
        var result = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in value.EnumerateArray()) result.Add(Read(item, elementType));
        return result;
    }

    private object ReadRecord(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"A {type.Name} is written as a JSON object.");
        var record = type.IsValueType
            ? Activator.CreateInstance(type)!
            : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(null)
              ?? throw new FormatException($"{type.Name} has no parameterless constructor.");
        // a reference left empty in a record is named within the field that holds the record
        var holder = _holder;
        _holder = _field;
        Apply(record, value, type.Name);
        _field = _holder;
        _holder = holder;
        return record;
    }
}
