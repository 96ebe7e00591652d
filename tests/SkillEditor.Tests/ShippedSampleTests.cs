/*
 * Compares byte for byte the sample folder in the repository with what the sample tool writes, and
 * with itself after the editor's commands have run. Files turns a folder into a map from relative
 * path to content, and the tests compare the key sets first, then the bytes. One test reads the
 * shipped folder in place, while the theory works on a copy under the test run folder. The
 * editor's folders are process-wide state, so the tests set or reset them before running a
 * command.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>The authoring sample shipped with the project: what the sample tool writes, and what the commands open without options.</summary>
[Collection(EditorCollection.Name)]
public class ShippedSampleTests
{
    private static string Shipped => EditorPaths.Sample ?? throw new InvalidOperationException("no shipped sample above " + Environment.CurrentDirectory);

    /// <summary>
    /// Keys are relative to root, not to the folder searched, so trees under different roots
    /// compare equal when their parents line up. An empty below searches root itself.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root, string below) =>
        Directory.GetFiles(Path.Combine(root, below), "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void The_shipped_sample_is_what_the_sample_tool_writes()
    {
        FixtureTree written = FixtureTree.Sample();
        foreach ((string shipped, string fresh) in new[] { ("csv", written.Csv), ("EditorData/config/csv", written.Data + "config/csv"), ("Assets", written.Project + "Assets") })
        {
            // The trailing slash has to go first: of "x/csv/" GetDirectoryName gives "x/csv" and
            // GetFileName nothing, whereas "x/csv" splits into "x" and "csv". Both sides then have
            // keys that begin with the same last folder name, such as "csv/...".
            Dictionary<string, byte[]> expected = Files(Path.GetDirectoryName(fresh.TrimEnd('/'))!, Path.GetFileName(fresh.TrimEnd('/')));
            Dictionary<string, byte[]> actual = Files(Path.Combine(Shipped, Path.GetDirectoryName(shipped)!), Path.GetFileName(shipped));
            // Comparing the names first reports missing and surplus files, and lets the next line
            // index actual without a missing key.
            Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
            Assert.All(expected, f => Assert.True(f.Value.AsSpan().SequenceEqual(actual[f.Key]), f.Key + " differs: run tools/SkillEditorSample"));
        }
    }

    [Fact]
    public void Without_options_check_finds_the_shipped_sample_passes_and_changes_nothing()
    {
        // An earlier test may have left the editor pointing at its own tree; the run below must
        // find the sample by default.
        EditorPaths.Reset();
        Dictionary<string, byte[]> before = Files(Shipped, "");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(["check"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Equal(Shipped + "csv/", EditorPaths.CsvPath);
        Assert.Contains("5 hosts, 1 templates, 0 faults", output.ToString());
        Dictionary<string, byte[]> after = Files(Shipped, "");
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.True(f.Value.AsSpan().SequenceEqual(after[f.Key]), f.Key));
    }

    /// <summary>
    /// The README's editor commands on a copy of the shipped sample (the window's reload among them, which creates and
    /// moves files as tidy does) succeed and leave every file as the clone has it, so that the tests after them pass.
    /// </summary>
    [Theory]
    [InlineData("check")]
    [InlineData("report")]
    [InlineData("tidy")]
    [InlineData("roundtrip")]
    [InlineData("window reload")]
    public void The_editor_commands_leave_a_copy_of_the_shipped_sample_as_it_was(string command)
    {
        string copy = TestRunFolder.NewFolder("sample") + "/";
        CopyFolder(Shipped, copy);
        Dictionary<string, byte[]> before = Files(copy, "");
        string[] options = ["--csv", copy + "csv", "--data", copy + "EditorData", "--assets", copy];
        var output = new StringWriter();
        var error = new StringWriter();

        int code;
        if (command == "window reload")
        {
            // The reload is no command of CommandLine.Run, so the option pairs are applied here by
            // hand, name at i and folder at i + 1. ReLoadAll returns its faults as text, and an
            // empty text counts as exit code 0.
            for (int i = 0; i < options.Length; i += 2)
                Assert.True(CommandLine.TrySetFolder(options[i], options[i + 1]));
            string reload = ActionSettings.ReLoadAll();
            code = reload.Length == 0 ? 0 : 1;
            error.Write(reload);
        }
        else
            code = CommandLine.Run([command, .. options], output, error);

        Assert.True(code == 0, error.ToString());
        Dictionary<string, byte[]> after = Files(copy, "");
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.True(f.Value.AsSpan().SequenceEqual(after[f.Key]), f.Key + " changed"));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy creates no folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
