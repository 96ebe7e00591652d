using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Every failure of a bound call reaches the script as an error, wherever it runs, and nothing of it outlives the call.</summary>
public class BoundFailureTests
{
    public static TheoryData<string, string> FailingMembers => new()
    {
        { "Engine.Tests.Lua.Maths.Twice('x')", "bad argument #1 to 'Twice' (number expected, got string)" },
        { "Engine.Tests.Lua.Animal():Throw()", "thrown from C#" },
        { "Engine.Tests.Lua.Animal().Age", "age unknown" },
        { "Engine.Tests.Lua.Animal(false)", "No matched override function Animal to call" },
    };

    [Theory]
    [MemberData(nameof(FailingMembers))]
    public void AFailureInsideAFinaliserIsRaisedThereAndLeavesNothingBehind(string call, string message)
    {
        using var lua = new BoundState();
        lua.Run($$"""
            setmetatable({}, { __gc = function() seen = table.pack(pcall(function() return {{call}} end)) end })
            collectgarbage() collectgarbage()
            """);

        Assert.Equal(false, lua.Run("return seen[1]"));
        Assert.Contains(message, (string)lua.Run("return seen[2]")!);
        // the next valid calls succeed, and the state's hook is its idle watch alone
        Assert.Equal(4L, lua.Run("return Engine.Tests.Lua.Maths.Twice(2)"));
        Assert.Equal("woof", lua.Run("return Engine.Tests.Lua.Dog('d'):Speak()"));
        lua.AssertWatchIsIdle();
    }

    public static TheoryData<string> DeepCallbacks => new()
    {
        // a script function handed to a member that calls it
        "local function dive() depth = depth + 1 a:CallPlain(dive) end dive()",
        // through a callback of a delegate type, which returns its result
        "local function dive(x) depth = depth + 1 return a:Step(dive, x) end dive(1)",
    };

    [Theory]
    [MemberData(nameof(DeepCallbacks))]
    public void ACStackOverflowThroughBoundCallbacksReachesTheScriptAsAnError(string source)
    {
        using var lua = new BoundState();
        lua.Run($"a = Engine.Tests.Lua.Animal() depth = 0 results = table.pack(pcall(function() {source} end))");

        Assert.Equal(false, lua.Run("return results[1]"));
        Assert.Contains("stack overflow", (string)lua.Run("return results[2]")!);
        Assert.InRange(Convert.ToInt64(lua.Run("return depth")), 50, 1000);
        Assert.Equal(0, lua.Top);
        Assert.Equal(42L, lua.Run("return a:CallBack(function(x) return x + 1 end)"));
    }
}
