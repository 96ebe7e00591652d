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
