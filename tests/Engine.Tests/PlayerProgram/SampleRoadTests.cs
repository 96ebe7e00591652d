namespace Engine.Tests.PlayerProgram;

/// <summary>The sample game played through by scripted input in the Player's own process, step by step.</summary>
public sealed class SampleRoadTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-road-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void Log_in_enters_the_map_with_the_hero_on_its_ground_and_the_hot_update_brings_the_login_back()
    {
        // The login screen shows after a varying number of frames: the clicks repeat until one finds the button
        // (the log-in button's centre, from the bottom-left), and the restart key waits for the map.
        var script = Path.Combine(_scratch.FullName, "road.txt");
        File.WriteAllLines(script, [.. Enumerable.Range(0, 8).Select(i => $"{200 + i * 60} click 510 240"), "1000 key U"]);

        var run = PlayerRun.Start(
            new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            "--headless", "--frames", "1300", "--input", script);

        Assert.Equal(0, run.ExitCode);
        var steps = new[]
        {
            "[login] login screen shown", "[login] log in: entering the world", "[world] map scene_grassland01 ready",
            "[world] hero on the ground at 64.0",
            "[login] hot update: restarting", "[login] login screen shown",
        };
        var at = 0;
        foreach (var step in steps)
        {
            var found = run.All.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' did not follow in order:\n{run.All}");
            at = found + step.Length;
        }
        Assert.DoesNotContain("[Error]", run.All);
    }
}
