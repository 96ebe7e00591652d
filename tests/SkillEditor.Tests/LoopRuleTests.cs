/*
 * Sets the sample knight's slash to play twice and sends the file through two routes: the batch
 * check command, and a save made in the editor window while another action is open. A third test
 * moves the slash to the idle clip and expects the same count to pass, so the clip decides and not
 * the number. The edits go through ModelActions to the file on disk, because both routes read the
 * tree from there.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests;

/// <summary>A loop count on a clip that plays once is refused wherever actions are checked: the window, a save of another action, and check.</summary>
[Collection(EditorCollection.Name)]
public class LoopRuleTests
{
    /// <summary>
    /// The shared tail of both messages; check puts the file and action in front as "file: slash:
    /// ", the save as "动作【slash】".
    /// </summary>
    private const string Refusal = "非循环动作设置了循环!";

    /// <summary>The sample with the knight's slash (on the attack clip, which plays once) set to play it twice.</summary>
    private static FixtureTree SampleLoopingTheSlash()
    {
        FixtureTree tree = FixtureTree.Sample();
        string file = tree.ActionFile(SampleModels.Knight);
        var actions = new xml.cfg.skill.ModelActions();
        actions.LoadAConfig(file);
        actions.skillactions["slash"].loopplay = 2;
        actions.SaveAConfig(file);
        return tree;
    }

    [Fact]
    public void Check_finds_the_loop_count_with_the_clips_of_the_model_loaded()
    {
        FixtureTree tree = SampleLoopingTheSlash();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(["check", .. tree.Options], output, error);

        Assert.Equal(1, code);
        Assert.Contains($"{tree.ActionFile(SampleModels.Knight)}: slash: {Refusal}", error.ToString());
        Assert.Contains("1 faults", output.ToString());
    }

    [Fact]
    public void The_check_passes_the_same_count_on_a_clip_that_loops()
    {
        FixtureTree tree = FixtureTree.Sample();
        string file = tree.ActionFile(SampleModels.Knight);
        var actions = new xml.cfg.skill.ModelActions();
        actions.LoadAConfig(file);
        actions.skillactions["slash"].loopplay = 2;
        // Only the clip differs from the refused case; the count stays at 2.
        actions.skillactions["slash"].actionfile = "idle";
        actions.SaveAConfig(file);
        var error = new StringWriter();

        int code = CommandLine.Run(["check", .. tree.Options], new StringWriter(), error);

        Assert.True(code == 0, error.ToString());
    }

    [Fact]
    public void Saving_another_action_of_the_file_refuses_the_looping_slash()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "cheer"), tree: SampleLoopingTheSlash());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        // Kept as bytes, so that a refused save which rewrote the same data in another layout
        // would still fail the test.
        byte[] before = File.ReadAllBytes(file);

        Assert.False(editor.Session.Save());

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Contains(editor.Log.Lines, l => l.Text == $"保存失败：{file} 动作【slash】{Refusal}");
    }
}
