using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The instances' member lookup: the native index the build makes beside the engine, and the managed one that serves
/// where no C compiler built it, answer every lookup alike.
/// </summary>
public unsafe class MemberIndexTests
{
    [Theory]
    [InlineData(true, "local d = Engine.Tests.Lua.Dog('rex') return d:Bark(2), d:Speak()", 6L, "woof")]
    [InlineData(true, "local d = Engine.Tests.Lua.Dog('rex') return d.Name, d.Shade", "rex", 0L)]
    [InlineData(true, "local d = Engine.Tests.Lua.Dog('rex') return d.Box.Size, d:Describe(1)", 3L, "int 1")]
    [InlineData(true, "local d = Engine.Tests.Lua.Dog('rex') return d.Nothing, d[42]", null, null)]
    [InlineData(true, "local d = Engine.Tests.Lua.Dog('rex') return d[true], d[d]", null, null)]
    [InlineData(false, "local d = Engine.Tests.Lua.Dog('rex') return d:Bark(2), d:Speak()", 6L, "woof")]
    [InlineData(false, "local d = Engine.Tests.Lua.Dog('rex') return d.Name, d.Shade", "rex", 0L)]
    [InlineData(false, "local d = Engine.Tests.Lua.Dog('rex') return d.Box.Size, d:Describe(1)", 3L, "int 1")]
    [InlineData(false, "local d = Engine.Tests.Lua.Dog('rex') return d.Nothing, d[42]", null, null)]
    [InlineData(false, "local d = Engine.Tests.Lua.Dog('rex') return d[true], d[d]", null, null)]
    public void MethodsPropertiesAndMissingMembersReadAlikeThroughEitherIndex(bool native, string source, object? first, object? second)
    {
        using var lua = IndexedBy(native);
        lua.Run("results = table.pack((function() " + source + " end)())");
        Assert.Equal(first, lua.Run("return results[1]"));
        Assert.Equal(second, lua.Run("return results[2]"));
    }

    // a getter's failure is the script's error at its own line; a number planted in the member table through the
    // debug library that is no getter's slot reads as nothing
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailingGetterRaisesAtTheCallersLineAndAForeignSlotReadsAsNothing(bool native)
    {
        using var lua = IndexedBy(native);
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local a = Engine.Tests.Lua.Animal()\nlocal y = a.Age\nreturn y"));
        Assert.Contains("chunk:2: ", error.Message);
        Assert.Contains("age unknown", error.Message);
        Assert.Null(lua.Run("""
            local a = Engine.Tests.Lua.Animal()
            local _, members = hostdebug.getupvalue(hostdebug.getmetatable(a).__index, 1)
            members.Planted = 1 << 40
            return a.Planted
            """));
        Assert.Equal(0, lua.Top);
    }

    // the build puts the native index beside the engine wherever it could compile it, and then it is the one in use
    [Fact]
    public void WhereTheBuildMadeTheNativeIndexItIsTheOneInUse()
    {
        var folder = Path.GetDirectoryName(typeof(MemberIndex).Assembly.Location)!;
        bool built = File.Exists(Path.Combine(folder, "libmember_index.so")) || File.Exists(Path.Combine(folder, "libmember_index.dylib"));
        Assert.Equal(built, MemberIndex.IsNative);
    }

    // every bound class's instances looked up by the index asked for: the native one where this build has it
    private static BoundState IndexedBy(bool native)
    {
        var lua = new BoundState(hostDebug: true);
        if (!native || MemberIndex.IsNative)
        {
            var index = native ? MemberIndex.Function : MemberIndex.Managed;
            foreach (var sample in new[] { "Engine.Tests.Lua.Animal()", "Engine.Tests.Lua.Dog()", "Engine.Tests.Lua.Animal().Box" })
            {
                lua.Run($"local mt = hostdebug.getmetatable({sample}) local _, members = hostdebug.getupvalue(mt.__index, 1) index_target = {{ mt, members }}");
                var l = lua.State.Handle;
                lua.State.Native.GetGlobal("index_target");
                lua.State.Native.RawGetInteger(-1, 1);
                lua.State.Native.PushString("__index");
                if (!native) lua.State.PushRuntimeFunction("guardindex");
                lua.State.Native.RawGetInteger(native ? -3 : -4, 2);
                if (!native) lua.State.Native.PushCopy(-1);
                LuaFastCalls.PushClosure(l, (IntPtr)index, 1);
                // the managed index hands a getter's failure to the runtime's guard, as the program sets it up without the native one
                if (!native) lua.State.CallRuntime(2, 1);
                lua.State.Native.RawSet(-3);
                lua.State.Native.Pop(2);
            }
        }
        return lua;
    }
}
