using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Strings across the boundary in UTF-8 without a byte array between: a push encodes into stack or pooled memory
/// that Lua copies, a read decodes Lua's own bytes. Bytes that are not valid UTF-8 read as replacement characters.
/// </summary>
internal static unsafe partial class LuaStrings
{
    // longer texts are encoded into a pooled buffer instead of the stack
    private const int StackBytes = 512;

    public static void Push(IntPtr l, string value)
    {
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (most <= StackBytes)
        {
            byte* buffer = stackalloc byte[StackBytes];
            int length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, StackBytes));
            PushLString(l, buffer, (nuint)length);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(most);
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

    /// <summary>The string at the index, which must hold a string (a number would be converted in place).</summary>
    public static string Read(IntPtr l, int index)
    {
        nuint length;
        byte* bytes = ToLString(l, index, &length);
        return bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes, checked((int)length));
    }

    // both keep the state switch: pushing a string allocates in Lua, which may collect
    [LibraryImport("lua54", EntryPoint = "lua_pushlstring"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial byte* PushLString(IntPtr l, byte* bytes, nuint length);

    [LibraryImport("lua54", EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr l, int index, nuint* length);
}
