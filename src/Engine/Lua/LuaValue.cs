/*
 * Moves single values between C# and the Lua stack, choosing the path by the static type T. Push
 * and To test the primitives first, then types with an InlineValue instance or text, and leave the
 * rest to the state's PushAny and ToAny. A read that finds no fitting value mostly yields 0,
 * false, null or default instead of throwing.
 */
using System.Runtime.CompilerServices;
using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>
/// Typed push and read for callbacks and handles. The type tests fold away per instantiation, so numbers and
/// booleans cross without boxing.
/// </summary>
internal static class LuaValue
{
    /// <summary>
    /// A null string fails its pattern test and so ends in PushAny, as does a T of object, even
    /// when it holds an int. Each Unsafe.As is sound only because the typeof test beside it proves
    /// T is that very type.
    /// </summary>
    public static void Push<T>(LuaState state, Native lua, T value)
    {
        if (typeof(T) == typeof(int)) LuaFastCalls.PushInteger(lua.Handle, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaFastCalls.PushInteger(lua.Handle, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) LuaFastCalls.PushNumber(lua.Handle, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaFastCalls.PushNumber(lua.Handle, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) LuaFastCalls.PushBoolean(lua.Handle, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (InlineValue<T>.Instance != null) state.Objects.PushValue(lua.Handle, value);
        else if (typeof(T) == typeof(string) && value is string text) LuaStrings.Push(lua.Handle, text);
        else if (typeof(T) == typeof(ScriptText) && value is ScriptText utf8) utf8.Push(lua.Handle);
        else state.PushAny(lua, value);
    }

    public static T To<T>(LuaState state, Native lua, int index)
    {
        if (typeof(T) == typeof(int))
        {
            int v = (int)ToInt64(lua, index);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = ToInt64(lua, index);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            double v = ToDouble(lua, index);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            float v = (float)ToDouble(lua, index);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            bool v = LuaFastCalls.ToBoolean(lua.Handle, index) != 0;
            return Unsafe.As<bool, T>(ref v);
        }
        // The type is checked first because Read would convert a number in place on the stack; a
        // number therefore reads as null here, and an empty Lua string as an empty string.
        if (typeof(T) == typeof(string))
            return (T)(object)(lua.Type(index) == LuaType.String ? LuaStrings.Read(lua.Handle, index) : null)!;
        if (InlineValue<T>.Instance != null && state.Objects.TryGetValue(lua.Handle, index, out T inline)) return inline;
        var value = state.ToAny(lua, index);
        switch (value)
        {
            case T typed:
                return typed;
            // T is not the handle's type, or the case above would have taken it, so the reference
            // is released here since no caller will receive it.
            case ScriptRef handle:
                handle.Dispose();
                return default!;
            // Convert rounds where the int path truncates: a double 3.5 becomes 4 as a short but 3
            // as an int. A value out of range throws.
            case IConvertible when typeof(IConvertible).IsAssignableFrom(typeof(T)):
                return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T));
            default:
                return default!;
        }
    }

    /// <summary>Integers as they are, other numbers truncated toward zero; anything else reads as 0.</summary>
    public static unsafe long ToInt64(Native lua, int index)
    {
        int isInteger;
        long value = LuaFastCalls.ToIntegerX(lua.Handle, index, &isInteger);
        // 2.5 has no integer form, so the flag is 0 and the double is cut to 2.
        return isInteger != 0 ? value : (long)ToDouble(lua, index);
    }

    private static unsafe double ToDouble(Native lua, int index) => LuaFastCalls.ToNumberX(lua.Handle, index, null);
}
