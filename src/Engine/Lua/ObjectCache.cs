using System.Runtime.InteropServices;
using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>
/// Maps each C# object to one userdata. The userdata holds only an id; the id maps to the object here, and the
/// runtime's weak <c>objects</c> table maps it back to the userdata while the scripts hold it. Value types get a
/// fresh userdata (a copy) on every push.
/// </summary>
internal sealed class ObjectCache
{
    public static readonly LuaFunction CollectFunction = Collect;

    private readonly LuaState _state;
    private readonly Dictionary<int, object> _objects = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _nextId = 1;

    public ObjectCache(LuaState state) => _state = state;

    public int Count => _objects.Count;

    public void Push(Native lua, object value)
    {
        if (value is IDestroyable { IsDestroyed: true })
        {
            lua.PushNil();
            return;
        }
        bool isValue = value.GetType().IsValueType;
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
        int id = _nextId++;
        var block = lua.NewUserData(sizeof(int));
        Marshal.WriteInt32(block, id);
        _state.Classes.PushMetatable(lua, value.GetType());
        lua.SetMetaTable(-2);
        _state.PushRuntimeField(lua, LuaState.ObjectsField);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
        _objects[id] = value;
        if (!isValue) _ids[value] = id;
    }

    /// <summary>The object of one of our userdata at the index; null for anything else and for a destroyed object.</summary>
    public object? Get(Native lua, int index)
    {
        if (!TryGetId(lua, index, out int id) || !_objects.TryGetValue(id, out var value)) return null;
        return value is IDestroyable { IsDestroyed: true } ? null : value;
    }

    /// <summary>Replaces the boxed copy behind a value-type userdata: a setter's write-back.</summary>
    public void Replace(Native lua, int index, object value)
    {
        if (TryGetId(lua, index, out int id) && _objects.ContainsKey(id)) _objects[id] = value;
    }

    public void Clear()
    {
        _objects.Clear();
        _ids.Clear();
    }

    private static bool TryGetId(Native lua, int index, out int id)
    {
        id = 0;
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index)) return false;
        // every metatable of ours carries true at [1]
        bool ours = lua.RawGetInteger(-1, 1) == LuaType.Boolean;
        lua.Pop(2);
        if (!ours) return false;
        id = Marshal.ReadInt32(lua.ToUserData(index));
        return true;
    }

    private void Free(int id)
    {
        if (!_objects.Remove(id, out var value)) return;
        if (_ids.TryGetValue(value, out int current) && current == id) _ids.Remove(value);
    }

    private static int Collect(IntPtr l)
    {
        try
        {
            // lua_close runs every finalizer; the whole cache goes at once after it
            var state = LuaState.Of(l);
            if (state.IsDisposed) return 0;
            if (TryGetId(Native.FromIntPtr(l), 1, out int id)) state.Objects.Free(id);
        }
        catch (Exception e)
        {
            // a finalizer has no caller to report to
            Debug.LogException(e);
        }
        return 0;
    }
}
