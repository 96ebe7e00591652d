using Engine;

namespace Player.Tests;

/// <summary>
/// The machine's font files cut short, as a broken install leaves them, for the program alone (the fonts folder
/// mounted over in a namespace of its own): the Player does not crash, names the cut file in one error line however
/// many frames draw, and the login screen's text is drawn with the other face. Both faces are the installed Latin
/// face, so the picture is the one a whole pair of files gives.
/// </summary>
public sealed class DamagedFontTests : IDisposable
{
    private const string Installed = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [DamagedFontFact]
    public void A_cut_main_or_fallback_font_is_named_once_and_the_text_is_drawn_with_the_other()
    {
        var whole = Shot("whole", cut: null);
        Assert.Empty(whole.Errors);

        foreach (var cut in new[] { "dejavu/DejaVuSans.ttf", "droid/DroidSansFallbackFull.ttf" })
        {
            var damaged = Shot(cut.Split('/')[0], cut);

            var error = Assert.Single(damaged.Errors);
            Assert.Contains($"[Font] The font file \"/usr/share/fonts/truetype/{cut}\" cannot be used and is left out of 'Default': Font '{Path.GetFileName(cut)}' is cut short", error);
            Assert.Equal(whole.Pixels, damaged.Pixels);
        }
    }

    private (string[] Errors, Color[] Pixels) Shot(string name, string? cut)
    {
        var fonts = Path.Combine(_scratch.FullName, name, "fonts");
        foreach (var face in new[] { "dejavu/DejaVuSans.ttf", "droid/DroidSansFallbackFull.ttf" })
        {
            var path = Path.Combine(fonts, face);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = File.ReadAllBytes(Installed);
            // cut inside the glyph locations: the header the rasterizer measured lines by is still whole
            File.WriteAllBytes(path, face == cut ? data[..(data.Length * 7 / 8)] : data);
        }
        var shot = Path.Combine(_scratch.FullName, name, "login.png");
        var script = Path.Combine(_scratch.FullName, name, "login.txt");
        File.WriteAllText(script, $"wait shown LoginPanel/Button_Login\n+200 screenshot {shot}\n+202 quit\n");
        var run = PlayerRun.StartWrapped(["unshare", "-m", "sh", "-c", "mount --bind \"$0\" /usr/share/fonts/truetype && exec \"$@\"", fonts],
            new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, name, "storage") },
            null, "--frames", "5000", "--input", script);

        Assert.True(run.ExitCode == 0, run.All);
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)), shot);
        var errors = run.All.Split('\n').Where(l => l.Contains("[Error]") || l.Contains("[Exception]") || l.Contains("Exception:")).ToArray();
        return (errors, texture.GetPixels());
    }
}

/// <summary>Needs a display and the right to mount the fonts folder for the program alone; skipped, saying so, elsewhere.</summary>
public sealed class DamagedFontFactAttribute : FactAttribute
{
    public DamagedFontFactAttribute()
    {
        if (!File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) Skip = "the Latin face the cut fonts are made from is not installed";
        else if (TestDisplay.SkipReason is { } display) Skip = display;
        else if (MountNamespaceFactAttribute.SkipReason is { } mount) Skip = mount;
    }
}
