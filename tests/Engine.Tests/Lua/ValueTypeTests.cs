/*
 * Runs short Lua chunks against Spot, a value type the scripts can construct and call, and checks
 * what reaches C#. Each test builds its own BoundState, so globals set by one chunk are not seen
 * by the next case. Between them the tests cover copying on read and write, the text and position
 * of argument errors, and managed allocation while a script makes and reads values in a loop.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Value types the scripts hold: copies, kept in the userdata itself when they hold no references.</summary>
public class ValueTypeTests
{
    /// <summary>
    /// A constant, since the interpolated strings in the attributes below must themselves be
    /// compile-time constants.
    /// </summary>
    private const string Spot = "Engine.Tests.Lua.Spot";

    /// <summary>
    /// Reading a.Home gives the script a copy. With h.X = 8 the result is 8 * 10 + 1 = 81, because
    /// a.Home.X still reads 1; the animal changes once the script assigns a.Home = h, as the last
    /// case does.
    /// </summary>
    [Theory]
    [InlineData($"local s = {Spot}(1, 2) return s.X + s.Y", 3.0)]
    [InlineData($"local s = {Spot}(1, 2) s.X = 5 s.Y = 7 return s.X * 10 + s.Y", 57.0)]
    [InlineData($"local a = {Spot}(1, 2) local b = {Spot}.Lerp(a, a, 0) b.X = 9 return a.X", 1.0)]
    [InlineData($"return {Spot}.Lerp({Spot}(0, 0), {Spot}(4, 8), 0.25).Y", 2.0)]
    [InlineData($"return {Spot}(3, 4):Length()", 5.0)]
    [InlineData($"return {Spot}.Pick({Spot}(6, 0))", "spot 6")]
    [InlineData($"return {Spot}.Pick(Engine.Tests.Lua.Box())", "box 0")]
    [InlineData($"return tostring({Spot}(1, 2))", "Spot(1, 2)")]
    [InlineData($"return {Spot}(1, 2) == {Spot}(1, 2) and {Spot}(1, 2) ~= {Spot}(2, 1)", true)]
    [InlineData($"return Engine.Tests.Lua.Maths.Echo({Spot}(3, 1)).X", 3.0)]
    [InlineData("local a = Engine.Tests.Lua.Animal() local h = a.Home h.X = 8 return h.X * 10 + a.Home.X", 81.0)]
    [InlineData("local a = Engine.Tests.Lua.Animal() local h = a.Home h.Y = 5 a.Home = h return a.Home.Y", 5.0)]
    public void AValueCrossesAsACopyAndReadsBackAsTheSameValue(string source, object expected)
    {
        using var lua = new BoundState();
        var result = lua.Run(source);
        // Doubles are rounded to four places to drop floating-point residue; strings and booleans
        // are compared as they come.
        Assert.Equal(expected, result is double d ? System.Math.Round(d, 4) : result);
    }

    [Fact]
    public void TheCSharpSideGetsTheValueTheScriptMade()
    {
        using var lua = new BoundState();
        var animal = new Animal();
        lua.State.DoString("function move(a) local h = a.Home h.X = 40 h.Y = 2 a.Home = h end");
        using var move = lua.State.GetFunction("move")!;
        move.Call(animal);
        Assert.Equal(new Spot(40, 2), animal.Home);
        Assert.Equal(new Spot(1, 2), (Spot)lua.State.DoString($"return {Spot}(1, 2)")!);
    }

    [Theory]
    [InlineData($"{Spot}.Lerp(Engine.Tests.Lua.Box(), {Spot}(), 0)", "bad argument #1 to 'Lerp' (Spot expected, got userdata)")]
    [InlineData($"{Spot}.Lerp({Spot}(), 3, 0)", "bad argument #2 to 'Lerp' (Spot expected, got number)")]
    [InlineData($"{Spot}(1, 2).Length(Engine.Tests.Lua.Box())", "expect a Engine.Tests.Lua.Spot at position 1, got userdata")]
    [InlineData($"{Spot}.Pick(1)", "No matched override function Pick to call")]
    [InlineData($"local s = {Spot}() s.X = 'far'", "bad argument #2 to 'X' (number expected, got string)")]
    public void AWrongValueIsAScriptErrorNamingWhatWasExpected(string source, string message)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local x = 1\n" + source));
        Assert.Contains(message, error.Message);
        Assert.Contains("chunk:2:", error.Message);
    }

    [Fact]
    public void PushingAndReadingValuesAllocatesNothingManaged()
    {
        using var lua = new BoundState();
        lua.Run($$"""
            function spots(n)
              local a, b, sum = {{Spot}}(0, 0), {{Spot}}(4, 8), 0
              for i = 1, n do
                local s = {{Spot}}.Lerp(a, b, 0.5)
                s.X = i
                sum = sum + s.X + s:Length()
              end
              return sum
            end
            """);
        using var spots = lua.State.GetFunction("spots")!;
        // An unmeasured first call, so that one-time work such as JIT compilation is done before
        // allocations are counted.
        spots.Call(1000);
        Assert.Equal(0, ThreadAllocation.Least(3, () => spots.Call(1000)));
    }
}
