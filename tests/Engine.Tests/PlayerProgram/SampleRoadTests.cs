using System.Text.RegularExpressions;

namespace Engine.Tests.PlayerProgram;

/// <summary>The sample game played through by scripted input in the Player's own process, step by step.</summary>
public sealed class SampleRoadTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-road-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void The_road_goes_from_the_login_through_the_world_and_back_by_the_hot_update()
    {
        var run = PlayerRun.Start(
            new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            "--headless", "--frames", "3300", "--input", PlayerRun.SampleRoad);

        Assert.Equal(0, run.ExitCode);
        var steps = new[]
        {
            "[login] login screen shown", "[login] log in: entering the world", "[world] map scene_grassland01 ready",
            "[world] hero on the ground at 64.0",
            "[skill] cast 1 at", "[skill] warning shown: 2.4 x 4.0", "[skill] hero attacks", "[skill] warning hidden",
            "[skill] hero back to idle", "[skill] cast over: effects live 0",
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
        SkillReleasedWhatItMade(run.All);
    }

    // every effect the skill spawned went back, the counts agree with the log lines, and the damage number shown went too
    private static void SkillReleasedWhatItMade(string log)
    {
        var spawned = Regex.Matches(log, @"\[skill\] (\w+) spawned at ");
        var released = Regex.Matches(log, @"\[skill\] (\w+) released: effects live (\d+)");
        Assert.Equal(["fx_ring", "fx_spark", "fx_warning"], spawned.Select(m => m.Groups[1].Value).Order());
        Assert.Equal(spawned.Select(m => m.Groups[1].Value).Order(), released.Select(m => m.Groups[1].Value).Order());
        Assert.Equal("0", released[^1].Groups[2].Value);
        Assert.Matches(@"\[skill\] cast over: effects live 0 \(spawned 3, released 3\)", log);
        var shown = Regex.Match(log, @"\[skill\] damage text (\d+) shown over");
        Assert.True(shown.Success, log);
        Assert.Contains($"[skill] damage text {shown.Groups[1].Value} released", log[shown.Index..]);
    }
}
