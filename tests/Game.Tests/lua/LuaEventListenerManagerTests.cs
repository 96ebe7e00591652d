/*
 * Checks how the listener store owns script function handles, using a real Lua state with two
 * global functions, f and g. The constructor defines both before a test runs, and Get fetches a
 * handle by name. The tests read luaFunctions, IsAlive and the state's handle count to see that a
 * replaced, removed or disposed listener gives its handle back.
 */
using Engine.Lua;

namespace Game.Tests.lua;

public sealed class LuaEventListenerManagerTests : IDisposable
{
    private readonly LuaState _state = new();
    private readonly LuaEventListenerManager _store = new();

    public LuaEventListenerManagerTests() => _state.DoString("function f() end function g() end");

    public void Dispose() => _state.Dispose();

    private ScriptFunction Get(string name) => _state.GetFunction(name)!;

    [Fact]
    public void SetListenerTwiceKeepsOnlyTheSecondAndReleasesTheFirst()
    {
        var f = Get("f");
        _store.SetListener("onClick", f);
        _store.SetListener("onClick", Get("g"));
        Assert.False(f.IsAlive);
        var held = Assert.Single(_store.luaFunctions["onClick"]);
        Assert.True(held.IsAlive);
    }

    /// <summary>
    /// Get runs twice, so the second add may bring a claim of its own; a handle count of 0 after
    /// one removal shows that neither claim is left.
    /// </summary>
    [Fact]
    public void TheSameFunctionAddedTwiceIsHeldOnceAndReleasedOnce()
    {
        _store.AddListener("onDrag", Get("f"));
        _store.AddListener("onDrag", Get("f"));
        var held = Assert.Single(_store.luaFunctions["onDrag"]);
        _store.RemoveAllListeners("onDrag");
        Assert.False(held.IsAlive);
        Assert.Equal(0, _state.FunctionHandleCount);
    }

    [Fact]
    public void RemovingAnEventNeverAddedAddsNoKey()
    {
        _store.RemoveAllListeners("onPress");
        Assert.Empty(_store.luaFunctions);
    }

    [Fact]
    public void RemovingKeepsTheEmptiedEvent()
    {
        _store.AddListener("onUp", Get("f"));
        _store.RemoveAllListeners("onUp");
        Assert.Empty(_store.luaFunctions["onUp"]);
    }

    [Fact]
    public void DisposeReleasesEverythingAndALaterAddStartsAfresh()
    {
        _store.AddListener("onEnter", Get("f"));
        _store.AddListener("onExit", Get("g"));
        _store.Dispose();
        Assert.Empty(_store.luaFunctions);
        Assert.Equal(0, _state.FunctionHandleCount);
        // Disposal has to leave the store empty yet still able to take listeners.
        _store.AddListener("onEnter", Get("g"));
        Assert.Single(_store.luaFunctions["onEnter"]);
    }
}
