/*
 * Drives the editor through EditorHarness with keys, drags and clicks, then checks what reached
 * the document, the selection and the undo history. Every test opens its own harness, and most
 * select the fixture's bullet, edit it and undo with Ctrl+Z until the document is as it was. Items
 * are mostly looked up again after a step instead of being held in a variable, so a check reads
 * what the document contains after an undo or redo. IsDirty and CanUndo show whether a gesture
 * cost exactly one history step.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

[Collection(EditorCollection.Name)]
public class EditorKeysTests
{
    /// <summary>
    /// Single makes this throw unless the open action has exactly one bullet, so it can't be used
    /// while a duplicate or a pasted copy is present.
    /// </summary>
    private static FlyWeaponItem Bullet(EditorSession session) => session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Single();

    /// <summary>
    /// PointOf gives the mark's place within the timeline and OnScreen turns that into the screen
    /// position the mouse needs. A key without a mark on the timeline gives null, and the test
    /// stops there.
    /// </summary>
    private static Vector2 MarkOnScreen(EditorHarness editor, object key) =>
        EditorHarness.OnScreen(editor.Window.Timeline.GameObject, editor.Window.Timeline.PointOf(key)!.Value);

    [Fact]
    public void Dragging_a_bar_then_undo_and_redo_keys_walk_the_history_and_the_selection_follows_the_item()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        Assert.Equal(0.6f, Bullet(session).firetime, 4);

        Vector2 grab = MarkOnScreen(editor, Bullet(session));
        // The distance is worked out from the timeline's own scale, so the drag is worth 0.2 s at
        // any zoom: 0.6 becomes 0.8. The check allows three decimals here, where untouched values
        // are held to four.
        editor.Drag(grab, grab + new Vector2(editor.Window.Timeline.PixelsPerSecond * 0.2f, 0f));
        Assert.Equal(0.8f, Bullet(session).firetime, 3);
        Assert.Same(Bullet(session), session.Selected);

        Assert.Null(editor.Window.Inspector.Enter("bulletradius", "2.5"));
        Assert.Equal(2.5f, Bullet(session).Data.bulletradius);
        // Text that is no number comes back as a message, the radius stays 2.5 and no history step
        // is made. The undo keys below depend on that: the first must take back the radius, not an
        // empty step.
        Assert.Equal("【abc】不是有效的小数", editor.Window.Inspector.Enter("bulletradius", "abc"));
        Assert.Equal(2.5f, Bullet(session).Data.bulletradius);

        editor.Ctrl(KeyCode.Z);
        Assert.NotEqual(2.5f, Bullet(session).Data.bulletradius);
        Assert.Equal(0.8f, Bullet(session).firetime, 3);
        // The second undo takes back the drag. The history is then empty, which shows that the
        // whole drag counted as one step, and the document is clean again.
        editor.Ctrl(KeyCode.Z);
        Assert.Equal(0.6f, Bullet(session).firetime, 4);
        Assert.False(session.Document!.CanUndo);
        Assert.False(session.IsDirty);
        Assert.Same(Bullet(session), session.Selected);

        // Redo replays in the order of the edits, the move first and then the radius, so two
        // presses are needed before both values are back.
        editor.Ctrl(KeyCode.Y);
        editor.Ctrl(KeyCode.Y);
        Assert.Equal(0.8f, Bullet(session).firetime, 3);
        Assert.Equal(2.5f, Bullet(session).Data.bulletradius);
        Assert.True(session.IsDirty);
    }

    [Fact]
    public void Delete_duplicate_copy_and_paste_are_single_undo_steps()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        // Reads the document again on every call, so the result reflects the latest key press.
        FlyWeaponItem[] Bullets() => session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().ToArray();
        session.Select(Bullet(session));

        editor.Ctrl(KeyCode.D);
        // The duplicate starts 0.5 s after its source, 0.6 + 0.5 = 1.1, and the two bullets hold
        // ids 3 and 4. Sorting keeps the check free of the order of the tracks.
        Assert.Equal([0.6f, 1.1f], Bullets().Select(b => MathF.Round(b.firetime, 3)).Order());
        Assert.Equal([3, 4], Bullets().Select(b => b.Data.id).Order());
        editor.Ctrl(KeyCode.Z);
        Assert.Single(Bullets());

        // With the duplicate undone there is one bullet again, so Bullet can find it and the copy
        // below has a known source.
        session.Select(Bullet(session));
        editor.Ctrl(KeyCode.C);
        editor.Ctrl(KeyCode.V);
        Assert.Equal(2, Bullets().Select(b => b.Data.id).Distinct().Count());

        // Two bullets exist now, so one is picked by its highest id.
        session.Select(Bullets().MaxBy(b => b.Data.id));
        editor.Keys(KeyCode.Delete);
        Assert.Single(Bullets());
        editor.Ctrl(KeyCode.Z);
        Assert.Equal(2, Bullets().Length);
        // The first undo brings back the deleted bullet and this one removes the pasted bullet.
        // The clean document afterwards shows that copying added no step of its own.
        editor.Ctrl(KeyCode.Z);
        Assert.Single(Bullets());
        Assert.False(session.IsDirty);
    }

    [Fact]
    public void Ctrl_D_on_an_effect_gives_the_copy_the_group_s_next_id_and_the_saved_action_opens_again()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        EditorSession session = editor.Session;
        // Effect group 1 starts with one item. The list is read from the document on each call
        // because the test duplicates the item and later reloads.
        PlayEffectItem[] Rings() => [.. session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>()];
        session.Select(Rings().Single());

        editor.Ctrl(KeyCode.D);
        // The copy takes the group's next id, 2, and a name ending in that id instead of the
        // source's name.
        Assert.Equal([(1, "特效固定位置(自身)1"), (2, "特效2")], Rings().Select(r => (r.Id, r.ItemName)));
        editor.Ctrl(KeyCode.S);

        Assert.False(session.IsDirty);
        // The saved file is parsed by a fresh ModelActions, so the ids are checked as they stand
        // on disk and not as the session holds them.
        var file = new xml.cfg.skill.ModelActions();
        file.LoadAConfig(editor.Tree.ActionFile("sample_knight"));
        Assert.Equal([1, 2], file.skillactions["slash"].effects.Single(e => e.id == 1).actions.OfType<xml.cfg.skill.ParticleEffect>().Select(e => e.id));
        session.Reload();
        // Null means that validation has nothing to complain about in the action just read back.
        Assert.Null(session.Document!.Validate());
        Assert.Equal([1, 2], Rings().Select(r => r.Id));
    }

    [Fact]
    public void New_hit_zones_and_be_attack_effects_take_the_next_ids_and_undo_removes_them()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        // Sorted, so that a new zone with the highest id comes last in the comparisons below.
        int[] Zones() => [.. session.Document!.Cutscene.AllItems().OfType<HitZoneItem>().Select(z => z.id).Order()];
        int[] before = Zones();
        int effects = session.Document!.Cutscene.AllItems().OfType<BeAttackEffectItem>().Count();

        session.NewHitZone();
        session.NewBeAttackEffect();
        // The new id is one above the highest in use. Max needs at least one zone in the fixture's
        // action.
        Assert.Equal([.. before, before.Max() + 1], Zones());
        Assert.IsType<BeAttackEffectItem>(session.Selected);
        Assert.Equal(effects + 1, session.Document!.Cutscene.AllItems().OfType<BeAttackEffectItem>().Count());

        // One undo for each creation, the effect first and then the zone.
        editor.Ctrl(KeyCode.Z);
        editor.Ctrl(KeyCode.Z);
        Assert.Equal(before, Zones());
        Assert.Equal(effects, session.Document.Cutscene.AllItems().OfType<BeAttackEffectItem>().Count());
        Assert.False(session.IsDirty);
    }

    [Fact]
    public void Pasting_into_another_models_action_rescales_by_the_models_scales()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        session.Select(Bullet(session));
        // The starting value for the scaling: 0.5 on the wolf has to become 0.25 on the player,
        // which is half its size.
        Assert.Equal(0.5f, Bullet(session).Data.bulletradius);
        editor.Ctrl(KeyCode.C);

        session.OpenHost(ActionSettings.GetActionHost("player_m")!);
        // The name alone may match several rows, so the filter keeps the skill's row that is not a
        // parent. Single fails if that still leaves more than one.
        session.OpenAction(session.Rows.Single(r => r.Name == "attack01" && r.Row.IsSkill && r.Row.actionType != ShowAction.ActionType.Parent).Row);
        int before = session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Count();
        editor.Ctrl(KeyCode.V);

        // The pasted bullet is recognised by having the highest id, which holds because a paste
        // takes an id above those in use.
        FlyWeaponItem pasted = session.Document.Cutscene.AllItems().OfType<FlyWeaponItem>().MaxBy(b => b.Data.id)!;
        Assert.Equal(before + 1, session.Document.Cutscene.AllItems().OfType<FlyWeaponItem>().Count());
        // The wolf is twice the player's size.
        Assert.Equal(0.25f, pasted.Data.bulletradius, 4);
        Assert.True(session.IsDirty);
    }

    [Fact]
    public void A_key_added_in_the_curve_editor_lands_in_the_record_and_undo_takes_it_back()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        session.Select(Bullet(session));
        var curve = new xml.cfg.common.AnimationCurve();
        curve.keys.Add(new xml.cfg.common.Keyframe { time = 0f, value = 0f });
        curve.keys.Add(new xml.cfg.common.Keyframe { time = 1f, value = 1f });
        // The callback returns null to accept the change, and EditSelected passes on null when the
        // edit went through. A refusal would be a text.
        Assert.Null(session.EditSelected(_ =>
        {
            Bullet(session).Data.tracecurve = new xml.cfg.skill.TraceToTargetPos { curve = curve };
            return null;
        }));
        Assert.Equal(2, editor.Window.CurveEditor.Curve.Length);

        // A point inside the curve editor away from the marks of both keys, since a click on a
        // mark would concern that key.
        Vector2 empty = EditorHarness.OnScreen(editor.Window.CurveEditor.GameObject, new Vector2(60f, 20f));
        editor.Click(empty);
        // The second click on the same spot completes the gesture that adds a key, and the two
        // together add one: 2 becomes 3.
        editor.Click(empty);

        // Both casts throw if the record holds another kind of trace or curve, so the count can
        // come only from the curve set above.
        static int Keys(FlyWeaponItem bullet) => ((xml.cfg.common.AnimationCurve)((xml.cfg.skill.TraceToTargetPos)bullet.Data.tracecurve!).curve!).keys.Count;
        Assert.Equal(3, Keys(Bullet(session)));
        Assert.Equal(3, editor.Window.CurveEditor.Curve.Length);
        // One undo removes the added key but leaves the curve with its first two, because setting
        // the curve was a step of its own.
        editor.Ctrl(KeyCode.Z);
        Assert.Equal(2, Keys(Bullet(session)));
        Assert.Equal(2, editor.Window.CurveEditor.Curve.Length);
    }

    [Fact]
    public void Space_plays_and_pauses_and_the_arrows_step_one_frame()
    {
        using var editor = new EditorHarness();
        // Can be held for the whole test, as nothing here edits the document or opens another
        // action.
        ActionCutscene cutscene = editor.Session.Document!.Cutscene;
        editor.Keys(KeyCode.RightArrow);
        Assert.Equal(EditorSession.FrameTime, cutscene.RunningTime, 4);
        editor.Keys(KeyCode.LeftArrow);
        Assert.Equal(0f, cutscene.RunningTime, 4);

        editor.Keys(KeyCode.Space);
        Assert.Equal(CutsceneState.Playing, cutscene.State);
        editor.Frames(6);
        editor.Keys(KeyCode.Space);
        Assert.Equal(CutsceneState.Paused, cutscene.State);
        float paused = cutscene.RunningTime;
        // Checked only as more than zero: the exact time depends on how many frames the key
        // presses themselves run.
        Assert.True(paused > 0f);
        editor.Frames(5);
        // Compared without a tolerance, because a paused cutscene must not advance at all during
        // the five frames.
        Assert.Equal(paused, cutscene.RunningTime);
        Assert.Equal(paused, editor.Window.Timeline.Playhead, 4);
    }
}
