using SkillEditor.Tests.Support;
using SkillEditorSample;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>The open action's name typed in the inspector: a rename that takes the old entry away and carries the overrides of the models that inherit it; a name taken is refused.</summary>
[Collection(EditorCollection.Name)]
public class ActionRenameTests
{
    private static ModelActions Saved(string file)
    {
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        return saved;
    }

    private static void SelectAnimation(EditorHarness editor) =>
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);

    /// <summary>The entry of that name in either map of the file, as text; the empty string when there is none.</summary>
    private static string Entry(ModelActions file, string name) =>
        file.skillactions.TryGetValue(name, out SkillAction? skill) ? ActionCutsceneTests.Xml(skill)
        : file.actions.TryGetValue(name, out ModelAction? action) ? ActionCutsceneTests.Xml(action) : "";

    [Theory]
    [InlineData("monster_wolf", "pounce", "bite")] // another skill of the file
    [InlineData("monster_wolf", "pounce", "idle")] // an action the model inherits
    [InlineData(SampleModels.Knight, "slash", "cheer")] // the model's own action of the other kind
    public void A_name_another_action_holds_is_refused_and_the_edit_before_it_is_saved(string model, string action, string taken)
    {
        using var editor = new EditorHarness(new GuiOptions(model, action), tree: model == SampleModels.Knight ? FixtureTree.Sample() : null);
        string file = editor.Tree.ActionFile(model);
        string takenBefore = Entry(Saved(file), taken);
        SelectAnimation(editor);
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", "1.75"));
        SelectAnimation(editor);

        Assert.Equal($"动作名【{taken}】已被其他动作使用，不能重名！", editor.Window.Inspector.Enter("actionname", taken));
        Assert.Equal("动作名不能为空！", editor.Window.Inspector.Enter("actionname", " "));

        Assert.True(editor.Session.Save());
        ModelActions saved = Saved(file);
        Assert.Equal(1.75f, saved.skillactions[action].actionspeed);
        Assert.Equal(action, saved.skillactions[action].actionname);
        Assert.Equal(takenBefore, Entry(saved, taken));
    }

    [Fact]
    public void A_rename_takes_the_old_entry_away_and_moves_the_override_entries_of_the_models_that_inherit_it()
    {
        using var editor = new EditorHarness(new GuiOptions("玩家基类", "run"));
        string baseFile = editor.Tree.ActionFile("玩家基类"), playerFile = editor.Tree.ActionFile("player_m");
        OverrideAction entry = Saved(playerFile).overrideactions["run"];
        SelectAnimation(editor);

        Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));
        Assert.True(editor.Session.Save());

        ModelActions saved = Saved(baseFile);
        Assert.Equal("sprint", saved.actions["sprint"].actionname);
        Assert.False(saved.actions.ContainsKey("run"));
        ModelActions player = Saved(playerFile);
        Assert.False(player.overrideactions.ContainsKey("run"));
        Assert.Equal(ActionCutsceneTests.Xml(entry), ActionCutsceneTests.Xml(player.overrideactions["sprint"]));
        Assert.False(editor.Session.IsDirty);
        Assert.False(ActionSettings.GetActionHost("player_m")!.HasUnsavedChanges);
        Assert.Equal("sprint", editor.Session.Document!.Name);
    }
}
