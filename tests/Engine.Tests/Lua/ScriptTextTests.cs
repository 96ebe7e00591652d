using System.Text;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// A text handed to the scripts as its UTF-8 bytes reads in them exactly as the decoded text would have, ill-formed
/// bytes included, with no managed copy on the way; the scripts' copy of a large one is gone as soon as the call
/// ends beside a smaller heap unless a script keeps it, and one the heap has no room for is refused by name.
/// </summary>
public class ScriptTextTests
{
    private const int Large = (int)LuaState.CollectedBlockBytes;

    public static TheoryData<string, byte[]> Bodies => new()
    {
        { "empty", [] },
        { "plain", "plain"u8.ToArray() },
        { "wide", Encoding.UTF8.GetBytes("Elder 长老: 欢迎 🐎") },
        { "nul inside", "nul \0 inside"u8.ToArray() },
        { "lone continuation", [0x61, 0x80, 0x62] },
        { "cut at the end", [0x61, 0xE4, 0xB8] },
        { "cut in the middle", [0xF0, 0x9F, 0x90, 0x61, 0xE4, 0x62] },
        { "overlong", [0xC0, 0xAF, 0xE0, 0x80, 0xAF, 0xF0, 0x80, 0x80, 0xAF] },
        { "surrogate", [0xED, 0xA0, 0x80, 0xED, 0x9F, 0xBF] },
        { "past the last code point", [0xF4, 0x90, 0x80, 0x80, 0xF4, 0x8F, 0xBF, 0xBF] },
        { "never a lead", [0xF5, 0xF8, 0xFE, 0xFF, 0xC1] },
        { "a mark past the start", [0x61, 0xEF, 0xBB, 0xBF] },
        { "long and ill-formed", [.. Encoding.UTF8.GetBytes(new string('长', 2000)), 0xFF, .. "tail"u8] },
        { "all 0xFF", Enumerable.Repeat((byte)0xFF, 5000).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_scripts_read_the_bytes_as_the_decoder_reads_them(string name, byte[] body)
    {
        _ = name;
        var decoded = Encoding.UTF8.GetString(body);
        using var lua = new BoundState();
        lua.Run("function same(s) return s, #s end");
        using var same = lua.State.GetFunction("same")!;
        var text = new ScriptText(body);
        using var call = same.BeginCall();
        call.Push(text);
        call.Run(1);

        Assert.Equal(decoded, call.Result<string>(1));
        Assert.Equal((long)Encoding.UTF8.GetByteCount(decoded), call.Result<long>(2));
        Assert.Equal(decoded, text.Text);
    }

    private const int Step = ScriptText.PreparationStepBytes;

    // texts past a step of the preparation, with what lies across a step's end: the check and the repair each
    // judge a sequence there with the bytes of the next step in view
    public static TheoryData<string, byte[]> AcrossSteps => new()
    {
        { "a four-byte character", Around(Step - 2, [0xF0, 0x9F, 0x90, 0x8E]) },
        { "a three-byte character", Around(Step - 1, [0xE9, 0x95, 0xBF]) },
        { "a cut sequence", Around(Step - 2, [0xF0, 0x9F, 0x90, 0x41]) },
        { "a lone continuation", Around(Step, [0x80]) },
        { "continuations past a lead", Around(Step - 1, [0xC2, 0x80, 0x80, 0x80, 0x80]) },
        { "an overlong form", Around(Step - 1, [0xE0, 0x80, 0xAF]) },
        { "ill-formed in the last step only", Around(3 * Step + 5, [0xFF]) },
        { "all ill-formed", Enumerable.Repeat((byte)0xFE, 2 * Step + 7).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    [MemberData(nameof(AcrossSteps))]
    public async Task A_text_prepared_ahead_reads_in_the_scripts_as_the_decoder_reads_it(string name, byte[] body)
    {
        _ = name;
        var decoded = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body));
        using var prepared = new ScriptText(body);
        await prepared.PrepareAsync();
        // the state is made on the thread the test goes on in
        using var lua = new BoundState();
        lua.Run("function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end");
        using var hex = lua.State.GetFunction("hex")!;

        Assert.Equal(Convert.ToHexString(decoded), hex.Invoke<ScriptText, string>(prepared));
        Assert.Equal(Convert.ToHexString(decoded), hex.Invoke<ScriptText, string>(new ScriptText(body)));
    }

    // the repaired bytes are charged while the text holds them, and freed with it; a text that is UTF-8 holds none
    [Fact]
    public async Task A_repaired_text_is_charged_to_the_ledger_until_it_is_disposed()
    {
        var ill = Enumerable.Repeat((byte)0xFF, 3 * Step).ToArray();
        // what the tests before gave back is freed on a worker
        HangGuard.Until(() => RepairedHeld() == 0, () => Thread.Sleep(1), "the repaired bytes' free");
        using (var wellFormed = new ScriptText(Enumerable.Repeat((byte)'a', 3 * Step).ToArray()))
        {
            await wellFormed.PrepareAsync();
            Assert.Equal(0, RepairedHeld());
        }
        var text = new ScriptText(ill);
        await text.PrepareAsync();
        Assert.Equal(3L * ill.Length, RepairedHeld());
        text.Dispose();
        HangGuard.Until(() => RepairedHeld() == 0, () => Thread.Sleep(1), "the repaired bytes' free");
    }

    // a text disposed while it is prepared stops within a step and holds nothing after, though its repair had far to go
    [Fact]
    public async Task A_text_disposed_while_it_is_prepared_stops_within_a_step_and_keeps_nothing()
    {
        var text = new ScriptText(Enumerable.Repeat((byte)0xFF, 256 * Step).ToArray());
        var preparing = text.PrepareAsync();
        HangGuard.Until(() => RepairedHeld() > 0, () => Thread.Sleep(1), "the repair's first step");
        text.Dispose();
        await preparing.WaitAsync(HangGuard.Limit);

        HangGuard.Until(() => RepairedHeld() == 0, () => Thread.Sleep(1), "the repaired bytes' free");
        using var lua = new BoundState();
        lua.Run("function length(s) return #s end");
        using var length = lua.State.GetFunction("length")!;
        Assert.Equal(3L * 256 * Step, length.Invoke<ScriptText, long>(text));
    }

    // the string of a large prepared text is made in a block made ready for it: charged while it is the text's, the
    // scripts' heap's once the string is in it, and gone from there with the string
    [Fact]
    public async Task A_large_prepared_text_is_made_into_its_block_made_ahead_which_leaves_the_heap_with_the_string()
    {
        using var wellFormed = new ScriptText(Enumerable.Repeat((byte)'a', Large + 1).ToArray());
        var ill = Enumerable.Repeat((byte)'b', Large).ToArray();
        ill[^1] = 0xFF;
        using var illFormed = new ScriptText(ill);
        await wellFormed.PrepareAsync();
        await illFormed.PrepareAsync();
        Assert.InRange(MadeAheadHeld(), 2L * Large, 2L * Large + 1024);

        using var lua = new BoundState();
        lua.Run("function look(s) seen = #s .. s:sub(-4) end");
        using var look = lua.State.GetFunction("look")!;
        long before = lua.State.HeapInUse;
        look.Call(wellFormed);
        Assert.Equal((Large + 1) + "aaaa", lua.Run("return seen"));
        look.Call(illFormed);
        Assert.Equal((Large + 2) + "b\uFFFD", lua.Run("return seen"));

        Assert.Equal(0, MadeAheadHeld());
        Assert.True(lua.State.HeapInUse <= before + (1 << 20), $"{lua.State.HeapInUse - before} bytes left in the heap");
    }

    private static long MadeAheadHeld() =>
        MemoryLedger.Shared.LargestHolders(int.MaxValue).Where(h => h.Holder == "a string made ahead for the scripts").Sum(h => h.Bytes);

    private static long RepairedHeld() =>
        MemoryLedger.Shared.LargestHolders(int.MaxValue).Where(h => h.Holder == "a text repaired for the scripts").Sum(h => h.Bytes);

    // ASCII with the bytes at the offset
    private static byte[] Around(int offset, byte[] bytes)
    {
        var body = Enumerable.Repeat((byte)'x', offset + bytes.Length + Step / 2).ToArray();
        bytes.CopyTo(body, offset);
        return body;
    }

    // bytes drawn mostly from the leads and continuations, so that every kind of cut and range fault comes up
    [Fact]
    public void Repaired_bytes_are_the_decoders_for_any_bytes()
    {
        byte[] pool = [0x00, 0x41, 0x7F, 0x80, 0x8F, 0x90, 0x9F, 0xA0, 0xBF, 0xC0, 0xC1, 0xC2, 0xDF, 0xE0, 0xE1, 0xEC, 0xED, 0xEE, 0xEF, 0xF0, 0xF1, 0xF3, 0xF4, 0xF5, 0xFF];
        var random = new Random(112);
        var wrong = new List<string>();
        for (var round = 0; round < 20_000 && wrong.Count < 5; round++)
        {
            var bytes = new byte[random.Next(1, 12)];
            for (var i = 0; i < bytes.Length; i++) bytes[i] = pool[random.Next(pool.Length)];
            var expected = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
            var repaired = Repair(bytes);
            if (!repaired.SequenceEqual(expected))
                wrong.Add($"{Convert.ToHexString(bytes)}: {Convert.ToHexString(repaired)}, not {Convert.ToHexString(expected)}");
        }
        Assert.Empty(wrong);
    }

    // each text handed once and made beforehand, so a push that decoded it into a managed string would pay for it
    // in the measured call, however it kept the string after; prepared or not
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Handing_a_fresh_large_text_makes_no_managed_string_of_it(bool prepared)
    {
        var wellFormed = Encoding.UTF8.GetBytes(new string('长', 1 << 19));
        var illFormed = Enumerable.Repeat((byte)0xFF, 1 << 20).ToArray();
        var texts = new Queue<ScriptText>();
        for (var i = 0; i < 8; i++)
        {
            var text = new ScriptText(i % 2 == 0 ? wellFormed : illFormed);
            if (prepared) await text.PrepareAsync();
            texts.Enqueue(text);
        }
        using var lua = new BoundState();
        lua.Run("function take(s) return #s end");
        using var take = lua.State.GetFunction("take")!;
        take.Call(texts.Dequeue());
        take.Call(texts.Dequeue());

        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            take.Call(texts.Dequeue());
            take.Call(texts.Dequeue());
        }));
        foreach (var text in texts) text.Dispose();
    }

    [Fact]
    public void Handing_a_large_text_allocates_nothing_managed_whether_it_is_UTF8_or_not()
    {
        using var lua = new BoundState();
        lua.Run("function take(s) return #s end");
        using var take = lua.State.GetFunction("take")!;
        var wellFormed = new ScriptText(Encoding.UTF8.GetBytes(new string('长', 1 << 19)));
        var illFormed = new ScriptText(Enumerable.Repeat((byte)0xFF, 1 << 20).ToArray());
        take.Call(wellFormed);
        take.Call(illFormed);

        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            take.Call(wellFormed);
            take.Call(illFormed);
        }));
    }

    // the collector paced its cycle while the text was alive: without a collection as the call ends, the dropped
    // text would stay until the scripts allocated as much again; a large string or bytes the host pushes by any other
    // way is its block too, and goes the same way
    [Fact]
    public void A_large_text_the_script_drops_leaves_the_heap_when_the_call_ends_and_one_it_keeps_stays()
    {
        using var lua = new BoundState();
        lua.Run("function look(s) seen = #s end function keep(s) kept = s end");
        using var look = lua.State.GetFunction("look")!;
        using var keep = lua.State.GetFunction("keep")!;
        var ill = Enumerable.Repeat((byte)'a', Large).ToArray();
        ill[^1] = 0xFF;
        long before = lua.State.HeapInUse;

        var handed = new (string Door, Action Hand, long Length)[]
        {
            ("UTF-8 bytes", () => look.Call(new ScriptText(Enumerable.Repeat((byte)'a', Large).ToArray())), Large),
            ("bytes repaired", () => look.Call(new ScriptText(ill)), Large + 2),
            ("a string", () => look.Call(new string('c', Large)), Large),
            ("a byte array", () => look.Call(Enumerable.Repeat((byte)'d', Large).ToArray()), Large),
        };
        foreach (var (door, hand, length) in handed)
        {
            hand();
            Assert.Equal(length, lua.Run("return seen"));
            Assert.True(lua.State.HeapInUse <= before + (1 << 20), $"{door}: {lua.State.HeapInUse - before} bytes left in the heap");
        }

        keep.Call(new ScriptText(Enumerable.Repeat((byte)'b', Large).ToArray()));
        Assert.InRange(lua.State.HeapInUse, Large, long.MaxValue);
        Assert.Equal((long)Large, lua.Run("return #kept"));
    }

    // the runtime's own call a later argument's push makes (a list's metatable built at its first push) is part of
    // the push: the large block before it keeps its mark for the call it is handed to
    [Fact]
    public void A_large_text_handed_beside_a_value_whose_push_calls_the_runtime_leaves_the_heap_when_the_call_ends()
    {
        using var lua = new BoundState();
        lua.Run("function look(s, list) seen = #s .. ' ' .. #list end");
        using var look = lua.State.GetFunction("look")!;
        long before = lua.State.HeapInUse;

        look.Call(new string('c', Large), new List<int> { 1, 2 });

        Assert.Equal(Large + " 2", lua.Run("return seen"));
        Assert.True(lua.State.HeapInUse <= before + (1 << 20), $"{lua.State.HeapInUse - before} bytes left in the heap");
    }

    [Fact]
    public void A_text_the_heap_has_no_room_for_fails_the_call_by_name_without_running_it_and_the_state_goes_on()
    {
        using var lua = new BoundState();
        lua.Run("ran = false function take(s) ran = true end");
        using var take = lua.State.GetFunction("take")!;

        // the ill-formed text's repaired bytes are what must fit: 3 bytes for each of these 2,000
        foreach (var body in new[] { new byte[1 << 20], Enumerable.Repeat((byte)0xFF, 2000).ToArray() })
        {
            lua.Run("collectgarbage()");
            lua.State.HeapLimit = lua.State.HeapInUse + 4096;
            var error = Assert.Throws<LuaScriptException>(() => take.Call(new ScriptText(body)));
            Assert.Matches(@"^not enough memory \(the scripts' heap limit is [\d.]+ MB\)$", error.Message);
            Assert.Equal(false, lua.Run("return ran"));
        }
        lua.State.HeapLimit = 64L << 20;
        take.Call(new ScriptText("short"u8.ToArray()));
        Assert.Equal(true, lua.Run("return ran"));
    }

    public static TheoryData<string, byte[]> Padded => new()
    {
        { "plain", "  roles \r\n"u8.ToArray() },
        { "wide white space", Encoding.UTF8.GetBytes("\u3000\u00A0 长老 \u2029") },
        { "all white space", " \t\n "u8.ToArray() },
        { "ill-formed at the ends", [0x20, 0xFF, 0x61, 0xE4, 0x20] },
        { "a cut lead before the space", [0x61, 0xE4, 0x20, 0x20] },
        { "empty", [] },
    };

    // as the decoded text trims, over the same bytes
    [Theory]
    [MemberData(nameof(Padded))]
    public void A_trimmed_text_reads_as_the_decoded_text_trimmed(string name, byte[] body)
    {
        _ = name;
        var trimmed = new ScriptText(ScriptText.Trimmed(body));
        Assert.Equal(Encoding.UTF8.GetString(body).Trim(), trimmed.Text);
        Assert.True(body.AsSpan().Overlaps(trimmed.Utf8.Span) || trimmed.Utf8.IsEmpty);
    }

    private static unsafe byte[] Repair(byte[] bytes)
    {
        var into = new byte[Utf8Replacement.MostBytes(bytes.Length)];
        fixed (byte* at = into) return into[..(int)Utf8Replacement.Repair(bytes, at)];
    }
}
