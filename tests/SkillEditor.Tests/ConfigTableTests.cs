/*
 * Checks that a damaged configuration table stops the editor only if the editor reads it. The
 * theory overwrites one table in the sample tree, then runs both the reload and the check command,
 * since the two must agree on whether it is fatal. The last test opens the editor window beside an
 * empty table that is not needed.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>A table the editor does not read may be empty or corrupt; one it reads stops it, named with its file and line.</summary>
[Collection(EditorCollection.Name)]
public class ConfigTableTests
{
    [Theory]
    [InlineData("/exam/exam.data", "", false, "/exam/exam.data: ")]
    [InlineData("/exam/exam.data", "zz", false, "/exam/exam.data: line 1: ")]
    [InlineData("/resource/resourceconfig.data", "", true, "/resource/resourceconfig.data: ")]
    [InlineData("/skill/skilldmg.data", "1\nzz", true, "/skill/skilldmg.data: line 2: ")]
    public void Only_a_table_the_editor_reads_stops_it(string table, string text, bool needed, string named)
    {
        FixtureTree tree = FixtureTree.Sample().Use();
        File.WriteAllText(tree.Data + "config/csv" + table, text);
        var output = new StringWriter();
        var error = new StringWriter();

        string reload = ActionSettings.ReLoadAll();
        int check = CommandLine.Run(["check", .. tree.Options], output, error);

        // The folder itself exists, so the error must not send the user to the folder option.
        Assert.DoesNotContain("--data", error.ToString());
        if (needed)
        {
            // A needed table gives a reload result that starts with the fixed failure text and
            // then names the table.
            Assert.True(reload.StartsWith(ActionSettings.ConfigLoadFailed, StringComparison.Ordinal), reload);
            Assert.Contains(tree.Data + "config/csv" + named, reload);
            Assert.Equal(1, check);
            Assert.Contains(named, error.ToString());
        }
        else
        {
            Assert.True(reload == "", reload);
            // A table that is not needed is recorded as skipped and printed as a warning, which
            // neither counts as a fault nor changes the exit code.
            Assert.Contains(ActionSettings.SkippedTables, s => s.StartsWith(tree.Data + "config/csv" + named, StringComparison.Ordinal));
            Assert.True(check == 0, error.ToString());
            Assert.Contains("warning: " + tree.Data + "config/csv" + named, error.ToString());
            Assert.Contains("0 faults", output.ToString());
        }
    }

    [Fact]
    public void The_window_opens_beside_a_table_it_does_not_read_that_is_empty()
    {
        // The table is emptied through the prepare callback, so that the editor meets it already
        // damaged.
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), prepare: t => File.WriteAllText(t.Data + "config/csv/exam/exam.data", ""), tree: FixtureTree.Sample());

        Assert.Equal("slash", editor.Session.Document!.Name);
    }
}
