/*
 * Turns an object's saved fields into bytes without field names, so the declared types are needed
 * to read them back. WriteFields takes the fields in order, Write picks the layout by declared
 * type, and records, items and in-place objects lead back into these two. DataValueReader mirrors
 * the layouts, so a change on one side needs its twin on the other, and files already saved keep
 * the old layout. A value that cannot be saved raises an exception partway, when the bytes before
 * it are already written.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// Writes saved fields positionally by their declared type: numbers, bools and enums as their value;
/// strings, nullable values, classes, curves and asset references behind a presence byte; vectors, quaternions
/// and colours as floats; arrays and lists as a count (-1 for none) and their items; [Serializable] records and
/// structs as their own saved fields; engine assets (meshes, materials, textures, clips, data assets,
/// templates) as the address they were loaded from; videos by their path in the packaged data folder. A [SerializeReference] field holds its object in place: a
/// tag (none, in place, by address), then the object's class and its saved fields.
/// </summary>
internal sealed class DataValueWriter(BinaryWriter writer)
{
    /// <summary>Records hold records; this bounds the nesting so that a cycle of objects is refused, not followed forever.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Levels of WriteFields open at once, raised on entry and lowered on return.
    /// </summary>
    private int _depth;

    public void WriteFields(object target)
    {
        // An object that holds itself is written 64 levels deep and refused at level 65.
        if (++_depth > MaxDepth) throw new InvalidOperationException($"Records nest deeper than {MaxDepth} levels (a cycle of objects?).");
        foreach (var field in SerializedFields.InDeclaredOrder(target.GetType()))
        {
            try
            {
                Write(field.GetValue(target), field.FieldType, field.IsDefined(typeof(SerializeReferenceAttribute), false));
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
            {
                // The exception thrown is one this filter also catches, so each outer level puts
                // its own field in front and the message reads as a path, such as "Unit.Weapon:
                // Sword.Owner: ...".
                throw new InvalidOperationException($"{field.DeclaringType!.Name}.{field.Name}: {e.Message}", e);
            }
        }
        _depth--;
    }

    /// <summary>
    /// The type is the declared one, not the value's own, because the reader has nothing else to go
    /// by. Types with a layout of their own must be tested before the general value-type and
    /// [Serializable] cases.
    /// </summary>
    private void Write(object? value, Type type, bool inPlace = false)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Reflection boxes a nullable as null or as its plain underlying value, so a present
            // one can be written as that type.
            if (Present(value)) Write(value, underlying);
            return;
        }
        if (type == typeof(string))
        {
            if (Present(value)) writer.Write((string)value!);
            return;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // The attribute applies to the items: the collection itself gets just its count, and
            // each item of a reference type gets a tag.
            WriteItems((IList?)value, type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0], inPlace);
            return;
        }
        if (inPlace && !type.IsValueType)
        {
            WriteInPlace(value);
            return;
        }
        if (AssetReferences.IsAssetType(type))
        {
            WriteReference(value);
            return;
        }
        if (type == typeof(Video.VideoClip))
        {
            if (Present(value)) writer.Write(Video.StreamingVideos.NameOf((Video.VideoClip)value!));
            return;
        }
        if (type.IsEnum)
        {
            // An enum takes 8 bytes whatever its underlying type. Convert.ToInt64 would throw for
            // a ulong above long.MaxValue, so those bits are reinterpreted: 18446744073709551615
            // is stored as -1, and Enum.ToObject in the reader turns it back.
            writer.Write(Type.GetTypeCode(type) == TypeCode.UInt64 ? unchecked((long)(ulong)value!) : Convert.ToInt64(value));
            return;
        }
        // A null of a class type can get here. Its type code is not a primitive's, so
        // WritePrimitive returns false without touching it, no pattern below matches, and the
        // tests by declared type decide.
        if (WritePrimitive(value!, type)) return;
        switch (value)
        {
            case Vector2 v: Floats(v.X, v.Y); return;
            case Vector3 v: Floats(v.X, v.Y, v.Z); return;
            case Vector4 v: Floats(v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: Floats(q.X, q.Y, q.Z, q.W); return;
            case Color c: Floats(c.R, c.G, c.B, c.A); return;
            // Four raw bytes with no length before them.
            case Color32 c: writer.Write([c.R, c.G, c.B, c.A]); return;
            case LayerMask m: writer.Write(m.Value); return;
            // ReadKey takes these four in this order, and ReadCurve relies on their being 16
            // bytes.
            case Keyframe k: Floats(k.Time, k.Value, k.InTangent, k.OutTangent); return;
        }
        if (type == typeof(AnimationCurve))
        {
            if (Present(value)) WriteCurve((AnimationCurve)value!);
            return;
        }
        if (type.IsValueType)
        {
            // Such a struct would write nothing and come back as its default, its state lost
            // unnoticed. A struct with no fields at all has nothing to lose and passes.
            if (SerializedFields.For(type).Length == 0 && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0)
                throw new NotSupportedException($"{type.Name} keeps its state in read-only fields, which a data asset cannot restore.");
            WriteFields(value!);
            return;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            if (!Present(value)) return;
            // The reader creates the declared type, so the extra fields of a derived object would
            // be lost. A field that must hold derived classes needs [SerializeReference], which
            // stores the class.
            if (value!.GetType() != type) throw new NotSupportedException($"holds a {value.GetType().Name} where a {type.Name} is declared; only the declared type is saved.");
            WriteFields(value);
            return;
        }
        throw new NotSupportedException($"fields of type {type.Name} cannot be saved in a data asset.");
    }

    /// <summary>
    /// Writes nothing when it returns false, so the caller can go on to other layouts. The casts
    /// unbox, so the value must be exactly of the given type.
    /// </summary>
    private bool WritePrimitive(object value, Type type)
    {
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: writer.Write((bool)value); return true;
            // Stored as a number of two bytes: BinaryWriter would encode a char as text and refuse
            // half of a surrogate pair.
            case TypeCode.Char: writer.Write((ushort)(char)value); return true;
            case TypeCode.SByte: writer.Write((sbyte)value); return true;
            case TypeCode.Byte: writer.Write((byte)value); return true;
            case TypeCode.Int16: writer.Write((short)value); return true;
            case TypeCode.UInt16: writer.Write((ushort)value); return true;
            case TypeCode.Int32: writer.Write((int)value); return true;
            case TypeCode.UInt32: writer.Write((uint)value); return true;
            case TypeCode.Int64: writer.Write((long)value); return true;
            case TypeCode.UInt64: writer.Write((ulong)value); return true;
            case TypeCode.Single: writer.Write((float)value); return true;
            case TypeCode.Double: writer.Write((double)value); return true;
            case TypeCode.Decimal: writer.Write((decimal)value); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Writes the presence byte as well as testing, so it must be called once per value, ahead of
    /// the value's own bytes.
    /// </summary>
    private bool Present(object? value)
    {
        writer.Write(value != null);
        return value != null;
    }

    private void Floats(params ReadOnlySpan<float> values)
    {
        foreach (var v in values) writer.Write(v);
    }

    private void WriteReference(object? asset)
    {
        if (!Present(asset)) return;
        var address = AssetReferences.AddressOf(asset!)
            ?? throw new InvalidOperationException($"holds {asset}, which was not loaded by address, so it cannot be saved as a reference.");
        writer.Write(address.Bundle);
        if (Present(address.Entry)) writer.Write(address.Entry!);
    }

    private void WriteInPlace(object? value)
    {
        if (value == null)
        {
            writer.Write((byte)InPlaceTag.None);
            return;
        }
        // An engine object without an address is not refused here, as WriteReference would refuse
        // it, but saved in place by its fields.
        if (value is Object asset && AssetReferences.AddressOf(asset) != null)
        {
            writer.Write((byte)InPlaceTag.ByAddress);
            // Adds its own presence byte, true here, so the bytes begin 2, 1.
            WriteReference(asset);
            return;
        }
        writer.Write((byte)InPlaceTag.InPlace);
        var type = value.GetType();
        // The value's own class, which may derive from the declared one; it comes before the
        // fields because the reader must create the object first.
        writer.Write(TypeNameOf(type));
        WriteFields(value);
    }

    /// <summary>The class as "namespace.name, assembly", without version, so a rebuilt program still reads old files.</summary>
    internal static string TypeNameOf(Type type) => $"{type.FullName}, {type.Assembly.GetName().Name}";

    /// <summary>
    /// The numbers are stored in files, so a kind must keep its number; the reader refuses a number
    /// not listed.
    /// </summary>
    internal enum InPlaceTag : byte
    {
        None = 0,
        InPlace = 1,
        ByAddress = 2,
    }

    private void WriteCurve(AnimationCurve curve)
    {
        writer.Write((byte)curve.PreWrapMode);
        writer.Write((byte)curve.PostWrapMode);
        // Not -1 for a missing curve, as with lists: Write has already told that by the presence
        // byte.
        writer.Write(curve.Length);
        for (int i = 0; i < curve.Length; i++) Write(curve[i], typeof(Keyframe));
    }

    private void WriteItems(IList? items, Type elementType, bool inPlace)
    {
        writer.Write(items?.Count ?? -1);
        if (items == null) return;
        // A null item of a class type still writes its presence byte or tag, so the items always
        // match the count.
        foreach (var item in items) Write(item, elementType, inPlace);
    }
}
