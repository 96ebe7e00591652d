/*
 * Runs one soak test, whose length in minutes comes from an environment variable. The test
 * rewrites a scratch copy of the sample content so the game's own script keeps making web
 * requests, then starts the Player against a flooding realm and a local web server. Three
 * activities hang on the HUD line in the Player's output: the flood starts after it, the sampler
 * measures from it, and the run's length is counted from the first sample. The sampler ends the
 * run by interrupting the Player; only then are the samples, the stats file and the output judged.
 */
using System.Diagnostics;
using System.Globalization;
using Aio;
using Engine.Tests.Web;

namespace Player.Tests;

/// <summary>
/// A hostile realm and a hostile web server at once against one Player for as long as asked: the realm floods
/// pings nobody sent while the scripts keep fetching the largest answers, the largest pictures (taken and dropped),
/// pictures that claim too many pixels and answers that trickle. The Player's resident size stays under its bound
/// and flat over the whole run, and the ledger never holds more than its budget.
/// </summary>
public sealed class HostileSoakTests : IDisposable
{
    private const int PingsASecond = 20_000;
    private const int Batches = 20;
    private const int AnswerBytes = 64 * 1024 * 1024;
    private const long PeakBound = 1024L * 1024 * 1024;
    /// <summary>
    /// Growth allowed by the fitted line, not between two samples: over ten minutes 64 KiB a second
    /// adds up to 37.5 MiB.
    /// </summary>
    private const double MostBytesASecond = 64 * 1024;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-soak-");

    public HostileSoakTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    [SoakFact]
    public void A_flooding_realm_and_a_hostile_web_server_together_keep_the_player_under_its_bound_and_flat()
    {
        var minutes = int.Parse(Environment.GetEnvironmentVariable("PLAYER_SOAK_MINUTES")!, CultureInfo.InvariantCulture);
        var length = TimeSpan.FromMinutes(minutes);
        using var hudShown = new AwaitedLine("[hud] HUD shown");
        using var over = new ManualResetEventSlim();
        using var realm = new HostileRealm(peer =>
        {
            peer.LogIn();
            hudShown.Wait();
            var clock = Stopwatch.StartNew();
            // Each batch is 20,000 / 20 = 1,000 pings, one batch per 50 ms.
            for (long batch = 0; !over.IsSet; batch++)
            {
                peer.Send(proto.module.SPing.PROTOCOL_TYPE, Enumerable.Range(0, PingsASecond / Batches)
                    .Select(i => new proto.module.SPing(i, i, 0, i).Marshal(new OctetsStream())));
                // Due times are counted from the start of the flood, so a late batch is followed
                // at once by the next and the average rate recovers; a fixed sleep after each send
                // would let the rate drift down.
                var due = TimeSpan.FromSeconds((batch + 1.0) / Batches) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
            peer.UntilClosed();
        });
        var big = new byte[AnswerBytes];
        Array.Fill(big, (byte)'a');
        var picture = new Engine.Texture2D(4096, 4096).EncodeToPNG();
        // 8192 x 8192 is 67,108,864 pixels, four times the 16,777,216 a fetched picture may have.
        var claim = HostileWebAnswerTests.PngClaiming(8192, 8192);
        using var web = new LoopbackHttpServer(async x =>
        {
            var target = x.Request.Target;
            if (target.StartsWith("/big/", StringComparison.Ordinal)) await x.RespondAsync(200, big);
            else if (target.StartsWith("/face/", StringComparison.Ordinal)) await x.RespondAsync(200, picture);
            else if (target.StartsWith("/claim/", StringComparison.Ordinal)) await x.RespondAsync(200, claim);
            else if (target.StartsWith("/trickle/", StringComparison.Ordinal))
            {
                // The head promises 64 MiB but 16 KiB follows every 30 s, so the body would need
                // 4,096 writes, about 34 hours. It stays unfinished for any ordinary run, and the
                // server's stopping cancels the delay.
                await x.WriteHeadAsync(200, AnswerBytes);
                while (!x.Stopping.IsCancellationRequested)
                {
                    await x.WriteAsync(new byte[16 * 1024]);
                    await Task.Delay(TimeSpan.FromSeconds(30), x.Stopping);
                }
            }
            else await x.RespondAsync(200, "hello");
        });
        // each kind of request asked again as soon as the last of its kind ended; a failed request calls nothing
        // back, so one unanswered for 30 s (at 60 frames a second) is asked again too, as a pair of trickles is every 30 s
        var script = Path.Combine(Content, "bundles", "scripts", "lua", "main.lua");
        var lines = File.ReadAllLines(script).ToList();
        var update = lines.IndexOf("function M.update()");
        // Also catches a missing update function: IndexOf then gives -1 and the first line is
        // compared instead.
        Assert.Equal("    login.update()", lines[update + 1]);
        // An entry in asked holds the frame of the last request, and the callback clears it to nil
        // so the next frame asks again. The trickle's callback clears nothing, so only the frame
        // limit renews it. The shared rounds counter makes each address different.
        string Asking(string kind, string ask, int frames = 1800) =>
            $"if not asked.{kind} or Engine.Time.FrameCount - asked.{kind} > {frames} then asked.{kind} = Engine.Time.FrameCount rounds = rounds + 1 {ask} end";
        lines.InsertRange(update + 2, new[]
        {
            Asking("trickle", $"for i = 1, 2 do Game.WebRequest.RequestWebByGet('{web.Url("/trickle/")}' .. rounds .. '/' .. i, function() Util.Log('[soak] a trickle came') end) end"),
            Asking("big", $"Game.WebRequest.RequestWebByGet('{web.Url("/big/")}' .. rounds, function(text) asked.big = nil Util.Log('[soak] answer ' .. #text) end)"),
            Asking("face", $"LuaHelper.GetFacePageTexture('{web.Url("/face/")}' .. rounds .. '.png', " +
                           "function(url, texture, cause) asked.face = nil Util.Log(texture and '[soak] a picture came' or '[soak] no picture: ' .. cause) end)"),
            Asking("claim", $"LuaHelper.GetFacePageTexture('{web.Url("/claim/")}' .. rounds .. '.png', " +
                            "function(url, texture, cause) asked.claim = nil Util.Log(texture and '[soak] a claim came' or '[soak] claim refused') end)"),
            Asking("small", $"Game.WebRequest.RequestWebByGet('{web.Url("/small/")}' .. rounds, function(text) asked.small = nil Util.Log('[soak] small ' .. text) end)"),
        }.Select(s => "    " + s));
        // Inserted after the statements below it, because inserting here first would shift the
        // index they use. It stands above the function so the values last from frame to frame;
        // inside, they would be reset at every update.
        lines.Insert(update, "local asked, rounds = {}, 0");
        File.WriteAllLines(script, lines);
        var input = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(input, "wait shown LoginPanel/Button_Login\n+2 click 510 240\n");
        var stats = Path.Combine(_scratch.FullName, "frames.csv");

        Process? player = null;
        var resident = new List<long>();
        // Written only by the sampler thread and read after Join, so it needs no lock.
        long peak = 0;
        using var stopSampling = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            // the resident size once a second from the HUD on, until the run's length has passed
            var clock = new Stopwatch();
            // Wait returns false after each second without a signal, which paces the samples, and
            // true once the run is over, which ends the loop.
            while (!stopSampling.Wait(TimeSpan.FromSeconds(1)))
            {
                if (!hudShown.Seen || Volatile.Read(ref player) is not { } process) continue;
                clock.Start();
                // Process caches its figures, so without Refresh every sample would repeat the
                // first.
                process.Refresh();
                lock (resident) resident.Add(process.WorkingSet64);
                // The kernel's high-water mark also catches spikes between samples and before the
                // HUD, which the working set read above would miss.
                peak = Math.Max(peak, HostileWebAnswerTests.PeakResidentBytes(process.Id));
                if (clock.Elapsed < length) continue;
                over.Set();
                PlayerRun.Interrupt(process);
                return;
            }
        }) { IsBackground = true, Name = "resident size" };
        sampler.Start();

        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, process) =>
            {
                // Stored before the line is taken, so the sampler finds a process once it sees the
                // HUD line.
                Volatile.Write(ref player, process);
                hudShown.Take(line);
            },
            "--headless", "--input", input, "--stats", stats);
        // Needed when the Player ends before its time: the flood and the sampler would otherwise
        // go on, and Join would wait for a sampler nobody told to stop.
        over.Set();
        stopSampling.Set();
        sampler.Join();

        long[] samples;
        lock (resident) samples = [.. resident];
        double mean = (samples.Length - 1) / 2.0, average = samples.Average(s => (double)s);
        // Least-squares slope over the sample index, in bytes per sample, about a second each.
        // Samples 100, 110, 120 have mean index 1 and average 110, so (10 + 0 + 10) / (1 + 0 + 1)
        // = 10.
        double slope = samples.Select((s, i) => (i - mean) * (s - average)).Sum() / samples.Select((_, i) => (i - mean) * (i - mean)).Sum();
        // The first row is the header; the tenth column is the ledger's bytes in that frame.
        var ledger = File.ReadLines(stats).Skip(1).Select(l => long.Parse(l.Split(',')[9], CultureInfo.InvariantCulture)).ToList();
        var summary = $"{samples.Length} s, peak {peak >> 20} MB, slope {slope / 1024:0} KB a second, ledger at most {ledger.Max() >> 20} MB; " +
                      $"{Count(run.All, "[soak] answer ")} answers, {Count(run.All, "[soak] a picture came")} pictures, " +
                      $"{Count(run.All, "[soak] claim refused")} claims refused, {Count(run.All, "[soak] small hello")} small answers";
        // left beside the run for whoever asked for it
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "player-soak-summary.txt"), summary + "\n");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "player-soak-output.log"), run.All);

        Assert.Null(realm.Fault);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.DoesNotContain("the link is lost", run.All);
        // Half the seconds suffice because each round takes its second plus the measuring: ten
        // minutes need 300 samples. It also keeps a run cut short from passing on few samples.
        Assert.True(samples.Length >= length.TotalSeconds / 2, summary);
        Assert.True(peak < PeakBound, summary);
        Assert.True(ledger.Max() <= Engine.MemoryLedger.DefaultBudgetBytes, summary);
        Assert.True(slope < MostBytesASecond, summary);
        Assert.True(Count(run.All, "[soak] a picture came") > 0 && Count(run.All, "[soak] small hello") > 0, summary);
        // no trickle keeps the large answers and the pictures' decoding from their room
        Assert.True(Count(run.All, "found no room") == 0, summary);
    }

    /// <summary>
    /// Splitting gives one piece more than there are matches.
    /// </summary>
    private static int Count(string text, string what) => text.Split(what).Length - 1;
}
