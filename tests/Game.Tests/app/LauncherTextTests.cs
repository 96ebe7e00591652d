/*
 * Checks how launcher texts are read, first through StringFileReader alone and then through
 * LauncherString over a mounted bundle. The reader tests build a new reader, feed it a string or a
 * temporary file, and look texts up by key. The launcher tests hand their lookups to LauncherLog,
 * which mounts a bundle of text files, runs them and returns the launcher's log lines for
 * comparison. That mount is shared by the whole process, so the helper unmounts everything before
 * and after, and its class joins the launcher collection.
 */
using Engine;
using Engine.Assets;

namespace Game.Tests.app;

public class LauncherTextTests
{
    /// <summary>
    /// Quotes come off only as a pair around the whole text: a lone quote stays, and "a" b keeps
    /// both of its quotes because it does not end with one. A key with nothing after its space has
    /// an empty text, which differs from the "null=" answer for a key that is not there.
    /// </summary>
    [Theory]
    [InlineData("Title \"Hello\"", "Title", "Hello")]
    [InlineData("Quote \"", "Quote", "\"")]
    [InlineData("Empty ", "Empty", "")]
    [InlineData("Unzip Unpacking the data", "Unzip", "Unpacking the data")]
    [InlineData("Inner \"a\" b", "Inner", "\"a\" b")]
    public void EachLineIsAKeyUpToTheFirstSpaceAndItsText(string line, string key, string text)
    {
        var reader = new StringFileReader();
        reader.ParseString(new StringReader(line));
        Assert.Equal(text, reader.GetString(key));
    }

    [Fact]
    public void LinesWithoutASpaceAreIgnoredAndALaterKeyWins()
    {
        var reader = new StringFileReader();
        // Both \r\n and \n end a line. The first line has no space and so makes no entry, and the
        // second A overwrites the first, which leaves one entry in all.
        reader.ParseString(new StringReader("NoSpaceHere\r\nA first\nA second\n"));
        Assert.Equal("second", reader.GetString("A"));
        Assert.Equal("null=NoSpaceHere", reader.GetString("NoSpaceHere"));
        Assert.Single(reader.strings!);
    }

    [Fact]
    public void AMissingKeyOrNothingReadShowsNullAndTheKey()
    {
        var reader = new StringFileReader();
        // A lookup before anything was read must cope with strings still being null.
        Assert.Equal("null=Unzip", reader.GetString("Unzip"));
        // The new GUID in the name makes sure that the file does not exist. ReadFile then answers
        // false instead of throwing and leaves strings null.
        Assert.False(reader.ReadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt")));
        Assert.Null(reader.strings);
    }

    [Theory]
    [InlineData("utf-8 marked", "Đang khởi động", null)]
    [InlineData("utf-16", "Đang khởi động", null)]
    [InlineData("latin-1", "Démarrage", "line 2 is not UTF-8 text")]
    [InlineData("utf-8", "Re\0try", "line 2 holds a NUL byte")]
    [InlineData("utf-16", "Re\0try", "line 2 holds a NUL byte")]
    public void AFileIsReadAsUtf8OrAsItsMarkSaysAndOtherBytesAreRefusedByLine(string encoding, string text, string? refused)
    {
        var file = Path.GetTempFileName();
        try
        {
            var content = "Unzip \"Unpacking\"\nInitSDK \"" + text + "\"\n";
            // GetBytes writes no byte-order mark, so the marked cases put the preamble in front
            // themselves. In Latin-1 the é is one byte followed by a plain letter, which is no
            // valid UTF-8 sequence.
            File.WriteAllBytes(file, encoding switch
            {
                "utf-8 marked" => [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(content)],
                "utf-16" => [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes(content)],
                "utf-8" => System.Text.Encoding.UTF8.GetBytes(content),
                _ => System.Text.Encoding.Latin1.GetBytes(content),
            });
            var reader = new StringFileReader();
            if (refused == null)
            {
                Assert.True(reader.ReadFile(file));
                Assert.Equal(text, reader.GetString("InitSDK"));
                return;
            }
            Assert.Equal(refused, Assert.Throws<InvalidDataException>(() => reader.ReadFile(file)).Message);
            // One bad line refuses the whole file: the good Unzip line before it is not kept
            // either.
            Assert.Null(reader.strings);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileIsReadAsUtf8WithItsByteOrderMark()
    {
        var file = Path.GetTempFileName();
        try
        {
            // UTF8Encoding(true) makes WriteAllText put the mark first. InitSDK is on the first
            // line here, so a mark left in the text would become part of the key and the lookup
            // would fail.
            File.WriteAllText(file, "InitSDK \"Đang khởi động\"\n", new System.Text.UTF8Encoding(true));
            var reader = new StringFileReader();
            Assert.True(reader.ReadFile(file));
            Assert.Equal("Đang khởi động", reader.GetString("InitSDK"));
        }
        finally
        {
            File.Delete(file);
        }
    }

}

/// <summary>Mounts the built-in texts, which are process-wide: not while a launcher test reads them.</summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public class LauncherFileTests
{
    /// <summary>
    /// Banner is looked up twice but may be logged once only.
    /// </summary>
    [Fact]
    public void A_key_neither_the_file_nor_the_client_has_shows_null_and_the_key_and_the_log_names_the_file_once_per_key()
    {
        var log = LauncherLog(new AssetBundleBuilder().AddText("launcher_en.txt", "Unzip \"Unpacking\"\n"), () =>
        {
            LauncherString.Instance.Init("en");
            Assert.Equal("Unpacking", LauncherString.Get("Unzip"));
            Assert.Equal("null=Banner", LauncherString.Get("Banner"));
            Assert.Equal("null=Banner", LauncherString.Get("Banner"));
            // The bundle has no file for "th", and the text still comes from the English file: the
            // client's own text for Unzip is a longer one, as the refused-file test below shows.
            LauncherString.Instance.Init("th");
            Assert.Equal("Unpacking", LauncherString.Get("Unzip"));
        });
        Assert.Equal(
            ["[Launcher] The launcher text file \"launcher_en.txt\" has no text \"Banner\": the screen shows null=Banner"],
            log.Where(l => l.Type == LogType.Warning).Select(l => l.Message));
    }

    // the sample's launcher file holds every key the launcher shows: the client carries a text of each
    [Fact]
    public void The_client_carries_its_own_text_of_every_key_of_the_sample_launcher_file()
    {
        var sample = Path.Combine(Game.Tests.e2e.SampleRun.ContentFolder, "builtin", "launcher_en.txt");
        // Takes the keys as the reader does: lines without a space are skipped, and the key ends
        // at the first space.
        var keys = File.ReadAllLines(sample).Where(line => line.Contains(' ')).Select(line => line[..line.IndexOf(' ')]);
        // Both sides are sorted because only the set of keys matters, not their order. A key
        // missing on either side fails the test, so a key added to the sample needs a text in the
        // client too.
        Assert.Equal(keys.Order(), LauncherBuiltInTexts.Keys.Order());
    }

    // the failure alert's texts are the client's own where the file lacks them, and the log says which the screen shows
    [Fact]
    public void A_key_the_client_carries_a_text_of_shows_that_text_and_the_log_says_so_and_a_file_not_utf8_is_refused_once()
    {
        var log = LauncherLog(new AssetBundleBuilder()
            .AddText("launcher_en.txt", "Unzip \"Unpacking\"\n")
            .Add("launcher_fr.txt", AssetKind.Text, System.Text.Encoding.Latin1.GetBytes("Unzip \"D\u00e9compression\"\n")), () =>
        {
            LauncherString.Instance.Init("en");
            Assert.Equal("Retry", LauncherString.Get("Retry"));
            Assert.Equal("Retry", LauncherString.Get("Retry"));
            LauncherString.Instance.Init("fr");
            // A refused file is not treated like a missing one: the lookup does not go to the
            // English file, which would give "Unpacking", but to the client's own text.
            Assert.Equal("Unpacking the game data", LauncherString.Get("Unzip"));
            Assert.Equal("Quit", LauncherString.Get("Quit"));
        });
        // The launcher's lines of every level are compared here, so this also proves what is not
        // logged: the second Retry lookup adds nothing, and neither do the two lookups after the
        // French file was refused.
        Assert.Equal(
        [
            "[Launcher] The launcher text file \"launcher_en.txt\" has no text \"Retry\": the screen shows the client's own text \"Retry\"",
            "[Launcher] The launcher text file \"launcher_fr.txt\" is refused: line 1 is not UTF-8 text; the client's own texts are shown",
        ], log.Select(l => l.Message));
    }

    /// <summary>The launcher's log lines while <paramref name="read"/> runs over the built-in texts of <paramref name="texts"/>.</summary>
    private static List<LogEntry> LauncherLog(AssetBundleBuilder texts, Action read)
    {
        // Bundles mounted earlier would otherwise answer some of the lookups.
        Resources.UnmountAll();
        var bundle = AssetBundle.LoadFromMemory(texts.ToArray(), "builtin.bundle");
        Resources.Mount(bundle);
        var log = new LogScope();
        try
        {
            // The scope closes before the finally block unmounts, so lines logged by the clean-up
            // are not captured. The entries can still be read afterwards.
            using (log)
            {
                read();
            }
        }
        finally
        {
            // Runs also when an assertion inside read throws, so that a failing test does not
            // leave its bundle mounted for the next one.
            Resources.UnmountAll();
            bundle.Unload(true);
        }
        return log.Entries.Where(l => l.Message.StartsWith("[Launcher]", StringComparison.Ordinal)).ToList();
    }
}
