using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The scripts' <c>load</c> and the modules' text, read by the host: text only, and no chunk past
/// <see cref="ChunkLimit"/>. A chunk that large takes the parser seconds, where no stop reaches it, so its size is
/// known before the parser reads it: a string's at once, a reader function's as its pieces come, counted here where
/// no script can change the count.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The largest chunk of script text the state loads, in bytes.</summary>
    public const int ChunkLimit = 8 * 1024 * 1024;

    private static readonly LuaFunction HostLoadFunction = HostLoad;
    private static readonly LuaFunction PrintFunction = PrintForScript;

    // the stack of a host load: the chunk, its name, whether an environment is given, the environment, the reader's
    // piece being read and the reader's error
    private const int ChunkSlot = 1, NameSlot = 2, GivenSlot = 3, EnvSlot = 4, PieceSlot = 5, ReaderErrorSlot = 6;

    private struct ReaderCount
    {
        public long Size;
        // why the reader ended the chunk early: 0 it did not, 1 it raised, 2 a piece that is not text, 3 too large
        public int Cut;
    }

    private const int CutRaised = 1, CutNotText = 2, CutTooLarge = 3;

    // (chunk, name, given, env) -> the function, or nil and the message; the runtime's load has checked the arguments
    private static int HostLoad(IntPtr l)
    {
        try
        {
            var lua = KeraLua.Lua.FromIntPtr(l);
            lua.SetTop(EnvSlot);
            lua.PushNil();
            lua.PushNil();
            int status;
            if (lua.Type(ChunkSlot) == LuaType.String)
            {
                nuint length;
                byte* text = ToLString(l, ChunkSlot, &length);
                if ((long)length > ChunkLimit) return TooLarge(l, (long)length);
                byte* name = lua.Type(NameSlot) == LuaType.String ? ToLString(l, NameSlot, null) : text;
                status = LoadBuffer(l, text, length, name, "t\0"u8);
            }
            else
            {
                var count = new ReaderCount();
                byte* name = lua.Type(NameSlot) == LuaType.String ? ToLString(l, NameSlot, null) : null;
                fixed (byte* fallback = "=(load)\0"u8)
                    status = Load(l, &ReadPiece, &count, name != null ? name : fallback, "t\0"u8);
                if (count.Cut == CutTooLarge) return TooLarge(l, null);
                if (count.Cut == CutRaised)
                {
                    lua.PushNil();
                    lua.PushCopy(ReaderErrorSlot);
                    return 2;
                }
                if (count.Cut == CutNotText)
                {
                    // as the library's reader raises it, at the caller's line
                    var place = ScriptPlace(l, 0);
                    lua.PushNil();
                    lua.PushString((place != null ? place + ": " : "") + "reader function must return a string");
                    return 2;
                }
            }
            if (status != (int)LuaStatus.OK)
            {
                lua.PushNil();
                lua.Insert(-2);
                return 2;
            }
            // the watch and the places in messages pass over the runtime's own lines: no script's chunk is one of
            // them, whatever its name holds past a zero byte
            if (IsRuntimeSource(lua))
            {
                lua.PushNil();
                lua.PushString("the chunk name '" + LuaRuntime.ChunkName + "' is the host's own");
                return 2;
            }
            if (lua.ToBoolean(GivenSlot))
            {
                lua.PushCopy(EnvSlot);
                if (lua.SetUpValue(-2, 1) == null) lua.Pop(1);
            }
            return 1;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return 0;
        }
    }

    // the library's reader: each piece is the reader function's, called protected (its error must not cross this
    // frame), and kept in its slot while the parser reads it
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static byte* ReadPiece(IntPtr l, void* data, nuint* size)
    {
        var count = (ReaderCount*)data;
        *size = 0;
        try
        {
            if (count->Cut != 0) return null;
            var lua = KeraLua.Lua.FromIntPtr(l);
            lua.PushCopy(ChunkSlot);
            if (ReadProtected(l) != (int)LuaStatus.OK)
            {
                lua.Replace(ReaderErrorSlot);
                count->Cut = CutRaised;
                return null;
            }
            var type = lua.Type(-1);
            if (type == LuaType.Nil)
            {
                lua.Pop(1);
                return null;
            }
            // a number would be made a string in place, which may fail where no error can be raised
            if (type != LuaType.String)
            {
                lua.Pop(1);
                count->Cut = CutNotText;
                return null;
            }
            lua.Replace(PieceSlot);
            byte* piece = ToLString(l, PieceSlot, size);
            count->Size += (long)*size;
            if (count->Size <= ChunkLimit) return piece;
            *size = 0;
            count->Cut = CutTooLarge;
            return null;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            count->Cut = CutNotText;
            return null;
        }
    }

    // the reader function is the script's code, inside the host's frame of its load: its blocks are refused past the
    // heap's limit as any of the script's are
    private static int ReadProtected(IntPtr l)
    {
        var heap = AccountOf(l);
        if (heap == null) return LuaFastCalls.PCall(l, 0, 1, 0, IntPtr.Zero, IntPtr.Zero);
        int wasHost = heap->InHost;
        heap->InHost = 0;
        try
        {
            return LuaFastCalls.PCall(l, 0, 1, 0, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            heap->InHost = wasHost;
        }
    }

    private static bool IsRuntimeSource(KeraLua.Lua lua)
    {
        var info = new LuaDebug();
        lua.PushCopy(-1);
        return lua.GetInfo(">S", ref info) && info.Source == LuaRuntime.ChunkName;
    }

    // the refusal, logged with the caller's place: a script may drop what load returns
    private static int TooLarge(IntPtr l, long? size)
    {
        var message = TooLargeMessage(size);
        var place = ScriptPlace(l, 0);
        Debug.LogWarning("[Lua] " + (place != null ? place + ": " : "") + message);
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.PushNil();
        lua.PushString(message);
        return 2;
    }

    private static string TooLargeMessage(long? size) => string.Create(CultureInfo.InvariantCulture,
        $"the chunk is too large to load ({(size != null ? size + " bytes" : "more")}; the most is {ChunkLimit} bytes)");

    // (text): a script's print, one line of the game's log (the log escapes what a script writes)
    private static int PrintForScript(IntPtr l)
    {
        Debug.Log(LuaStrings.Read(l, 1));
        return 0;
    }

    [LibraryImport("lua54", EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr l, int index, nuint* length);

    [LibraryImport("lua54", EntryPoint = "luaL_loadbufferx"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial int LoadBuffer(IntPtr l, byte* text, nuint length, byte* name, ReadOnlySpan<byte> mode);

    [LibraryImport("lua54", EntryPoint = "lua_load"), UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial int Load(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, void*, nuint*, byte*> reader, void* data, byte* name,
        ReadOnlySpan<byte> mode);
}
