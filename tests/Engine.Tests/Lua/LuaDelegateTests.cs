/*
 * Checks how Lua functions serve as C# delegates when scripts assign them to fields, events and
 * properties or pass them as parameters, and what happens when such a callback fails. Most tests
 * call Setup, which runs a script on a new Animal with two recording functions, f and g, at hand.
 * The test then raises the delegate from C# and reads the Lua-side record through Log. Setup
 * returns a live state, so its caller has to dispose it. The second class attaches a Lua callback
 * to the process-wide log event and must detach it again.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaDelegateTests
{
    /// <summary>
    /// The script becomes the body of run(a) and is executed here, so a bad assignment throws out
    /// of Setup itself; the tests for refused values rely on that. f and g append their letter and
    /// argument to the Lua table log, so f called with 1 leaves "f1".
    /// </summary>
    private static (BoundState Lua, Animal Animal, List<string> Log) Setup(string script)
    {
        var lua = new BoundState();
        var animal = new Animal();
        lua.Run("log = {}; function f(x) log[#log + 1] = 'f' .. x end; function g(x) log[#log + 1] = 'g' .. x end");
        lua.Run("function run(a) " + script + " end");
        using var run = lua.State.GetFunction("run")!;
        run.Call(animal);
        return (lua, animal, new List<string>());
    }

    private static string Log(BoundState lua) => (string)lua.Run("return table.concat(log, ',')")!;

    /// <summary>
    /// A bare function replaces the whole delegate, nil clears it, and a two-element table edits
    /// it. Starting from f, {'+=', g} gives f1,g1 in that order, and then {'-=', f} leaves g1.
    /// Adding f twice calls it twice. The 'anything' case shows that a tag other than '+=' can also
    /// act as a removal.
    /// </summary>
    [Theory]
    [InlineData("a.OnStep = f", "f1")]
    [InlineData("a.OnStep = f; a.OnStep = g", "g1")]
    [InlineData("a.OnStep = f; a.OnStep = {'+=', g}", "f1,g1")]
    [InlineData("a.OnStep = {'+=', f}; a.OnStep = {'+=', f}", "f1,f1")]
    [InlineData("a.OnStep = f; a.OnStep = {'+=', g}; a.OnStep = {'-=', f}", "g1")]
    [InlineData("a.OnStep = f; a.OnStep = {'anything', f}", "")]
    [InlineData("a.OnStep = f; a.OnStep = nil", "")]
    public void ADelegateFieldTakesReplaceAddAndRemove(string script, string expected)
    {
        var (lua, animal, _) = Setup(script);
        using (lua)
        {
            // OnStep is null once its last handler is gone or nil was assigned, hence the
            // conditional call.
            animal.OnStep?.Invoke(1);
            Assert.Equal(expected, Log(lua));
        }
    }

    /// <summary>
    /// The table form needs exactly two elements with a function second, and a function's name as a
    /// string is no substitute for the function.
    /// </summary>
    [Theory]
    [InlineData("a.OnStep = 5")]
    [InlineData("a.OnStep = {'+='}")]
    [InlineData("a.OnStep = {'+=', 5}")]
    [InlineData("a.OnStep = {'+=', f, g}")]
    [InlineData("a.OnStep = 'f'")]
    public void AnythingElseIsExpectValidDelegate(string script)
    {
        var error = Assert.Throws<LuaScriptException>(() => Setup(script));
        Assert.Contains("expect valid Delegate", error.Message);
    }

    /// <summary>
    /// The object is argument #1, so the callback is #2. Nil and a missing argument get the text
    /// about a wrong argument, while a value of another type gets the delegate text.
    /// </summary>
    [Theory]
    [InlineData("a:Step(nil, 2)", "bad argument #2 to 'Step' (function expected, got nil)")]
    [InlineData("a:Step()", "bad argument #2 to 'Step' (function expected, got no value)")]
    [InlineData("a:Step(5, 2)", "expect valid Delegate")]
    public void ACallbackParameterDeclaredWithoutNullRefusesNilBeforeTheMemberRuns(string script, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => Setup(script));
        Assert.Contains("chunk:1: " + expected, error.Message);
    }

    [Fact]
    public void ANullableCallbackParameterTakesNilAsNone()
    {
        var (lua, animal, _) = Setup("a:Listen(f); kept = a");
        using (lua)
        {
            animal.OnStep!.Invoke(1);
            lua.Run("kept:Listen(nil)");
            Assert.Null(animal.OnStep);
            Assert.Equal("f1", Log(lua));
            // The callback's result travels back through the C# member to the script: 3 times 5
            // gives 15.
            Assert.Equal(15L, lua.Run("return kept:Step(function(x) return x * 5 end, 3)"));
        }
    }

    [Fact]
    public void AnEventTakesAddAndRemove()
    {
        var (lua, animal, _) = Setup("a.Said = {'+=', f}; a.Said = g; a.Said = {'-=', f}");
        using (lua)
        {
            animal.Say("!");
            Assert.Equal("g!", Log(lua));
        }
    }

    /// <summary>
    /// Reading the property gives nil even straight after assigning it, so the proof that the
    /// function was stored is RunTransform(7) returning 21.
    /// </summary>
    [Fact]
    public void AStaticDelegatePropertyCanBeAssignedButNotRead()
    {
        using var lua = new BoundState();
        try
        {
            Assert.Null(lua.Run("Engine.Tests.Lua.Animal.Transform = function(x) return x * 3 end; return Engine.Tests.Lua.Animal.Transform"));
            Assert.Equal(21L, lua.Run("return Engine.Tests.Lua.Animal.RunTransform(7)"));
        }
        finally
        {
            // A static property outlives the state. Left set, it would hand later tests a callback
            // into a disposed state.
            Animal.Transform = null;
        }
    }

    /// <summary>
    /// Removal with '-=' finds a handler by delegate equality, so converting f again has to lead to
    /// the delegate already stored. Both list entries and a direct GetDelegate are therefore
    /// compared by reference.
    /// </summary>
    [Fact]
    public void TheSameScriptFunctionGivesTheSameCallback()
    {
        var (lua, animal, _) = Setup("a.OnStep = f; first = a; a.OnStep = {'+=', f}");
        using (lua)
        {
            var handlers = animal.OnStep!.GetInvocationList();
            Assert.Equal(2, handlers.Length);
            Assert.Same(handlers[0], handlers[1]);
            using var f = lua.State.GetFunction("f")!;
            Assert.Same(f.GetDelegate<Action<int>>(), handlers[0]);
        }
    }

    [Fact]
    public void AFailingCallbackIsLoggedReportedOnceAndLeavesTheStackAsItWas()
    {
        var (lua, animal, _) = Setup("a.Said = function(x) error('bad ' .. x) end");
        var reported = new List<string>();
        // other tests run beside this one and report their own failures
        Action<string> take = m => { if (m.Contains("bad unheard-of news")) lock (reported) reported.Add(m); };
        CallbackErrors.Reported += take;
        try
        {
            using (lua)
            {
                // Say returns normally although the Lua function raises: the error goes to the log
                // and to CallbackErrors, not to the C# code that raised the event.
                var logged = Capture(() => animal.Say("unheard-of news"));
                Assert.Contains(logged, m => m.Contains("bad unheard-of news"));
                Assert.Equal(0, lua.Top);
            }
        }
        finally
        {
            CallbackErrors.Reported -= take;
        }
        Assert.StartsWith("[Lua] ", Assert.Single(reported));
    }

    /// <summary>
    /// The animal still holds the delegate after its state is gone, so a late call must end in a
    /// logged refusal without touching the closed Lua state.
    /// </summary>
    [Fact]
    public void ACallbackAfterItsStateIsDisposedIsRefusedNotCrashed()
    {
        var (lua, animal, _) = Setup("a.Said = f");
        lua.Dispose();
        var logged = Capture(() => animal.Say("late"));
        Assert.Contains(logged, m => m.Contains("Callback refused") && m.Contains("disposed"));
    }

    [Fact]
    public void ACallbackFromAnotherThreadIsRefused()
    {
        var (lua, animal, _) = Setup("a.Said = f");
        using (lua)
        {
            var logged = Capture(() =>
            {
                var thread = new Thread(() => animal.Say("far"));
                thread.Start();
                // Joining inside the captured action means the refusal is logged while the log is
                // still being collected.
                thread.Join();
            });
            Assert.Contains(logged, m => m.Contains("Callback refused") && m.Contains("main thread"));
            Assert.Equal("", Log(lua));
        }
    }

    private static List<string> Capture(Action action)
    {
        using var log = new LogScope();
        action();
        return [.. log.Entries.Select(e => e.Message)];
    }
}

/// <summary>A script listens to the process-wide log event here, so no other test may log meanwhile.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class LuaLogCallbackTests
{
    /// <summary>
    /// With a live state, "hello" makes the callback fail once, the report of that failure is
    /// logged and makes it fail a second time, and there the chain must end, so calls is 2. With a
    /// disposed state the callback is refused, and passing means that Debug.Log returns at all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingOrStaleLogCallbackDoesNotFeedOnItsOwnReport(bool disposeFirst)
    {
        var lua = new BoundState();
        lua.Run("calls = 0 function onlog(text) calls = calls + 1 error('log callback broke') end");
        var callback = lua.State.GetFunction("onlog")!.GetDelegate<Action<string>>();
        // A named function lets the removal below match the handler that was added; two separate
        // lambdas would not be equal.
        void OnLog(LogEntry entry) => callback(entry.Message);
        Debug.LogMessageReceived += OnLog;
        var sink = Debug.Sink;
        Debug.Sink = null;
        try
        {
            if (disposeFirst) lua.Dispose();
            Debug.Log("hello");
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            Debug.Sink = sink;
        }
        if (!disposeFirst)
        {
            // The counter lives in Lua, so it can be read only in the run where the state is still
            // open.
            Assert.Equal(2L, lua.Run("return calls"));
            lua.Dispose();
        }
    }
}
