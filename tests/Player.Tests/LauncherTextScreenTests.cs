/*
 * Stops the game's start on purpose and compares what its failure dialog draws when the launcher
 * text file is whole, missing, refused or undrawable. For each case, Shot copies the sample
 * content, applies the case's damage, breaks the dependency map and runs the Player with an input
 * script that takes a screenshot and quits. The test then holds the log and text pixels of each
 * damaged case against those of the undamaged run. Cases run side by side, so each keeps its
 * content, storage and temporary folder under a subfolder named after it.
 */
using Engine;
using Engine.Tests.Platform;

namespace Player.Tests;

/// <summary>
/// The launcher's words on screen, in a window, when its text file is gone, refused or in a script no face draws: the
/// failure dialog of a stopped start shows the client's own texts, pixel for pixel what the sample's own file shows,
/// never a key, and the log tells the cause once.
/// </summary>
public sealed class LauncherTextScreenTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-launcher-text-");

    public void Dispose() => _scratch.Delete(recursive: true);

    /// <summary>
    /// Shot's script waits for exactly this sentence before its screenshot, in the Thai case too,
    /// so it has to match the client's own text and the sample file's English text alike.
    /// </summary>
    private const string Stopped = "The game could not go on: the dependency map config/dependency.json cannot be used. The client log says more.";

    [NeedsDisplayFact]
    public void A_missing_refused_or_undrawable_launcher_text_file_shows_the_clients_own_texts_and_no_key()
    {
        // "whole" has to stay first: it is the baseline, and its null Told is never read because
        // the checks skip the first case. The line numbers 23 and 25 are where StartFailed and
        // Retry stand in the sample's launcher_en.txt, so a line added above them there changes
        // the expected messages.
        var cases = new (string Name, Action<string> Break, string? Language, string? Told)[]
        {
            ("whole", _ => { }, null, null),
            ("missing", builtin => { foreach (var file in Directory.GetFiles(builtin, "launcher*.txt")) File.Delete(file); }, null,
                "[Warning] [Launcher] The launcher text file \"launcher_en.txt\" is missing: the screen shows the client's own text"),
            ("latin-1", builtin => Rewrite(builtin, "StartFailed ", "StartFailed \"Le jeu s'est arrêté : {0}.\"", System.Text.Encoding.Latin1), null,
                "[Error] [Launcher] The launcher text file \"launcher_en.txt\" is refused: line 23 is not UTF-8 text; the client's own texts are shown"),
            ("nul", builtin => Rewrite(builtin, "Retry ", "Retry \"Re\0try\"", System.Text.Encoding.UTF8), null,
                "[Error] [Launcher] The launcher text file \"launcher_en.txt\" is refused: line 25 holds a NUL byte; the client's own texts are shown"),
            ("thai", _ => { }, "th_TH.UTF-8",
                "[Error] [Launcher] The launcher text file \"launcher_th.txt\" is refused: no text face draws the letter"),
        };
        var shots = new System.Collections.Concurrent.ConcurrentDictionary<string, (string Log, Color[] Pixels)>();
        // A failed assertion inside Shot surfaces here, before any comparison. At most three
        // Players run at once.
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 3 }, c => shots[c.Name] = Shot(c.Name, c.Break, c.Language));

        var whole = shots["whole"];
        Assert.DoesNotContain("[Launcher] The launcher text file", whole.Log);
        // the dialog's sentence and its two buttons are drawn
        Assert.InRange(whole.Pixels.Count(IsText), 500, int.MaxValue);
        // Faults are collected rather than asserted one by one, so a single run reports each case
        // that went wrong.
        var faults = new List<string>();
        foreach (var (name, _, _, told) in cases.Skip(1))
        {
            var (log, pixels) = shots[name];
            var lines = log.Split('\n');
            // Exactly one log line may speak of the text file, so a cause logged twice fails just
            // as a cause not logged does.
            if (lines.Count(line => line.Contains("[Launcher] The launcher text file", StringComparison.Ordinal)) != 1 || !lines.Any(line => line.Contains(told!, StringComparison.Ordinal)))
                faults.Add($"{name}: {string.Join('\n', lines.Where(line => line.Contains("[Launcher]", StringComparison.Ordinal)))}");
            if (log.Contains("null=", StringComparison.Ordinal)) faults.Add($"{name}: a key is shown");
            // Pixels are compared by position and only as text or not text: a shade going from
            // 0.85 to 0.95 counts as equal, one going from 0.75 to 0.85 as different. Up to 20
            // differences pass.
            var differing = pixels.Zip(whole.Pixels).Count(pair => IsText(pair.First) != IsText(pair.Second));
            if (differing > 20) faults.Add($"{name}: {differing} pixels of text differ from the sample's own texts");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Swaps the line that starts with the key and encodes the whole file anew. The number of lines
    /// stays the same, which keeps the line numbers in the expected messages right. In Latin-1 the
    /// "ê" of "arrêté" becomes the lone byte 0xEA followed by "t", which is not valid UTF-8.
    /// </summary>
    private static void Rewrite(string builtin, string key, string line, System.Text.Encoding encoding)
    {
        var file = Path.Combine(builtin, "launcher_en.txt");
        var lines = File.ReadAllLines(file).Select(l => l.StartsWith(key, StringComparison.Ordinal) ? line : l);
        File.WriteAllBytes(file, encoding.GetBytes(string.Join('\n', lines) + "\n"));
    }

    // the dialog's words, white on its dark panel
    private static bool IsText(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    private (string Log, Color[] Pixels) Shot(string name, Action<string> breakTexts, string? language)
    {
        var content = Path.Combine(_scratch.FullName, name, "game");
        PlayerRun.CopySampleContent(content);
        breakTexts(Path.Combine(content, "builtin"));
        // Unparsable JSON here is what stops the start and brings up the dialog, in the baseline
        // as well.
        File.WriteAllText(Path.Combine(content, "data", "config", "dependency.json"), "{ broken");
        var shot = Path.Combine(_scratch.FullName, name, "stopped.png");
        var script = Path.Combine(_scratch.FullName, name, "stopped.txt");
        File.WriteAllText(script, $"wait text {Stopped}\n+5 screenshot {shot}\n+7 quit\n");
        var run = PlayerRun.Start(new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = content,
            ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, name, "storage"),
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_scratch.FullName, name, "tmp")).FullName,
            ["LC_ALL"] = language, ["LC_MESSAGES"] = null, ["LANG"] = language ?? "en_US.UTF-8",
        }, "--frames", "3000", "--input", script);

        // Quitting from the dialog must give the exit code of a stopped start; any other code
        // means the run ended in another way, and its log is shown.
        Assert.True(run.ExitCode == PlayerOptions.StartupStoppedExit, run.All);
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)), shot);
        return (run.All, texture.GetPixels());
    }
}
