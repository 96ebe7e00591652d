using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Lua;
using Game.lua;

namespace Bench;

/// <summary>
/// Scripts calling ordinary bound members, each against the same loop in the same state calling a plain C function
/// of the Lua library of the same shape: a static of two numbers (Mathf.Atan2 against the same float atan2 written by
/// hand as a C function, so both do the same work; math.atan, whose atan2 is a double one, is a row beside), one of three
/// (Mathf.LerpUnclamped against math.min), an overloaded one (Mathf.Max against math.max), an instance method on a
/// bound object (GetInstanceID against a string's len, both called as methods through their metatables; again with
/// both loops run in a coroutine, where a member finds its state from a thread that is not the main one) and a
/// static that returns a vector (Vector3.Lerp against math.atan). The floors measure against a C function of the
/// Lua library that does no work (lua_gettop: it leaves its arguments as its results, which a call made as a
/// statement drops as it drops none), so each side does the same work but for what the row is about: the empty
/// managed C function against it, called as Atan2 is, is what entering managed code costs; as methods, the empty
/// native function found through a table __index (put among the string methods, as a string's len is found)
/// against the same function among the bound object's members (the cost of the class's __index, the native one the
/// build makes or the managed one), the empty managed function there (that and entering managed code once, for the
/// method) and the empty function made a bound member, called through the call every member is pushed as (the one
/// that raises a member's failure): what a member costs before it finds its target. Every figure is per call;
/// 1,000 calls a loop.
/// </summary>
[MemoryDiagnoser]
[ThreadAllocatedColumn(calls: 20)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe partial class LuaMemberBenchmarks
{
    private const int CallsPerLoop = 1000;
    private const string Scripts = """
        local Mathf, Vector3 = Engine.Mathf, System.Numerics.Vector3
        local go = Engine.GameObject("bench")
        local from, to = Vector3(0, 0, 0), Vector3(4, 8, 2)
        function native_two() local atan = math.atan for i = 1, 1000 do atan(i, 3) end end
        function bound_two() local atan2 = Mathf.Atan2 for i = 1, 1000 do atan2(i, 3) end end
        function hand_two() local atan2 = hand_atan2 for i = 1, 1000 do atan2(i, 3) end end
        function roomless_two() local atan2 = roomless_atan2 for i = 1, 1000 do atan2(i, 3) end end
        function native_three() local min = math.min for i = 1, 1000 do min(i, 3, 0.5) end end
        function bound_three() local lerp = Mathf.LerpUnclamped for i = 1, 1000 do lerp(i, 3, 0.5) end end
        function native_overloaded() local max = math.max for i = 1, 1000 do max(i, 3) end end
        function bound_overloaded() local max = Mathf.Max for i = 1, 1000 do max(i, 3) end end
        function native_instance() local s = "bench" for i = 1, 1000 do s:len() end end
        function bound_instance() local o = go for i = 1, 1000 do o:GetInstanceID() end end
        function native_instance_coroutine() coroutine.wrap(native_instance)() end
        function bound_instance_coroutine() coroutine.wrap(bound_instance)() end
        -- the floor of a method call: the empty function put among the bound object's own members
        local _, members = hostdebug.getupvalue(hostdebug.getmetatable(go).__index, 1)
        members.Empty = empty
        members.EmptyMember = empty_member
        members.NativeEmpty = native_empty
        string.native_empty = native_empty
        function empty_method() local o = go for i = 1, 1000 do o:Empty() end end
        function empty_member_method() local o = go for i = 1, 1000 do o:EmptyMember() end end
        function native_empty_method() local o = go for i = 1, 1000 do o:NativeEmpty() end end
        function native_empty_string_method() local s = "bench" for i = 1, 1000 do s:native_empty() end end
        function empty_two() local f = empty for i = 1, 1000 do f(i, 3) end end
        function native_empty_two() local f = native_empty for i = 1, 1000 do f(i, 3) end end
        function bound_vector() local lerp, a, b = Vector3.Lerp, from, to for i = 1, 1000 do lerp(a, b, 0.5) end end
        """;

    private EngineLoop _loop = null!;
    private LuaState _state = null!;
    private readonly Dictionary<string, ScriptFunction> _loops = new();

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(() => 0d);
        _state = new LuaState();
        foreach (var registration in EngineBindList.GetBindList()) registration(_state.Handle);
        PushCFunction(_state.Handle, &Empty);
        SetGlobal(_state.Handle, "empty");
        PushCFunction(_state.Handle, &HandAtan2);
        SetGlobal(_state.Handle, "hand_atan2");
        MemberIndex.PushMember(_state, _state.Handle, &Empty);
        SetGlobal(_state.Handle, "empty_member");
        PushWithoutTheRoom(_state, "Engine.Mathf.Atan2", "roomless_atan2");
        PushCClosure(_state.Handle, NativeLibrary.GetExport(NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null), "lua_gettop"), 0);
        SetGlobal(_state.Handle, "native_empty");
        // the whole debug library, which the game's scripts do not get, to reach the bound object's members
        OpenDebug(_state.Handle);
        SetGlobal(_state.Handle, "hostdebug");
        _state.DoString(Scripts);
        foreach (var name in new[] { "native_two", "bound_two", "hand_two", "roomless_two", "native_three", "bound_three", "native_overloaded",
                     "bound_overloaded", "native_instance", "bound_instance", "native_instance_coroutine", "bound_instance_coroutine",
                     "bound_vector", "empty_two", "native_empty_two", "empty_method", "empty_member_method", "native_empty_method",
                     "native_empty_string_method" })
            _loops[name] = _state.GetFunction(name) ?? throw new InvalidOperationException("no loop " + name);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var function in _loops.Values) function.Dispose();
        _state.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("StaticTwoNumbers")]
    public void HandWrittenAtan2() => _loops["hand_two"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("StaticTwoNumbers")]
    public void NativeAtan() => _loops["native_two"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("StaticTwoNumbers")]
    public void BoundAtan2() => _loops["bound_two"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("StaticThreeNumbers")]
    public void NativeMin() => _loops["native_three"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("StaticThreeNumbers")]
    public void BoundLerpUnclamped() => _loops["bound_three"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Overloaded")]
    public void NativeMax() => _loops["native_overloaded"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Overloaded")]
    public void BoundMax() => _loops["bound_overloaded"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceMethod")]
    public void NativeStringLen() => _loops["native_instance"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceMethod")]
    public void BoundGetInstanceID() => _loops["bound_instance"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceMethodInCoroutine")]
    public void NativeStringLenInCoroutine() => _loops["native_instance_coroutine"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceMethodInCoroutine")]
    public void BoundGetInstanceIDInCoroutine() => _loops["bound_instance_coroutine"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("VectorResult")]
    public void NativeAtanForVector() => _loops["native_two"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("VectorResult")]
    public void BoundVector3Lerp() => _loops["bound_vector"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Room")]
    public void BoundAtan2WithoutTheRoom() => _loops["roomless_two"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Room")]
    public void BoundAtan2InTheRoom() => _loops["bound_two"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("EntryFloor")]
    public void EmptyNativeFunction() => _loops["native_empty_two"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("EntryFloor")]
    public void EmptyManagedFunction() => _loops["empty_two"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceFloor")]
    public void EmptyNativeStringMethod() => _loops["native_empty_string_method"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceFloor")]
    public void EmptyNativeMethod() => _loops["native_empty_method"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceFloor")]
    public void EmptyManagedMethod() => _loops["empty_method"].Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("InstanceFloor")]
    public void EmptyMemberMethod() => _loops["empty_member_method"].Call();

    // The bound member made again through the same native call, with a member block that names no heap: the same
    // call but for the room's work around the managed function (the host's frame).
    private static void PushWithoutTheRoom(LuaState state, string member, string name)
    {
        var lua = state.Native;
        state.DoString($"roomless_member = {member}");
        lua.GetGlobal("roomless_member");
        if (lua.GetUpValue(-1, 1) == null || MemberIndex.NativeCall == IntPtr.Zero) throw new InvalidOperationException(member + " is not a native member call");
        // the member block's fields (member_index.c): the managed function, the heap account
        var function = *(IntPtr*)lua.ToUserData(-1);
        lua.Pop(2);
        var block = (IntPtr*)lua.NewUserData(2 * sizeof(IntPtr));
        block[0] = function;
        block[1] = IntPtr.Zero;
        PushCClosure(state.Handle, MemberIndex.NativeCall, 1);
        SetGlobal(state.Handle, name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Empty(IntPtr l) => 0;

    // Mathf.Atan2's work, in floats as it does it, with the least a C function needs to take its numbers and give its result
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HandAtan2(IntPtr l)
    {
        PushNumber(l, MathF.Atan2((float)ToNumber(l, 1, IntPtr.Zero), (float)ToNumber(l, 2, IntPtr.Zero)));
        return 1;
    }

    // both are short and never block, as the bound members' own calls into the library are taken
    [LibraryImport("lua54", EntryPoint = "lua_tonumberx"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial double ToNumber(IntPtr l, int index, IntPtr isNumber);

    [LibraryImport("lua54", EntryPoint = "lua_pushnumber"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial void PushNumber(IntPtr l, double value);

    private static void PushCFunction(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function) => PushCClosure(l, (IntPtr)function, 0);

    [LibraryImport("lua54", EntryPoint = "lua_pushcclosure"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void PushCClosure(IntPtr l, IntPtr function, int upvalues);

    [LibraryImport("lua54", EntryPoint = "luaopen_debug"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int OpenDebug(IntPtr l);

    [LibraryImport("lua54", EntryPoint = "lua_setglobal", StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SetGlobal(IntPtr l, string name);
}
