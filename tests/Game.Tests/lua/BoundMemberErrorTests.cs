/*
 * Runs one faulty call per row inside nested script functions and checks the three parts of the
 * resulting error: the line, the message and the traceback. The engine loop and the host come
 * first, then the global probe and the helper values that some rows use, and only then the chunk
 * with the call. The rows range from wrong argument types to targets that are not live engine
 * objects, including destroyed and collected ones.
 */
using Engine;
using Engine.Lua;

namespace Game.Tests.lua;

/// <summary>A bound member's failure is a script error at the script's line, with the scripts' traceback.</summary>
public class BoundMemberErrorTests
{
    /// <summary>
    /// A call with a colon counts the object as argument 1, so the value given to SetActive is
    /// argument 2, and so is the value assigned to a property. The rows on a dead object expect the
    /// class that declares the member: Engine.Object for GetInstanceID, Engine.GameObject for Name.
    /// </summary>
    [Theory]
    [InlineData("Engine.Mathf.Atan2('x', 1)", "bad argument #1 to 'Atan2' (number expected, got string)")]
    [InlineData("probe:SetActive('yes')", "bad argument #2 to 'SetActive' (boolean expected, got string)")]
    [InlineData("Engine.Mathf.Max('a', 'b')", "No matched override function Max to call")]
    [InlineData("System.Numerics.Vector3('x', 1, 2)", "No matched override function Vector3 to call")]
    [InlineData("Engine.GameObject.Find(nil)", "bad argument #1 to 'Find' (string expected, got nil)")]
    [InlineData("(function() probe.Transform.Position = 3 end)()", "bad argument #2 to 'Position' (Vector3 expected, got number)")]
    // an engine object's target is found by its block's size first: values of that size that are no live object of ours
    [InlineData("probe.GetInstanceID('abcdefgh')", "expect a live Engine.Object at position 1, got string")]
    [InlineData("probe.GetInstanceID({1, 2, 3, 4, 5, 6, 7, 8})", "expect a live Engine.Object at position 1, got table")]
    [InlineData("probe.GetInstanceID(System.Numerics.Vector3(1, 2, 3))", "expect a live Engine.Object at position 1, got userdata")]
    [InlineData("probe.GetInstanceID(foreign)", "expect a live Engine.Object at position 1, got userdata")]
    [InlineData("probe.GetInstanceID(Aio.OctetsStream())", "expect a live Engine.Object at position 1, got userdata")]
    [InlineData("(function() local g = Engine.GameObject('gone') Engine.Object.DestroyImmediate(g) return g:GetInstanceID() end)()", "expect a live Engine.Object at position 1, got userdata")]
    [InlineData("(function() local g = Engine.GameObject('gone') Engine.Object.DestroyImmediate(g) return g.Name end)()", "expect a live Engine.GameObject at position 1, got userdata")]
    [InlineData("(function() local g = Engine.GameObject('gone') Engine.Object.DestroyImmediate(g) g.Name = 'back' end)()", "expect a live Engine.GameObject at position 1, got userdata")]
    [InlineData("(function() local g = Engine.GameObject('gone') hostdebug.getmetatable(g).__gc(g) return g:GetInstanceID() end)()", "expect a live Engine.Object at position 1, got userdata")]
    public void The_error_names_the_member_the_script_line_and_the_calling_functions(string call, string message)
    {
        // The instance is dropped, so only what its constructor does matters; it runs before the
        // host starts and before an engine object is made.
        _ = new EngineLoop();
        using var h = LuaMgrTests.Started("return { init = function() end }");
        h.Run("probe = Engine.GameObject('probe')");
        // The rows use the globals hostdebug and foreign, which no script here defines, so these
        // two calls have to come before the chunk runs.
        Engine.Tests.Lua.HostDebug.Offer(h.Host.lua.State!);
        Engine.Tests.Lua.HostDebug.OfferForeignUserdata(h.Host.lua.State!);
        var error = Assert.ThrowsAny<LuaException>(() => h.Run(
            "local function inner()\n  local v = " + call + "\n  return v\nend\nfunction outer() return (inner()) end\nreturn outer()"));
        Assert.Contains("chunk:2: " + message, error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Contains("in function 'outer'", error.Message);
    }
}
