/*
 * Each case breaks one bootstrap file in a scratch copy of the sample content and starts the
 * player on it. Two sides then work in step through the run's log and screen: the output callback
 * restores the file once the stop is logged, while the input script waits for the dialog, clicks
 * Retry and waits for the login screen.
 */
namespace Player.Tests;

/// <summary>A content file mended while its failure dialog is up, then Retry: the retried step reads the mended file.</summary>
public sealed class ContentRetryTests : IDisposable
{
    // the failure dialog's Retry, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Retry = "500 261";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-retry-");

    /// <summary>
    /// xUnit builds a new instance for each case, so each breaks its own fresh copy.
    /// </summary>
    public ContentRetryTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
        ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_scratch.FullName, "tmp")).FullName,
    };

    [Theory]
    [InlineData("bootstrap.json", "{ \"bootstrap\": ", "The start-up configuration is damaged")]
    [InlineData("bootstrap.json", "{ \"bootstrap\": \"\" }", "The update server cannot be reached.")]
    [InlineData("patch/bootstrap.json", "{ \"formal\": ", "The start-up configuration is damaged")]
    public void Retry_after_mending_the_bootstrap_file_while_its_dialog_is_up_reads_the_mended_file(string file, string broken, string shown)
    {
        var path = Path.Combine(Content, file);
        var good = File.ReadAllText(path);
        File.WriteAllText(path, broken);
        var input = Path.Combine(_scratch.FullName, "retry.txt");
        // The 30 frames between dialog and click leave the callback time to write the good text;
        // an earlier click could reread the broken file.
        File.WriteAllText(input, $"wait text {shown}\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");
        var mended = false;

        var run = PlayerRun.Start(Environment, (line, _) =>
        {
            // Only the first stop mends the file.
            if (mended || !line.Contains("Start-up stopped", StringComparison.Ordinal)) return;
            mended = true;
            File.WriteAllText(path, good);
        }, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        Assert.True(mended, run.All);
        // A retry that still read the broken text would log a second stop.
        Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("[login] login screen shown", run.All);
    }
}
