using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Members that find the scripts' heap full once their own work is done: each sets the limit to what the heap holds
/// now, so whatever the binding pushes for it (its result, a field, a callback's argument) is past the limit.
/// </summary>
public static class FullHeap
{
    /// <summary>The state the members fill; set by the test that calls them.</summary>
    internal static LuaState? State { get; set; }

    public static string Text(int length)
    {
        Fill();
        return new string('x', length);
    }

    public static Animal Animal()
    {
        Fill();
        return new Animal();
    }

    public static object Table()
    {
        Fill();
        return State!.CreateTable();
    }

    public static void Set(ScriptTable table, int length)
    {
        Fill();
        table["field"] = new string('y', length);
    }

    public static void Call(Action<string> callback, int length)
    {
        Fill();
        callback(new string('z', length));
    }

    // what the scripts let go of would make room for the push: the heap holds only what is live, collected until a
    // collection frees nothing more (the string table shrinks by half a collection at a time)
    private static void Fill()
    {
        var state = State!;
        long before;
        do
        {
            before = state.HeapInUse;
            state.Native.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        }
        while (state.HeapInUse < before);
        state.HeapLimit = state.HeapInUse;
    }
}

/// <summary>An object whose property's getter finds the heap full.</summary>
public sealed class FullHeapHolder
{
    public Animal Pet => FullHeap.Animal();
}

/// <summary>Bound only in the states of the tests that fill the heap.</summary>
[LuaBindList(typeof(FullHeap), typeof(FullHeapHolder))]
public static partial class FullHeapBindings;
