using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Downloaded scripts act inside the client only: no command, no native code, no file by its name, no change to the
/// host's own functions; os.exit is the client's quit. A refused call is a script error naming the function.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ScriptSandboxTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("lua-sandbox-");

    public void Dispose()
    {
        Engine.Application.ResetQuitState();
        _scratch.Delete(recursive: true);
    }

    private string Kept => Path.Combine(_scratch.FullName, "kept.txt");

    private string Made => Path.Combine(_scratch.FullName, "made.txt");

    public static TheoryData<string, string> Refused => new()
    {
        { "os.execute('touch {made}')", "os.execute" },
        { "io.open('{made}', 'w'):write('x')", "io.open" },
        { "for l in io.lines('{kept}') do end", "io.lines" },
        { "io.popen('touch {made}')", "io.popen" },
        { "io.tmpfile()", "io.tmpfile" },
        { "os.remove('{kept}')", "os.remove" },
        { "os.rename('{kept}', '{made}')", "os.rename" },
        { "os.tmpname()", "os.tmpname" },
        { "io.output('{made}') io.write('x')", "io.output" },
        { "io.input('{kept}')", "io.input" },
        { "package.loadlib('libc.so.6', 'system')", "package.loadlib" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ACallThatWouldActOutsideTheClientIsAScriptErrorNamingItAndDoesNothing(string call, string name)
    {
        File.WriteAllText(Kept, "kept");
        using var lua = new BoundState();

        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local a = 1\n" + call.Replace("{made}", Made).Replace("{kept}", Kept)));

        Assert.StartsWith($"[chunk] chunk:2: '{name}' is not available to the game's scripts", error.Message);
        Assert.False(File.Exists(Made));
        Assert.Equal("kept", File.ReadAllText(Kept));
        // what stays is the scripts' own: the default files and the state itself
        Assert.Equal("file", lua.Run("return io.type(io.output())"));
        Assert.Equal(2L, lua.Run("return 1 + 1"));
    }

    [Fact]
    public void RequireFindsNoNativeModule()
    {
        using var lua = new BoundState();

        Assert.Equal(2L, lua.Run("return #package.searchers"));
        Assert.Equal("", lua.Run("return package.cpath"));
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("require('socket.core')"));
        Assert.Contains("no module 'socket.core' in the script loader", error.Message);
    }

    public static TheoryData<string, string> HostFunctions => new()
    {
        // a bound member, the watch's resume and the runtime's own functions keep their upvalues
        { "debug.setupvalue(Engine.Tests.Lua.Animal.Add, 1, nil)", "'debug.setupvalue' cannot change an upvalue of a function of the host" },
        { "debug.setupvalue(coroutine.resume, 1, nil)", "'debug.setupvalue' cannot change an upvalue of a function of the host" },
        { "debug.setupvalue(coroutine.yield, 1, nil)", "'debug.setupvalue' cannot change an upvalue of a function of the host" },
        { "debug.setupvalue(debug.sethook, 1, nil)", "'debug.setupvalue' cannot change an upvalue of a function of the host" },
        { "local x debug.upvaluejoin(function() return x end, 1, coroutine.wrap, 1)", "'debug.upvaluejoin' cannot join an upvalue of a function of the host" },
    };

    [Theory]
    [MemberData(nameof(HostFunctions))]
    public void AHostFunctionsUpvaluesAreNotTheScriptsToChange(string change, string message)
    {
        using var lua = new BoundState();

        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local a = 1\n" + change));

        Assert.StartsWith($"[chunk] chunk:2: {message}", error.Message);
        Assert.Equal(5L, lua.Run("return Engine.Tests.Lua.Animal.Add(2, 3)"));
        Assert.Equal(3L, lua.Run("return select(2, coroutine.resume(coroutine.create(function() return 3 end)))"));
        // what the host's functions hold is not shown either; a script's own function is the script's
        Assert.Null(lua.Run("return debug.getupvalue(debug.setupvalue, 1)"));
        Assert.Null(lua.Run("return debug.getupvalue(coroutine.wrap, 1)"));
        Assert.Null(lua.Run("return debug.getupvalue(load, 1)"));
        Assert.Equal(9L, lua.Run("local x = 1 local function f() return x end debug.setupvalue(f, 1, 9) return f()"));
        Assert.Equal("x", lua.Run("local x = 1 local function f() return x end return (debug.getupvalue(f, 1))"));
    }

    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit()", 0)]
    public void OsExitIsTheClientsQuitWithItsStatus(string call, int status)
    {
        using var lua = new BoundState();

        Assert.Equal("after", lua.Run(call + " return 'after'"));

        Assert.True(Engine.Application.IsQuitRequested);
        Assert.Equal(status, Engine.Application.QuitStatus);
    }
}
