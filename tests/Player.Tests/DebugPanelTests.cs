/*
 * Plays the real program with scripted key presses and compares one pixel of three screenshots, to
 * show that the debug panel opens over the scene and closes again. The test writes the input
 * script, PlayerRun.Start runs the program on it, and PixelAt reads the saved pictures back.
 */
using Engine;

namespace Player.Tests;

public sealed class DebugPanelTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-panel-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Shot(string name) => Path.Combine(_scratch.FullName, name + ".png");

    private static Color PixelAt(string png, int x, int yFromTop)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        // GetPixel counts rows from the bottom: in a picture 720 high, row 300 from the top is y
        // 419.
        return texture.GetPixel(x, texture.Height - 1 - yFromTop);
    }

    [NeedsDisplayFact]
    public void The_players_debug_panel_opens_and_closes_with_its_key_over_the_scene()
    {
        var script = Path.Combine(_scratch.FullName, "panel.txt");
        File.WriteAllText(script, $"""
            3 screenshot {Shot("before")}
            5 key {DebugPanel.ToggleKey}
            20 screenshot {Shot("open")}
            25 key {DebugPanel.ToggleKey}
            40 screenshot {Shot("closed")}
            """);

        // The last picture is asked for at frame 40, so the limit has to stay above that.
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = "/no/content", ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            "--frames", "42", "--input", script);

        Assert.Equal(0, run.ExitCode);
        // a point inside the panel's box, below its lines of figures
        var before = PixelAt(Shot("before"), 100, 300);
        var open = PixelAt(Shot("open"), 100, 300);
        var closed = PixelAt(Shot("closed"), 100, 300);
        Assert.NotEqual(before, open);
        Assert.Equal(before, closed);
    }
}
