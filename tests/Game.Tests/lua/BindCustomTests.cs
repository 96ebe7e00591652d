using Game.lua;

namespace Game.Tests.lua;

public class BindCustomTests
{
    // the registry's order for the classes that exist so far
    private static readonly string[] ExpectedOrder =
    [
        "Lua_System_Object",
        "Lua_System_String",
        "Lua_System_Type",
        "Lua_Game_bit",
        "Lua_Game_lua_LuaModuleComponent",
    ];

    [Fact]
    public void TheBindListKeepsTheRegistryOrder()
    {
        var wrappers = BindCustom.GetBindList().Select(r => r.Method.DeclaringType!.Name);
        Assert.Equal(ExpectedOrder, wrappers);
    }

    [Fact]
    public void EveryGetBindListIsANewArray() => Assert.NotSame(BindCustom.GetBindList(), BindCustom.GetBindList());

    [Theory]
    [InlineData("return type(System.Object)", "table")]
    [InlineData("return System.String.IsNullOrEmpty('')", true)]
    [InlineData("return System.String.Compare('a', 'b')", -1L)]
    [InlineData("return System.String.Concat", null)]
    [InlineData("return type(Game.lua.LuaModuleComponent)", "table")]
    [InlineData("return pcall(Game.bit)", false)]
    [InlineData("return type(Game.bit.band)", "function")]
    public void TheListedClassesAreVisibleUnderTheirFullNames(string source, object? expected)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        Assert.Equal(expected, h.Run(source));
    }

    [Fact]
    public void TheModuleComponentsScriptFileCanBeReadAndSet()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        h.Run("function rename(c) c.ScriptFile = c.ScriptFile .. '.b' end");
        var component = new LuaModuleComponent { ScriptFile = "a" };
        using var rename = h.Host.GetLuaFunction("rename")!;
        rename.Call(component);
        Assert.Equal("a.b", component.ScriptFile);
    }
}
