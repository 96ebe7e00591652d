/*
 * Copies an item from the knight's "slash", opens another skill, pastes, and checks the messages
 * the session sends on the way. KnightWithOtherBombs first writes a file whose skills differ only
 * in what stands under the trigger's id 2, and the editor must be opened on that tree afterwards.
 * The message handler is added before the copy, because the copy can already send a warning.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>A pasted bullet keeps the id of the object its trigger starts: the paste says when that id means something else in the target; a copy that carries nothing says so.</summary>
[Collection(EditorCollection.Name)]
public class PasteTriggerTests
{
    /// <summary>The knight with two more skills: "thrust", whose trigger bomb 2 lasts 0.9 s (the slash's lasts 0.4 s), and "jab", with no spawned objects.</summary>
    private static FixtureTree KnightWithOtherBombs()
    {
        FixtureTree tree = FixtureTree.Sample();
        var actions = new ModelActions();
        actions.LoadAConfig(tree.ActionFile(SampleModels.Knight));
        // Cloned, so the changes below leave "slash" as it was; the case that pastes back into
        // "slash" relies on its bomb being unchanged.
        var thrust = (SkillAction)actions.skillactions["slash"].Clone();
        thrust.actionname = "thrust";
        thrust.actions.RemoveAll(a => a is FlyWeapon);
        thrust.actions.OfType<TriggerBomb>().Single().life = 0.9f;
        actions.skillactions["thrust"] = thrust;
        // Cloned from "thrust" after its bullets were removed, so "jab" has none either.
        var jab = (SkillAction)thrust.Clone();
        jab.actionname = "jab";
        jab.actions.RemoveAll(a => a is SpawnObject);
        actions.skillactions["jab"] = jab;
        actions.SaveAConfig(tree.ActionFile(SampleModels.Knight));
        return tree;
    }

    /// <summary>
    /// The same id can name a different object, no object, or the same object; only the last case,
    /// with null, expects no note.
    /// </summary>
    [Theory]
    [InlineData("thrust", "在目标动作中是另一个召唤物【TriggerBomb】")]
    [InlineData("jab", "在目标动作中没有对应的召唤物")]
    [InlineData("slash", null)]
    public void The_paste_tells_when_the_bullets_trigger_names_another_object_or_none(string target, string? told)
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: KnightWithOtherBombs());
        EditorSession session = editor.Session;
        var messages = new List<string>();
        session.Message += messages.Add;
        session.Select(session.Document!.Cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<FlyWeaponItem>().Single());
        session.Copy();
        session.OpenAction(session.Rows.First(r => r.Name == target && r.Row.IsSkill).Row);

        session.Paste();

        // The bullet is pasted in all three cases: the note is a warning and does not stop the
        // paste.
        Assert.True(session.Document.IsDirty);
        List<string> notes = messages.Where(m => m.Contains("触发的召唤物ID 2", StringComparison.Ordinal)).ToList();
        if (told is null)
            Assert.Empty(notes);
        else
            Assert.Contains(told, Assert.Single(notes));
    }

    [Fact]
    public void A_copied_trigger_bomb_carries_nothing_and_the_copy_and_the_paste_say_so()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: KnightWithOtherBombs());
        EditorSession session = editor.Session;
        var messages = new List<string>();
        session.Message += messages.Add;
        TriggerBombItem bomb = session.Document!.Cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<TriggerBombItem>().Single();
        session.Select(bomb);
        session.Copy();

        // The whole list is compared, so the copy must send these two messages, in this order, and
        // no others.
        Assert.Equal([$"已复制【{bomb.GameObject.Name}】", $"【{bomb.GameObject.Name}】没有可以复制的内容，粘贴不会添加任何东西！"], messages);
        session.OpenAction(session.Rows.First(r => r.Name == "jab" && r.Row.IsSkill).Row);
        session.Paste();

        Assert.Equal("复制的内容为空，没有添加任何东西！", messages[^1]);
        Assert.False(session.Document.IsDirty);
        Assert.True(session.Save());
        Assert.Equal("", ActionSettings.ReLoadAll());
        // Read back after a save and reload, so an object added without marking the document dirty
        // would still be found if it reached the file.
        Assert.Empty(ActionSettings.GetActionHost(SampleModels.Knight)!.GetSkillAction("jab")!.actions.OfType<SpawnObject>());
    }
}
