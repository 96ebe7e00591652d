using Engine;
using Engine.Tests.UI;
using Engine.UI;

namespace Player.Tests;

/// <summary>
/// The machine's font files cut short, as a broken install leaves them, or damaged in the ways that once took the
/// native face loader down, for the program alone (the fonts folder mounted over in a namespace of its own): the
/// Player logs in and shows the HUD, names a refused file in one error line however many frames draw, and the
/// other face draws its letters.
/// </summary>
public sealed class DamagedFontTests : IDisposable
{
    private const string Installed = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private const string Latin = "dejavu/DejaVuSans.ttf", Fallback = "droid/DroidSansFallbackFull.ttf";

    private static readonly Dictionary<string, string> InstalledFaces = new()
    {
        [Latin] = Installed, [Fallback] = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    [DamagedFontFact(withFallback: true)]
    public void Each_damaged_face_in_place_of_the_latin_or_the_cjk_face_costs_that_face_alone()
    {
        var whole = Shot("whole", face => File.ReadAllBytes(InstalledFaces[face]), toHud: true);
        Assert.DoesNotContain(whole.Lines, l => l.Contains("[Font]"));
        var wholeTitle = whole.Pixels.Where(InTitle).Count(IsTitleText);
        Assert.InRange(wholeTitle, 500, int.MaxValue);

        var runs = DamagedFaces.All.SelectMany(d => new[] { Latin, Fallback }.Select(face => (d.Name, d.Make, Face: face))).ToArray();
        var shots = new System.Collections.Concurrent.ConcurrentDictionary<string, (string[] Lines, string[] Errors, Color[] Pixels)>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            var name = $"{run.Name.Replace(' ', '-')}-{Path.GetFileNameWithoutExtension(run.Face)}";
            shots[name] = Shot(name, f => f == run.Face ? run.Make(File.ReadAllBytes(InstalledFaces[f])) : File.ReadAllBytes(InstalledFaces[f]), toHud: true);
        });

        var faults = new List<string>();
        foreach (var (name, _, face) in runs)
        {
            var damaged = shots[$"{name.Replace(' ', '-')}-{Path.GetFileNameWithoutExtension(face)}"];
            var refusals = damaged.Lines.Where(l => l.Contains("[Error] [Font]")).ToArray();
            var title = damaged.Pixels.Where(InTitle).Count(IsTitleText);
            if (refusals.Length > 1 || refusals.Any(l => !l.Contains($"[Error] [Font] The font file \"/usr/share/fonts/truetype/{face}\" cannot be used and is left out of 'Default': Font '{Path.GetFileName(face)}' ")))
                faults.Add($"{name} in place of {face}: {string.Join('\n', refusals)}");
            if (damaged.Lines.Any(l => l.Contains("[Exception]") || l.Contains("Exception:")))
                faults.Add($"{name} in place of {face}: an exception\n{string.Join('\n', damaged.Errors)}");
            // the title, "Sample Realm 示例世界", keeps the letters of the face left whole
            if (title < wholeTitle / 4) faults.Add($"{name} in place of {face}: {title} pixels of the title's letters, {wholeTitle} with whole faces");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [DamagedFontFact(withFallback: true)]
    public void A_picture_or_colour_face_in_place_of_the_latin_face_leaves_no_letter_of_the_login_screen_blank()
    {
        var whole = Shot("whole-login", face => File.ReadAllBytes(InstalledFaces[face]));
        var wholeLetters = Letters(whole.Pixels);
        Assert.InRange(wholeLetters.Count, 12, 20);

        // the picture, paint graph or header field the library cannot use costs no letter and no space
        var runs = ColourFaces.All.Append(("huge glyphs", ColourFaces.HugeGlyphs))
            .Append(("damaged space strike", ColourFaces.DamagedSpaceStrike))
            .Append(("looping paint graph", ColourFaces.LoopingPaintGraph))
            .Append(("inverted bounding box", face => FontFiles.WithTable(face, "head", head => [.. head[..36], 0x7F, 0xFF, .. head[38..]])))
            .ToArray();
        var shots = new System.Collections.Concurrent.ConcurrentDictionary<string, (string[] Lines, string[] Errors, Color[] Pixels)>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
            shots[run.Name] = Shot(run.Name.Replace(' ', '-').Replace('/', '-'), f => f == Latin ? run.Make(File.ReadAllBytes(Installed)) : File.ReadAllBytes(InstalledFaces[f])));

        var faults = new List<string>();
        foreach (var (name, _) in runs)
        {
            var (lines, errors, pixels) = shots[name];
            // a face that draws none of its glyphs is refused once by name; the others draw what they can
            var refused = name == "huge glyphs";
            var fontLines = lines.Where(l => l.Contains("[Font]")).ToArray();
            var refusal = $"[Error] [Font] The font file \"/usr/share/fonts/truetype/{Latin}\" cannot be used and is left out of 'Default': Font 'DejaVuSans.ttf' draws none of its glyphs";
            if (refused ? fontLines.Length != 2 || !fontLines[0].Contains(refusal) || !fontLines[1].Contains(LatinMissing) : fontLines.Length != 0)
                faults.Add($"{name}: {string.Join('\n', fontLines)}");
            if (errors.Length != (refused ? 1 : 0)) faults.Add($"{name}: {string.Join('\n', errors)}");
            // each letter of the title is there, from the face or the next one: as many letters as with the whole
            // face; without any Latin face left, the title's Chinese letters from the next
            var letters = Letters(pixels);
            if (refused ? letters.Count < 4 : letters.Count != wholeLetters.Count) faults.Add($"{name}: {letters.Count} letters in the title, {wholeLetters.Count} with the whole face");
            if (!refused && letters.Sum(l => l.Pixels) < wholeLetters.Sum(l => l.Pixels) / 2) faults.Add($"{name}: {letters.Sum(l => l.Pixels)} pixels of the title's letters");
            // a space or letter of no advance would draw the title narrower
            if (!refused && letters.Count > 0 && Math.Abs((letters[^1].To - letters[0].From) - (wholeLetters[^1].To - wholeLetters[0].From)) > 3)
                faults.Add($"{name}: the title is {letters[^1].To - letters[0].From} pixels wide, {wholeLetters[^1].To - wholeLetters[0].From} with the whole face");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    // The title's letters from left to right: runs of columns with its text, a gap of a column or more between.
    private static List<(int From, int To, int Pixels)> Letters(Color[] pixels)
    {
        var letters = new List<(int, int, int)>();
        var start = -1;
        var count = 0;
        for (var x = 440; x <= 840; x++)
        {
            var column = x == 840 ? 0 : Enumerable.Range(500, 45).Count(y => IsTitleText(pixels[y * 1280 + x]));
            if (column > 0 && start < 0) start = x;
            if (column > 0) count += column;
            if (column == 0 && start >= 0)
            {
                letters.Add((start, x, count));
                start = -1;
                count = 0;
            }
        }
        return letters;
    }

    // The login panel's title, in its light grey.
    private static bool InTitle(Color c, int i) => i % 1280 is >= 440 and < 840 && i / 1280 is >= 500 and < 545;

    private static bool IsTitleText(Color c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.75f;

    [DamagedFontFact(withFallback: true)]
    public void Without_the_latin_face_or_without_any_the_player_is_told_once_in_a_notice()
    {
        var cut = (Func<byte[], byte[]>)(data => data[..(data.Length * 7 / 8)]);
        var cases = new (string Name, Func<string, byte[]?> Faces, string Notice, string Logged, int Errors)[]
        {
            ("no-faces", face => cut(File.ReadAllBytes(Installed)), Font.NoTextFaceNotice, "[Error] [Font] No font file of 'Default' can be used: text is drawn without letters.", 3),
            ("latin-cut", face => face == Latin ? cut(File.ReadAllBytes(Installed)) : File.ReadAllBytes(InstalledFallback), Font.LatinFaceNotice, LatinMissing, 1),
            ("latin-missing", face => face == Latin ? null : File.ReadAllBytes(InstalledFallback), Font.LatinFaceNotice, LatinMissing, 0),
            // a face in the Latin face's place whose letters are blank (its digits draw, so it is no useless face)
            ("latin-blank", face => face == Latin ? BlankLetters(File.ReadAllBytes(Installed)) : File.ReadAllBytes(InstalledFallback), Font.LatinFaceNotice,
                $"[Warning] [Font] The text face \"{Installed}\" draws no Latin letter: Latin letters are not drawn.", 0),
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

    // each letter of A-Z and a-z a glyph of no contours
    private static byte[] BlankLetters(byte[] face)
    {
        var starts = FontFiles.GlyphStarts(face);
        var letters = Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26)).Select(c => (int)ColourFaces.Glyph(face, (char)c)).ToArray();
        return FontFiles.WithTable(face, "glyf", glyf =>
        {
            var changed = (byte[])glyf.Clone();
            foreach (var glyph in letters) changed[starts[glyph]] = changed[starts[glyph] + 1] = 0;
            return changed;
        });
    }

    private const string InstalledFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string LatinMissing = "[Warning] [Font] The text face \"/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\" is missing or left out of 'Default': Latin letters are not drawn.";

    private static bool IsNoticeText(Color c) => c.R > 0.9f && c.G is > 0.75f and < 0.92f && c.B is > 0.3f and < 0.5f;

    [DamagedFontFact(withFallback: true, measured: true)]
    public void A_woff_face_that_unpacks_to_gigabytes_in_place_of_the_latin_face_is_refused_by_name_unpacked()
    {
        var bomb = FontFiles.Woff(File.ReadAllBytes(Installed), inflated: 1_900_000_000);
        Assert.InRange(bomb.Length, 1 << 20, 4 << 20);

        var run = Shot("woff-bomb", face => face == Latin ? bomb : File.ReadAllBytes(InstalledFaces[face]), toHud: true, measured: true);

        var refusal = Assert.Single(run.Errors);
        Assert.Contains($"[Error] [Font] The font file \"/usr/share/fonts/truetype/{Latin}\" cannot be used and is left out of 'Default': Font 'DejaVuSans.ttf' is not a TrueType/OpenType face: it is a WOFF face, which is not read.", refusal);
        var peak = long.Parse(run.Lines.Last(l => l.StartsWith("peak-kib ")).Split(' ')[1]);
        Assert.InRange(peak, 1, 600 * 1024);
    }

    // a FIFO opened to read waits for a writer that never comes: the face is refused by its path before it is opened
    [DamagedFontFact(withFallback: true)]
    public void A_fifo_at_the_latin_faces_path_is_named_once_and_the_player_logs_in_with_the_other_face()
    {
        var run = Shot("fifo", face => face == Latin ? null : File.ReadAllBytes(InstalledFaces[face]), toHud: true,
            fonts => PlayerRun.MakeFifo(Path.Combine(fonts, Latin)));

        var refusal = Assert.Single(run.Errors);
        Assert.Contains($"[Error] [Font] The font file \"/usr/share/fonts/truetype/{Latin}\" cannot be used and is left out of 'Default': " +
            $"The file /usr/share/fonts/truetype/{Latin} is no plain file (a FIFO, a socket or a device stands there): it is not read", refusal);
        // the fallback face draws Latin letters: the title is drawn
        Assert.InRange(run.Pixels.Where(InTitle).Count(IsTitleText), 200, int.MaxValue);
    }

    internal const string PeakMeter = "/usr/bin/time";

    private (string[] Lines, string[] Errors, Color[] Pixels) Shot(string name, Func<string, byte[]?> faceData, bool toHud = false, Action<string>? alsoInFonts = null, bool measured = false)
    {
        var fonts = Path.Combine(_scratch.FullName, name, "fonts");
        foreach (var face in new[] { Latin, Fallback })
        {
            var path = Path.Combine(fonts, face);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (faceData(face) is { } data) File.WriteAllBytes(path, data);
        }
        alsoInFonts?.Invoke(fonts);
        var shot = Path.Combine(_scratch.FullName, name, "login.png");
        var script = Path.Combine(_scratch.FullName, name, "login.txt");
        File.WriteAllText(script, toHud
            ? $"wait shown LoginPanel/Button_Login\n+200 screenshot {shot}\n+202 click 510 240\nwait log playing offline offered\n+10 click 510 240\nwait log [hud] HUD shown\n+30 quit\n"
            : $"wait shown LoginPanel/Button_Login\n+200 screenshot {shot}\n+202 quit\n");
        // measured, the program's peak memory is told in a last line, "peak-kib N"
        var start = measured ? $"exec {PeakMeter} -f \"peak-kib %M\" \"$@\"" : "exec \"$@\"";
        var run = PlayerRun.StartWrapped(["unshare", "-m", "sh", "-c", $"mount --bind \"$0\" /usr/share/fonts/truetype && {start}", fonts],
            new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, name, "storage") },
            null, "--frames", "5000", "--input", script);

        Assert.True(run.ExitCode == 0, run.All);
        if (toHud) Assert.Contains("[hud] HUD shown", run.All);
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
    /// <param name="measured">The test measures the program's peak memory.</param>
    public DamagedFontFactAttribute(bool withFallback = false, bool measured = false)
    {
        if (!File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) Skip = "the Latin face the cut fonts are made from is not installed";
        else if (withFallback && !File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")) Skip = "the fallback face is not installed";
        else if (TestDisplay.SkipReason is { } display) Skip = display;
        else if (MountNamespaceFactAttribute.SkipReason is { } mount) Skip = mount;
        else if (measured && !File.Exists(DamagedFontTests.PeakMeter)) Skip = DamagedFontTests.PeakMeter + ", which measures the program's peak memory, is not installed";
    }
}
