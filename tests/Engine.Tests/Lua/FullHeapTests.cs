using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// A push the scripts' heap has no room for, made by the host inside a bound member or for a call into the scripts,
/// fails by name once the managed frame is gone, and the state goes on: the library's memory error never unwinds a
/// managed frame. Each case runs through the native member call and through the managed one that serves without it.
/// </summary>
public unsafe class FullHeapTests
{
    private const long Roomy = 64L * 1024 * 1024;
    private const string Failure = @"not enough memory \(the scripts' heap limit is [\d.]+ MB\)";

    public static TheoryData<bool, string> Pushes
    {
        get
        {
            var pushes = new TheoryData<bool, string>();
            foreach (bool native in new[] { true, false })
            {
                // a short text goes past the limit in the allocator, inside the host's reserve
                pushes.Add(native, "FullHeap.Text(100)");
                // a text too large for the heap is never pushed, one larger than the reserve as well
                pushes.Add(native, "FullHeap.Text(1 << 20)");
                pushes.Add(native, "FullHeap.Text(64 << 20)");
                pushes.Add(native, "FullHeap.Animal()");
                pushes.Add(native, "FullHeap.Table()");
                pushes.Add(native, "FullHeap.Set(t, 100)");
                pushes.Add(native, "FullHeap.Set(t, 1 << 20)");
                // a property's getter, called by the native index (the managed one leaves its frame as a member does)
                if (native) pushes.Add(native, "holder.Pet");
            }
            return pushes;
        }
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void APushPastTheHeapLimitFailsTheMemberByNameAndTheStateGoesOn(bool native, string call)
    {
        using var lua = Bound(native);
        lua.Run("t = { field = 'old' }");
        long peak = lua.State.HeapPeak;

        // not a tail call, which would leave no script line to name without the native call
        var message = lua.Run($"return (select(2, pcall(function() local r = {call} return r end)))");

        Assert.Matches("^chunk:1: " + Failure + "$", Assert.IsType<string>(message));
        // the large texts never reached the heap
        Assert.InRange(lua.State.HeapPeak, 0, peak + (1 << 20));
        lua.State.HeapLimit = Roomy;
        Assert.Equal("old", lua.Run("return t.field"));
        Assert.Equal("ok", lua.Run("local s = {} for i = 1, 1000 do s[i] = tostring(i) end return 'ok'"));
        Assert.Equal(0, lua.Top);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(true, 1 << 20)]
    [InlineData(false, 100)]
    [InlineData(false, 1 << 20)]
    public void ACallbackWhoseArgumentsFindTheHeapFullIsNotCalledAndIsReportedByName(bool native, int length)
    {
        using var lua = Bound(native);
        var reported = new List<string>();
        // the event is raised on the reporting thread: the tests beside this one report their own full heaps
        using var flow = new LogScope();
        void Report(string text)
        {
            if (LogScope.Current == flow && text.Contains("not enough memory", StringComparison.Ordinal)) reported.Add(text);
        }
        CallbackErrors.Reported += Report;
        try
        {
            lua.Run($"called = false FullHeap.Call(function(s) called = true end, {length})");
        }
        finally
        {
            CallbackErrors.Reported -= Report;
        }

        Assert.Matches("^\\[Lua\\] " + Failure + "$", Assert.Single(reported));
        lua.State.HeapLimit = Roomy;
        Assert.Equal(false, lua.Run("return called"));
        Assert.Equal(0, lua.Top);
    }

    // what the scripts let go of makes room for the host's push: a short text past the limit, a long one asking first
    [Theory]
    [InlineData(true, 100)]
    [InlineData(true, 1000)]
    [InlineData(false, 100)]
    [InlineData(false, 1000)]
    public void APushPastTheLimitThatACollectionMakesRoomForSucceeds(bool native, int length)
    {
        using var lua = Bound(native);
        if (!native)
        {
            lua.State.Native.GetGlobal("FullHeap");
            Add(lua.State, "Echo", &Lua_Engine_Tests_Lua_Maths.Echo_s);
            lua.State.Native.Pop(1);
        }
        else lua.Run("FullHeap = { Echo = Engine.Tests.Lua.Maths.Echo }");
        lua.Run($"s = ('y'):rep({length}) junk = ('x'):rep(100000) function echo() return #FullHeap.Echo(s) end");
        using var echo = lua.State.GetFunction("echo")!;
        lua.Run("junk = nil");
        lua.State.HeapLimit = lua.State.HeapInUse;

        Assert.Equal(length, echo.Invoke<long>());
        Assert.InRange(lua.State.HeapInUse, 0, lua.State.HeapLimit);
    }

    [Fact]
    public void AnArgumentTooLargeForTheHeapFailsTheHostsCallByNameWithoutRunningIt()
    {
        using var lua = new BoundState();
        lua.Run("ran = false function take(s) ran = true end");
        lua.State.HeapLimit = lua.State.HeapInUse + 4096;
        using var take = lua.State.GetFunction("take")!;

        var error = Assert.Throws<LuaScriptException>(() => take.Call(new string('x', 1 << 20)));

        Assert.Matches("^" + Failure + "$", error.Message);
        lua.State.HeapLimit = Roomy;
        Assert.Equal(false, lua.Run("return ran"));
        take.Call("short");
        Assert.Equal(true, lua.Run("return ran"));
    }

    [Fact]
    public void ATableWriteTheHeapHasNoRoomForThrowsByNameAndLeavesTheTableAsItWas()
    {
        using var lua = new BoundState();
        using var table = (ScriptTable)lua.Run("return { field = 'old' }")!;
        lua.State.HeapLimit = lua.State.HeapInUse + 4096;

        var error = Assert.Throws<LuaScriptException>(() => table["field"] = new string('x', 1 << 20));

        Assert.Matches("^" + Failure + "$", error.Message);
        lua.State.HeapLimit = Roomy;
        Assert.Equal("old", table["field"]);
        table["field"] = "new";
        Assert.Equal("new", table["field"]);
    }

    // FullHeap as the scripts call it: through the native member call where the build has it, or through the managed one
    private static BoundState Bound(bool native)
    {
        var lua = new BoundState();
        foreach (var registration in FullHeapBindings.GetBindList()) registration(lua.State.Handle);
        FullHeap.State = lua.State;
        lua.State.HeapLimit = Roomy;
        lua.Run("holder = Engine.Tests.Lua.FullHeapHolder()");
        if (native)
        {
            lua.Run("FullHeap = Engine.Tests.Lua.FullHeap");
            return lua;
        }
        var state = lua.State;
        state.Native.NewTable();
        Add(state, "Text", &Lua_Engine_Tests_Lua_FullHeap.Text_s);
        Add(state, "Animal", &Lua_Engine_Tests_Lua_FullHeap.Animal_s);
        Add(state, "Table", &Lua_Engine_Tests_Lua_FullHeap.Table_s);
        Add(state, "Set", &Lua_Engine_Tests_Lua_FullHeap.Set_s);
        Add(state, "Call", &Lua_Engine_Tests_Lua_FullHeap.Call_s);
        state.Native.SetGlobal("FullHeap");
        return lua;
    }

    private static void Add(LuaState state, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        state.Native.PushString(name);
        MemberIndex.PushManagedMember(state, state.Handle, function);
        state.Native.RawSet(-3);
    }
}
