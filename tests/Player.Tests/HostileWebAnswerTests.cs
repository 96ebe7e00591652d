using System.Buffers.Binary;
using System.Globalization;
using Engine.Tests.Web;

namespace Player.Tests;

/// <summary>
/// Answers too large, many or strange for the client's memory, fetched by the scripts through the real program
/// from a hostile server on 127.0.0.1: what all of them hold stays within the web budget, the pictures are
/// refused by their headers off the frame, and no frame stalls for them.
/// </summary>
[RunsAlone]
public sealed class HostileWebAnswerTests : IDisposable
{
    private const int Answers = 10;
    private const int Pictures = 4;
    private const int AnswerBytes = 64 * 1024 * 1024;
    private const long PeakBound = 1024L * 1024 * 1024;
    private const string Refusal = "The picture is 8192 x 8192 pixels, more than the 16777216 (4096 x 4096) a fetched picture may have.";
    private const string NoPicture = "[web] no picture: ";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-web-");

    public HostileWebAnswerTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
    };

    /// <summary>Puts the lines in the main module's per-frame update, after the login's, and a counter above it.</summary>
    private void IntoMainUpdate(params string[] statements)
    {
        var script = Path.Combine(Content, "bundles", "scripts", "lua", "main.lua");
        var lines = File.ReadAllLines(script).ToList();
        var update = lines.IndexOf("function M.update()");
        Assert.Equal("    login.update()", lines[update + 1]);
        lines.InsertRange(update + 2, statements.Select(s => "    " + s));
        lines.Insert(update, "local answered, asked, waiting, settled, told, taken = 0, false, false, 0, false, 0");
        File.WriteAllLines(script, lines);
    }

    [Fact]
    public void Ten_parallel_answers_of_the_largest_size_and_four_giant_pictures_stay_within_the_budget_and_the_frame()
    {
        var answer = new byte[AnswerBytes];
        Array.Fill(answer, (byte)'a');
        var claim = PngClaiming(8192, 8192);
        using var server = new LoopbackHttpServer(x => x.Request.Target.StartsWith("/face/", StringComparison.Ordinal)
            ? x.RespondAsync(200, claim)
            : x.RespondAsync(200, answer));
        IntoMainUpdate(
            "if not asked then asked = true Util.Log('[web] asking at frame ' .. Engine.Time.FrameCount)",
            $"    for i = 1, {Answers} do Game.WebRequest.RequestWebByGet('{server.Url("/big/")}' .. i, function(text) answered = answered + 1 Util.Log('[web] answer ' .. #text) end) end",
            $"    for i = 1, {Pictures} do LuaHelper.GetFacePageTexture('{server.Url("/face/")}' .. i .. '.png', function(url, texture, cause) Util.Log(texture and '[web] a picture came' or '{NoPicture}' .. cause) end) end",
            "end",
            $"if answered == {Answers} and not told then told = true Util.Log('[web] all answered') end");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");
        long peak = 0;
        int refused = 0, allAnswered = 0, interrupted = 0;

        // the run ends, as Ctrl-C ends it, once the answers and the pictures' refusals are all in, in whichever order they come
        var run = PlayerRun.Start(Environment, (line, process) =>
        {
            if (line.Contains("[web] ", StringComparison.Ordinal)) peak = Math.Max(peak, PeakResidentBytes(process.Id));
            if (line.Contains(NoPicture, StringComparison.Ordinal)) Interlocked.Increment(ref refused);
            if (line.Contains("[web] all answered", StringComparison.Ordinal)) Interlocked.Increment(ref allAnswered);
            if (Volatile.Read(ref refused) >= Pictures && Volatile.Read(ref allAnswered) > 0 && Interlocked.Exchange(ref interrupted, 1) == 0)
                PlayerRun.Interrupt(process);
        }, "--headless", "--frames", "100000", "--stats", stats);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(Answers, CountOf(run.All, $"[web] answer {AnswerBytes}"));
        Assert.Contains("[web] all answered", run.All);
        Assert.Equal(0, CountOf(run.All, "[web] a picture came"));
        // each picture's script hears why it has none
        Assert.Equal(Pictures, CountOf(run.All, NoPicture));
        Assert.Equal(Pictures, System.Text.RegularExpressions.Regex.Count(run.All,
            System.Text.RegularExpressions.Regex.Escape(NoPicture) + ".*" + System.Text.RegularExpressions.Regex.Escape(Refusal)));
        // the budget holds two such bodies at once; what is left above the idle Player is the scripts' copy of the
        // answer in hand
        Assert.True(peak is > 0 and < PeakBound, $"the Player peaked at {peak >> 20} MB");
        var asked = int.Parse(System.Text.RegularExpressions.Regex.Match(run.All, @"\[web\] asking at frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var worst = TickCpuAfter(stats, asked).Max(f => f.Ms);
        // what a tick ran on the main thread, which the machine's load does not stretch: a decode on the frame took seconds
        Assert.True(worst < 250, $"a tick of {worst} ms of CPU, the Player peaking at {peak >> 20} MB");
    }

    // each picture 64 MiB of pixels: the scripts take one, drop it, and ask for the next, as a page of faces does
    [Fact]
    public void Twenty_pictures_of_the_largest_size_taken_and_dropped_one_after_another_keep_the_player_small()
    {
        const int Taken = 20;
        var picture = new Engine.Texture2D(4096, 4096).EncodeToPNG();
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, picture));
        IntoMainUpdate(
            $"if not waiting and answered < {Taken} then waiting = true LuaHelper.GetFacePageTexture('{server.Url("/face/")}' .. answered .. '.png', " +
            "function(url, texture, cause) waiting = false answered = answered + 1 Util.Log(texture and '[web] a picture came' or '[web] no picture: ' .. cause) end) end",
            $"if answered == {Taken} then settled = settled + 1 if settled == 60 then Util.Log('[web] all pictures') os.exit(0) end end");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");
        long peak = 0;

        var run = PlayerRun.Start(Environment, (line, process) =>
        {
            if (line.Contains("[web] ", StringComparison.Ordinal)) peak = Math.Max(peak, PeakResidentBytes(process.Id));
        }, "--headless", "--frames", "100000", "--stats", stats);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.True(CountOf(run.All, "[web] a picture came") == Taken, run.All);
        Assert.True(peak is > 0 and < 600L * 1024 * 1024, $"the Player peaked at {peak >> 20} MB");
        var ledger = File.ReadLines(stats).Skip(1).Select(l => long.Parse(l.Split(',')[9], CultureInfo.InvariantCulture)).ToList();
        Assert.True(ledger.Max() <= Engine.MemoryLedger.DefaultBudgetBytes, $"the ledger held {ledger.Max() >> 20} MB");
        // the scripts let go of each picture: once the collectors have been through, every picture's room is back
        Assert.True(ledger[^1] == ledger[0],
            $"the ledger went from {ledger[0] >> 20} MB to {ledger[^1] >> 20} MB: {run.All.Split('\n').LastOrDefault(l => l.Contains("[Stats]", StringComparison.Ordinal))}");
    }

    // the scripts keep the pictures they are given, so the pictures after them wait for room to decode past the face
    // page's 3 s: those end by the ledger's outcome and cause, while a picture whose server stalls beside them still
    // ends at its 3 s as a stall
    [Fact]
    public void Pictures_waiting_for_room_past_the_face_pages_time_out_end_with_the_ledgers_cause_and_a_stall_beside_them_as_a_stall()
    {
        const int Kept = 4;
        var picture = new Engine.Texture2D(4096, 4096).EncodeToPNG();
        using var server = new LoopbackHttpServer(async x =>
        {
            if (x.Request.Target.StartsWith("/face/", StringComparison.Ordinal))
            {
                await x.RespondAsync(200, picture);
                return;
            }
            await x.WriteHeadAsync(200, picture.Length);
            await x.WriteAsync(picture[..(picture.Length / 2)]);
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });
        var stalled = server.Url("/stall/1.png");
        IntoMainUpdate(
            "if not asked then asked = {}",
            $"    for i = 1, {Kept} do LuaHelper.GetFacePageTexture('{server.Url("/face/")}' .. i .. '.png', function(url, texture, cause) answered = answered + 1 " +
            $"if texture then asked[#asked + 1] = texture Util.Log('[web] a picture came') else Util.Log('{NoPicture}' .. cause) end end) end",
            $"    LuaHelper.GetFacePageTexture('{stalled}', function(url, texture, cause) answered = answered + 1 Util.Log('{NoPicture}' .. tostring(cause)) end)",
            "end",
            $"if answered == {Kept + 1} and not told then told = true Util.Log('[web] all pictures') os.exit(0) end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000");

        Assert.True(run.ExitCode == 0, run.All);
        var came = CountOf(run.All, "[web] a picture came");
        var noRoom = System.Text.RegularExpressions.Regex.Count(run.All, System.Text.RegularExpressions.Regex.Escape(NoPicture) +
            @"\[Web\] GET [^ ]+/face/\d\.png: The picture's 4096 x 4096 decoded pixels found no room: .*, the most by a fetched picture of 4096 x 4096 \(");
        Assert.True(came >= 1 && noRoom >= 1 && came + noRoom == Kept, $"{came} pictures came, {noRoom} found no room:\n{run.All}");
        Assert.True(CountOf(run.All, $"{NoPicture}[Web] GET {stalled}: the answer was incomplete: the server answered and sent ") == 1, run.All);
        Assert.DoesNotMatch(@"/face/\d\.png: [^\n]*stopped sending", run.All);
    }

    // answers just under the size that would make each a frame's whole share, all finishing in the same moment
    [Fact]
    public void Thirty_answers_finishing_together_are_handed_to_the_scripts_over_frames_none_of_them_long()
    {
        const int Count = 30;
        const int Size = 4 * 1024 * 1024 - 1;
        var answer = new byte[Size];
        Array.Fill(answer, (byte)'b');
        var all = new TaskCompletionSource();
        int asked = 0;
        using var server = new LoopbackHttpServer(async x =>
        {
            if (Interlocked.Increment(ref asked) == Count) all.TrySetResult();
            await all.Task.WaitAsync(x.Stopping);
            await x.RespondAsync(200, answer);
        });
        IntoMainUpdate(
            "if not asked then asked = true Util.Log('[web] asking at frame ' .. Engine.Time.FrameCount)",
            $"    for i = 1, {Count} do Game.WebRequest.RequestWebByGet('{server.Url("/b/")}' .. i, function(text) answered = answered + 1 Util.Log('[web] answer ' .. #text .. ' at frame ' .. Engine.Time.FrameCount) end) end",
            "end",
            $"if answered == {Count} then Util.Log('[web] all answered') os.exit(0) end");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000", "--stats", stats);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(Count, CountOf(run.All, $"[web] answer {Size}"));
        // the frame's share: two answers of just under half of it go together, and never a third
        var handed = System.Text.RegularExpressions.Regex.Matches(run.All, $@"\[web\] answer {Size} at frame (\d+)")
            .GroupBy(m => m.Groups[1].Value).Select(g => g.Count()).ToList();
        Assert.True(handed.Max() == Game.WebRequest.HandedBytesPerFrame / Size && handed.Count >= Count / 2, $"answers handed in frames: {string.Join(", ", handed)}");
        var start = int.Parse(System.Text.RegularExpressions.Regex.Match(run.All, @"\[web\] asking at frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var worst = TickCpuAfter(stats, start).Max(f => f.Ms);
        // one tick of all thirty, each decoded into a string, ran 197 ms
        Assert.True(worst < 100, $"a tick of {worst} ms of CPU");
    }

    // an answer of the largest size of which no byte is UTF-8: each becomes a replacement character in the script,
    // three times the bytes; checking and repairing it off the frame leaves the frame the copy into the scripts' heap
    [Fact]
    public void An_answer_of_the_largest_size_that_is_not_UTF8_reaches_the_script_repaired_with_no_long_frame()
    {
        var answer = new byte[AnswerBytes];
        Array.Fill(answer, (byte)0xFF);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, answer));
        IntoMainUpdate(
            "if not asked then asked = true Util.Log('[web] asking at frame ' .. Engine.Time.FrameCount)",
            $"    Game.WebRequest.RequestWebByGet('{server.Url("/ill")}', function(text)",
            $"        local right = #text == {3L * AnswerBytes} and text:sub(1, 6) == '\\239\\191\\189\\239\\191\\189' and text:sub(-3) == '\\239\\191\\189'",
            "        Util.Log('[web] text ' .. (right and 'right' or 'wrong ' .. #text)) answered = 1",
            "    end)",
            "end",
            "if answered == 1 then settled = settled + 1 if settled == 30 then os.exit(0) end end");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000", "--stats", stats);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(1, CountOf(run.All, "[web] text right"));
        var start = int.Parse(System.Text.RegularExpressions.Regex.Match(run.All, @"\[web\] asking at frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var worst = TickCpuAfter(stats, start).MaxBy(f => f.Ms);
        // the repair on the frame made a tick of 2.5 s
        Assert.True(worst.Ms < 100, $"the tick of frame {worst.Frame} ran {worst.Ms} ms of CPU");
    }

    // the launcher's texts for the scripts, each near the largest a text may be, with white space at its ends: they
    // reach the scripts as their bytes (the role list and the announcement trimmed), the server list is kept until
    // the next, and none is a managed string, so what the Player holds past its own stays within what the ledger
    // shows, and the one copy a callback's call holds in the scripts' heap
    [Fact]
    public void The_launchers_texts_for_the_scripts_keep_the_player_within_the_ledger_and_its_own()
    {
        const int Bytes = 60 * 1024 * 1024;
        var answer = new byte[Bytes + 4];
        Array.Fill(answer, (byte)'s');
        " \n"u8.CopyTo(answer);
        "\n "u8.CopyTo(answer.AsSpan(Bytes + 2));
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, answer));
        var bootstrap = Path.Combine(Content, "patch", "bootstrap.json");
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(bootstrap))!.AsObject();
        foreach (var section in new[] { "formal", "review" })
        {
            config[section]!["server_list"] = new System.Text.Json.Nodes.JsonArray(server.Url("/servers"));
            config[section]!["role_server_url"] = new System.Text.Json.Nodes.JsonArray(server.Url("/roles"));
            config[section]!["anno_url"] = new System.Text.Json.Nodes.JsonObject { ["0"] = server.Url("/broadcast.txt") };
        }
        File.WriteAllText(bootstrap, config.ToJsonString());
        IntoMainUpdate(
            "if not asked then asked = true Util.Log('[web] asking at frame ' .. Engine.Time.FrameCount)",
            "    LuaHelper.GetServerListContent(function(text) answered = answered + 1 Util.Log('[web] server list ' .. #text) end)",
            "    LuaHelper.GetHasRoleServerList('sdk', 'token', '1', 'q', function(text) answered = answered + 1 Util.Log('[web] role list ' .. #text .. text:sub(1, 1)) end)",
            "    LuaHelper.GetBroadCastContent(function(text) answered = answered + 1 Util.Log('[web] announcement ' .. #text .. text:sub(-1)) end)",
            "end",
            "if answered == 3 then settled = settled + 1 if settled == 120 then Util.Log('[web] all texts') end end");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");

        var (run, before, peak, after) = RunMeasured("[web] ", "--stats", stats);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(1, CountOf(run.All, $"[web] server list {Bytes + 4}"));
        Assert.Equal(1, CountOf(run.All, $"[web] role list {Bytes}s"));
        Assert.Equal(1, CountOf(run.All, $"[web] announcement {Bytes}s"));
        var start = int.Parse(System.Text.RegularExpressions.Regex.Match(run.All, @"\[web\] asking at frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var ledger = File.ReadLines(stats).Skip(1).Select(l => l.Split(',')).Where(c => int.Parse(c[0], CultureInfo.InvariantCulture) >= start)
            .Select(c => long.Parse(c[9], CultureInfo.InvariantCulture)).ToList();
        long ledgerBefore = ledger[0], ledgerPeak = ledger.Max(), ledgerAfter = ledger[^1];
        var figures = $"the Player had {before >> 20} MB resident before, peaked at {peak >> 20} MB and ended at {after >> 20} MB; " +
            $"the ledger held {ledgerBefore >> 20} MB before, {ledgerPeak >> 20} MB at its peak and {ledgerAfter >> 20} MB at the end";
        // the kept server list is the ledger's at the end
        Assert.InRange(ledgerAfter - ledgerBefore, Bytes, Bytes + 1024 * 1024);
        Assert.True(before > 0 && peak - before < ledgerPeak - ledgerBefore + Bytes + 32L * 1024 * 1024, figures);
        Assert.True(after - before < ledgerAfter - ledgerBefore + 32L * 1024 * 1024, figures);
    }

    // answers of the largest size one after another, every fourth Latin-1 rather than UTF-8 (each such byte one
    // replacement in the scripts) and the others led by a byte-order mark: each reaches the script whole, what the
    // Player holds stays near one answer's body and its copy, and once they stop it is back where it began
    [Fact]
    public void Answers_of_the_largest_size_one_after_another_reach_the_scripts_whole_and_leave_nothing_behind()
    {
        const int Texts = 300;
        const int Spacing = 64;
        var marked = new byte[AnswerBytes];
        Array.Fill(marked, (byte)'a');
        "\uFEFF"u8.CopyTo(marked);
        marked[^1] = (byte)'z';
        var latin = new byte[AnswerBytes];
        Array.Fill(latin, (byte)'e');
        for (var i = Spacing - 1; i < latin.Length; i += Spacing) latin[i] = 0xE9;
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, x.Request.Target.StartsWith("/latin/", StringComparison.Ordinal) ? latin : marked));
        IntoMainUpdate(
            $"if not waiting and answered < {Texts} then waiting = true",
            "    local latin = answered % 4 == 3",
            "    if answered == 0 then Util.Log('[web] asking') end",
            $"    Game.WebRequest.RequestWebByGet('{server.Url("/")}' .. (latin and 'latin/' or 'marked/') .. answered, function(text)",
            "        waiting = false answered = answered + 1",
            $"        local right = latin and #text == {AnswerBytes + 2 * (AnswerBytes / Spacing)} and text:sub({Spacing - 1}, {Spacing + 3}) == 'e\\239\\191\\189e' and text:sub(-3) == '\\239\\191\\189'",
            $"            or not latin and #text == {AnswerBytes - 3} and text:sub(1, 1) == 'a' and text:sub(-1) == 'z'",
            "        Util.Log('[web] text ' .. (right and 'right' or 'wrong ' .. #text))",
            "    end)",
            "end",
            $"if answered == {Texts} then settled = settled + 1 if settled == 120 then Util.Log('[web] all texts') end end");
        var (run, before, peak, after) = RunMeasured("[web] text ");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.True(CountOf(run.All, "[web] text right") == Texts, run.All);
        var figures = $"the Player had {before >> 20} MB resident before, peaked at {peak >> 20} MB and ended at {after >> 20} MB";
        // at most one answer in hand at a time: its body, its repaired bytes and the scripts' copy (about 200 MB, where
        // a text decoded on the way and the bodies the managed heap kept took it past 370 MB), and a quarter more
        Assert.True(before > 0 && peak - before < 4L * AnswerBytes, figures);
        // the bodies are freed and the copies collected: nothing of them stays resident (the managed heap kept 130 MB)
        Assert.True(after - before < 32L * 1024 * 1024, figures);
    }

    /// <summary>
    /// A headless run, interrupted once the scripts log "[web] all texts": the Player's resident size when they log
    /// "[web] asking", the most it had resident by each line that holds <paramref name="progress"/>, and its size at the end.
    /// </summary>
    private (PlayerRun Run, long Before, long Peak, long After) RunMeasured(string progress, params string[] arguments)
    {
        long peak = 0, before = 0, after = 0;
        int interrupted = 0;
        var run = PlayerRun.Start(Environment, (line, process) =>
        {
            if (line.Contains("[web] asking", StringComparison.Ordinal)) before = Resident(process);
            if (line.Contains(progress, StringComparison.Ordinal)) peak = Math.Max(peak, PeakResidentBytes(process.Id));
            if (line.EndsWith("[web] all texts", StringComparison.Ordinal) && Interlocked.Exchange(ref interrupted, 1) == 0)
            {
                after = Resident(process);
                PlayerRun.Interrupt(process);
            }
        }, ["--headless", "--frames", "100000", .. arguments]);
        return (run, before, peak, after);
    }

    private static long Resident(System.Diagnostics.Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    // three answers that announce the scripts' largest size and trickle it take the answers' room until they are
    // judged too slow to keep it; small answers asked beside them, and after them, are answered at once from the room
    // kept for them
    [Fact]
    public void Trickling_answers_holding_the_room_never_keep_a_small_answer_waiting()
    {
        const int Small = 6;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long firstSmallAsked = -1, allSmallAnswered = -1;
        using var server = new LoopbackHttpServer(async x =>
        {
            if (!x.Request.Target.StartsWith("/trickle/", StringComparison.Ordinal))
            {
                Interlocked.CompareExchange(ref firstSmallAsked, clock.ElapsedMilliseconds, -1);
                await x.RespondAsync(200, "hello");
                return;
            }
            await x.WriteHeadAsync(200, AnswerBytes);
            while (!x.Stopping.IsCancellationRequested)
            {
                await x.WriteAsync(new byte[16 * 1024]);
                await Task.Delay(TimeSpan.FromSeconds(5), x.Stopping);
            }
        });
        IntoMainUpdate(
            "if not asked then asked = true",
            $"    for i = 1, 3 do Game.WebRequest.RequestWebByGet('{server.Url("/trickle/")}' .. i, function(text) Util.Log('[web] a trickle came') end) end",
            "end",
            "settled = settled + 1",
            $"if settled == 30 or settled == 90 then for i = 1, {Small / 2} do Game.WebRequest.RequestWebByGet('{server.Url("/small/")}' .. i, function(text) answered = answered + 1 Util.Log('[web] small ' .. text) end) end end",
            $"if answered == {Small} then Util.Log('[web] all small answered') os.exit(0) end");

        var run = PlayerRun.Start(Environment, (line, _) =>
        {
            if (line.Contains("[web] all small answered", StringComparison.Ordinal)) allSmallAnswered = clock.ElapsedMilliseconds;
        }, "--headless", "--frames", "100000");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(Small, CountOf(run.All, "[web] small hello"));
        Assert.DoesNotContain("[web] a trickle came", run.All);
        // the second three are asked a second after the first: all came well before a wait for room would end (10 s)
        Assert.True(firstSmallAsked >= 0 && allSmallAnswered - firstSmallAsked < 5_000,
            $"the small answers came {allSmallAnswered - firstSmallAsked} ms after the first was asked");
    }

    // a pair of answers that announce the scripts' largest size and trickle it, asked again every three seconds, beside
    // answers of that size at full speed and the largest pictures, each asked again as the last one came: the trickles
    // give back the room they do not fill, so the large answers and the pictures' decoding keep getting it
    [Fact]
    public void Large_answers_and_pictures_keep_arriving_beside_trickling_answers_asked_again_every_few_seconds()
    {
        const int Large = 4;
        const int Taken = 4;
        var answer = new byte[AnswerBytes];
        Array.Fill(answer, (byte)'a');
        var picture = new Engine.Texture2D(4096, 4096).EncodeToPNG();
        using var server = new LoopbackHttpServer(async x =>
        {
            var target = x.Request.Target;
            if (target.StartsWith("/big/", StringComparison.Ordinal)) await x.RespondAsync(200, answer);
            else if (target.StartsWith("/face/", StringComparison.Ordinal)) await x.RespondAsync(200, picture);
            else
            {
                await x.WriteHeadAsync(200, AnswerBytes);
                while (!x.Stopping.IsCancellationRequested)
                {
                    await x.WriteAsync(new byte[16 * 1024]);
                    await Task.Delay(TimeSpan.FromSeconds(30), x.Stopping);
                }
            }
        });
        IntoMainUpdate(
            "settled = settled + 1",
            $"if settled % 180 == 1 then for i = 1, 2 do Game.WebRequest.RequestWebByGet('{server.Url("/trickle/")}' .. settled .. '/' .. i, function(text) Util.Log('[web] a trickle came') end) end end",
            $"if not asked and answered < {Large} then asked = true Game.WebRequest.RequestWebByGet('{server.Url("/big/")}' .. answered, " +
            "function(text) asked = false answered = answered + 1 Util.Log('[web] answer ' .. #text) end) end",
            // a picture that failed (its own time limit is short) is asked again; what it failed of is in the log
            $"if not waiting and taken < {Taken} then waiting = true LuaHelper.GetFacePageTexture('{server.Url("/face/")}' .. settled .. '.png', " +
            "function(url, texture, cause) waiting = false if texture then taken = taken + 1 end Util.Log(texture and '[web] a picture came' or '[web] no picture: ' .. cause) end) end",
            $"if answered == {Large} and taken == {Taken} then Util.Log('[web] all large in') os.exit(0) end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(Large, CountOf(run.All, $"[web] answer {AnswerBytes}"));
        Assert.Equal(Taken, CountOf(run.All, "[web] a picture came"));
        Assert.DoesNotContain("found no room", run.All);
        Assert.DoesNotContain("[web] a trickle came", run.All);
    }

    private static async Task WithoutLengthAsync(HttpExchange x, byte[] body)
    {
        x.CloseConnection = true;
        await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
        await x.WriteAsync(body);
    }

    // each charged as its bytes come, larger together than the answers' room: they grow in turn, none failing halfway
    [Fact]
    public void Four_answers_of_the_largest_size_with_no_length_asked_at_once_all_arrive()
    {
        const int Count = 4;
        var answer = new byte[AnswerBytes];
        Array.Fill(answer, (byte)'c');
        using var server = new LoopbackHttpServer(x => WithoutLengthAsync(x, answer));
        IntoMainUpdate(
            "if not asked then asked = true",
            $"    for i = 1, {Count} do Game.WebRequest.RequestWebByGet('{server.Url("/open/")}' .. i, function(text) answered = answered + 1 Util.Log('[web] answer ' .. #text) end) end",
            "end",
            $"if answered == {Count} then Util.Log('[web] all answered') os.exit(0) end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal(Count, CountOf(run.All, $"[web] answer {AnswerBytes}"));
        Assert.DoesNotContain("found no room", run.All);
    }

    // two answers send 60 MiB of the 64 they announce at once, then 16 KiB a second, holding most of the answers'
    // room; a third of the largest size, answered once they slowed, waits for room, and their leases end by their
    // last seconds within its wait, however fast they were before
    [Fact]
    public void An_answer_of_the_largest_size_asked_beside_two_fast_then_slow_answers_arrives_within_its_wait()
    {
        const int Fast = 60 * 1024 * 1024;
        var answer = new byte[AnswerBytes];
        Array.Fill(answer, (byte)'d');
        var slowed = 0;
        var bothSlowed = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async x =>
        {
            if (x.Request.Target.StartsWith("/big", StringComparison.Ordinal))
            {
                await bothSlowed.Task.WaitAsync(x.Stopping);
                await x.RespondAsync(200, answer);
                return;
            }
            await x.WriteHeadAsync(200, AnswerBytes);
            await x.WriteAsync(answer[..Fast]);
            if (Interlocked.Increment(ref slowed) == 2) bothSlowed.TrySetResult();
            while (!x.Stopping.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), x.Stopping);
                await x.WriteAsync(new byte[16 * 1024]);
            }
        });
        IntoMainUpdate(
            "if not asked then asked = true",
            $"    for i = 1, 2 do Game.WebRequest.RequestWebByGet('{server.Url("/slow/")}' .. i, function(text) Util.Log('[web] a slow one came') end) end",
            $"    Game.WebRequest.RequestWebByGet('{server.Url("/big")}', function(text) Util.Log('[web] answer ' .. #text) os.exit(0) end)",
            "end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains($"[web] answer {AnswerBytes}", run.All);
        Assert.DoesNotContain("found no room", run.All);
        Assert.DoesNotContain("[web] a slow one came", run.All);
        // the room it came into was a slow one's, whose lease ended; the run ends with it, maybe before the other's
        Assert.InRange(CountOf(run.All, "bytes a second an answer holding memory must keep up past its start."), 1, 2);
    }

    // two hundred answers with no length, each about 21 KB a second: they take only the small room, so an answer
    // larger than a small one asked beside them has the answers' room
    [Fact]
    public void An_answer_of_two_mebibytes_asked_beside_two_hundred_slow_answers_arrives()
    {
        const int Slow = 200;
        const int Two = 2 * 1024 * 1024;
        var two = new byte[Two];
        Array.Fill(two, (byte)'e');
        using var server = new LoopbackHttpServer(async x =>
        {
            if (x.Request.Target.StartsWith("/two", StringComparison.Ordinal))
            {
                await x.RespondAsync(200, two);
                return;
            }
            x.CloseConnection = true;
            await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            while (!x.Stopping.IsCancellationRequested)
            {
                await x.WriteAsync(new byte[21 * 1000 / 4]);
                await Task.Delay(250, x.Stopping);
            }
        });
        IntoMainUpdate(
            "if not asked then asked = true",
            $"    for i = 1, {Slow} do Game.WebRequest.RequestWebByGet('{server.Url("/slow/")}' .. i, function(text) Util.Log('[web] a slow one came') end) end",
            "end",
            "settled = settled + 1",
            $"if settled == 60 then Game.WebRequest.RequestWebByGet('{server.Url("/two")}', function(text) Util.Log('[web] two ' .. #text) os.exit(0) end) end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "100000");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains($"[web] two {Two}", run.All);
        Assert.DoesNotContain("[web] a slow one came", run.All);
    }

    // the CPU time the main thread ran in each tick after a frame, from the --stats file
    private static List<(string Frame, double Ms)> TickCpuAfter(string stats, int frame) =>
        File.ReadLines(stats).Skip(1).Select(l => l.Split(',')).Where(c => int.Parse(c[0], CultureInfo.InvariantCulture) > frame)
            .Select(c => (c[0], double.Parse(c[10], CultureInfo.InvariantCulture))).ToList();

    private static int CountOf(string text, string what)
    {
        int count = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    // the most the program has had resident so far, by the kernel's count
    internal static long PeakResidentBytes(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return 0; // it has ended
        }
    }

    // a PNG signature and a header chunk claiming the size, then no picture at all
    internal static byte[] PngClaiming(int width, int height)
    {
        var chunk = new byte[12 + 13];
        BinaryPrimitives.WriteInt32BigEndian(chunk, 13);
        "IHDR"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(12), height);
        chunk[16] = 8;
        chunk[17] = 6;
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. chunk, .. new byte[261 * 1024]];
    }
}
