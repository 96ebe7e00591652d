using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Memory the host makes or holds for a script outside the scripts' heap counts in that heap while a script holds it:
/// charged as its handle enters the scripts' world, once however many handles reach it, refused there by name past
/// the limit, judged before it is made where a script sizes it, moved as it grows or shrinks, and given back when the
/// last handle to it is collected.
/// </summary>
public sealed class ScriptChargeTests : IDisposable
{
    // the heap's own small allocations around a push: a handle, a global's slot
    private const long Slack = 16 * 1024;

    private readonly BoundState _lua = new();

    public ScriptChargeTests() => _lua.Run("function keep(v) kept = v end function take(v) ran = true end");

    public void Dispose() => _lua.Dispose();

    private LuaState State => _lua.State;

    // the heap collected, so that what it holds is what the scripts keep
    private long Settled()
    {
        _lua.Run("collectgarbage() collectgarbage()");
        return State.HeapInUse;
    }

    public static TheoryData<string, Func<object>, long> Arrays => new()
    {
        { "bytes", () => new byte[1 << 20], 1 << 20 },
        { "doubles", () => new double[100_000], 800_000 },
        { "objects", () => new object[10_000], 10_000L * IntPtr.Size },
        { "texts, with the texts themselves", () => Enumerable.Repeat("abc", 10_000).ToArray(), 10_000L * IntPtr.Size + 10_000 * 6 },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void An_array_handed_to_a_script_counts_by_its_size_until_its_handle_is_collected(string kind, Func<object> make, long bytes)
    {
        _ = kind;
        long before = Settled();
        using (var keep = State.GetFunction("keep")!) keep.Call(make());

        Assert.InRange(Settled() - before, bytes, bytes + Slack);
        _lua.Run("kept = nil");
        Assert.InRange(Settled() - before, -Slack, Slack);
    }

    [Fact]
    public void The_same_memory_reached_by_several_handles_counts_once_until_the_last_goes()
    {
        long before = Settled();
        _lua.Run("tank = Engine.Tests.Lua.Tank(1 << 20) views = { tank:View(), tank:View() }");
        Assert.InRange(Settled() - before, 1 << 20, (1 << 20) + Slack);

        _lua.Run("tank = nil views[1] = nil");
        Assert.InRange(Settled() - before, 1 << 20, (1 << 20) + Slack);
        Assert.Equal(1L << 20, _lua.Run("return views[2].Size"));

        _lua.Run("views = nil");
        Assert.InRange(Settled() - before, -Slack, Slack);
    }

    [Fact]
    public void A_handle_the_limit_leaves_no_room_for_is_refused_by_name_and_nothing_it_was_for_runs()
    {
        State.HeapLimit = Settled() + (1 << 20);
        using var take = State.GetFunction("take")!;

        var refused = Assert.Throws<LuaScriptException>(() => take.Call(new byte[2 << 20]));
        Assert.Equal($"not enough memory for an array of 2097152 Byte (2097152 bytes; the scripts' heap limit is {LimitText()} MB)", refused.Message);
        Assert.Null(_lua.Run("return ran"));

        // a member's result the same way, at the script's line; the next push that fits goes
        Assert.Equal("false chunk:1: not enough memory for an array of 2097152 Byte", _lua.Run(
            "local ok, e = pcall(function() return Engine.Tests.Lua.Tank.Bytes(2 << 20) end) return tostring(ok) .. ' ' .. e:match('^(.-) %(')"));
        take.Call(new byte[1000]);
        Assert.Equal(true, _lua.Run("return ran"));
    }

    [Fact]
    public void A_size_a_script_passes_in_is_judged_before_the_bytes_are_made_what_it_dropped_not_counted()
    {
        State.HeapLimit = Settled() + (8 << 20);

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("false chunk:1: not enough memory for a tank of 16777216 bytes (16777216 bytes; the scripts' heap limit is " + LimitText() + " MB)",
            _lua.Run("local ok, e = pcall(function() return Engine.Tests.Lua.Tank(16 << 20) end) return tostring(ok) .. ' ' .. e"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1 << 20, "the refused tank's bytes were made");

        // tanks of most of the room, one after another, each dropped: the next finds the room the last let go of
        Assert.Equal(5L << 20, _lua.Run("local size for i = 1, 8 do local t = Engine.Tests.Lua.Tank(5 << 20) size = t.Size end return size"));
        // made for the host's own code, nothing is judged
        Assert.False(LuaState.JudgeForScript(1L << 40, "the host's own"));
    }

    [Fact]
    public void A_table_handed_as_an_array_is_judged_by_its_length_before_the_array_is_made()
    {
        State.HeapLimit = Settled() + (8 << 20);

        // thirty-three items whose border is 2^30 (the array part's end, then the hash part's doubling search): the array it stands for is 4 GB
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("false chunk:1: not enough memory for an array of 1073741824 Single (4294967296 bytes; the scripts' heap limit is " + LimitText() + " MB)",
            _lua.Run("local t = { 1, 2, nil, 4, 5, nil, nil, 8, 9 } for i = 4, 30 do t[1 << i] = 1 end " +
                     "local ok, e = pcall(function() return Engine.Tests.Lua.Maths.Total(t) end) return tostring(ok) .. ' ' .. e"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1 << 20, "the refused array was made");

        // one within the room is made as it was
        Assert.Equal(3.5f, Convert.ToSingle(_lua.Run("return Engine.Tests.Lua.Maths.Total({ 1, 2.5 })")));
    }

    [Fact]
    public void A_text_named_by_many_items_counts_once_for_each_copy_it_is_read_into()
    {
        State.HeapLimit = Settled() + (8 << 20);
        _lua.Run("big = string.rep('x', 1 << 20)");

        // a table naming one text of a megabyte sixty-four times stands for sixty-four copies of it
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("false chunk:1: not enough memory for the texts of an array of String", _lua.Run(
            "local t = {} for i = 1, 64 do t[i] = big end " +
            "local ok, e = pcall(function() return Engine.Tests.Lua.Maths.Join(t) end) return tostring(ok) .. ' ' .. e:match('^(.-) %(')"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 32 << 20, "the copies were made past the room");

        // written item by item into an array the script holds, each copy moves the array's charge
        using (var keep = State.GetFunction("keep")!) keep.Call(new string?[64]);
        long before = Settled();
        _lua.Run("kept[0] = big");
        Assert.InRange(Settled() - before, 2 << 20, (2 << 20) + Slack);
        _lua.Run("kept[0] = 'small'");
        Assert.InRange(Settled() - before, -Slack, Slack);

        allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("false chunk:1: not enough memory for a text of 1048576 characters in an array of 64 String", _lua.Run(
            "local ok, e = pcall(function() for i = 0, 63 do kept[i] = big end end) return tostring(ok) .. ' ' .. e:match('^(.-) %(')"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 32 << 20, "the copies were kept past the room");
        // the write refused left its item as it was
        var kept = (string?[])_lua.Run("return kept")!;
        int written = kept.Count(text => text != null);
        Assert.InRange(written, 1, 7);
        Assert.Null(kept[written]);

        // a text the host put in an object array, which entered uncounted, gives no room back as it is written over
        using (var keep = State.GetFunction("keep")!) keep.Call(new object?[] { new string('h', 1 << 20), null });
        before = Settled();
        _lua.Run("kept[0] = nil");
        Assert.InRange(Settled() - before, -Slack, Slack);
    }

    [Fact]
    public void Memory_a_script_holds_moves_its_charge_as_it_grows_and_shrinks_and_a_growth_past_the_room_is_refused()
    {
        long before = Settled();
        State.HeapLimit = before + (8 << 20);
        _lua.Run("tank = Engine.Tests.Lua.Tank(1 << 20)");

        Assert.Equal("false chunk:1: not enough memory for a tank of 16777216 bytes (15728640 bytes; the scripts' heap limit is " + LimitText() + " MB) 1048576",
            _lua.Run("local ok, e = pcall(function() tank:Fill(16 << 20) end) return tostring(ok) .. ' ' .. e .. ' ' .. tank.Size"));
        _lua.Run("tank:Fill(6 << 20)");
        Assert.InRange(Settled() - before, 6 << 20, (6 << 20) + Slack);
        _lua.Run("tank:Fill(1000)");
        Assert.InRange(Settled() - before, 1000, 1000 + Slack);

        // the host's own growth between calls is counted, not refused
        State.HeapLimit = before + (64 << 20);
        var tank = (Tank)_lua.Run("return tank")!;
        tank.Fill(16 << 20);
        Assert.InRange(Settled() - before, 16 << 20, (16 << 20) + Slack);
        _lua.Run("tank = nil");
        Assert.InRange(Settled() - before, -Slack, Slack);
    }

    private string LimitText() => (State.HeapLimit / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}
