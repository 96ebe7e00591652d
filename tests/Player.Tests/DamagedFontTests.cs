using Engine;
using Engine.Tests.UI;
using Engine.UI;

namespace Player.Tests;

/// <summary>
/// The machine's font files cut short, as a broken install leaves them, or damaged inside their glyphs, for the
/// program alone (the fonts folder mounted over in a namespace of its own): the Player does not crash, names the
/// damaged file in one error line however many frames draw, and the login screen's text is drawn with the other
/// face. Both faces are the installed Latin face, so the picture is the one a whole pair of files gives.
/// </summary>
public sealed class DamagedFontTests : IDisposable
{
    private const string Installed = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private const string Latin = "dejavu/DejaVuSans.ttf", Fallback = "droid/DroidSansFallbackFull.ttf";

    [DamagedFontFact]
    public void A_cut_or_damaged_main_or_fallback_font_is_named_once_and_the_text_is_drawn_with_the_other()
    {
        var whole = Shot("whole", _ => File.ReadAllBytes(Installed));
        Assert.Empty(whole.Errors);
        Assert.DoesNotContain(whole.Pixels, IsNoticeText);

        var damages = new (string Name, string Face, Func<byte[], byte[]> Damage, string Said)[]
        {
            // cut inside the glyph locations: the header the rasterizer measured lines by is still whole
            ("cut-main", Latin, data => data[..(data.Length * 7 / 8)], "is cut short"),
            ("cut-fallback", Fallback, data => data[..(data.Length * 7 / 8)], "is cut short"),
            ("self-made-composite", Fallback, data => FontFiles.ChainedComposites(data, FontFiles.Composites(data)[..1], FontFiles.Composites(data)[0]), "is damaged: glyph"),
            ("bytes-in-glyphs", Latin, data => FontFiles.InsertedInGlyphs(data, 100, [1, 2, 3, 4, 5, 6, 7, 8]), "is damaged: glyph"),
            ("flipped-compact-outlines", Latin, _ => FontFiles.Flipped(FontFiles.CompactFace(cidKeyed: true), "CFF ", 36, 6), "is damaged in its compact outlines"),
        };
        foreach (var (name, face, damage, said) in damages)
        {
            var damaged = Shot(name, f => f == face ? damage(File.ReadAllBytes(Installed)) : File.ReadAllBytes(Installed));

            var error = Assert.Single(damaged.Errors);
            Assert.Contains($"[Font] The font file \"/usr/share/fonts/truetype/{face}\" cannot be used and is left out of 'Default': Font '{Path.GetFileName(face)}' {said}", error);
            Assert.Equal(whole.Pixels, damaged.Pixels);
        }
    }

    [DamagedFontFact(withFallback: true)]
    public void Without_the_latin_face_or_without_any_the_player_is_told_once_in_a_notice()
    {
        var cut = (Func<byte[], byte[]>)(data => data[..(data.Length * 7 / 8)]);
        var cases = new (string Name, Func<string, byte[]?> Faces, string Notice, string Logged, int Errors)[]
        {
            ("no-faces", face => cut(File.ReadAllBytes(Installed)), Font.NoTextFaceNotice, "[Error] [Font] No font file of 'Default' can be used: text is drawn without letters.", 3),
            ("latin-cut", face => face == Latin ? cut(File.ReadAllBytes(Installed)) : File.ReadAllBytes(InstalledFallback), Font.LatinFaceNotice, LatinMissing, 1),
            ("latin-missing", face => face == Latin ? null : File.ReadAllBytes(InstalledFallback), Font.LatinFaceNotice, LatinMissing, 0),
        };
        foreach (var (name, faces, notice, logged, errors) in cases)
        {
            var run = Shot(name, faces);

            Assert.Equal(errors, run.Errors.Length);
            Assert.Single(run.Lines, l => l.Contains(logged));
            Assert.Single(run.Lines, l => l.Contains("No font file of 'Default'") || l.Contains("[Warning] [Font]"));
            Assert.Single(run.Lines, l => l.EndsWith("[Notice] Shown to the player: " + notice));
            // the notice's last sentence is in the script the fallback face draws: the banner shows it in its colour
            if (name != "no-faces") Assert.InRange(run.Pixels.Count(IsNoticeText), 100, int.MaxValue);
        }
    }

    private const string InstalledFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string LatinMissing = "[Warning] [Font] The text face \"/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\" is missing or left out of 'Default': Latin letters are not drawn.";

    private static bool IsNoticeText(Color c) => c.R > 0.9f && c.G is > 0.75f and < 0.92f && c.B is > 0.3f and < 0.5f;

    private (string[] Lines, string[] Errors, Color[] Pixels) Shot(string name, Func<string, byte[]?> faceData)
    {
        var fonts = Path.Combine(_scratch.FullName, name, "fonts");
        foreach (var face in new[] { Latin, Fallback })
        {
            var path = Path.Combine(fonts, face);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (faceData(face) is { } data) File.WriteAllBytes(path, data);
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
        var lines = run.All.Split('\n').Select(l => l.TrimEnd()).ToArray();
        var errors = lines.Where(l => l.Contains("[Error]") || l.Contains("[Exception]") || l.Contains("Exception:")).ToArray();
        return (lines, errors, texture.GetPixels());
    }
}

/// <summary>Needs a display and the right to mount the fonts folder for the program alone; skipped, saying so, elsewhere.</summary>
public sealed class DamagedFontFactAttribute : FactAttribute
{
    public DamagedFontFactAttribute(bool withFallback = false)
    {
        if (!File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) Skip = "the Latin face the cut fonts are made from is not installed";
        else if (withFallback && !File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")) Skip = "the fallback face is not installed";
        else if (TestDisplay.SkipReason is { } display) Skip = display;
        else if (MountNamespaceFactAttribute.SkipReason is { } mount) Skip = mount;
    }
}
