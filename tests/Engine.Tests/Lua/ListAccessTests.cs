/*
 * Checks how scripts see .NET arrays and lists: reads and writes by zero-based index, the count,
 * the errors for bad access, and Lua tables standing in for array parameters. The list tests go
 * through Run, which wraps a line of Lua in a function and passes it the list as `a`. The argument
 * tests call the bound Maths members from Lua or through a script function. Each test opens its
 * own BoundState, so globals such as `probe` don't carry over.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class ListAccessTests
{
    /// <summary>
    /// The body stays on the chunk's first line, which is why script errors raised in it are
    /// expected to start their position with `chunk:1:`. The list reaches it as the argument `a`,
    /// not as a global.
    /// </summary>
    private static object? Run(BoundState lua, object list, string body)
    {
        lua.Run("function probe(a) " + body + " end");
        using var probe = lua.State.GetFunction("probe")!;
        return probe.Invoke(list);
    }

    /// <summary>
    /// Lua integers come back as long, hence 40L for 10 + 30 read from an int array. A float index
    /// with a whole value, such as 2.0, counts as index 2. The Twice loop adds 2 and 8 to reach 10.
    /// </summary>
    public static TheoryData<object, string, object?> Reads => new()
    {
        { new[] { 10, 20, 30 }, "return a[0] + a[2]", 40L },
        { new[] { 10, 20, 30 }, "return a[2.0]", 30L },
        { new[] { 10, 20, 30 }, "return a.Length .. ' ' .. #a", "3 3" },
        { new List<string> { "x", "y" }, "return a[1] .. a.Count .. #a", "y22" },
        { new[] { new Box { Size = 1 }, new Box { Size = 4 } }, "return a[1].Size", 4L },
        { new[] { new Box { Size = 1 }, new Box { Size = 4 } }, "local s = 0 for i = 0, a.Length - 1 do s = s + a[i]:Twice() end return s", 10L },
        { new string?[] { null }, "return a[0] == nil", true },
        { Array.Empty<int>(), "return #a", 0L },
        { new[] { 1 }, "return a.Missing", null },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ScriptsReadElementsByZeroBasedIndexAndTheCount(object list, string body, object? expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, Run(lua, list, body));
    }

    /// <summary>
    /// Each row holds a list, a script that must fail on it, and a fragment of the expected
    /// message. Index 3 is the first one past a three-element array, and a length of 0 leaves no
    /// valid index, not even 0. Values are refused by kind (a string, nil or table for an element
    /// that can't hold it) or for a fraction, as with 1.5 into Int32.
    /// </summary>
    public static TheoryData<object, string, string> BadAccess => new()
    {
        { new[] { 10, 20, 30 }, "return a[3]", "index 3 out of range for an array of Int32 of length 3 (indices run from 0)" },
        { new[] { 10, 20, 30 }, "return a[-1]", "index -1 out of range" },
        { new List<int>(), "return a[0]", "index 0 out of range for a list of Int32 of length 0" },
        { new[] { 10 }, "return a[0.5]", "has no integer representation" },
        { new[] { 10 }, "a[1] = 5", "index 1 out of range" },
        { new[] { 10 }, "a[0] = 'ten'", "cannot store string in an array of Int32" },
        { new[] { 10 }, "a[0] = 1.5", "has no integer representation" },
        { new[] { 10 }, "a[0] = nil", "cannot store nil in an array of Int32" },
        { new[] { new Box() }, "a[0] = {}", "cannot store table in an array of Box" },
        { new[] { new Box() }, "a[0] = Engine.Tests.Lua.Animal()", "cannot store userdata in an array of Box" },
        { new[] { 10 }, "a.Length = 2", "has no field 'Length' to assign" },
    };

    [Theory]
    [MemberData(nameof(BadAccess))]
    public void ABadIndexOrValueIsAScriptErrorThatLeavesTheListAsItWas(object list, string body, string message)
    {
        using var lua = new BoundState();
        // A copy taken before the script runs; comparing against the list itself would hide a
        // write that went through before the error.
        var before = ((System.Collections.IList)list).Cast<object?>().ToArray();
        var error = Assert.Throws<LuaScriptException>(() => Run(lua, list, body));
        Assert.Contains(message, error.Message);
        Assert.Contains("chunk:1:", error.Message);
        Assert.Equal(before, ((System.Collections.IList)list).Cast<object?>());
        // The failed call must also leave nothing behind on the Lua stack.
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void ScriptsWriteElementsConvertedToTheElementType()
    {
        using var lua = new BoundState();
        var floats = new float[2];
        var shades = new Shade[1];
        var boxes = new[] { new Box { Size = 1 }, new Box { Size = 7 } };
        var names = new List<string?> { "a", "b" };
        var nullable = new int?[] { 1 };
        Run(lua, floats, "a[0] = 1.5 a[1] = 2");
        Run(lua, shades, "a[0] = Engine.Tests.Lua.Shade.Bright");
        // Box is a struct, so the element is copied: the first box takes Size 7 and stays separate
        // from the second.
        Run(lua, boxes, "a[0] = a[1]");
        // Nil is stored as null where the element type allows it, here a string and below an int?,
        // whereas a plain int array refuses it.
        Run(lua, names, "a[1] = 'z' a[0] = nil");
        Run(lua, nullable, "a[0] = nil");
        Assert.Equal([1.5f, 2f], floats);
        Assert.Equal(Shade.Bright, shades[0]);
        Assert.Equal(7, boxes[0].Size);
        Assert.Equal([null, "z"], names);
        Assert.Null(nullable[0]);
    }

    [Fact]
    public void AnArrayIsOneUserdata()
    {
        using var lua = new BoundState();
        var array = new[] { 1, 2 };
        // rawequal bypasses any __eq metamethod, so two userdata that merely compare equal would
        // still fail here.
        lua.Run("function same(a, b) return rawequal(a, b) and a == b end");
        using var same = lua.State.GetFunction("same")!;
        using var call = same.BeginCall();
        call.Push(array);
        call.Push(array);
        call.Run(2);
        Assert.True(call.Result<bool>());
    }

    /// <summary>
    /// The whole-table conversion gives an empty array for {} and null for nil, which Join tells
    /// apart as "" and "none". Sizes adds two copies of the animal's Box, 3 + 3 = 6.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Tests.Lua.Maths.Join({ 'a', 'b', 'c' })", "a|b|c")]
    [InlineData("return Engine.Tests.Lua.Maths.Join({})", "")]
    [InlineData("return Engine.Tests.Lua.Maths.Join(nil)", "none")]
    [InlineData("return Engine.Tests.Lua.Maths.Total({ 1, 2.5 })", 3.5)]
    [InlineData("local a = Engine.Tests.Lua.Animal() return Engine.Tests.Lua.Maths.Sizes({ a.Box, a.Box })", 6L)]
    public void ATableStandsForAnArrayArgument(string source, object expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, lua.Run(source));
    }

    [Fact]
    public void AnArrayArgumentTakesAnArrayAsItIs()
    {
        using var lua = new BoundState();
        lua.Run("function join(a) return Engine.Tests.Lua.Maths.Join(a) end");
        using var join = lua.State.GetFunction("join")!;
        // The host passes a real string array through Lua and back into Join, so its null element
        // survives and is printed as "null".
        Assert.Equal("x|null", join.Invoke<string?[], string>(["x", null]));
    }

    /// <summary>
    /// Items are numbered from 1 as in Lua, so 'two' is item 2. An argument that is no table at all
    /// is reported by the parameter's type instead.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Tests.Lua.Maths.Total({ 1, 'two' })", "bad argument #1 to 'Total' (item 2: Single expected, got string)")]
    [InlineData("return Engine.Tests.Lua.Maths.Sizes({ 3 })", "bad argument #1 to 'Sizes' (item 1: Box expected, got number)")]
    [InlineData("return Engine.Tests.Lua.Maths.Total(4)", "bad argument #1 to 'Total' (Single[] expected, got number)")]
    public void ATableItemOfTheWrongKindIsAScriptError(string source, string message)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));
        Assert.Contains(message, error.Message);
        Assert.Equal(0, lua.Top);
    }
}
