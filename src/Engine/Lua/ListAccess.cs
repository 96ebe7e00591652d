using System.Collections;
using System.Globalization;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// How scripts reach a C# array or list that has no class of its own: <c>a[i]</c> reads and writes the element at
/// the 0-based index i, as C# counts, and <c>a.Length</c>, <c>a.Count</c> and <c>#a</c> give the element count.
/// An index outside the list, or a value the element type cannot hold, is a script error that names both.
/// </summary>
internal static class ListAccess
{
    public static readonly LuaFunction IndexFunction = Index;
    public static readonly LuaFunction NewIndexFunction = NewIndex;
    public static readonly LuaFunction LengthFunction = Length;

    /// <summary>Arrays of one dimension and lists; a registered class of its own keeps its own members.</summary>
    public static bool Covers(Type type) =>
        type.IsArray ? type.GetArrayRank() == 1 : typeof(IList).IsAssignableFrom(type);

    private static int Index(IntPtr l)
    {
        var context = new LuaContext(l);
        try
        {
            var list = Self(context);
            var lua = context.Lua;
            object? result = lua.Type(2) switch
            {
                LuaType.Number => list[CheckIndex(context, list)],
                LuaType.String when lua.ToString(2, false) is "Length" or "Count" => list.Count,
                _ => null,
            };
            lua.PushBoolean(true);
            context.PushObject(result);
            return 2;
        }
        catch (Exception e)
        {
            return context.Error(e);
        }
    }

    private static int NewIndex(IntPtr l)
    {
        var context = new LuaContext(l);
        try
        {
            var list = Self(context);
            if (context.Lua.Type(2) != LuaType.Number)
                throw new LuaException($"{Describe(list)} has no field '{context.Lua.ToString(2, false)}' to assign");
            int index = CheckIndex(context, list);
            var value = Convert(context, list);
            context.State.Writing(list, index, value);
            list[index] = value;
            context.PushTrue();
            return 1;
        }
        catch (Exception e)
        {
            return context.Error(e);
        }
    }

    private static int Length(IntPtr l)
    {
        var context = new LuaContext(l);
        try
        {
            var list = Self(context);
            context.PushTrue();
            context.PushInteger(list.Count);
            return 2;
        }
        catch (Exception e)
        {
            return context.Error(e);
        }
    }

    private static IList Self(LuaContext context) =>
        context.State.Objects.Get(context.Lua, 1) as IList ?? throw new LuaException("expect a live array or list at position 1");

    private static int CheckIndex(LuaContext context, IList list)
    {
        long index = context.CheckInteger(2);
        if (index < 0 || index >= list.Count)
            throw new LuaException($"index {index} out of range for {Describe(list)} of length {list.Count} (indices run from 0)");
        return (int)index;
    }

    /// <summary>The value at position 3 as an element: numbers take the element's numeric type, nil only where null fits.</summary>
    private static object? Convert(LuaContext context, IList list) =>
        TryElement(context, 3, ElementType(list.GetType()), out var value)
            ? value
            : throw new LuaException($"cannot store {context.Lua.TypeName(context.Lua.Type(3))} in {Describe(list)}");

    /// <summary>The script value at <paramref name="index"/> as an element of type <paramref name="element"/>, when it can be one.</summary>
    public static bool TryElement(LuaContext context, int index, Type element, out object? result)
    {
        var target = Nullable.GetUnderlyingType(element) ?? element;
        result = null;
        switch (context.CheckAny(index))
        {
            case null when !element.IsValueType || target != element:
                return true;
            case ScriptRef handle when element.IsInstanceOfType(handle):
                result = handle;
                return true;
            case ScriptRef handle:
                handle.Dispose();
                return false;
            case { } value when element.IsInstanceOfType(value):
                result = value;
                return true;
            case long or double when target.IsPrimitive || target.IsEnum || target == typeof(decimal):
                result = ToNumber(context, index, target);
                return true;
            default:
                return false;
        }
    }

    private static object ToNumber(LuaContext context, int index, Type target)
    {
        if (target == typeof(float) || target == typeof(double) || target == typeof(decimal))
            return System.Convert.ChangeType(context.CheckNumber(index), target, CultureInfo.InvariantCulture);
        long integer = context.CheckInteger(index);
        return target.IsEnum ? Enum.ToObject(target, integer) : System.Convert.ChangeType(integer, target, CultureInfo.InvariantCulture);
    }

    private static Type ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType()!;
        foreach (var face in type.GetInterfaces())
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IList<>)) return face.GetGenericArguments()[0];
        return typeof(object);
    }

    private static string Describe(IList list)
    {
        var type = list.GetType();
        return type.IsArray ? $"an array of {type.GetElementType()!.Name}" : $"a list of {ElementType(type).Name}";
    }
}
