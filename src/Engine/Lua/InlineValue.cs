using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// A value type without references, kept in its userdata's own memory instead of as a boxed copy in the object
/// cache: pushing one to the scripts (a vector from a lerp, a position) allocates nothing managed, and reading it
/// back with its type known copies the bytes out. The tag in the block's first word tells it from an object id
/// (which is positive); the value itself starts at <see cref="PayloadOffset"/>, where Lua's alignment holds for it.
/// </summary>
internal abstract class InlineValue
{
    public const int PayloadOffset = 8;

    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<Type, InlineValue?> ByType = new();
    private static InlineValue[] _byTag = [];

    protected InlineValue(Type type)
    {
        Type = type;
        lock (Gate)
        {
            var grown = new InlineValue[_byTag.Length + 1];
            _byTag.CopyTo(grown, 0);
            grown[^1] = this;
            Tag = -grown.Length;
            _byTag = grown;
        }
    }

    public Type Type { get; }

    /// <summary>Negative: its index in the table of inline types, counted from -1.</summary>
    public int Tag { get; }

    /// <summary>The bytes a userdata of this type takes.</summary>
    public abstract int BlockSize { get; }

    /// <summary>A boxed copy of the value in a block: for the readers that take any object.</summary>
    public abstract object Box(IntPtr block);

    /// <summary>Writes a boxed value of this type into a block.</summary>
    public abstract void Write(IntPtr block, object value);

    public static InlineValue? OfTag(int tag)
    {
        var table = _byTag;
        int index = -tag - 1;
        return (uint)index < (uint)table.Length ? table[index] : null;
    }

    /// <summary>The inline form of a type, or null for a reference type or a value type that holds references.</summary>
    public static InlineValue? For(Type type) => ByType.GetOrAdd(type, static t => Create(t));

    // the one instance of the type is the generic class's own, made once by its static initialiser
    private static InlineValue? Create(Type type)
    {
        if (!type.IsValueType || type.IsByRefLike || type.ContainsGenericParameters || Nullable.GetUnderlyingType(type) != null)
            return null;
        var instance = typeof(InlineValue<>).MakeGenericType(type).GetField(nameof(InlineValue<int>.Instance))!;
        return (InlineValue?)instance.GetValue(null);
    }
}

/// <summary>The inline form of one type; <see cref="Instance"/> is null when the type cannot be kept inline.</summary>
internal sealed unsafe class InlineValue<T> : InlineValue
{
    public static readonly InlineValue? Instance =
        typeof(T).IsEnum || typeof(T).IsPrimitive || RuntimeHelpers.IsReferenceOrContainsReferences<T>() ||
        Nullable.GetUnderlyingType(typeof(T)) != null
            ? null
            : new InlineValue<T>();

    private InlineValue() : base(typeof(T)) { }

    public override int BlockSize => PayloadOffset + Unsafe.SizeOf<T>();

    public override object Box(IntPtr block) => Read(block)!;

    public override void Write(IntPtr block, object value) => Write(block, (T)value);

    public static T Read(IntPtr block) => Unsafe.ReadUnaligned<T>((byte*)block + PayloadOffset);

    public static void Write(IntPtr block, T value) => Unsafe.WriteUnaligned((byte*)block + PayloadOffset, value);
}
