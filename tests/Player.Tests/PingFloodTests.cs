using System.Diagnostics;
using Aio;

namespace Player.Tests;

/// <summary>
/// A realm that answers pings nobody sent, twenty thousand a second: every answer is handed to the scripts and let
/// go of once they have handled it, so the Player's memory stays flat however long the flood goes on: the trend of
/// its resident size over the whole flood is measured, not its last peak against its first.
/// </summary>
[RunsAlone]
public sealed class PingFloodTests : IDisposable
{
    private const int PerSecond = 20_000;
    private const int Seconds = 60;
    // sent in a twentieth of a second's batches
    private const int Batches = 20;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-ping-flood-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void A_flood_of_ping_answers_holds_the_players_memory_flat()
    {
        using var hudShown = new AwaitedLine("[hud] HUD shown");
        using var flooded = new ManualResetEventSlim();
        var resident = new List<long>();
        using var played = new ManualResetEventSlim();
        using var realm = new HostileRealm(peer =>
        {
            try
            {
                peer.LogIn();
                hudShown.Wait();
                var clock = Stopwatch.StartNew();
                for (int batch = 0; batch < Seconds * Batches; batch++)
                {
                    peer.Send(proto.module.SPing.PROTOCOL_TYPE, Enumerable.Range(0, PerSecond / Batches)
                        .Select(i => new proto.module.SPing(i, i, 0, i).Marshal(new OctetsStream())));
                    var due = TimeSpan.FromSeconds((batch + 1.0) / Batches) - clock.Elapsed;
                    if (due > TimeSpan.Zero) Thread.Sleep(due);
                }
                flooded.Set();
            }
            finally
            {
                // flooded or cut short, the run has nothing more to wait for: the sampler ends it
                played.Set();
            }
            peer.UntilClosed();
        });
        var input = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(input, "wait shown LoginPanel/Button_Login\n+2 click 510 240\n");
        Process? player = null;
        var stopSampling = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            // the resident size once a second while the flood goes on
            while (!played.IsSet && !stopSampling.Wait(TimeSpan.FromSeconds(1)))
            {
                if (!hudShown.Seen || Volatile.Read(ref player) is not { } process) continue;
                process.Refresh();
                lock (resident) resident.Add(process.WorkingSet64);
            }
            // then the run ends as Ctrl-C ends it
            if (Volatile.Read(ref player) is { } ended) PlayerRun.Interrupt(ended);
        }) { IsBackground = true, Name = "resident size" };
        sampler.Start();

        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, process) =>
            {
                Volatile.Write(ref player, process);
                hudShown.Take(line);
            },
            "--headless", "--input", input);
        stopSampling.Set();
        sampler.Join();
        stopSampling.Dispose();

        Assert.Null(realm.Fault);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.True(flooded.IsSet, run.All);
        Assert.DoesNotContain("the link is lost", run.All);
        long[] samples;
        lock (resident) samples = [.. resident];
        Assert.True(samples.Length >= Seconds / 2, $"{samples.Length} samples");
        // the resident size's trend over the whole flood, a sample a second, by least squares: a leak of a megabyte a
        // second shows as such however the collector's rounds scatter the samples around it
        double mean = (samples.Length - 1) / 2.0, average = samples.Average(s => (double)s);
        double slope = samples.Select((s, i) => (i - mean) * (s - average)).Sum() / samples.Select((_, i) => (i - mean) * (i - mean)).Sum();
        const double MostBytesASecond = 64 * 1024;
        Assert.True(slope < MostBytesASecond,
            $"resident size grew {slope / 1024:0} KB a second: {string.Join(", ", samples.Select(s => s / (1024 * 1024)))} MB");
    }
}
