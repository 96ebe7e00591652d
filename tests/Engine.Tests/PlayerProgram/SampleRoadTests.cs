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
            "[skill] hero back to idle", "[skill] cast over: effects live 0 (spawned 3, released 3)",
            "[skill] cast 2 at", "[skill] fx_warning spawned from the pool", "[skill] fx_spark spawned from the pool",
            "[skill] cast over: effects live 0 (spawned 6, released 6)",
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

    // each effect the skill spawned went back, and each damage number shown went too
    private static void SkillReleasedWhatItMade(string log)
    {
        string[] Names(string pattern) => Regex.Matches(log, pattern).Select(m => m.Groups[1].Value).Order().ToArray();
        Assert.Equal(["fx_ring", "fx_ring", "fx_spark", "fx_spark", "fx_warning", "fx_warning"], Names(@"\[skill\] (\w+) spawned"));
        Assert.Equal(Names(@"\[skill\] (\w+) spawned"), Names(@"\[skill\] (\w+) released: effects live"));
        var shown = Names(@"\[skill\] damage text (\d+) shown over");
        Assert.Equal(2, shown.Length);
        Assert.Equal(shown, Names(@"\[skill\] damage text (\d+) released"));
    }
}
