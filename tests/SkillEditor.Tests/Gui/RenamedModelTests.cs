using Engine.UI;
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests.Gui;

/// <summary>A model renamed in the resource config while its action was open keeps its work: its old file is offered in place of the fresh one.</summary>
[Collection(EditorCollection.Name)]
public class RenamedModelTests
{
    private const string Paladin = "sample_paladin";

    private static float SlashSpeed(string file)
    {
        var actions = new xml.cfg.skill.ModelActions();
        actions.LoadAConfig(file);
        return actions.skillactions["slash"].actionspeed;
    }

    /// <summary>The knight's slash edited and saved after its key became the paladin's in the resource config.</summary>
    private static FixtureTree SavedUnderTheOldKey()
    {
        FixtureTree tree = FixtureTree.Sample();
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: tree);
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", "1.75"));
        tree.RenameModel(SampleModels.Knight, Paladin);
        Assert.True(editor.Session.Save());
        return tree;
    }

    [Fact]
    public void The_next_start_offers_the_old_file_and_taking_it_brings_the_saved_edit()
    {
        FixtureTree tree = SavedUnderTheOldKey();

        using var editor = new EditorHarness(new GuiOptions(Paladin), tree: tree);

        Assert.Equal("恢复动作文件", ModalDialog.Current!.Title);
        Assert.Contains(SampleModels.Knight, ModalDialog.Current.Message);
        editor.Answer($"{EditorSession.RestoreChoice}【{SampleModels.Knight}】");
        Assert.Equal(1.75f, SlashSpeed(tree.ActionFile(Paladin)));
        Assert.Contains(editor.Session.Rows, r => r.Name == "slash");
        Assert.Empty(ActionTrash.CopiesOf(SampleModels.Knight));
    }

    [Fact]
    public void Keeping_the_fresh_file_keeps_the_old_one_in_the_trash_and_asks_no_more()
    {
        FixtureTree tree = SavedUnderTheOldKey();

        using var editor = new EditorHarness(new GuiOptions(Paladin), tree: tree);
        editor.Answer(EditorSession.KeepFreshChoice);

        Assert.DoesNotContain(editor.Session.Rows, r => r.Name == "slash");
        Assert.Equal(1.75f, SlashSpeed(ActionTrash.CopiesOf(SampleModels.Knight).Single()));
        editor.Session.OpenHost(ActionSettings.GetActionHost(SampleModels.Familiar)!);
        editor.Session.OpenHost(ActionSettings.GetActionHost(Paladin)!);
        Assert.Null(ModalDialog.Current);
    }

    [Fact]
    public void A_model_renamed_again_before_its_old_file_was_taken_is_offered_that_file()
    {
        const string Templar = "sample_templar";
        FixtureTree tree = SavedUnderTheOldKey();
        // a reload gives the paladin a fresh file and offers the knight's; it is renamed again before anyone opens it
        tree.Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        tree.RenameModel(Paladin, Templar);

        using var editor = new EditorHarness(new GuiOptions(Templar), tree: tree);

        Assert.Equal("恢复动作文件", ModalDialog.Current!.Title);
        Assert.Contains(SampleModels.Knight, ModalDialog.Current.Message);
        editor.Answer($"{EditorSession.RestoreChoice}【{SampleModels.Knight}】");
        Assert.Equal(1.75f, SlashSpeed(tree.ActionFile(Templar)));
    }
}
