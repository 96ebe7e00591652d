/*
 * Checks that a file whose entries share an action name is shown but not written.
 * KnightWithTwoCheers prepares the sample's file with a cloned entry, and the test opens it in the
 * editor, tries to save in two ways and compares the file with its earlier bytes.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests.Gui;

/// <summary>Two entries of one file holding one action name are a fault the window names, and no save drops either.</summary>
[Collection(EditorCollection.Name)]
public class ActionNameClashTests
{
    private const string Clash = "actions 'cheer' and 'cheer2' hold the same action name 'cheer'";

    private static FixtureTree KnightWithTwoCheers()
    {
        FixtureTree tree = FixtureTree.Sample();
        var actions = new xml.cfg.skill.ModelActions();
        actions.LoadAConfig(tree.ActionFile(SampleModels.Knight));
        // The clone gets a new key but keeps its inner name 'cheer'; that mismatch of key and name
        // is the clash.
        actions.actions["cheer2"] = (xml.cfg.skill.ModelAction)actions.actions["cheer"].Clone();
        actions.SaveAConfig(tree.ActionFile(SampleModels.Knight));
        return tree;
    }

    [Fact]
    public void The_window_shows_both_entries_names_the_clash_and_a_save_writes_nothing()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "cheer"), tree: KnightWithTwoCheers());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        byte[] before = File.ReadAllBytes(file);
        var messages = new List<string>();
        // The listener is attached after the window has opened, so it catches what the saves say;
        // the fault found while loading is looked for in the log.
        editor.Session.Message += messages.Add;

        Assert.Equal(2, editor.Session.Rows.Count(r => r.Name == "cheer"));
        Assert.Contains(editor.Log.Lines, l => l.Text.Contains(Clash, StringComparison.Ordinal));
        Assert.True(editor.Session.Document!.IsReadOnly);

        Assert.False(editor.Session.Save());
        // The shortcut is tried as well as the direct call, as both must be refused.
        editor.Ctrl(Engine.KeyCode.S);

        Assert.Equal(before, File.ReadAllBytes(file));
        // A backup would show that a write had begun.
        Assert.False(File.Exists(file + ".bak"));
        Assert.Contains(messages, m => m.Contains(Clash, StringComparison.Ordinal));
        var saved = new xml.cfg.skill.ModelActions();
        saved.LoadAConfig(file);
        Assert.Equal(["cheer", "cheer2"], saved.actions.Keys.Where(k => k.StartsWith("cheer", StringComparison.Ordinal)).Order());
    }
}
