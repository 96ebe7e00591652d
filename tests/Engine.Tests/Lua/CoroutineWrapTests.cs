/*
 * Runs short scripts around coroutine.wrap in a bound state and compares their result, as text,
 * with the expected one. A second test asks hostdebug what kind of function the wrapper is, which
 * depends on how the state sets its hook.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The scripts' coroutine.wrap (a C closure where the native watch is built) keeps the library's wrap's manners: its
/// values both ways, a failure closed and raised at the caller's line, named once.
/// </summary>
public class CoroutineWrapTests
{
    public static TheoryData<string, string> Wraps => new()
    {
        { "local f = coroutine.wrap(function(a, b) local c = coroutine.yield(a + b, 'more') return c * 2 end)\nlocal x, y = f(1, 2)\nreturn x .. y .. f(5)", "3more10" },
        { "local f = coroutine.wrap(function() end)\nf()\nlocal ok, e = pcall(function() f() end)\nreturn e", "chunk:3: cannot resume dead coroutine" },
        { "local f = coroutine.wrap(function()\n  error('failed')\nend)\nlocal ok, e = pcall(function() f() end)\nreturn e", "chunk:2: failed" },
        { "local f = coroutine.wrap(function() error({ code = 7 }) end)\nlocal ok, e = pcall(f)\nreturn e.code", "7" },
        { "local f\nf = coroutine.wrap(function() return select(2, pcall(f)) end)\nreturn f()", "cannot resume non-suspended coroutine" },
        {
            "local f = coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() closed = 'closed' end }) error('y') end)\n" +
                "local ok, e = pcall(function() f() end)\nreturn closed .. ' ' .. e", "closed chunk:1: y"
        },
        { "local f = coroutine.wrap(function(...) return select('#', ...), ... end)\nlocal n, a, b, c = f(nil, 2, nil)\nreturn n .. tostring(a) .. b .. tostring(c)", "3nil2nil" },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void AWrappedCoroutineBehavesAsTheLibrarysWrap(string source, string expected)
    {
        using var lua = new BoundState();

        // Results may be numbers or strings, such as the error code 7, so they are compared as
        // culture-independent text.
        Assert.Equal(expected, Convert.ToString(lua.Run(source), System.Globalization.CultureInfo.InvariantCulture));
        // Failed coroutines, too, must leave nothing on the main stack.
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void WhereTheNativeWatchIsBuiltAWrappedCoroutineIsACFunction()
    {
        using var lua = new BoundState(hostDebug: true);
        Assert.Equal(lua.State.HookSetOnlyWhenDue ? "C" : "Lua", lua.Run("return hostdebug.getinfo(coroutine.wrap(function() end), 'S').what"));
    }
}
