using System.Text.RegularExpressions;
using Engine;

namespace Player.Tests;

/// <summary>The README's first example, run as written: its screenshot shows the game, not the logo or a blank frame.</summary>
public sealed partial class ReadmeScreenshotTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-readme-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [NeedsDisplayFact]
    public void The_documented_screenshot_run_shows_the_login_screen()
    {
        var readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(PlayerRun.SampleContent))!, "README.md"));
        var frames = Example().Match(readme).Groups[1].Value;
        var shot = Path.Combine(_scratch.FullName, "shot.png");

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            "--frames", frames, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.All);
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)), shot);
        // the login button's blue fills its 220 x 60 pixels; the logo and the launcher have none of it
        Assert.InRange(texture.GetPixels().Count(IsLoginButton), 10_000, int.MaxValue);
    }

    private static bool IsLoginButton(Color c) => c.R is > 0.2f and < 0.3f && c.G is > 0.5f and < 0.6f && c.B > 0.9f;

    [GeneratedRegex(@"--project src/Player -- --frames (\d+) --screenshot /tmp/shot\.png")]
    private static partial Regex Example();
}
