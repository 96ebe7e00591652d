/*
 * Rebuilds an object's saved fields from a binary stream, with the declared types as the schema.
 * ReadFields walks the fields in order, Read chooses a layout from the declared type, and
 * ReadRecord creates a nested object and hands it to ReadFields, so the three recurse together.
 * The stream holds no field names or types apart from the class of an in-place object, so a read
 * that takes one byte more or less than DataValueWriter put there shifts everything after it. The
 * state they share is the stream position and the nesting depth.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine.Assets;

/// <summary>Reads what <see cref="DataValueWriter"/> wrote, by the same declared types; counts are checked against the bytes left.</summary>
internal sealed class DataValueReader(BinaryReader reader, long length)
{
    /// <summary>
    /// Calls of ReadFields now open; it counts nested records, not array or list items.
    /// </summary>
    private int _depth;

    public void ReadFields(object target)
    {
        // The limit is the writer's: level 64 is read and level 65 refused, so damaged data cannot
        // nest until the stack overflows.
        if (++_depth > DataValueWriter.MaxDepth) throw new InvalidDataException($"records nest deeper than {DataValueWriter.MaxDepth} levels");
        foreach (var field in SerializedFields.InDeclaredOrder(target.GetType()))
        {
            try
            {
                // The attribute is passed along because it changes the layout: a tag comes before
                // the object, and for one saved in place its class name too.
                field.SetValue(target, Read(field.FieldType, field.IsDefined(typeof(SerializeReferenceAttribute), false)));
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
            {
                // InvalidDataException is not among the types caught, so a fault in a nested
                // record passes the outer levels unchanged and the message names the innermost
                // field.
                throw new InvalidDataException($"{field.DeclaringType!.Name}.{field.Name}: {e.Message}", e);
            }
        }
        _depth--;
    }

    /// <summary>
    /// The tests must agree with those of DataValueWriter.Write. The general value-type and
    /// [Serializable] cases come last, or they would take types that have a layout of their own.
    /// </summary>
    private object? Read(Type type, bool inPlace = false)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return reader.ReadBoolean() ? Read(underlying) : null;
        if (type == typeof(string)) return reader.ReadBoolean() ? reader.ReadString() : null;
        if (type.IsArray) return ReadArray(type.GetElementType()!, inPlace);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(type, inPlace);
        // A value type under the attribute has no tag and goes on to the plain layouts below.
        if (inPlace && !type.IsValueType) return ReadInPlace(type);
        if (AssetReferences.IsAssetType(type)) return ReadReference(type);
        if (type == typeof(Video.VideoClip)) return reader.ReadBoolean() ? Video.StreamingVideos.Open(reader.ReadString()) : null;
        // Must come before ReadPrimitive: an enum's type code is that of its underlying type, so
        // an int enum would be read as 4 bytes where the writer put 8.
        if (type.IsEnum) return Enum.ToObject(type, reader.ReadInt64());
        // Null means the type is not a primitive, and then nothing has been read.
        if (ReadPrimitive(type) is { } primitive) return primitive;
        if (type == typeof(Vector2)) return new Vector2(F(), F());
        if (type == typeof(Vector3)) return new Vector3(F(), F(), F());
        if (type == typeof(Vector4)) return new Vector4(F(), F(), F(), F());
        if (type == typeof(Quaternion)) return new Quaternion(F(), F(), F(), F());
        if (type == typeof(Color)) return new Color(F(), F(), F(), F());
        if (type == typeof(Color32)) return new Color32(reader.ReadByte(), reader.ReadByte(), reader.ReadByte(), reader.ReadByte());
        if (type == typeof(LayerMask)) return new LayerMask(reader.ReadInt32());
        if (type == typeof(Keyframe)) return ReadKey();
        if (type == typeof(AnimationCurve)) return reader.ReadBoolean() ? ReadCurve() : null;
        if (type.IsValueType) return ReadRecord(type);
        if (type.IsDefined(typeof(SerializableAttribute), false)) return reader.ReadBoolean() ? ReadRecord(type) : null;
        throw new NotSupportedException($"fields of type {type.Name} cannot be read from a data asset");
    }

    /// <summary>
    /// The arms have no common type, so each value is boxed as its own type, a byte as a byte, and
    /// fits the field without conversion.
    /// </summary>
    private object? ReadPrimitive(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => reader.ReadBoolean(),
        TypeCode.Char => (char)reader.ReadUInt16(),
        TypeCode.SByte => reader.ReadSByte(),
        TypeCode.Byte => reader.ReadByte(),
        TypeCode.Int16 => reader.ReadInt16(),
        TypeCode.UInt16 => reader.ReadUInt16(),
        TypeCode.Int32 => reader.ReadInt32(),
        TypeCode.UInt32 => reader.ReadUInt32(),
        TypeCode.Int64 => reader.ReadInt64(),
        TypeCode.UInt64 => reader.ReadUInt64(),
        TypeCode.Single => reader.ReadSingle(),
        TypeCode.Double => reader.ReadDouble(),
        TypeCode.Decimal => reader.ReadDecimal(),
        _ => null,
    };

    private float F() => reader.ReadSingle();

    private Keyframe ReadKey() => new(F(), F(), F(), F());

    /// <summary>
    /// The entry has a presence byte of its own, since an address may name a bundle alone.
    /// </summary>
    private object? ReadReference(Type type)
    {
        if (!reader.ReadBoolean()) return null;
        var bundle = reader.ReadString();
        var entry = reader.ReadBoolean() ? reader.ReadString() : null;
        return AssetReferences.Resolve(new AssetAddress(bundle, entry), type);
    }

    private AnimationCurve ReadCurve()
    {
        var pre = ReadWrapMode();
        var post = ReadWrapMode();
        // A key is four floats, 16 bytes, so a count of 10 with 100 bytes left is refused before
        // the array is allocated.
        var keys = new Keyframe[Count(16)];
        for (int i = 0; i < keys.Length; i++) keys[i] = ReadKey();
        return new AnimationCurve(keys) { PreWrapMode = pre, PostWrapMode = post };
    }

    private CurveWrapMode ReadWrapMode()
    {
        var mode = (CurveWrapMode)reader.ReadByte();
        // The cast above accepts any byte, so this test is what keeps undefined modes out of the
        // curve.
        return Enum.IsDefined(mode) ? mode : throw new InvalidDataException($"a curve has an unknown wrap mode {(int)mode}");
    }

    /// <summary>A count read before its items: -1 for none, never more items than bytes left (each item takes some).</summary>
    private int Count(int minimumItemSize = 1)
    {
        int count = reader.ReadInt32();
        long left = length - reader.BaseStream.Position;
        // The product is taken as long: 2147483647 items of 16 bytes would wrap to -16 as an int
        // and pass.
        if (count < -1 || (long)count * minimumItemSize > left) throw new InvalidDataException($"a count of {count} runs past the end of the data");
        return count;
    }

    private Array? ReadArray(Type elementType, bool inPlace)
    {
        int count = Count();
        // A count of -1 gives null and 0 an empty array, so the two stay distinct.
        if (count < 0) return null;
        var array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++) array.SetValue(Read(elementType, inPlace), i);
        return array;
    }

    private IList? ReadList(Type listType, bool inPlace)
    {
        int count = Count();
        if (count < 0) return null;
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType, count)!;
        // With inPlace, each item of a reference type has its own tag, so one list can hold
        // several classes.
        for (int i = 0; i < count; i++) list.Add(Read(elementType, inPlace));
        return list;
    }

    /// <summary>
    /// An object saved in place: its class must be a concrete kind of the declared type, found among the program's
    /// own assemblies, so a file cannot make the reader build anything else.
    /// </summary>
    private object? ReadInPlace(Type declared)
    {
        var tag = (DataValueWriter.InPlaceTag)reader.ReadByte();
        switch (tag)
        {
            case DataValueWriter.InPlaceTag.None:
                return null;
            case DataValueWriter.InPlaceTag.ByAddress:
                // ReadReference expects a presence byte after the tag, because WriteInPlace writes
                // the address through WriteReference.
                return ReadReference(declared);
            case DataValueWriter.InPlaceTag.InPlace:
                var name = reader.ReadString();
                var type = FindType(name);
                if (type == null || type.IsAbstract || !declared.IsAssignableFrom(type))
                    throw new InvalidDataException($"it names the class {name}, which is not a kind of {declared.Name} this program has");
                return ReadRecord(type);
            default:
                throw new InvalidDataException($"it holds an unknown object tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Splits at the first comma: "Game.Sword, Game" gives the type Game.Sword in the assembly
    /// Game. The search covers assemblies already loaded and gives null when nothing matches, which
    /// the caller refuses.
    /// </summary>
    private static Type? FindType(string name)
    {
        int comma = name.IndexOf(',');
        if (comma < 0) return null;
        var typeName = name[..comma].Trim();
        var assemblyName = name[(comma + 1)..].Trim();
        return AppDomain.CurrentDomain.GetAssemblies()
            .FirstOrDefault(a => a.GetName().Name == assemblyName)
            ?.GetType(typeName, throwOnError: false);
    }

    private object ReadRecord(Type type)
    {
        // A struct is created boxed, and ReadFields sets the fields inside that box, so the object
        // returned carries them; unboxing it in between would fill a copy. A class may keep its
        // parameterless constructor private.
        var record = type.IsValueType
            ? Activator.CreateInstance(type)!
            : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(null)
              ?? throw new NotSupportedException($"{type.Name} has no parameterless constructor");
        ReadFields(record);
        return record;
    }
}
