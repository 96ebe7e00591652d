using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>How script text is taken in: the mode a load asks for, and files as editors write them.</summary>
public class ScriptLoadTests
{
    public static TheoryData<string> TextInABinaryMode => new()
    {
        "load('return 1', 'x', 'b')",
        "load(function() local p = part part = nil return p end, 'x', 'b')",
        "loadfile(textfile, 'b')",
    };

    [Theory]
    [MemberData(nameof(TextInABinaryMode))]
    public void AModeThatTakesNoTextRefusesTextAsTheLibraryDoes(string load)
    {
        using var lua = new BoundState();
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "return 1");
            lua.Run($"textfile = '{file}' part = 'return 1'");
            Assert.Equal("nil|attempt to load a text chunk (mode is 'b')", lua.Run($"local f, e = {load} return tostring(f) .. '|' .. e"));
            // a mode that takes text loads it, binary or not in it
            Assert.Equal(1L, lua.Run($"part = 'return 1' return ({load.Replace("'b'", "'bt'")})()"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AModulesByteOrderMarkIsSkippedAsInTheLibrarysFileLoads()
    {
        using var lua = new BoundState();
        lua.State.Loader = name => name switch
        {
            "marked" => [0xEF, 0xBB, 0xBF, .. "return { seven = 7 }"u8],
            // a mark past the start is text like any other, and wrong there
            "inside" => [.. "return 1 "u8, 0xEF, 0xBB, 0xBF],
            _ => null,
        };

        Assert.Equal(7L, lua.Run("return require('marked').seven"));
        using (var marked = Assert.IsType<ScriptTable>(lua.State.DoFile("marked"))) Assert.Equal(7L, marked["seven"]);
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("require('inside')"));
        Assert.Contains("error loading module 'inside'", error.Message);
    }
}
