/*
 * Changes an open action by deleting items or editing list ids, then asks validation, saving and
 * the preview whether they see the change. Most tests drive a full editor session on the sample
 * knight's slash. Two build a small skill in memory and call the items' own checks directly. Where
 * a change is refused, the test also reverses it and expects the action to be accepted again, so
 * the refusal must come from the current data and not from a remembered result.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;
using xml.cfg.skill;
using static SkillEditor.Tests.ActionCutsceneTests;
using static SkillEditor.Tests.PreviewRangeTests;

namespace SkillEditor.Tests.Gui;

/// <summary>What the open action's checks and preview see is what the action holds now: deleted items are gone, a changed list id counts at once.</summary>
[Collection(EditorCollection.Name)]
public class DeletedAndRelinkedItemTests
{
    private static EditorHarness Slash() => new(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());

    private static AttackItem OwnAttack(EditorSession session) =>
        session.Document!.Cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<AttackItem>().Single();

    /// <summary>
    /// Pairs the name of the item to delete with a piece of the refusal text expected for it.
    /// </summary>
    public static TheoryData<string, string> Deleted => new()
    {
        { "打击区域1", "打击点没有设置打击区域" },
        { "被击效果1", "打击点没有设置打击效果" },
    };

    [Theory]
    [MemberData(nameof(Deleted))]
    public void A_deleted_zone_or_effect_is_refused_by_the_open_actions_check_and_undo_brings_it_back(string item, string refusal)
    {
        using EditorHarness editor = Slash();
        EditorSession session = editor.Session;
        // The action must be valid at the start, otherwise the refusal below could not be put down
        // to the deletion.
        Assert.Null(session.Document!.Validate());
        session.Select(session.Document.Cutscene.AllItems().Single(i => i.GameObject.Name == item));

        session.Delete();

        Assert.Contains(refusal, session.Document.Validate()!.Value.Message, StringComparison.Ordinal);
        Assert.False(session.Save());
        session.Undo();
        Assert.Null(session.Document.Validate());
        Assert.True(session.Save());
    }

    [Fact]
    public void A_deleted_hit_zone_is_no_longer_drawn_by_the_attack_that_named_it()
    {
        // The flag is static and outlives the test, so its value is kept here and put back in the
        // finally block. The harness is declared inside the try and is therefore disposed before
        // that happens.
        bool shown = ActionSettings.ShowHitZone;
        ActionSettings.ShowHitZone = true;
        try
        {
            using EditorHarness editor = Slash();
            EditorSession session = editor.Session;
            session.Select(session.Document!.Cutscene.AllItems().OfType<HitZoneItem>().Single());
            session.Delete();

            session.Scrub(0.36f);

            Assert.Null(OwnAttack(session).hitZone);
            // Passes both when there is no hit object at all and when there is one with nothing
            // drawn in it.
            Assert.Null(OwnAttack(session).hitObject?.m_HitObject);
            session.Undo();
            // Going back to 0 first makes the playhead enter the attack afresh after the undo,
            // instead of staying at 0.36 where it already stood.
            session.Scrub(0f);
            session.Scrub(0.36f);
            Assert.NotNull(OwnAttack(session).hitObject?.m_HitObject);
        }
        finally
        {
            ActionSettings.ShowHitZone = shown;
        }
    }

    [Fact]
    public void A_trigger_bomb_set_to_no_attack_list_is_refused_and_set_back_saves()
    {
        using EditorHarness editor = Slash();
        EditorSession session = editor.Session;
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        // A local function, so that each use finds the item the cutscene holds at that moment.
        TriggerBombItem Bomb() => session.Document!.Cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<TriggerBombItem>().Single();
        var messages = new List<string>();
        session.Message += messages.Add;

        session.Select(Bomb());
        // The inspector accepts 0 as a value, hence the null; the refusal comes only when saving,
        // as a session message.
        Assert.Null(editor.Window.Inspector.Enter("attacklistid", "0"));
        Assert.False(session.Save());
        Assert.Contains(messages, m => m.Contains("炸弹没有设置打击点组", StringComparison.Ordinal));

        session.Select(Bomb());
        Assert.Null(editor.Window.Inspector.Enter("attacklistid", "1"));
        Assert.True(session.Save());
        // Loading into a new object proves what was written to disk, apart from the session's own
        // state.
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        Assert.Equal(1, saved.skillactions["slash"].actions.OfType<TriggerBomb>().Single().attacklistid);
    }

    [Fact]
    public void A_bomb_whose_record_names_another_list_is_checked_against_that_list()
    {
        SkillAction skill = WithZones(Skill(new Bomb { id = 1, timeline = 0.2f, life = 1f, attacklistid = 4, tracetype = TraceObject.TRACETYPE_FIXED }), 1);
        // The bomb names list 4, so a list with that id is added; its attack points at zone 1 and
        // effect 1, and the check passes with both.
        skill.attacklists.Add(new AttackList { id = 4, attacks = { new Attack { id = 1, hitzoneid = 1, beattackeffectid = 1 } } });
        ActionCutscene cutscene = OpenWithActors(skill);
        BombItem bomb = cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<BombItem>().Single();
        string info = "";
        // The second argument makes the check's own message the failure text if the assertion
        // fails.
        Assert.True(bomb.CheckActionValidate(ref info), info);

        // Only the record is edited, with no refresh or reopening, so the check has to read the id
        // at the time it is called.
        bomb.Data.attacklistid = 0;

        Assert.False(bomb.CheckActionValidate(ref info));
        Assert.Equal("炸弹没有设置打击点组", info);
        bomb.Data.attacklistid = 4;
        Assert.True(bomb.CheckActionValidate(ref info), info);
    }

    [Theory]
    [InlineData("NULL", false)]
    [InlineData("HitPoint", false)]
    [InlineData("Caster", true)]
    [InlineData("Target", false)]
    [InlineData("TraceObject", true)]
    public void Only_a_hit_centred_on_the_caster_or_the_trace_object_takes_its_offsets(string centre, bool takesOffsets)
    {
        SkillAction skill = WithZones(Skill(), 1);
        // The centre is set before the cutscene is opened, so the item is built from a record that
        // already has it.
        skill.beattackeffects[0].centertype = centre;
        ActionCutscene cutscene = OpenWithActors(skill);

        Assert.Equal(takesOffsets, cutscene.AllItems().OfType<BeAttackEffectItem>().Single().ValidateOffset());
    }
}
