/*
 * Opens a derived model whose base has been renamed away, edits and saves it, then brings the base
 * back and reloads. The saved file is read on its own to show that the base's name survived, and
 * the reloaded host shows that the link works again.
 */
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>A derived model keeps its base link through saves while its base model is out of the resource config.</summary>
[Collection(EditorCollection.Name)]
public class BaseLinkTests
{
    private const string Wolf = "monster_wolf", MonsterBase = "怪物基类", Gone = "怪物基类_gone";

    [Fact]
    public void A_save_while_the_base_is_missing_keeps_its_name_and_the_model_inherits_again_once_it_is_back()
    {
        // The rename runs before the editor opens, so the base is already missing on the first
        // load.
        using var editor = new EditorHarness(new GuiOptions(Wolf, "pounce"), prepare: t => t.RenameModel(MonsterBase, Gone));
        string file = editor.Tree.ActionFile(Wolf);
        Assert.Null(ActionSettings.GetActionHost(Wolf)!.BaseModel);
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        // Enter returns null when it accepts a value; the edit gives the save something new to
        // write.
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", "1.5"));

        Assert.True(editor.Session.Save());

        var saved = new ModelActions();
        saved.LoadAConfig(file);
        Assert.Equal(MonsterBase, saved.basemodelname);
        Assert.Equal(1.5f, saved.skillactions["pounce"].actionspeed);
        // the base comes back, with its file
        editor.Tree.RenameModel(Gone, MonsterBase);
        // The restore has to come before the reload below, which is what picks up both the config
        // entry and the base's action file.
        ActionTrash.Restore(ActionTrash.CopiesOf(MonsterBase).Single(), editor.Tree.ActionFile(MonsterBase));
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost wolf = ActionSettings.GetActionHost(Wolf)!;
        Assert.Equal(MonsterBase, wolf.BaseModelName);
        Assert.Contains(wolf.AllActions, a => a.actionname == "idle");
        // The edit made while the base was missing must outlive the reload too.
        Assert.Equal(1.5f, wolf.GetSkillAction("pounce")!.actionspeed);
    }
}
