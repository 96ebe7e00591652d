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
            "[hud] joystick: direction", "[hud] joystick released: hero at", "[hud] chat: 2 messages",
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
        HudHeld(run.All);
    }

    // The HUD: the stick walked the hero its way, the bar filled, the chat got its second row, the table scrolled.
    private static void HudHeld(string log)
    {
        var shown = log.IndexOf("[hud] HUD shown", StringComparison.Ordinal);
        var restart = log.IndexOf("[login] hot update: restarting", StringComparison.Ordinal);
        Assert.True(shown >= 0 && shown < restart, log);
        Assert.Contains("[hud] table: 12 rows, first row drawn 0", log);
        Assert.Contains("[hud] chat: 1 messages, newest \"[System] Welcome to the Sample Realm! 欢迎来到示例世界！\"", log);
        var stick = Numbers(log, @"\[hud\] joystick: direction (\S+) (\S+), hero at (\S+) (\S+) (\S+)");
        Assert.True(stick[0] > 0.3f && stick[1] > 0.3f, $"the stick was dragged up and right: {stick[0]} {stick[1]}");
        Assert.Equal(1f, MathF.Sqrt(stick[0] * stick[0] + stick[1] * stick[1]), 0.02f);
        var released = Numbers(log, @"\[hud\] joystick released: hero at (\S+) (\S+) (\S+), walked (\S+)");
        Assert.True(released[3] > 2f, $"walked {released[3]}");
        var (dx, dz) = (released[0] - stick[2], released[2] - stick[4]);
        Assert.Equal(released[3], MathF.Sqrt(dx * dx + dz * dz), 0.15f);
        Assert.True(dx * stick[0] + dz * stick[1] > 0.95f * released[3], "the hero walked along the stick's direction");
        foreach (var step in new[] { "[hud] exp bar full: 100%", "[hud] chat: 2 messages, newest \"[Me] Hello everyone! 大家好！\"" })
            Assert.InRange(log.IndexOf(step, StringComparison.Ordinal), shown, restart);
        var scrolled = Numbers(log, @"\[hud\] table scrolled: first row drawn (\d+) of 12");
        Assert.InRange(scrolled[0], 1f, 11f);
        Assert.Contains("[hud] HUD removed", log[restart..]);
    }

    private static float[] Numbers(string log, string pattern)
    {
        var match = System.Text.RegularExpressions.Regex.Match(log, pattern);
        Assert.True(match.Success, $"no line matching {pattern}:\n{log}");
        return match.Groups.Values.Skip(1).Select(g => float.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }
}
