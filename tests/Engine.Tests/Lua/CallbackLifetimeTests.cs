/*
 * Checks how long the handles of script functions live once they have become .NET delegates. Setup
 * gives a state and an Animal that scripts reach as the global kept. The tests pass closures to
 * it, force a .NET collection with Collect, then run a script through SafePoint, because handles
 * are released by a later lookup on the state's thread and not by the collection.
 * FunctionHandleCount shows the outcome. The script's own collectgarbage drives Lua's collector,
 * which is separate from the .NET one.
 */
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Script functions made into callbacks are let go once their callbacks are collected, and never while one lives.
/// </summary>
public class CallbackLifetimeTests
{
    /// <summary>
    /// Large enough that leaked handles fall far outside the one or two a test allows.
    /// </summary>
    private const int Fresh = 100;

    /// <summary>
    /// The caller owns the returned state and must dispose it. The handle of keep can go at once,
    /// since the global kept holds the animal from then on.
    /// </summary>
    private static (BoundState Lua, Animal Animal) Setup()
    {
        var lua = new BoundState();
        var animal = new Animal();
        lua.Run("log = {}; function keep(a) kept = a end; function f(x) log[#log + 1] = 'f' .. x end");
        using (var keep = lua.State.GetFunction("keep")!) keep.Call(animal);
        return (lua, animal);
    }

    private static void Collect()
    {
        // Waiting for the finalisers makes sure that what they hand over for release is there
        // before the next safe point.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // any handle lookup on the state's thread is where collected handles are let go
    private static void SafePoint(BoundState lua) => lua.Run("kept:Step(function(x) return x end, 0)");

    /// <summary>
    /// The number is how many callbacks stay reachable after the loop: Step leaves none, Listen and
    /// a plain assignment leave the last closure, and an add followed by a remove leaves none.
    /// </summary>
    [Theory]
    [InlineData("kept:Step(function(x) return x + i end, i)", 0)]
    [InlineData("kept:Listen(function(x) return i end)", 1)]
    [InlineData("kept.OnStep = function(x) return i end", 1)]
    [InlineData("local s = function(s) end; kept.Said = {'+=', s}; kept.Said = {'-=', s}", 0)]
    public void FreshClosuresPassedAsCallbacksAreLetGoOnTheStatesThreadAfterCollection(string pass, int held)
    {
        var (lua, _) = Setup();
        using (lua)
        {
            lua.Run($"for i = 1, {Fresh} do {pass} end");
            int made = lua.State.FunctionHandleCount;
            Collect();
            // The count must not move yet, which shows that the collection itself releases
            // nothing.
            Assert.Equal(made, lua.State.FunctionHandleCount);
            SafePoint(lua);
            // the safe point's own closure and the callbacks still held
            Assert.InRange(lua.State.FunctionHandleCount, held, held + 1);
            lua.Run("collectgarbage()");
            Assert.Equal(0, lua.Top);
        }
    }

    [Fact]
    public void FunctionHandlesDroppedWithoutReleaseAreLetGoToo()
    {
        using var lua = new BoundState();
        for (int i = 0; i < Fresh; i++) Assert.IsType<ScriptFunction>(lua.Run("return function() end"));
        Collect();
        lua.Run("return function() end");
        // The script just run hands out one new handle itself, hence a lower bound of 1.
        Assert.InRange(lua.State.FunctionHandleCount, 1, 2);
    }

    [Fact]
    public void AHeldCallbackKeepsWorkingAndKeepsItsIdentityThroughCollections()
    {
        var (lua, animal) = Setup();
        using (lua)
        {
            lua.Run("kept.Said = function(s) log[#log + 1] = 'said ' .. s end; kept.OnStep = f");
            // These short-lived callbacks cause many releases while the two held ones must
            // survive.
            lua.Run($"for i = 1, {Fresh} do kept:Step(function(x) return x end, i) end");
            Collect();
            SafePoint(lua);
            lua.Run("collectgarbage()");

            animal.Say("hi");
            lua.Run("kept.OnStep = {'+=', f}");
            var handlers = animal.OnStep!.GetInvocationList();
            Assert.Equal(2, handlers.Length);
            // The same script function gives the same delegate instance, which lets the two
            // removals below find both entries and end at null.
            Assert.Same(handlers[0], handlers[1]);
            lua.Run("kept.OnStep = {'-=', f}; kept.OnStep = {'-=', f}");
            Assert.Null(animal.OnStep);
            Assert.Equal("said hi", (string)lua.Run("return table.concat(log, ',')")!);
        }
    }

    [Fact]
    public void AFunctionFoundAgainWhileItsOldHandleWaitsForReleaseGetsALiveHandleOfItsOwn()
    {
        var (lua, _) = Setup();
        using (lua)
        {
            lua.Run("function g(x) return x * 2 end");
            var old = DelegateOwnedHandle(lua.State, "g");
            Collect();
            // The old handle is collected, but no lookup has run since, so its release is still
            // waiting when g is asked for again.
            Assert.False(old.IsAlive);

            using var again = lua.State.GetFunction("g")!;
            // the old reference is free now: a new value may take its registry slot
            lua.Run("function h(x) return -1 end");
            using var other = lua.State.GetFunction("h")!;
            lua.Run("collectgarbage()");
            // Had the late release freed the new handle's reference, h could have taken its slot
            // and this call would give -1 instead of 4 * 2 = 8.
            Assert.Equal(8, again.Invoke<int, int>(4));
            Assert.Equal(-1, other.Invoke<int, int>(4));
            using var third = lua.State.GetFunction("g")!;
            Assert.Same(again, third);
            Assert.Equal(6L, lua.Run("return kept:Step(g, 3)"));
        }
    }

    // the handle is left to its callback alone, and both to the collector
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DelegateOwnedHandle(LuaState state, string name)
    {
        // These locals must end with this frame: inlined into the test, they could keep the handle
        // reachable.
        using var handle = state.GetFunction(name)!;
        Assert.Equal(4, handle.GetDelegate<Func<int, int>>()(2));
        return new WeakReference(handle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStateDisposedWithReleasesQueuedOrPendingDoesNotFail(bool collectFirst)
    {
        var (lua, animal) = Setup();
        lua.Run($"for i = 1, {Fresh} do kept:Step(function(x) return x end, i) end; kept.Said = function(s) end");
        if (collectFirst) Collect();
        // With collectFirst the releases are waiting at this point; without it the finalisers run
        // when the state is already gone.
        lua.Dispose();
        Collect();
        Assert.Equal(0, lua.State.FunctionHandleCount);
        using var log = new LogScope();
        // The animal outlives the state with its Said callback attached, so the call must be
        // refused with a log entry and not throw.
        animal.Say("late");
        Assert.Contains(log.Entries, e => e.Message.Contains("Callback refused") && e.Message.Contains("disposed"));
    }

    [Fact]
    public void AKnownFunctionPassedAgainAsACallbackAllocatesNothing()
    {
        var (lua, _) = Setup();
        using (lua)
        {
            lua.Run("function double(x) return x * 2 end; function pass(n) for i = 1, n do kept:Step(double, i) end end");
            using var pass = lua.State.GetFunction("pass")!;
            // A warm-up, so that what is allocated once, on first use, stays out of the
            // measurement.
            pass.Call(10);
            Assert.Equal(0, ThreadAllocation.Least(3, () => pass.Call(1000)));
        }
    }
}
