using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests.Gui;

/// <summary>Elements the editor does not read (a newer editor's fields) are never dropped by a save: the file is read-only and the check names them.</summary>
[Collection(EditorCollection.Name)]
public class UnknownElementTests
{
    private const string BulletField = "skillactions/item/value/actions/item/glowcolour", CheerField = "actions/item/value/mood";

    /// <summary>The knight's file with a field of a newer editor in the slash's bullet and another in the cheer.</summary>
    private static void NewerFields(FixtureTree tree)
    {
        string file = tree.ActionFile(SampleModels.Knight);
        string text = File.ReadAllText(file);
        text = Insert(text, "<item type=\"FlyWeapon\">", "<glowcolour>red</glowcolour>");
        text = Insert(text, "<actionname>cheer</actionname>", "<mood>happy</mood>");
        File.WriteAllText(file, text);
    }

    private static string Insert(string text, string after, string element)
    {
        int at = text.IndexOf(after, StringComparison.Ordinal);
        Assert.True(at >= 0, after);
        return text.Insert(at + after.Length, element);
    }

    [Fact]
    public void A_window_save_is_refused_naming_them_and_the_file_keeps_them()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), prepare: NewerFields, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        byte[] before = File.ReadAllBytes(file);
        var messages = new List<string>();
        editor.Session.Message += messages.Add;

        Assert.True(editor.Session.Document!.IsReadOnly);
        Assert.False(editor.Session.Save());
        editor.Ctrl(Engine.KeyCode.S);

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".bak"));
        Assert.Contains(messages, m => m.Contains(BulletField, StringComparison.Ordinal) && m.Contains(CheerField, StringComparison.Ordinal));
        // the other models are not held up
        Assert.False(ActionSettings.GetActionHost(SampleModels.Familiar)!.IsReadOnly);
    }

    [Fact]
    public void The_check_names_them()
    {
        FixtureTree tree = FixtureTree.Sample().Use();
        NewerFields(tree);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], output, error));

        Assert.Contains(tree.ActionFile(SampleModels.Knight), error.ToString());
        Assert.Contains(BulletField, error.ToString());
        Assert.Contains(CheerField, error.ToString());
    }
}
