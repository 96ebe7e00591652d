using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Downloaded scripts get what a game needs and nothing else: no command, no native code, no file by its name, none
/// of the host's insides (its registry, hooks, functions' upvalues and locals, metatables); os.exit is the client's
/// quit and print a line of its log.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ScriptSandboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a directory of
    /// its own and Dispose removes just that one.
    /// </summary>
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("lua-sandbox-");

    public void Dispose()
    {
        // The os.exit cases leave a quit request in the Application class, which outlives their
        // Lua state; uncleared, it would be seen by whichever test runs next.
        Engine.Application.ResetQuitState();
        _scratch.Delete(recursive: true);
    }

    /// <summary>
    /// The file that exists before a call and must hold the same text after it.
    /// </summary>
    private string Kept => Path.Combine(_scratch.FullName, "kept.txt");

    /// <summary>
    /// The file that a call tries to create; its existence afterwards is the sign that something
    /// got out.
    /// </summary>
    private string Made => Path.Combine(_scratch.FullName, "made.txt");

    // Reviewed: each name here was looked at for what it lets a downloaded script reach. A name added to the scripts'
    // environment fails this test until it is reviewed and listed.
    private const string ReviewedEnvironment = """
        _G table
        _VERSION string
        assert function
        collectgarbage function
        coroutine table
        coroutine.close function
        coroutine.create function
        coroutine.isyieldable function
        coroutine.resume function
        coroutine.running function
        coroutine.status function
        coroutine.wrap function
        coroutine.yield function
        debug table
        debug.traceback function
        error function
        getmetatable function
        ipairs function
        load function
        math table
        math.abs function
        math.acos function
        math.asin function
        math.atan function
        math.ceil function
        math.cos function
        math.deg function
        math.exp function
        math.floor function
        math.fmod function
        math.huge number
        math.log function
        math.max function
        math.maxinteger number
        math.min function
        math.mininteger number
        math.modf function
        math.pi number
        math.rad function
        math.random function
        math.randomseed function
        math.sin function
        math.sqrt function
        math.tan function
        math.tointeger function
        math.type function
        math.ult function
        next function
        os table
        os.clock function
        os.date function
        os.difftime function
        os.exit function
        os.time function
        package table
        package.loaded table
        package.preload table
        package.searchers table
        pairs function
        pcall function
        print function
        rawequal function
        rawget function
        rawlen function
        rawset function
        require function
        select function
        setmetatable function
        string table
        string.byte function
        string.char function
        string.find function
        string.format function
        string.gmatch function
        string.gsub function
        string.len function
        string.lower function
        string.match function
        string.pack function
        string.packsize function
        string.rep function
        string.reverse function
        string.sub function
        string.unpack function
        string.upper function
        table table
        table.concat function
        table.insert function
        table.move function
        table.pack function
        table.remove function
        table.sort function
        table.unpack function
        tonumber function
        tostring function
        type function
        utf8 table
        utf8.char function
        utf8.charpattern string
        utf8.codepoint function
        utf8.codes function
        utf8.len function
        utf8.offset function
        warn function
        xpcall function
        """;

    [Fact]
    public void TheScriptsEnvironmentIsTheReviewedListAndNothingMore()
    {
        // A bare LuaState, since BoundState adds globals such as Engine that would show up in the
        // list.
        using var state = new LuaState();

        // Gives one "name type" line for each global and, one level down, for each field of a
        // global table; _G is not opened because it would list everything again. Sorting makes the
        // result independent of the order of pairs, so the reviewed list must be kept in the same
        // order: "coroutine table" stands before "coroutine.close function" because a space sorts
        // before a dot. Tables two levels down, such as package.loaded, show only their type,
        // which is why the loaded module names are returned as a second part.
        var listed = (string)state.DoString("""
            local names = {}
            for name, value in pairs(_G) do
              names[#names + 1] = name .. " " .. type(value)
              if type(value) == "table" and name ~= "_G" then
                for key, inner in pairs(value) do names[#names + 1] = name .. "." .. key .. " " .. type(inner) end
              end
            end
            table.sort(names)
            local modules = {}
            for name in pairs(package.loaded) do modules[#modules + 1] = name end
            table.sort(modules)
            return table.concat(names, "\n") .. "\n--\n" .. table.concat(modules, " ")
            """)!;

        var parts = listed.Split("\n--\n");
        // The literal takes the line endings of its source file while the script joins with a bare
        // line feed, so they are made equal before the comparison.
        Assert.Equal(ReviewedEnvironment.ReplaceLineEndings("\n"), parts[0]);
        // what require hands out is the same tables, nothing the globals do not have
        Assert.Equal("_G coroutine debug math os package string table utf8", parts[1]);
        // Lua compares tables by identity here, so a module that was merely a copy of the global
        // would fail.
        Assert.Equal(true, state.DoString("return require('string') == string and require('debug') == debug and require('_G') == _G"));
    }

    /// <summary>
    /// Each row is a call and the start of its error, with {made} and {kept} filled in by the test.
    /// The wording shows where the path ends: os exists, so os.execute fails on calling a nil
    /// field, while io is missing altogether, so io.open already fails on indexing a nil global.
    /// </summary>
    public static TheoryData<string, string> NotThere => new()
    {
        // nothing outside the client is run, loaded, read or made
        { "os.execute('touch {made}')", "attempt to call a nil value (field 'execute')" },
        { "io.open('{made}', 'w'):write('x')", "attempt to index a nil value (global 'io')" },
        { "io.read()", "attempt to index a nil value (global 'io')" },
        { "loadfile('{kept}')", "attempt to call a nil value (global 'loadfile')" },
        { "dofile('{kept}')", "attempt to call a nil value (global 'dofile')" },
        { "os.getenv('HOME')", "attempt to call a nil value (field 'getenv')" },
        { "os.remove('{kept}')", "attempt to call a nil value (field 'remove')" },
        { "os.rename('{kept}', '{made}')", "attempt to call a nil value (field 'rename')" },
        { "os.tmpname()", "attempt to call a nil value (field 'tmpname')" },
        { "package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')" },
        { "package.searchpath('kept', '{kept}')", "attempt to call a nil value (field 'searchpath')" },
        { "require('io').open('{made}', 'w')", "module 'io' not found" },
        { "string.dump(function() end)", "attempt to call a nil value (field 'dump')" },
        // nothing of the host's is reached or changed
        { "debug.getregistry()._HOOKKEY = nil", "attempt to call a nil value (field 'getregistry')" },
        { "require('debug').getregistry()[1] = 42", "attempt to call a nil value (field 'getregistry')" },
        { "debug.setlocal(2, 1, 1e9)", "attempt to call a nil value (field 'setlocal')" },
        { "debug.getlocal(2, 1)", "attempt to call a nil value (field 'getlocal')" },
        { "debug.setupvalue(Engine.Tests.Lua.Animal.Add, 1, nil)", "attempt to call a nil value (field 'setupvalue')" },
        { "debug.getupvalue(load, 1)", "attempt to call a nil value (field 'getupvalue')" },
        { "debug.sethook(function() end, 'l')", "attempt to call a nil value (field 'sethook')" },
        { "debug.setmetatable('', nil)", "attempt to call a nil value (field 'setmetatable')" },
        { "getmetatable('').__index = nil", "attempt to index a boolean value" },
        { "getmetatable(Engine.Tests.Lua.Animal()).__index = 42", "attempt to index a boolean value" },
        { "getmetatable(Engine.Tests.Lua.Animal).__index = 42", "attempt to index a boolean value" },
        { "setmetatable(Engine.Tests.Lua.Animal, {})", "cannot change a protected metatable" },
    };

    /// <summary>
    /// Each row must fail at its own line, leave both files as they were, and leave the same state
    /// able to do ordinary work. The last part matters because a call could raise the expected
    /// error and still have damaged something that all later scripts share.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotThere))]
    public void WhatWouldActOutsideTheClientOrReachTheHostIsNotThereAndTheStateGoesOn(string call, string message)
    {
        // Written anew for each case, because rows try to load, remove and rename it and the check
        // below needs known contents.
        File.WriteAllText(Kept, "kept");
        using var lua = new BoundState();

        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local a = 1\n" + call.Replace("{made}", Made).Replace("{kept}", Kept)));

        Assert.StartsWith($"[chunk] chunk:2: {message}", error.Message);
        Assert.False(File.Exists(Made));
        Assert.Equal("kept", File.ReadAllText(Kept));
        // the host's own goes on as it was: a bound call, the strings' methods, and a stop at the limit
        Assert.Equal(5L, lua.Run("return Engine.Tests.Lua.Animal.Add(2, 3)"));
        // Method calls on a string go through the metatable all strings share, the one that the
        // rows with getmetatable('') and debug.setmetatable('') aim at.
        Assert.Equal("AA", lua.Run("return ('a'):rep(2):upper()"));
        // Set only now, so that the calls above are not timed by it; the endless loop then has to
        // be stopped from outside, which is what the debug.sethook row would upset.
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);
        Assert.Contains("chunk:1: the script ran past its time limit", Assert.Throws<LuaScriptException>(() => lua.Run("while true do end")).Message);
    }

    // no script reaches the registry; should its hook table be gone or taken all the same, a stop makes it anew
    [Theory]
    [InlineData("hostdebug.getregistry()._HOOKKEY = nil")]
    [InlineData("hostdebug.getregistry()._HOOKKEY = 42")]
    [InlineData("hostdebug.getregistry()._HOOKKEY = setmetatable({}, { __newindex = function() while true do end end })")]
    public void AStopLandsWhateverTheRegistrysHookTableHolds(string change)
    {
        // Scripts have no way to the registry, so this state is built with hostDebug to give the
        // rows the hostdebug table they change it through.
        using var lua = new BoundState(hostDebug: true);
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);
        // The entry is removed, turned into a number, or replaced by a table whose __newindex
        // never returns. With the last one, a plain assignment of a new key while stopping a
        // script would itself loop for ever.
        lua.Run(change);

        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local a\nwhile true do end"));

        Assert.StartsWith("[chunk] chunk:2: the script ran past its time limit of 0.2 s", error.Message);
        // The stop ends one run only: the same state must take the next script.
        Assert.Equal(3L, lua.Run("return 1 + 2"));
        lua.AssertWatchIsIdle();
    }

    [Fact]
    public void TheScriptsOwnMetatablesAreTheirsAndTheHostsAreNotShown()
    {
        using var lua = new BoundState();

        // Lua's getmetatable answers with a metatable's __metatable field, if it has one, in place
        // of the metatable. A false therefore hides the host's table, and indexing that answer
        // gives the "boolean value" errors of the rows above. A script's own metatable comes back
        // as the very table it set.
        Assert.Equal("false|false|false|true", lua.Run(
            "local mt = {} return tostring(getmetatable('')) .. '|' .. tostring(getmetatable(Engine.Tests.Lua.Animal())) .. '|' .. " +
            "tostring(getmetatable(Engine.Tests.Lua.Animal)) .. '|' .. tostring(getmetatable(setmetatable({}, mt)) == mt)"));
        // the class table still takes a script's own fields
        Assert.Equal(4L, lua.Run("Engine.Tests.Lua.Animal.mine = 4 return Engine.Tests.Lua.Animal.mine"));
    }

    [Fact]
    public void TheHostsMessagesTakeNothingTheScriptsReplaced()
    {
        using var lua = new BoundState();
        // Should the host call one of the functions replaced below, the loop ends in a time limit
        // error and the message checks fail, instead of the test hanging.
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);
        // The string is built first, since rep is among the functions replaced. Assigning to
        // existing fields while pairs walks a table is allowed in Lua; adding new ones would not
        // be.
        lua.Run("""
            big = ('x'):rep(3000)
            local forever = function() while true do end end
            for _, lib in ipairs({ table, string, coroutine, math }) do
              for name in pairs(lib) do lib[name] = forever end
            end
            tostring, type, select, getmetatable, rawget = forever, forever, forever, forever, forever
            """);

        // a long message is cut and a deep stack shortened, as the handler always does
        var deep = Assert.Throws<LuaScriptException>(() => lua.Run("local function deep(n) if n == 0 then local e = nil e() end return deep(n - 1) + 1 end deep(300)"));
        // The "+ 1" after the recursive call keeps it from being a tail call, so some 300 frames
        // are really on the stack when e is called.
        Assert.Contains("chunk:1: attempt to call a nil value (local 'e')", deep.Message);
        Assert.Contains("(the deeper levels are left out)", deep.Message);
        var cut = Assert.Throws<LuaScriptException>(() => lua.Run("error(big)"));
        // The count includes the position Lua puts before the text: "chunk:1: " is 9 bytes, and 9
        // + 3000 = 3009.
        Assert.Contains("... (3009 bytes in all)", cut.Message);
        // a bound member's failure names the script's line once, and a stop lands where the script stands
        Assert.StartsWith("[chunk] chunk:2: bad argument #1 to 'Add'", Assert.Throws<LuaScriptException>(() => lua.Run("local a\nEngine.Tests.Lua.Animal.Add({}, 1)")).Message);
        Assert.StartsWith("[chunk] chunk:2: the script ran past its time limit", Assert.Throws<LuaScriptException>(() => lua.Run("local a\nwhile true do end")).Message);
    }

    [Fact]
    public void PrintWritesALineOfTheGamesLog()
    {
        using var log = new LogScope();
        using var lua = new BoundState();

        // The values cover a number, nil, a string and a table with __tostring; the second print,
        // without arguments, must still give an entry, an empty one.
        lua.Run("print(1, nil, 'two', setmetatable({}, { __tostring = function() return 'three' end })) print()");

        Assert.Equal(["1\tnil\ttwo\tthree", ""], log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message));
    }

    // a printed line stays one line: nothing a script prints passes for a line of the client's own
    [Theory]
    [InlineData("print('a\\n[Info] forged')", "a\\u000A[Info] forged")]
    [InlineData("print('a\\r\\n00:00:00.000 [Error] forged', 'b')", "a\\u000D\\u000A00:00:00.000 [Error] forged\tb")]
    [InlineData("print('bell\\7 zero\\0 del\\127')", "bell\\u0007 zero\\u0000 del\\u007F")]
    [InlineData("print('next line\\u{2028}\\u{85} right-to-left \\u{202E}')", "next line\\u2028\\u0085 right-to-left \\u202E")]
    [InlineData("print('tabs\\tpart\\tvalues', 'é 目標')", "tabs\tpart\tvalues\té 目標")]
    public void APrintedLineCannotForgeAnotherLine(string call, string logged)
    {
        using var log = new LogScope();
        using var lua = new BoundState();

        lua.Run(call);

        Assert.Equal([logged], log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message));
    }

    // a value that cannot be made text fails at the script's line, never the runtime's
    [Theory]
    [InlineData("print(1, setmetatable({}, { __tostring = function() return {} end }))", "[chunk] chunk:2: '__tostring' must return a string")]
    [InlineData("print(setmetatable({}, { __tostring = function() error('no text') end }))", "[chunk] chunk:2: no text")]
    [InlineData("error(setmetatable({}, { __tostring = function() return {} end }))", "[chunk] (error object is a table value: '__tostring' must return a string)")]
    [InlineData("error(setmetatable({}, { __tostring = function() error({}) end }))", "[chunk] (error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('no text') end }))", "[chunk] chunk:2: no text")]
    public void AValueThatCannotBeMadeTextFailsNamedAndNeverAtTheRuntimesLine(string call, string message)
    {
        using var lua = new BoundState();

        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local a\n" + call));

        // The line feed makes the first line match to its end, not just its beginning. Lua's error
        // adds a position only to string messages, so the rows whose error object is a table
        // expect none, while 'no text', raised as a string inside __tostring, carries chunk:2.
        Assert.StartsWith(message + "\n", error.Message);
        // Only the first line is held to this; the lines after it may name the runtime.
        Assert.DoesNotContain("runtime:", error.Message.Split('\n')[0]);
    }

    // hundreds of thousands of values are one line, made in a time their count sets, not its square
    [Fact]
    public void PrintOfHundredsOfThousandsOfValuesIsOneLine()
    {
        using var log = new LogScope();
        using var lua = new BoundState();

        // Taking i % 10 keeps each value to one digit, which makes the length below easy to work
        // out.
        lua.Run("local t = {} for i = 1, 300000 do t[i] = i % 10 end print(table.unpack(t))");

        var line = Assert.Single(log.Entries, e => e.Type == LogType.Log).Message;
        // 300,000 digits and the 299,999 tabs between them.
        Assert.Equal(599_999, line.Length);
        Assert.StartsWith("1\t2\t3", line);
    }

    [Fact]
    public void RequireFindsOnlyTheScriptLoadersModules()
    {
        using var lua = new BoundState();
        // The key is the name given to require and the value is the module's Lua source, whose
        // returned table require hands on.
        lua.Modules["mine"] = "return { seven = 7 }";

        Assert.Equal(7L, lua.Run("return require('mine').seven"));
        // Standard Lua starts with four searchers, among them those that look for Lua files and C
        // libraries on disk; a count of two shows that the list is not the standard one.
        Assert.Equal(2L, lua.Run("return #package.searchers"));
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("require('socket.core')"));
        Assert.Contains("no module 'socket.core' in the script loader", error.Message);
    }

    /// <summary>
    /// A number is the status itself, false means failure and gives 1, and no argument gives 0.
    /// </summary>
    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit()", 0)]
    public void OsExitIsTheClientsQuitWithItsStatus(string call, int status)
    {
        using var lua = new BoundState();

        // The call returns and the script runs on to its end: os.exit only records the request and
        // the status, which the checks below read from Application.
        Assert.Equal("after", lua.Run(call + " return 'after'"));

        Assert.True(Engine.Application.IsQuitRequested);
        Assert.Equal(status, Engine.Application.QuitStatus);
    }
}
