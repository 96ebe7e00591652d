using System.Reflection;
using Engine.Lua;

namespace Game.lua;

/// <summary>
/// One adapter per callback type that bound members take: it calls the script function with the callback's
/// arguments and converts its results back. A script failure is logged and the caller goes on (a result then
/// reads as the type's default); a call from another thread or into a disposed state is logged and skipped.
/// </summary>
public static class LuaDelegation
{
    /// <summary>Makes every adapter known to the binding layer; the host does it before each bind pass.</summary>
    public static void Register()
    {
        LuaDelegates.Register<Action>(f => () => Lua_System_Action(f));
        LuaDelegates.Register<Action<bool>>(f => a => Lua_System_Action_1_System_Boolean(f, a));
        LuaDelegates.Register<Action<float>>(f => a => Lua_System_Action_1_System_Single(f, a));
        LuaDelegates.Register<Action<int>>(f => a => Lua_System_Action_1_System_Int32(f, a));
        LuaDelegates.Register<Action<string>>(f => a => Lua_System_Action_1_System_String(f, a));
        LuaDelegates.Register<Action<float, float>>(f => (a, b) => Lua_System_Action_2_System_Single_System_Single(f, a, b));
        LuaDelegates.Register<Action<int, int>>(f => (a, b) => Lua_System_Action_2_System_Int32_System_Int32(f, a, b));
        LuaDelegates.Register<Action<int, string>>(f => (a, b) => Lua_System_Action_2_System_Int32_System_String(f, a, b));
        LuaDelegates.Register<Action<string, int>>(f => (a, b) => Lua_System_Action_2_System_String_System_Int32(f, a, b));
        LuaDelegates.Register<Action<int, Dictionary<int, object>>>(f => (a, b) =>
            Lua_System_Action_2_System_Int32_System_Collections_Generic_Dictionary_2_System_Int32_System_Object(f, a, b));
        LuaDelegates.Register<Func<int>>(f => () => Lua_System_Func_1_System_Int32(f));
        LuaDelegates.Register<Func<bool>>(f => () => Lua_System_Func_1_System_Boolean(f));
        LuaDelegates.Register<Func<string, int>>(f => a => Lua_System_Func_2_System_String_System_Int32(f, a));
        LuaDelegates.Register<Func<int, string, string>>(f => (a, b) => Lua_System_Func_3_System_Int32_System_String_System_String(f, a, b));
        LuaDelegates.Register<MemberFilter>(f => (m, c) => Lua_System_Reflection_MemberFilter(f, m, c));
        LuaDelegates.Register<TypeFilter>(f => (t, c) => Lua_System_Reflection_TypeFilter(f, t, c));
    }

    public static void Lua_System_Action(ScriptFunction f) => Act(f);

    public static void Lua_System_Action_1_System_Boolean(ScriptFunction f, bool a) => Act(f, a);

    public static void Lua_System_Action_1_System_Single(ScriptFunction f, float a) => Act(f, a);

    public static void Lua_System_Action_1_System_Int32(ScriptFunction f, int a) => Act(f, a);

    public static void Lua_System_Action_1_System_String(ScriptFunction f, string a) => Act(f, a);

    public static void Lua_System_Action_2_System_Single_System_Single(ScriptFunction f, float a, float b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_System_Int32(ScriptFunction f, int a, int b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_System_String(ScriptFunction f, int a, string b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_String_System_Int32(ScriptFunction f, string a, int b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_System_Collections_Generic_Dictionary_2_System_Int32_System_Object(
        ScriptFunction f, int a, Dictionary<int, object> b) => Act(f, a, b);

    public static int Lua_System_Func_1_System_Int32(ScriptFunction f) => Fn<int>(f);

    public static bool Lua_System_Func_1_System_Boolean(ScriptFunction f) => Fn<bool>(f);

    public static int Lua_System_Func_2_System_String_System_Int32(ScriptFunction f, string a) => Fn<string, int>(f, a);

    public static string Lua_System_Func_3_System_Int32_System_String_System_String(ScriptFunction f, int a, string b) =>
        Fn<int, string, string>(f, a, b);

    public static bool Lua_System_Reflection_MemberFilter(ScriptFunction f, MemberInfo m, object? filterCriteria) =>
        Fn<MemberInfo, object?, bool>(f, m, filterCriteria);

    public static bool Lua_System_Reflection_TypeFilter(ScriptFunction f, Type m, object? filterCriteria) =>
        Fn<Type, object?, bool>(f, m, filterCriteria);

    private static void Act(ScriptFunction f)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call) call.TryRun(0);
    }

    private static void Act<T1>(ScriptFunction f, T1 a)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call)
        {
            call.Push(a);
            call.TryRun(1);
        }
    }

    private static void Act<T1, T2>(ScriptFunction f, T1 a, T2 b)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call)
        {
            call.Push(a);
            call.Push(b);
            call.TryRun(2);
        }
    }

    private static TResult Fn<TResult>(ScriptFunction f)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call) return call.TryRun(0) ? call.Result<TResult>() : default!;
    }

    private static TResult Fn<T1, TResult>(ScriptFunction f, T1 a)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call)
        {
            call.Push(a);
            return call.TryRun(1) ? call.Result<TResult>() : default!;
        }
    }

    private static TResult Fn<T1, T2, TResult>(ScriptFunction f, T1 a, T2 b)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call)
        {
            call.Push(a);
            call.Push(b);
            return call.TryRun(2) ? call.Result<TResult>() : default!;
        }
    }
}
