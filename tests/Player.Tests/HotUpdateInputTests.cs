using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// A click on Log in in the frame the hot update's key is read, or in the frames of the tear-down after it, reaches
/// no script: the scripts being torn down hear of no input, and the next run's login comes up and hears its own.
/// </summary>
public sealed class HotUpdateInputTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-hot-update-input-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_click_during_the_hot_updates_tear_down_reaches_no_script(int framesAfterTheKey)
    {
        var path = Path.Combine(_scratch.FullName, "click.txt");
        File.WriteAllText(path, $"""
            wait log [login] login screen shown
            +2 key U
            +{2 + framesAfterTheKey} click 510 240
            wait log [login] login screen shown
            +2 click 510 240
            wait log [login] log in:
            +5 quit
            """);

        var run = PlayerRun.Start(
            new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            (_, _) => { },
            "--headless", "--frames", "3000", "--input", path);

        Assert.Equal(0, run.ExitCode);
        // the game's lines, not the input script's echo of its waits
        var lines = run.All.Split('\n').Where(l => !l.Contains("[input]", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines, l => l.Contains("[login] hot update: restarting", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.Contains("[login] login screen shown", StringComparison.Ordinal)));
        // the next run's login hears its own click
        var restart = Array.FindIndex(lines, l => l.Contains("[login] hot update: restarting", StringComparison.Ordinal));
        Assert.DoesNotContain(lines[..restart], l => l.Contains("[login] log in:", StringComparison.Ordinal));
        Assert.Contains(lines[restart..], l => l.Contains("[login] log in:", StringComparison.Ordinal));
        Assert.DoesNotContain("disposed", run.All);
        Assert.DoesNotContain("Part of the game failed", run.All);
        Assert.DoesNotMatch(new Regex(@"^(\S+ )?\[(Error|Exception)\] ", RegexOptions.Multiline), run.All);
    }
}
