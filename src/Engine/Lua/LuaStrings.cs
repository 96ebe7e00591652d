using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Engine.Lua;

/// <summary>
/// Strings across the boundary in UTF-8 without a byte array between: a push encodes into stack or pooled memory
/// that Lua copies, a read decodes Lua's own bytes. Bytes that are not valid UTF-8 read as replacement characters.
/// </summary>
internal static unsafe partial class LuaStrings
{
    // longer texts are encoded into a pooled buffer instead of the stack
    private const int StackBytes = 512;

    // a text past this (a large web answer) is encoded outside the managed heap, at its exact size: a pooled buffer
    // for it would be three times its size rounded up, and the pool keeps it
    private const int PooledBytes = 1024 * 1024;

    /// <summary>
    /// Pushes the text; one that does not fit under the state's heap limit is not pushed (nil takes its place) and
    /// fails the host's frame by name once it is gone (see <see cref="LuaState.HasRoomFor"/>).
    /// </summary>
    public static void Push(IntPtr l, string value)
    {
        // a UTF-16 unit is at most three bytes
        if (value.Length < StackBytes / 3)
        {
            byte* buffer = stackalloc byte[StackBytes];
            var span = new Span<byte>(buffer, StackBytes);
            // a lone surrogate is sent as U+FFFD's bytes, which are not the text's own: such a text is not kept
            if (Utf8.FromUtf16(value, span, out _, out int length, replaceInvalidSequences: false) == OperationStatus.Done)
                Keep(value, new ReadOnlySpan<byte>(buffer, length));
            else
                length = Encoding.UTF8.GetBytes(value, span);
            PushLString(l, buffer, (nuint)length);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        if (!LuaState.HasRoomFor(l, count))
        {
            LuaFastCalls.PushNil(l);
            return;
        }
        if (count > PooledBytes)
        {
            PushLarge(l, value, count);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            int length = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* bytes = rented) PushLString(l, bytes, (nuint)length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Pushes UTF-8 bytes as the string they read as (ill-formed subparts as U+FFFD, as a decoder reads them), with
    /// no managed copy; bytes that do not fit under the heap limit are not pushed, as a text's are not (see
    /// <see cref="Push(IntPtr, string)"/>).
    /// </summary>
    public static void PushUtf8(IntPtr l, ReadOnlySpan<byte> utf8)
    {
        if (Utf8.IsValid(utf8))
        {
            if (!LuaState.HasRoomFor(l, utf8.Length))
                LuaFastCalls.PushNil(l);
            else
                fixed (byte* bytes = utf8) PushLString(l, bytes, (nuint)utf8.Length);
            return;
        }
        // repaired into a block outside the managed heap, sized for the worst: only the pages written become memory
        #pragma warning disable RS0030 // the repair's copy within this call, freed before it returns
        var repaired = (byte*)NativeMemory.Alloc((nuint)Utf8Replacement.MostBytes(utf8.Length));
        #pragma warning restore RS0030
        try
        {
            long length = Utf8Replacement.Repair(utf8, repaired);
            if (!LuaState.HasRoomFor(l, length))
                LuaFastCalls.PushNil(l);
            else
                PushLString(l, repaired, (nuint)length);
        }
        finally
        {
            NativeMemory.Free(repaired);
        }
    }

    /// <summary>Pushes bytes known to be UTF-8 (checked or repaired ahead), as <see cref="PushUtf8"/> would, with no check.</summary>
    public static void PushWellFormed(IntPtr l, byte* utf8, long length)
    {
        if (!LuaState.HasRoomFor(l, length))
            LuaFastCalls.PushNil(l);
        else
            PushLString(l, utf8, (nuint)length);
    }

    private static void PushLarge(IntPtr l, string value, int length)
    {
        #pragma warning disable RS0030 // the string's bytes within this call, freed before it returns
        var bytes = (byte*)NativeMemory.Alloc((nuint)length);
        #pragma warning restore RS0030
        try
        {
            Encoding.UTF8.GetBytes(value, new Span<byte>(bytes, length));
            PushLString(l, bytes, (nuint)length);
        }
        finally
        {
            NativeMemory.Free(bytes);
        }
    }

    // Short texts that cross again and again (keys, channel, clip and state names) are decoded once: each short
    // text read or pushed is kept by its bytes' hash, and bytes equal to a kept text's read back as that same
    // string. Keeping one is a reference to a string made anyway, so a text that crosses once costs nothing more. A
    // hash has two slots, the newer text in the first: a text is pushed out only by two others of its pair, so the
    // texts a game keeps using stay whatever else crosses. A slot holds a whole string, so threads reading side by
    // side see one text or another, and a text is given back only after its bytes are compared. Only a text whose
    // bytes are its own UTF-8 is kept: one with a lone surrogate, or bytes that are not UTF-8, would read back as
    // the other.
    private const int KeptBytes = 40;
    private const int KeptSlots = 4096;
    private static readonly string?[] Kept = new string?[KeptSlots];

    /// <summary>The string at the index, which must hold a string (a number would be converted in place).</summary>
    public static string Read(IntPtr l, int index)
    {
        nuint length;
        byte* bytes = ToLString(l, index, &length);
        if (bytes == null) return string.Empty;
        int count = checked((int)length);
        if (count > KeptBytes) return Encoding.UTF8.GetString(bytes, count);
        var read = new ReadOnlySpan<byte>(bytes, count);
        var (first, second) = SlotsOf(read);
        if (Volatile.Read(ref Kept[first]) is { } newer && Same(newer, read)) return newer;
        if (Volatile.Read(ref Kept[second]) is { } older && Same(older, read)) return older;
        var text = Encoding.UTF8.GetString(read);
        // bytes that are not UTF-8 read as U+FFFD, whose bytes are not these
        if (Utf8.IsValid(read)) Keep(text, first, second);
        return text;
    }

    private static void Keep(string value, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > KeptBytes) return;
        var (first, second) = SlotsOf(bytes);
        // a text kept already (the same, or one equal to it) stays where it is
        if (Volatile.Read(ref Kept[first]) is { } newer && (ReferenceEquals(newer, value) || Same(newer, bytes))) return;
        if (Volatile.Read(ref Kept[second]) is { } older && (ReferenceEquals(older, value) || Same(older, bytes))) return;
        Keep(value, first, second);
    }

    private static void Keep(string value, int first, int second)
    {
        Volatile.Write(ref Kept[second], Volatile.Read(ref Kept[first]));
        Volatile.Write(ref Kept[first], value);
    }

    private static (int First, int Second) SlotsOf(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        var code = (uint)hash.ToHashCode();
        int first = (int)(code % KeptSlots), second = (int)((code / KeptSlots) % KeptSlots);
        return (first, second == first ? (first + 1) % KeptSlots : second);
    }

    private static bool Same(string kept, ReadOnlySpan<byte> bytes)
    {
        Span<byte> encoded = stackalloc byte[KeptBytes * 3];
        return Encoding.UTF8.TryGetBytes(kept, encoded, out var written) && encoded[..written].SequenceEqual(bytes);
    }

    // both keep the state switch: pushing a string allocates in Lua, which may collect
    [LibraryImport("lua54", EntryPoint = "lua_pushlstring"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial byte* PushLString(IntPtr l, byte* bytes, nuint length);

    [LibraryImport("lua54", EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr l, int index, nuint* length);
}
