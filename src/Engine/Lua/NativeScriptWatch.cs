using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The script watch's arming in C beside the engine ("script_watch" in the program's folder, built where the build
/// machine has a C compiler): a signal sent to the system thread that runs a state sets the watch's hook there, so
/// that no hook needs to be set while the scripts keep to their limits. Absent, or on a system without a signal to
/// give, the watch keeps its hook set always.
/// </summary>
internal static unsafe class NativeScriptWatch
{
    private const string LibraryName = "script_watch";

    private static delegate* unmanaged[Cdecl]<IntPtr, Slot*> _take;
    private static delegate* unmanaged[Cdecl]<Slot*, void> _giveBack;
    private static delegate* unmanaged[Cdecl]<Slot*, void> _signal;
    private static delegate* unmanaged[Cdecl]<Slot*, void> _arm;

    /// <summary>The scripts' <c>coroutine.resume</c>: a C closure over its state's slot (see <c>script_watch_resume</c>).</summary>
    public static IntPtr Resume { get; private set; }

    /// <summary>
    /// Makes the function the scripts' <c>coroutine.wrap</c> returns: a C closure over its state's slot (see
    /// <c>script_watch_wrap</c>), which resumes as <see cref="Resume"/> does.
    /// </summary>
    public static IntPtr Wrap { get; private set; }

    /// <summary>The scripts' <c>coroutine.yield</c>: a C closure over the runtime's yield (see <c>script_watch_yield</c>).</summary>
    public static IntPtr Yield { get; private set; }

    /// <summary>
    /// The scripts' <c>setmetatable</c>: a C closure over the runtime's own and the keys it reads (see
    /// <c>script_watch_setmetatable</c>), which sets the common metatable without a call into the host.
    /// </summary>
    public static IntPtr SetMetatable { get; private set; }

    // the library's functions the watch calls, laid out as the library's lua_calls
    [StructLayout(LayoutKind.Sequential)]
    private struct LuaCalls
    {
        public IntPtr SetHook, GetHookMask, ToThread, ToUserdata, Resume, Yield, IsYieldable, GetTop, PushValue, Rotate, CallK;
        public IntPtr XMove, ResumeThread, SetTop, PushString, PushCClosure, CheckStack;
        public IntPtr Type, RawGet, GetMetatable, SetMetatable;
        public int FirstUpvalue;
    }

    /// <summary>One watched state, as the library lays it out.</summary>
    [StructLayout(LayoutKind.Explicit)]
    internal struct Slot
    {
        [FieldOffset(0)] public IntPtr Main;
        /// <summary>The coroutine last resumed and not yet back, or zero.</summary>
        [FieldOffset(8)] public IntPtr Running;
        /// <summary>Non-zero once the hook was set, until the call that needed it has ended.</summary>
        [FieldOffset(16)] public byte Armed;
        /// <summary>The host's marks: a stop under way, a memory error's leavings to collect, a coroutine closing.</summary>
        [FieldOffset(17)] public byte Stopping;
        [FieldOffset(18)] public byte CollectAfter;
        [FieldOffset(19)] public byte Closing;
        /// <summary>The hook's mark and the host's read as one: zero when nothing is left to do as a call ends.</summary>
        [FieldOffset(16)] public int Marks;
        [FieldOffset(20)] public int Pending;
        [FieldOffset(24)] public nuint Owner;
        [FieldOffset(32)] public int Used;
    }

    /// <summary>
    /// Loads the library and hands it the Lua library's functions it calls (the coroutine library's own resume
    /// among them), the watch's hook and the count to set it with; false when the library is absent or the system
    /// has no signal to give.
    /// </summary>
    public static bool TryOpen(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook, int count)
    {
        var assembly = typeof(NativeScriptWatch).Assembly;
        if (!NativeLibrary.TryLoad(LibraryName, assembly, DllImportSearchPath.AssemblyDirectory, out var library)) return false;
        var lua = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        var open = (delegate* unmanaged[Cdecl]<LuaCalls*, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>, int, int>)Export(library, "script_watch_open");
        _take = (delegate* unmanaged[Cdecl]<IntPtr, Slot*>)Export(library, "script_watch_take");
        _giveBack = (delegate* unmanaged[Cdecl]<Slot*, void>)Export(library, "script_watch_give_back");
        _signal = (delegate* unmanaged[Cdecl]<Slot*, void>)Export(library, "script_watch_signal");
        _arm = (delegate* unmanaged[Cdecl]<Slot*, void>)Export(library, "script_watch_arm");
        var calls = new LuaCalls
        {
            SetHook = NativeLibrary.GetExport(lua, "lua_sethook"),
            GetHookMask = NativeLibrary.GetExport(lua, "lua_gethookmask"),
            ToThread = NativeLibrary.GetExport(lua, "lua_tothread"),
            ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
            Resume = LibraryCoroutine(lua, "resume"),
            Yield = LibraryCoroutine(lua, "yield"),
            IsYieldable = NativeLibrary.GetExport(lua, "lua_isyieldable"),
            GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
            CallK = NativeLibrary.GetExport(lua, "lua_callk"),
            XMove = NativeLibrary.GetExport(lua, "lua_xmove"),
            ResumeThread = NativeLibrary.GetExport(lua, "lua_resume"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            PushString = NativeLibrary.GetExport(lua, "lua_pushstring"),
            PushCClosure = NativeLibrary.GetExport(lua, "lua_pushcclosure"),
            CheckStack = NativeLibrary.GetExport(lua, "lua_checkstack"),
            Type = NativeLibrary.GetExport(lua, "lua_type"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            GetMetatable = NativeLibrary.GetExport(lua, "lua_getmetatable"),
            SetMetatable = NativeLibrary.GetExport(lua, "lua_setmetatable"),
            FirstUpvalue = (int)KeraLua.LuaRegistry.Index - 1,
        };
        if (open(&calls, hook, count) == 0) return false;
        Resume = Export(library, "script_watch_resume");
        Yield = Export(library, "script_watch_yield");
        Wrap = Export(library, "script_watch_wrap");
        SetMetatable = Export(library, "script_watch_setmetatable");
        return true;
    }

    // a function of the coroutine library, the same C function in every state
    private static IntPtr LibraryCoroutine(IntPtr library, string name)
    {
        var toCFunction = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)NativeLibrary.GetExport(library, "lua_tocfunction");
        using var lua = new KeraLua.Lua(openLibs: true);
        lua.GetGlobal("coroutine");
        lua.GetField(-1, name);
        return toCFunction(lua.Handle, -1);
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var export)
            ? export
            : throw new InvalidOperationException($"The native script watch beside the engine has no {name}: it is not this build's.");

    /// <summary>A slot for a state the calling thread runs, or null when every slot is taken.</summary>
    public static Slot* Take(IntPtr main) => _take(main);

    /// <summary>Frees the slot before its state closes; called from the state's own thread.</summary>
    public static void GiveBack(Slot* slot) => _giveBack(slot);

    /// <summary>Asks the state's thread to set the hook; from another thread, while the state's call runs.</summary>
    public static void Signal(Slot* slot) => _signal(slot);

    /// <summary>Sets the hook at once; from the state's own thread.</summary>
    public static void Arm(Slot* slot) => _arm(slot);
}
