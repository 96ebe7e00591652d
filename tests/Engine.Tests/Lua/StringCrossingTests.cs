using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Strings cross both ways as UTF-8, whole, whatever their length.</summary>
public class StringCrossingTests
{
    public static TheoryData<string> Texts => new()
    {
        "",
        "plain",
        "Elder 长老: 欢迎来到草原，旅人。",
        "nul \0 inside",
        new string('长', 400) + "end",
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_string_comes_back_as_it_went(string text)
    {
        using var lua = new BoundState();
        lua.Run("function same(s) return Engine.Tests.Lua.Maths.Echo(s), #s end");
        using var same = lua.State.GetFunction("same")!;
        using var call = same.BeginCall();
        call.Push(text);
        call.Run(1);
        Assert.Equal(text, call.Result<string>(1));
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), call.Result<long>(2));
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_read_as_replacement_characters()
    {
        using var lua = new BoundState();
        Assert.Equal("a\uFFFDb", lua.Run("return Engine.Tests.Lua.Maths.Echo('a\\255b')"));
    }

    [Fact]
    public void Handing_a_string_to_a_script_allocates_nothing()
    {
        using var lua = new BoundState();
        lua.Run("function take(s) return #s end");
        using var take = lua.State.GetFunction("take")!;
        var text = "a line the game logs, " + new string('长', 300);
        take.Call(text);
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            take.Call(text);
            take.Call("short");
        }));
    }

    // Short texts are kept as they cross: one that comes back is the same string, whether it was read or pushed
    // before; more texts than are kept, read side by side on several states and threads, each read as it is.
    [Fact]
    public void A_short_text_that_crosses_again_is_the_same_string_and_every_text_reads_as_it_is()
    {
        using (var lua = new BoundState())
        {
            var first = lua.Run("return Engine.Tests.Lua.Maths.Echo('music')");
            Assert.Same(first, lua.Run("return Engine.Tests.Lua.Maths.Echo('music')"));
            lua.Run("function same(s) return Engine.Tests.Lua.Maths.Echo(s) end");
            using var same = lua.State.GetFunction("same")!;
            var pushed = new string("elder_theme".ToCharArray());
            using var call = same.BeginCall();
            call.Push(pushed);
            call.Run(1);
            Assert.Same(pushed, call.Result<string>(1));
            Assert.Equal("a\uFFFDb", lua.Run("return Engine.Tests.Lua.Maths.Echo('a\\255b')"));
            Assert.Equal("a\uFFFDb", lua.Run("return Engine.Tests.Lua.Maths.Echo('a\\255b')"));
        }

        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 4, worker =>
        {
            using var lua = new BoundState();
            lua.Run("function same(s) return Engine.Tests.Lua.Maths.Echo(s) end");
            using var same = lua.State.GetFunction("same")!;
            for (var i = 0; i < 3000; i++)
            {
                var text = $"key {(i * 7 + worker) % 1000} 长";
                using var call = same.BeginCall();
                call.Push(text);
                call.Run(1);
                var back = call.Result<string>(1);
                if (back != text) wrong.Add($"{text} came back as {back}");
            }
        });
        Assert.Empty(wrong);
    }

    // A lone surrogate crosses as U+FFFD's bytes; neither text is kept under the other's bytes, so each reads as it
    // is in either order, from any state. (The cases are built here: a lone surrogate in test data does not survive
    // the test runner's naming.)
    [Fact]
    public void A_text_with_a_lone_surrogate_is_not_kept_for_the_bytes_it_crosses_as()
    {
        using var lua = new BoundState();
        lua.Run("function same(s) return Engine.Tests.Lua.Maths.Echo(s) end");
        using var same = lua.State.GetFunction("same")!;
        string Cross(string text)
        {
            using var call = same.BeginCall();
            call.Push(text);
            call.Run(1);
            return call.Result<string>(1);
        }

        foreach (var (lone, replaced) in new[] { ("tag " + '\uD800', "tag \uFFFD"), ('\uDC00' + " end", "\uFFFD end") })
        {
            Assert.Equal(replaced, Cross(lone));
            Assert.Equal(replaced, Cross(new string(replaced.ToCharArray())));
            using var other = new BoundState();
            Assert.Equal(replaced, other.Run($"return Engine.Tests.Lua.Maths.Echo('{replaced}')"));
        }
        // a text read from bytes that are not UTF-8 is not kept for the replacement's own bytes; the replacement's own is
        Assert.Equal("x\uFFFDy", lua.Run("return Engine.Tests.Lua.Maths.Echo('x\\255y')"));
        var kept = lua.Run("return Engine.Tests.Lua.Maths.Echo('x\\u{FFFD}y')");
        Assert.Equal("x\uFFFDy", kept);
        Assert.Same(kept, lua.Run("return Engine.Tests.Lua.Maths.Echo('x\\u{FFFD}y')"));
    }
}
