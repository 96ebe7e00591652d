/*
 * Wraps a Lua error text in a LuaException, hands it to ScriptFailure.Describe and compares the
 * whole sentence meant for the player. An error text that names no game script gets a general
 * sentence instead.
 */
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>What the player is told of a script error that stopped the start: which game script to blame.</summary>
public sealed class ScriptFailureTests
{
    /// <summary>
    /// In the second row login fails just because loading world failed inside it, so the innermost
    /// script is the one blamed.
    /// </summary>
    [Theory]
    [InlineData("[main] error loading module 'login': login:66: <eof> expected near 'local'", "the game script \"login\" has an error")]
    [InlineData("[main] error loading module 'login': login:3: error loading module 'world': world:9: unexpected symbol", "the game script \"world\" has an error")]
    [InlineData("module 'main' not found", "the game script \"main\" is missing from scripts/lua.bundle")]
    [InlineData("[main] module 'hud' returned nothing, not a table\nstack traceback:", "the game script \"hud\" gives the game nothing to use")]
    [InlineData("login:61: attempt to index a nil value (global 'x')", "the game script \"login\" has an error")]
    [InlineData("[LuaMgr] update_init must return a number", "the game scripts did not start")]
    public void TheSentenceNamesTheScriptToMend(string error, string sentence) =>
        Assert.Equal(sentence, ScriptFailure.Describe(new LuaException(error)));
}
