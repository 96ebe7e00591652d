using System.Globalization;
using System.Runtime.CompilerServices;
using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>How a delegate-typed member is changed by an assignment from script.</summary>
public enum DelegateChange
{
    Replace,
    Add,
    Remove,
}

/// <summary>
/// The stack of one wrapper call: argument checks (which throw <see cref="LuaException"/>), the script-type tests
/// of overload dispatch, pushes, and the false-and-message error return. Never raises a Lua error.
/// </summary>
public struct LuaContext
{
    private readonly IntPtr _l;
    private Native? _lua;

    public LuaContext(IntPtr luaState) => _l = luaState;

    /// <summary>The state's full interface, for the less frequent operations; the hot checks and pushes go direct.</summary>
    public Native Lua => _lua ??= Native.FromIntPtr(_l);

    public LuaState State => LuaState.Of(_l);

    /// <summary>The number of values on the stack: the argument count of the call.</summary>
    public int Top => LuaFastCalls.GetTop(_l);

    // --- results -------------------------------------------------------------------------------------------

    /// <summary>The success mark that every wrapper pushes first.</summary>
    public void PushTrue() => LuaFastCalls.PushBoolean(_l, 1);

    public void PushInteger(long value) => LuaFastCalls.PushInteger(_l, value);

    public void PushNumber(double value) => LuaFastCalls.PushNumber(_l, value);

    public void PushBoolean(bool value) => LuaFastCalls.PushBoolean(_l, value ? 1 : 0);

    public void PushString(string? value)
    {
        if (value == null) LuaFastCalls.PushNil(_l);
        else LuaStrings.Push(_l, value);
    }

    public void PushObject(object? value) => State.PushAny(Lua, value);

    /// <summary>Pushes a copy of a value type, unboxed where it holds no references.</summary>
    public void PushValue<T>(T value) where T : struct => State.Objects.PushValue(_l, value);

    /// <summary>The error return: false and the exception's text, which the runtime raises as a script error.</summary>
    public int Error(Exception exception) => Fail(Lua, exception);

    /// <summary>
    /// The error return of a direct member: the message, naming the script's line, pushed, and -1, which the C frame
    /// that called the member (or the runtime's guard) raises once the managed frame is gone. Nothing of it outlives
    /// the call, and it works where no hook runs, in a finaliser too.
    /// </summary>
    public int Raise(Exception exception, string member)
    {
        var message = MessageOf(exception, member);
        // a script's error that came back through the member names its own line already
        LuaStrings.Push(_l, ErrorPlace.Names(message) ? message : Where(Lua) + message);
        return -1;
    }

    /// <summary>The script's place that called the running member, as the library's error adds it: "login:12: ".</summary>
    private static string Where(Native lua)
    {
        var frame = new LuaDebug();
        // a property comes through the runtime's __index or __newindex, a member without the native call through its
        // guard: the place is the script's line beyond them
        for (int level = 1; lua.GetStack(level, ref frame) != 0; level++)
        {
            if (!lua.GetInfo("Sl", ref frame)) break;
            if (frame.Source == LuaRuntime.ChunkName) continue;
            return frame.CurrentLine > 0 ? frame.ShortSource + ":" + frame.CurrentLine.ToString(CultureInfo.InvariantCulture) + ": " : string.Empty;
        }
        return string.Empty;
    }

    /// <summary>
    /// <see cref="Raise(Exception, string)"/> from the native state alone, kept out of line: a member's common path
    /// then holds no context in its frame that its error path would need.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Raise(IntPtr luaState, Exception exception, string member) => new LuaContext(luaState).Raise(exception, member);

    /// <summary>The error return of an instance member whose target is not a live <paramref name="type"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int RaiseNotSelf(IntPtr luaState, Type type, string member)
    {
        var context = new LuaContext(luaState);
        return context.Raise(new LuaException($"expect a live {type.FullName} at position 1, got {context.DescribeTarget()}"), member);
    }

    /// <summary>"bad argument #1 (string expected, got nil)" becomes "bad argument #1 to 'Find' (string expected, got nil)".</summary>
    internal static string MessageOf(Exception exception, string member)
    {
        var message = exception.Message;
        const string bad = "bad argument #";
        if (exception is not LuaException || !message.StartsWith(bad, StringComparison.Ordinal)) return message;
        int end = message.IndexOf(' ', bad.Length);
        return end < 0 ? message : message[..end] + " to '" + member + "'" + message[end..];
    }

    /// <summary>The failure when no overload fits the arguments.</summary>
    public static LuaException NoMatch(string member) => new("No matched override function " + member + " to call");

    /// <summary>Takes position 1 off the stack: the class table a constructor is called through.</summary>
    public void DropFirst()
    {
        LuaFastCalls.Rotate(_l, 1, -1);
        LuaFastCalls.SetTop(_l, -2);
    }

    public static int Fail(Native lua, Exception exception)
    {
        lua.PushBoolean(false);
        LuaStrings.Push(lua.Handle, exception.Message);
        return 2;
    }

    /// <summary>Stores a changed value-type copy back into the userdata at the index (setters on structs).</summary>
    public void WriteBack<T>(int index, T value) where T : struct => State.Objects.Replace(_l, index, value);

    // --- script-type tests for overload dispatch ---------------------------------------------------------

    public bool IsNumber(int index) => TypeAt(index) == LuaType.Number;

    public bool IsBoolean(int index) => TypeAt(index) == LuaType.Boolean;

    public bool IsString(int index) => TypeAt(index) is LuaType.String or LuaType.Nil;

    public bool IsBytes(int index) => TypeAt(index) is LuaType.String or LuaType.Nil || IsObject<byte[]>(index);

    public bool IsFunction(int index) => TypeAt(index) is LuaType.Function or LuaType.Nil;

    public bool IsTable(int index) => TypeAt(index) is LuaType.Table or LuaType.Nil;

    public bool IsDelegate<T>(int index) where T : Delegate =>
        TypeAt(index) is LuaType.Function or LuaType.Nil or LuaType.Table || IsObject<T>(index);

    /// <summary>Nil or a script object holding a <typeparamref name="T"/> (any value at all for object).</summary>
    public bool IsObject<T>(int index)
    {
        if (typeof(T) == typeof(object)) return true;
        var type = TypeAt(index);
        if (type == LuaType.Nil) return !typeof(T).IsValueType;
        return type == LuaType.UserData && State.Objects.Get(_l, index) is T;
    }

    /// <summary>A number (or numeric string) at the index, tested and read in one call: a numeric overload's test.</summary>
    public unsafe bool TryNumber(int index, out double value)
    {
        int isNumber;
        value = LuaFastCalls.ToNumberX(_l, index, &isNumber);
        return isNumber != 0;
    }

    /// <summary>
    /// An integer, or a float with an exact integer value, tested and read in one call on the common path. False
    /// only for a value that is no number: a number with a fraction is the bad argument it is with one overload.
    /// </summary>
    public unsafe bool TryInteger(int index, out long value)
    {
        int isInteger;
        value = LuaFastCalls.ToIntegerX(_l, index, &isInteger);
        if (isInteger != 0) return true;
        if (TypeAt(index) == LuaType.Number) throw NoInteger(index);
        return false;
    }

    /// <summary>An integer for a narrower parameter: a number outside [min, max] is refused rather than wrapped.</summary>
    public bool TryInteger(int index, long min, long max, out long value)
    {
        if (!TryInteger(index, out value)) return false;
        return value >= min && value <= max ? true : throw OutOfRange(index, value, min, max);
    }

    /// <summary>A script object holding a <typeparamref name="T"/>, tested without a boxed copy.</summary>
    public bool IsValue<T>(int index) where T : struct => State.Objects.TryGetValue(_l, index, out T _);

    // --- argument checks ---------------------------------------------------------------------------------

    /// <summary>
    /// An integer, or a float with an exact integer value; a fraction is refused rather than cut off. Numeric
    /// strings convert, as in Lua.
    /// </summary>
    public unsafe long CheckInteger(int index)
    {
        // one native call on the common path
        int isInteger;
        long value = LuaFastCalls.ToIntegerX(_l, index, &isInteger);
        if (isInteger != 0) return value;
        if (TypeAt(index) != LuaType.Number) throw Bad(index, "number");
        throw NoInteger(index);
    }

    /// <summary>An integer for a narrower parameter: a value outside [min, max] is refused rather than wrapped.</summary>
    public long CheckInteger(int index, long min, long max)
    {
        long value = CheckInteger(index);
        if (value < min || value > max) throw OutOfRange(index, value, min, max);
        return value;
    }

    private LuaException NoInteger(int index) =>
        new($"bad argument #{index} (number {Lua.ToNumber(index).ToString(CultureInfo.InvariantCulture)} has no integer representation)");

    private static LuaException OutOfRange(int index, long value, long min, long max) =>
        new($"bad argument #{index} (integer {value} out of range {min} to {max})");

    public unsafe double CheckNumber(int index)
    {
        int isNumber;
        double value = LuaFastCalls.ToNumberX(_l, index, &isNumber);
        return isNumber != 0 ? value : throw Bad(index, "number");
    }

    public bool CheckBoolean(int index)
    {
        if (TypeAt(index) != LuaType.Boolean) throw Bad(index, "boolean");
        return LuaFastCalls.ToBoolean(_l, index) != 0;
    }

    public string? CheckString(int index)
    {
        switch (TypeAt(index))
        {
            case LuaType.String: return LuaStrings.Read(_l, index);
            case LuaType.Nil: return null;
            default: throw Bad(index, "string");
        }
    }

    /// <summary>A string for a parameter that takes no null: nil is a bad argument, not a null for the callee to trip on.</summary>
    public string CheckRequiredString(int index) => CheckString(index) ?? throw Bad(index, "string");

    /// <summary>An object for a parameter that takes no null.</summary>
    public T CheckRequiredObject<T>(int index) where T : class => CheckObject<T>(index) ?? throw Bad(index, typeof(T).Name);

    /// <summary>A byte array from a script string (its raw bytes) or from a script object holding one.</summary>
    public byte[]? CheckBytes(int index)
    {
        switch (TypeAt(index))
        {
            case LuaType.String: return Lua.ToBuffer(index, false);
            case LuaType.Nil: return null;
            default: return CheckObject<byte[]>(index);
        }
    }

    /// <summary>Any value, converted as <see cref="LuaState.ToAny"/> does.</summary>
    public object? CheckAny(int index) => State.ToAny(Lua, index);

    public T? CheckObject<T>(int index) where T : class
    {
        if (State.Objects.Get(_l, index) is T value) return value;
        if (TypeAt(index) is LuaType.Nil or LuaType.None) return null;
        throw Bad(index, typeof(T).Name);
    }

    /// <summary>
    /// An array argument: nil, an array of the element type, or a script table whose items 1 to n become its
    /// elements 0 to n-1, each converted as an element write would be.
    /// </summary>
    public T[]? CheckArray<T>(int index)
    {
        var type = TypeAt(index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type == LuaType.UserData && State.Objects.Get(_l, index) is T[] array) return array;
        if (type != LuaType.Table) throw Bad(index, typeof(T).Name + "[]");
        var lua = Lua;
        int table = lua.AbsIndex(index);
        // a table's length is a border, which a few items can place past any count it holds
        long length = lua.RawLen(table);
        if (length > Array.MaxLength) throw new LuaException($"bad argument #{index} (a table of {length} items is past the longest array)");
        long bytes = length * Unsafe.SizeOf<T>();
        LuaState.JudgeForScript(bytes, static bytes => $"an array of {bytes / Unsafe.SizeOf<T>()} {typeof(T).Name}");
        var result = new T[length];
        for (int i = 0; i < result.Length; i++)
        {
            lua.RawGetInteger(table, i + 1);
            try
            {
                if (!ListAccess.TryElement(this, lua.GetTop(), typeof(T), out var element))
                    throw new LuaException($"bad argument #{index} (item {i + 1}: {typeof(T).Name} expected, got {Describe(-1)})");
                result[i] = (T)element!;
                // each text is read into a copy of its own, however many items name it
                long text = LuaState.TextBytes(element);
                if (text > 0) LuaState.JudgeForScript(bytes += text, static _ => $"the texts of an array of {typeof(T).Name}");
            }
            finally
            {
                lua.Pop(1);
            }
        }
        return result;
    }

    public bool IsArray<T>(int index) => TypeAt(index) is LuaType.Table or LuaType.Nil || IsObject<T[]>(index);

    public T CheckValue<T>(int index) where T : struct =>
        State.Objects.TryGetValue(_l, index, out T value) ? value : throw Bad(index, typeof(T).Name);

    /// <summary>
    /// The target of an instance member: the live object at position 1, of whatever class. The member casts it to
    /// its own class in its own code, where the cast is one compare for a sealed class, not a generic lookup.
    /// </summary>
    public object? Self() => ObjectCache.SelfAt1(_l);

    /// <summary>The live engine object at position 1, the target of an engine object's member; null for anything else.</summary>
    public Object? EngineSelf() => ObjectCache.EngineSelfAt1(_l);

    public T CheckSelfValue<T>() where T : struct =>
        State.Objects.TryGetValue(_l, 1, out T value)
            ? value
            : throw new LuaException($"expect a {typeof(T).FullName} at position 1, got {Describe(1)}");

    /// <summary>A script function handle the member now owns (nil gives null).</summary>
    public ScriptFunction? CheckFunction(int index)
    {
        var type = TypeAt(index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Function) throw Bad(index, "function");
        return State.FunctionAt(Lua, index);
    }

    /// <summary>A function for a parameter that takes no null: a registration without one is refused before it runs.</summary>
    public ScriptFunction CheckRequiredFunction(int index) => CheckFunction(index) ?? throw Bad(index, "function");

    /// <summary>A script table handle the member now owns (nil gives null).</summary>
    public ScriptTable? CheckTable(int index)
    {
        var type = TypeAt(index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Table) throw Bad(index, "table");
        return State.TableAt(Lua, index);
    }

    public T? CheckDelegate<T>(int index) where T : Delegate => State.ToDelegate<T>(Lua, index);

    /// <summary>A callback for a parameter that takes no null: nil is the script's mistake, refused before the member runs.</summary>
    public T CheckRequiredDelegate<T>(int index) where T : Delegate => CheckDelegate<T>(index) ?? throw Bad(index, "function");

    /// <summary>
    /// Reads an assignment to a delegate-typed member: a function, delegate or nil replaces; {"+=", f} adds f;
    /// any other two-element table {x, f} removes f.
    /// </summary>
    public DelegateChange CheckDelegateChange<T>(int index, out T? value) where T : Delegate
    {
        if (TypeAt(index) != LuaType.Table)
        {
            value = State.ToDelegate<T>(Lua, index);
            return DelegateChange.Replace;
        }
        int table = Lua.AbsIndex(index);
        int top = Lua.GetTop();
        try
        {
            bool add = Lua.RawGetInteger(table, 1) == LuaType.String && Lua.ToString(-1, false) == "+=";
            bool valid = Lua.Type(-1) != LuaType.Nil && Lua.RawGetInteger(table, 2) == LuaType.Function &&
                         Lua.RawLen(table) == 2;
            if (!valid) throw new LuaException("expect valid Delegate");
            value = State.ToDelegate<T>(Lua, -1);
            return add ? DelegateChange.Add : DelegateChange.Remove;
        }
        finally
        {
            Lua.SetTop(top);
        }
    }

    /// <summary>The new value of a delegate field or property after an assignment from script.</summary>
    public T? AssignDelegate<T>(int index, T? current) where T : Delegate =>
        CheckDelegateChange<T>(index, out var value) switch
        {
            DelegateChange.Add => (T?)Delegate.Combine(current, value),
            DelegateChange.Remove => (T?)Delegate.Remove(current, value),
            _ => value,
        };

    private LuaException Bad(int index, string expected) =>
        new($"bad argument #{index} ({expected} expected, got {Describe(index)})");

    private string Describe(int index) => Lua.TypeName(TypeAt(index));

    // an object's block the host released its object from
    private string DescribeTarget() =>
        TypeAt(1) == LuaType.UserData && LuaFastCalls.RawLen(_l, 1) == BlockHeader.Size && BlockHeader.IsReleased(LuaFastCalls.ToUserData(_l, 1))
            ? "a released object"
            : Describe(1);

    private LuaType TypeAt(int index) => (LuaType)LuaFastCalls.Type(_l, index);
}
