using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The scripts' finalisers run on coroutines of their own, under the watch; to the scripts they are the library's:
/// what they are given, when and in what order they run, and what the library refuses.
/// </summary>
public class FinaliserTests
{
    public static TheoryData<string> AsTheLibraryRunsThem => new()
    {
        // the finalised table itself, its fields still there
        "local seen setmetatable({ name = 'a' }, { __gc = function(t) seen = t.name end }) collectgarbage() return seen",
        // the __gc as the metatable holds it when the collector runs, and none where there was none at setmetatable
        "local seen local mt = { __gc = true } setmetatable({}, mt) mt.__gc = function() seen = 'later' end collectgarbage() return seen",
        "local seen local mt = {} setmetatable({}, mt) mt.__gc = function() seen = 'added' end collectgarbage() return tostring(seen)",
        // given a finaliser twice, finalised once, by the metatable it has then
        "local n = 0 local t = {} setmetatable(t, { __gc = function() n = n + 1 end }) setmetatable(t, { __gc = function() n = n + 10 end }) " +
            "t = nil collectgarbage() collectgarbage() return n",
        // in the reverse order of their marking, and what one keeps comes back once
        "local order = {} for i = 1, 3 do setmetatable({}, { __gc = function() order[#order + 1] = i end }) end collectgarbage() return table.concat(order, ' ')",
        "local kept, n = nil, 0 setmetatable({}, { __gc = function(t) kept = t n = n + 1 end }) collectgarbage() kept = nil collectgarbage() return n",
        // a finalised table in a weak table's values is gone before its finaliser runs
        "local weak = setmetatable({}, { __mode = 'v' }) local seen weak[1] = setmetatable({}, { __gc = function() seen = tostring(weak[1]) end }) " +
            "collectgarbage() return seen",
        // what the library refuses, named at the script's line as the library names it
        "return select(2, pcall(function() setmetatable(1, {}) end))",
        "return select(2, pcall(function() setmetatable({}) end))",
        "return select(2, pcall(function() setmetatable(setmetatable({}, { __metatable = 1 }), { __gc = print }) end))",
        "return select(2, pcall(function() xpcall(print) end))",
        "return tostring(setmetatable({}, { __gc = print, __name = 'named' })):match('^named')",
        // the common call without a finaliser: the table itself and nothing more, a protected metatable refused, a
        // metatable taken away, a metatable that says nothing of a finaliser but names one through its own
        "local t = {} return tostring(setmetatable(t, {}, 1, 2) == t) .. select('#', setmetatable(t, {}, 1, 2))",
        "return select(2, pcall(function() setmetatable(setmetatable({}, { __metatable = false }), {}) end))",
        "local t = setmetatable({}, { __index = { a = 1 } }) setmetatable(t, nil) return tostring(getmetatable(t))",
        "return select(2, pcall(function() setmetatable({}, 1) end))",
        "local seen setmetatable({}, setmetatable({}, { __index = { __gc = function() seen = 1 end } })) collectgarbage() return tostring(seen)",
    };

    [Theory]
    [MemberData(nameof(AsTheLibraryRunsThem))]
    public void AFinaliserRunsAsInTheLibraryAlone(string source)
    {
        using var lua = new BoundState();

        Assert.Equal(BoundState.LibraryAlone(source), lua.Run(source)?.ToString());
    }

    public static TheoryData<string, string[]> FailingFinalisers => new()
    {
        { "setmetatable({}, { __gc = function() error('gone wrong') end })", ["[Lua] chunk:1: gone wrong (raised in a finaliser)"] },
        // a finaliser cannot yield, as where the library runs it, and its closing variables are closed
        {
            "setmetatable({}, { __gc = function() local x <close> = setmetatable({}, { __close = function() print('closed') end }) coroutine.yield() end })",
            ["closed", "[Lua] attempt to yield across a C-call boundary (raised in a finaliser)"]
        },
    };

    [Theory]
    [MemberData(nameof(FailingFinalisers))]
    public void AFailingFinaliserIsLoggedAsOneAndTheStateGoesOn(string source, string[] logged)
    {
        using var log = new LogScope();
        using var lua = new BoundState();

        lua.Run(source + "\ncollectgarbage()");

        Assert.Equal(logged, log.Entries.Select(e => e.Message).Where(logged.Contains));
        Assert.Equal(3L, lua.Run("return 1 + 2"));
        lua.AssertWatchIsIdle();
    }
}
