/*
 * Cuts the sample content's bootstrap.json short, runs the program headless on it, and checks by
 * exit code and log that the alert is on screen while the status line names no running step.
 */
namespace Player.Tests;

/// <summary>The launcher's status line behind a failure's alert, as the player reads the screen.</summary>
public sealed class FailureStatusLineTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-status-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void Behind_the_damaged_bootstraps_alert_no_step_is_said_to_run()
    {
        var content = Path.Combine(_scratch.FullName, "game");
        PlayerRun.CopySampleContent(content);
        File.WriteAllText(Path.Combine(content, "bootstrap.json"), "{ \"bootstrap\": ");
        var script = Path.Combine(_scratch.FullName, "alert.txt");
        // The second wait has to stay unmet: its text would be found only if the status line still
        // named that step, and the script would then go on to its quit.
        File.WriteAllText(script, "wait text The start-up configuration is damaged\nwait text Starting the platform services\n+1 quit\n");

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            "--headless", "--frames", "600", "--input", script);

        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        Assert.Contains("line 1's wait for the text 'The start-up configuration is damaged' met", run.All);
        Assert.Contains("while line 2's wait for the text 'Starting the platform services' was not met", run.All);
        // Exactly one error line may name the file, so a failure logged twice also fails the test.
        Assert.Single(run.All.Split('\n'), l => l.Contains("bootstrap.json cannot be used", StringComparison.Ordinal) && l.Contains("[Error]", StringComparison.Ordinal));
    }
}
