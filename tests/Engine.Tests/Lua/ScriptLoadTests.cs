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

    // A chunk this large would hold the frame for seconds in the parser, where no stop reaches: load refuses it as
    // it refuses any chunk it cannot load, and the log names the script's line, whatever the script does with that.
    [Theory]
    [InlineData("load(big)", "9437184 bytes")]
    [InlineData("load(function() local p = big big = nil return p end)", "more")]
    [InlineData("load(function() n = n + 1 if n <= 9 then return piece end end)", "more")]
    public void AChunkTooLargeToLoadIsRefusedAndNamed(string load, string size)
    {
        using var log = new LogScope();
        using var lua = new BoundState();
        lua.Run("big = string.rep(' ', 9 * 1024 * 1024) piece = string.rep(' ', 1024 * 1024) n = 0");

        var message = $"the chunk is too large to load ({size}; the most is 8388608 bytes)";
        Assert.Equal("nil|" + message, lua.Run($"local a = 1\nlocal f, e = {load} return tostring(f) .. '|' .. e"));

        Assert.Equal(["[Lua] chunk:2: " + message], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
        Assert.Equal(3L, lua.Run("return load('return 3')()"));
    }
}
