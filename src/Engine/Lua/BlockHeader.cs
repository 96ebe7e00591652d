using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Engine.Lua;

/// <summary>
/// The first word of every userdata the binding makes: an object id (positive) or an inline value's tag
/// (negative), mixed with a random stamp of this process. A userdata is taken for ours only when its size holds
/// the header and the stamp reads back, so another library's userdata, a light userdata or a block whose object
/// was collected (its header is cleared) is refused without asking for its metatable.
/// </summary>
internal static unsafe class BlockHeader
{
    public const int Size = 8;

    // the high half is never zero, so a cleared header cannot read back as ours
    private static readonly ulong Stamp = (ulong)RandomNumberGenerator.GetInt32(1, int.MaxValue) << 32 |
                                          (uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    public static void Write(IntPtr block, int idOrTag) => *(ulong*)block = Stamp ^ (uint)idOrTag;

    /// <summary>Marks a block as no longer any object's: an id freed while its userdata lives must not reach the next owner.</summary>
    public static void Clear(IntPtr block) => *(ulong*)block = 0;

    /// <summary>Marks a block whose object the host released: no object's, as a cleared one, and told apart from it.</summary>
    public static void MarkReleased(IntPtr block) => *(ulong*)block = Stamp;

    /// <summary>Whether the block's object was released by the host.</summary>
    public static bool IsReleased(IntPtr block) => *(ulong*)block == Stamp;

    /// <summary>The object id in a block of a header's size; 0 (no object's id) when the block is not ours or holds no object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ObjectIdOf(IntPtr block)
    {
        ulong word = *(ulong*)block ^ Stamp;
        // a positive id leaves the high half zero and the low half in [1, int.MaxValue]
        return word - 1 < int.MaxValue ? (int)word : 0;
    }

    /// <summary>The id or tag of our userdata at the index, and its block; false for any other value.</summary>
    public static bool TryRead(IntPtr l, int index, out int idOrTag, out IntPtr block)
    {
        idOrTag = 0;
        // null for anything but a userdata; a light one has no size and fails the size check
        block = LuaFastCalls.ToUserData(l, index);
        if (block == IntPtr.Zero) return false;
        ulong size = LuaFastCalls.RawLen(l, index);
        if (size < Size) return false;
        ulong word = *(ulong*)block ^ Stamp;
        if (word >> 32 != 0) return false;
        int value = (int)(uint)word;
        bool fits = value > 0 ? size == Size : value < 0 && InlineValue.OfTag(value) is { } inline && size == (ulong)inline.BlockSize;
        if (!fits) return false;
        idOrTag = value;
        return true;
    }
}
