using System.Runtime.CompilerServices;
using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>
/// Maps each C# object to one userdata. The userdata holds only its <see cref="BlockHeader"/> with an id; the id maps to the object here, and the
/// runtime's weak <c>objects</c> table maps it back to the userdata while the scripts hold it. Value types get a
/// fresh userdata (a copy) on every push: one without references holds the value itself (<see cref="InlineValue"/>),
/// any other a boxed copy here.
/// </summary>
internal sealed class ObjectCache
{
    public static readonly LuaFunction CollectFunction = Collect;

    // A game's scripts hold a few hundred objects at once, more while the collector has yet to free those let go
    // (a server message's stream each); room for them from the start keeps the cache from growing in some frame of
    // play that depends on when the collector runs.
    internal const int InitialRoom = 1024;

    // what a released handle costs the collector, its finaliser's call included, counted as heap it must work through
    private const int ReleasedHandleWork = 1024;

    private readonly LuaState _state;
    // by id: a slot read on every call of an instance member; ids of collected userdata are used again
    private Entry[] _objects = new Entry[InitialRoom];
    private readonly Stack<int> _freeIds = new(InitialRoom);
    private int _count;
    private readonly Dictionary<object, int> _ids = new(InitialRoom, ReferenceEqualityComparer.Instance);
    private int _nextId = 1;

    public ObjectCache(LuaState state) => _state = state;

    public int Count => _count;

    public void Push(Native lua, object value)
    {
        if (value is IDestroyable { IsDestroyed: true })
        {
            lua.PushNil();
            return;
        }
        var type = value.GetType();
        bool isValue = type.IsValueType;
        if (isValue && InlineValue.For(type) is { } inline)
        {
            inline.Write(NewBlock(lua.Handle, inline, type), value);
            return;
        }
        if (!isValue && _ids.TryGetValue(value, out int known))
        {
            _state.PushRuntimeField(lua, LuaState.ObjectsField);
            if (lua.RawGetInteger(-1, known) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }
            lua.Pop(2);
        }
        // the memory the object holds enters the scripts' world with its handle, or the handle is not made
        long charged = 0;
        if (!isValue && !_state.ChargeEntering(value, out charged))
        {
            lua.PushNil();
            return;
        }
        int id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        var block = lua.NewUserData(BlockHeader.Size);
        BlockHeader.Write(block, id);
        _state.Classes.PushMetatable(lua, value.GetType());
        lua.SetMetaTable(-2);
        _state.PushRuntimeField(lua, LuaState.ObjectsField);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = new Entry(value);
        _count++;
        if (!isValue) _ids[value] = id;
        _state.Entered(charged);
    }

    /// <summary>Pushes a copy of a value; one without references goes into the userdata itself, unboxed.</summary>
    public void PushValue<T>(IntPtr l, T value)
    {
        if (InlineValue<T>.Instance is { } inline) InlineValue<T>.Write(NewBlock(l, inline, typeof(T)), value);
        else if (value is null) LuaFastCalls.PushNil(l);
        else Push(Native.FromIntPtr(l), value);
    }

    /// <summary>The object of one of our userdata at the index; null for anything else and for a destroyed object.</summary>
    public object? Get(Native lua, int index) => Get(lua.Handle, index);

    public object? Get(IntPtr l, int index)
    {
        if (!TryGetBlock(l, index, out int id, out var block)) return null;
        if (id < 0) return InlineValue.OfTag(id)?.Box(block);
        if ((uint)id >= (uint)_objects.Length) return null;
        ref var entry = ref _objects[id];
        return entry.Destroyable is { IsDestroyed: true } ? null : entry.Value;
    }

    /// <summary>
    /// The object at position 1, the target of an instance member: <see cref="Get(IntPtr, int)"/> with the object
    /// block, exactly a header's size, taken first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfAt1(IntPtr l)
    {
        if (LuaFastCalls.RawLen(l, 1) != BlockHeader.Size) return LuaState.Of(l).Objects.Get(l, 1);
        ref readonly var entry = ref EntryAt1(l);
        return entry.Destroyable is { IsDestroyed: true } ? null : entry.Value;
    }

    /// <summary><see cref="SelfAt1"/> for a member of an engine object: found typed, its destruction a field read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Object? EngineSelfAt1(IntPtr l)
    {
        if (LuaFastCalls.RawLen(l, 1) != BlockHeader.Size) return null;
        return EntryAt1(l).EngineObject is { IsDestroyed: false } engineObject ? engineObject : null;
    }

    private static readonly Entry NoEntry = default;

    // the entry of the object block at position 1, whose size the caller has checked; an empty one for any other
    // block. The stack calls come before the state is looked up, so that nothing is held across them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref readonly Entry EntryAt1(IntPtr l)
    {
        var block = LuaFastCalls.ToUserData(l, 1);
        int id = block == IntPtr.Zero ? 0 : BlockHeader.ObjectIdOf(block);
        var objects = LuaState.Of(l).Objects._objects;
        return ref (uint)id < (uint)objects.Length ? ref objects[id] : ref NoEntry;
    }

    /// <summary>The value of a <typeparamref name="T"/> at the index: an inline one is copied out, without boxing.</summary>
    public bool TryGetValue<T>(IntPtr l, int index, out T value)
    {
        if (TryGetBlock(l, index, out int id, out var block))
        {
            if (id < 0 && InlineValue<T>.Instance is { } inline && id == inline.Tag)
            {
                value = InlineValue<T>.Read(block);
                return true;
            }
            if ((uint)id < (uint)_objects.Length && _objects[id].Value is T typed)
            {
                value = typed;
                return true;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>Replaces the value-type copy behind a userdata: a setter's write-back.</summary>
    public void Replace<T>(IntPtr l, int index, T value)
    {
        if (!TryGetBlock(l, index, out int id, out var block)) return;
        if (id < 0)
        {
            if (InlineValue<T>.Instance is { } inline && id == inline.Tag) InlineValue<T>.Write(block, value);
        }
        else if ((uint)id < (uint)_objects.Length && _objects[id].Value != null && value is not null) _objects[id] = new Entry(value);
    }

    /// <summary>
    /// Lets go of an object the host lent the scripts for one call (a server message's stream): the cache keeps
    /// nothing of it from now on, and its userdata, where a script still holds it, reads as a released object, so
    /// what the object holds goes at once, not when the scripts' collector gets to its small block.
    /// </summary>
    public void Release(Native lua, object value)
    {
        if (value.GetType().IsValueType || !_ids.TryGetValue(value, out int id)) return;
        _state.PushRuntimeField(lua, LuaState.ObjectsField);
        if (lua.RawGetInteger(-1, id) == LuaType.UserData && TryGetBlock(lua.Handle, -1, out int held, out var block) && held == id)
        {
            BlockHeader.MarkReleased(block);
            // the weak table's slot is there: setting it to nil allocates nothing
            lua.PushNil();
            lua.RawSetInteger(-3, id);
            Free(id);
            // the userdata still waits for its finaliser, which the collector runs only a few at a time: lent a
            // flood of objects, it is given the work to keep up with them
            _state.OweCollector(ReleasedHandleWork);
        }
        // else the collector took the userdata already and its finaliser, which frees the id, is to come
        lua.Pop(2);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _freeIds.Clear();
        _count = 0;
        _ids.Clear();
    }

    private IntPtr NewBlock(IntPtr l, InlineValue inline, Type type)
    {
        var block = LuaFastCalls.NewUserData(l, (nuint)inline.BlockSize, 0);
        BlockHeader.Write(block, inline.Tag);
        _state.Classes.PushMetatable(l, type);
        LuaFastCalls.SetMetatable(l, -2);
        return block;
    }

    private static bool TryGetBlock(IntPtr l, int index, out int id, out IntPtr block) =>
        BlockHeader.TryRead(l, index, out id, out block);

    private void Free(int id)
    {
        if ((uint)id >= (uint)_objects.Length || _objects[id].Value is not { } value) return;
        _objects[id] = default;
        _count--;
        _freeIds.Push(id);
        if (_ids.TryGetValue(value, out int current) && current == id) _ids.Remove(value);
        // each handle made counted once: one made again before this one's finaliser ran counts on its own
        if (!value.GetType().IsValueType) _state.ReleaseCharge(value);
    }

    private static int Collect(IntPtr l)
    {
        try
        {
            // lua_close runs every finalizer; the whole cache goes at once after it
            var state = LuaState.Of(l);
            if (state.IsDisposed) return 0;
            if (TryGetBlock(l, 1, out int id, out var block) && id > 0)
            {
                state.Objects.Free(id);
                // a script can call __gc itself, and a finalised userdata can be reached again: neither may find the id's next owner
                BlockHeader.Clear(block);
            }
        }
        catch (Exception e)
        {
            // a finalizer has no caller to report to
            Debug.LogException(e);
        }
        return 0;
    }

    // the destroyable view is kept apart so that the check on every call is no type test
    private readonly struct Entry(object value)
    {
        public readonly object? Value = value;
        public readonly IDestroyable? Destroyable = value as IDestroyable;
        // the engine's own objects are nearly every target: their check is a field read, not an interface call
        public readonly Object? EngineObject = value as Object;
    }
}
