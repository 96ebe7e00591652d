/*
 * Runs the command line in process against a sample data tree and checks exit codes, printed text
 * and files left on disk. For check and report, each named fault is put into a new tree by Make,
 * and both commands must then give the same verdict. Tidy must leave an unreadable file alone, and
 * gui must refuse an action that the model lacks.
 */
using System.Text.RegularExpressions;
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests;

/// <summary>check and report judge the same data alike, and every fault they print is counted.</summary>
[Collection(EditorCollection.Name)]
public class VerdictTests
{
    /// <summary>
    /// Captures both streams in memory, so a test can tell what went to output from what went to
    /// error.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Loads the knight's action file, applies the edit and saves over it, so the fault reaches the
    /// commands through a file that still reads.
    /// </summary>
    private static void EditKnight(FixtureTree tree, Action<xml.cfg.skill.ModelActions> edit)
    {
        var actions = new xml.cfg.skill.ModelActions();
        actions.LoadAConfig(tree.ActionFile(SampleModels.Knight));
        edit(actions);
        actions.SaveAConfig(tree.ActionFile(SampleModels.Knight));
    }

    /// <summary>The shipped sample with one fault each, and what check and report print about it.</summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "none", null },
        { "an orphan action file", "模型ghost.xml 在 Model.csv已经不存在" },
        { "the loop rule", "slash: 非循环动作设置了循环!" },
        { "two entries of one action name", "actions 'cheer' and 'cheer2' hold the same action name 'cheer'" },
        { "a refused key", "模型名【../../../sample_familiar】" },
        { "a file that does not read", "sample_familiar.xml: line" },
    };

    /// <summary>
    /// The case labels must match the names in Faults exactly. "none" matches no case and leaves
    /// the tree as it is; a misspelt name would do the same, and its row would then fail for want
    /// of exit code 1.
    /// </summary>
    private static void Make(string fault, FixtureTree tree)
    {
        switch (fault)
        {
            case "an orphan action file": File.Copy(tree.ActionFile(SampleModels.Familiar), tree.ActionFile("ghost")); break;
            case "the loop rule": EditKnight(tree, a => a.skillactions["slash"].loopplay = 2); break;
            // The clone keeps the action name 'cheer' under the new key 'cheer2', which gives two
            // entries with one name.
            case "two entries of one action name": EditKnight(tree, a => a.actions["cheer2"] = (xml.cfg.skill.ModelAction)a.actions["cheer"].Clone()); break;
            case "a refused key": tree.RenameModel(SampleModels.Familiar, "../../../sample_familiar"); break;
            // Neither tag is closed, so the XML reader fails at the end of the text.
            case "a file that does not read": File.WriteAllText(tree.ActionFile(SampleModels.Familiar), "<root><modelname>"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_and_report_agree_and_count_what_they_print(string fault, string? named)
    {
        FixtureTree tree = FixtureTree.Sample();
        Make(fault, tree);

        (int check, string checkOutput, string checkError) = Run(["check", .. tree.Options]);
        (int report, string reportOutput, string reportError) = Run(["report", .. tree.Options]);

        int expected = named is null ? 0 : 1;
        Assert.True((check, report) == (expected, expected), $"{fault}: check {check}, report {report}\n{checkError}\n{reportError}");
        // If no count was printed, the group is empty and int.Parse throws, which fails the test
        // as well.
        int counted = int.Parse(Regex.Match(checkOutput, @"(\d+) faults").Groups[1].Value);
        // Compares only zero with not zero; the exact number of faults is not pinned here.
        Assert.Equal(expected == 0, counted == 0);
        if (named is not null)
        {
            Assert.Contains(named, checkError + checkOutput);
            Assert.Contains(named, reportError + reportOutput);
        }
    }

    [Fact]
    public void Tidy_exits_1_and_names_an_action_file_that_does_not_read_and_leaves_it_as_it_was()
    {
        FixtureTree tree = FixtureTree.Sample();
        File.WriteAllText(tree.ActionFile(SampleModels.Familiar), "<root><modelname>");
        // Taken after the damage, so the broken file is itself among those that must stay the same
        // byte for byte.
        Dictionary<string, byte[]> before = tree.Snapshot();

        (int code, string output, string error) = Run(["tidy", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains($"{tree.ActionFile(SampleModels.Familiar)}: line", error);
        Assert.Contains("0 changes, 1 faults", output);
        Dictionary<string, byte[]> after = tree.Snapshot();
        // Compares the sorted paths first, so a file added by tidy is noticed; the loop over the
        // old files alone would miss it.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Theory]
    [InlineData(SampleModels.Knight, "nothing", "模型【sample_knight】没有动作【nothing】")]
    [InlineData(SampleModels.Knight, "slash", null)]
    public void Gui_with_an_action_the_model_lacks_names_it_and_exits_1_before_opening_a_window(string model, string action, string? refusal)
    {
        FixtureTree tree = FixtureTree.Sample();

        (int code, _, string error) = Run(["gui", "--model", model, "--action", action, "--frames", "1", .. tree.Options]);

        // For an action that exists, only the absence of the refusal is checked, and the exit code
        // is left open.
        if (refusal is null)
            Assert.DoesNotContain("没有动作", error);
        else
            Assert.Equal((1, true), (code, error.Contains(refusal, StringComparison.Ordinal)));
    }
}
