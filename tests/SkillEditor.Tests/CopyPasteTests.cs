/*
 * Checks copying selected timeline items between actions, the reference check, and the rescaling
 * of sizes for another model. CopySelected collects the records behind the selected objects into a
 * CopyedAction; Prase then adds them to a target action under fresh ids and returns that action,
 * or null if it cannot. Rescaling is a separate step after the paste and works on LastPasted.
 * Small stub components stand for selected items, and Source and Target supply actions whose ids
 * differ, so renumbering is visible.
 */
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

using xml.cfg.skill;

[Collection(EditorCollection.Name)]
public class CopyPasteTests
{
    /// <summary>
    /// The stubs implement only the item interfaces, so copying must recognise a selection by its
    /// interface and id, not by a concrete item class.
    /// </summary>
    private sealed class EffectItem : Behaviour, IEffectGroupTrackItem
    {
        public int GroupEffectId { get; set; }
    }

    private sealed class AttackItem : Behaviour, IAttackItem
    {
        public int id { get; set; }
    }

    private sealed class HitZoneItem : Behaviour, IHitZoneItem
    {
        public int id { get; set; }
    }

    /// <summary>
    /// Here targetpostype is a number while the Movement record holds text, so the copy must carry
    /// speed over and leave the other field at the record's own value.
    /// </summary>
    private sealed class MovementItem : Behaviour, IMovementItem
    {
        public float speed = 4f;
        public int targetpostype = 2;
        public float StartTime => 0.5f;
        public float Duration => 1.5f;
    }

    private static readonly ActionHost s_host = new(null!);

    private static ShowAction Show(ModelActionBase action, ActionHost? host = null) => new(host ?? s_host, action, null);

    /// <summary>
    /// Makes a selected object with a single component, which the callback fills in with the id to
    /// look up.
    /// </summary>
    private static GameObject Selected<T>(Action<T> set) where T : Component, new()
    {
        var go = new GameObject("item");
        set(go.AddComponent<T>());
        return go;
    }

    /// <summary>
    /// The references form a chain: attack 1 uses hit zone 1 and be-attack effect 1, which uses
    /// effect group 2. Group 3 is referenced by nothing, so it shows whether a copy takes too much.
    /// </summary>
    private static SkillAction Source()
    {
        var s = new SkillAction { actionname = "source" };
        s.hitzones.Add(new HitZone { id = 1 });
        s.beattackeffects.Add(new BeAttackEffect { id = 1, defencereffectid = 2 });
        var group = new Effect { id = 2 };
        group.actions.AddRange([new ParticleEffect(), new ParticleEffect(), new ParticleEffect(), new SoundEffect()]);
        s.effects.AddRange([group, new Effect { id = 3 }]);
        s.actions.Add(new Attack { id = 1, hitzoneid = 1, beattackeffectid = 1 });
        return s;
    }

    /// <summary>
    /// Each kind has a different highest id, so a fresh id taken from the wrong list would show.
    /// </summary>
    private static SkillAction Target()
    {
        var t = new SkillAction { actionname = "target" };
        t.effects.AddRange([new Effect { id = 4 }]);
        t.hitzones.Add(new HitZone { id = 3 });
        t.beattackeffects.Add(new BeAttackEffect { id = 6 });
        t.actions.Add(new Attack { id = 2, hitzoneid = 3, beattackeffectid = 6 });
        return t;
    }

    [Fact]
    public void A_pasted_attack_brings_its_sub_items_under_fresh_ids_and_keeps_its_references()
    {
        var clipboard = new CopyedAction();
        clipboard.CopySelected(Show(Source()), [Selected<AttackItem>(i => i.id = 1)]);
        SkillAction target = Target();

        // Prase changes the given action in place and returns the same object.
        Assert.Same(target, clipboard.Prase(Show(target)));

        Attack pasted = target.GetAttacks().Last();
        // Each fresh id is one above the target's highest of that kind: attack 2 gives 3, hit zone
        // 3 gives 4, be-attack effect 6 gives 7.
        Assert.Equal((3, 4, 7), (pasted.id, pasted.hitzoneid, pasted.beattackeffectid));
        Assert.Equal([3, 4], target.hitzones.Select(h => h.id));
        // The reference inside the pasted record is renumbered too: source group 2 became 5. That
        // group had no name, so it gets one made from its new id.
        Assert.Equal(5, target.GetBeAttackEffectById(7)!.defencereffectid);
        Assert.Equal("特效组5", target.GetEffectById(5)!.name);
        Assert.Empty(ActionReferences.Check(target));

        // The clipboard survives a paste, and a second one numbers on from the first. Each paste
        // adds one group, so the unreferenced group 3 was not copied.
        clipboard.Prase(Show(target));
        Assert.Equal([2, 3, 4], target.GetAttacks().Select(a => a.id));
        Assert.Equal([4, 5, 6], target.effects.Select(e => e.id));
    }

    [Fact]
    public void Selecting_one_effect_of_a_group_copies_the_whole_group()
    {
        var clipboard = new CopyedAction();
        clipboard.CopySelected(Show(Source()), [Selected<EffectItem>(i => i.GroupEffectId = 2)]);

        Effect group = Assert.Single(clipboard.CopyedDataAction!.effects);
        Assert.Equal(4, group.actions.Count);
    }

    [Fact]
    public void A_model_action_copies_effect_groups_only()
    {
        var source = new ModelAction();
        source.effects.Add(new Effect { id = 1, name = "mine" });
        var clipboard = new CopyedAction();
        // The selected hit zone has no counterpart in a model action and is passed over without an
        // error.
        clipboard.CopySelected(Show(source), [Selected<EffectItem>(i => i.GroupEffectId = 1), Selected<HitZoneItem>(i => i.id = 1)]);
        var target = new ModelAction();
        target.effects.Add(new Effect { id = 4 });

        clipboard.Prase(Show(target));

        // A group that has a name keeps it; only its id changes.
        Assert.Equal([(4, ""), (5, "mine")], target.effects.Select(e => (e.id, e.name)));
        // A paste into the other kind of action, or from an empty clipboard, gives null.
        Assert.Null(clipboard.Prase(Show(new SkillAction())));
        Assert.Null(new CopyedAction().Prase(Show(target)));
    }

    [Fact]
    public void A_selected_movement_becomes_a_movement_record_at_its_place_in_time()
    {
        var clipboard = new CopyedAction();
        clipboard.CopySelected(Show(Source()), [Selected<MovementItem>(_ => { })]);

        var movement = Assert.IsType<Movement>(Assert.Single(clipboard.CopyedDataAction!.actions));
        // Start time and duration of the item become timeline and life of the record, and its
        // speed is carried over.
        Assert.Equal((4f, 0.5f, 1.5f, "NULL"), (movement.speed, movement.timeline, movement.life, movement.targetpostype));
    }

    [Fact]
    public void Dangling_references_and_repeated_ids_are_reported()
    {
        var skill = new SkillAction();
        skill.hitzones.AddRange([new HitZone { id = 1 }, new HitZone { id = 1 }]);
        // The be-attack effect id 0 is not reported as dangling, whereas the hit zone id 7 is.
        skill.actions.Add(new Attack { id = 1, hitzoneid = 7, beattackeffectid = 0 });
        Assert.Equal(["2 of the hit zones have the id 1", "attack 1 names the hit zone 7, which the action does not have"], ActionReferences.Check(skill));
    }

    [Fact]
    public void Rescaling_multiplies_sizes_and_leaves_what_follows_a_bone()
    {
        var skill = new SkillAction { attackrange = 1 };
        skill.hitzones.Add(new HitZone { xlength = 1, topheight = 2, yangle = 30 });
        var group = new Effect { id = 1 };
        // Type 0 is scaled in offset and size; type 1 follows a bone and keeps both, since scaling
        // it as well would count the model's size twice.
        var placed = new ParticleEffect { type = 0, worldoffsetx = 1, scale = 1 };
        var onBone = new ParticleEffect { type = 1, worldoffsetx = 1, scale = 1 };
        var warning = new xml.cfg.skill.WarningEffect { type = 9, worldoffsetx = 1, scale = 1, warningrange = 3 };
        group.actions.AddRange([placed, onBone, warning]);
        skill.effects.Add(group);
        var fly = new FlyWeapon { bulletradius = 0.5f, offsetx = 1, tracecurve = new Line { velocity = 10, minangle = -15 } };
        // The fixed trace keeps its velocity of 10, while the flying weapon's velocity doubles;
        // the start offset doubles for both.
        var fixedBomb = new Bomb { offsetx = 1, tracetype = TraceObject.TRACETYPE_FIXED, tracecurve = new Line { velocity = 10 } };
        fly.modifiers.Add(new RandomAdditiveAccModifier { accadditive = 1 });
        skill.actions.AddRange([fly, fixedBomb]);

        ActionScaleModifyHelper.SkillActionScaleModify(Show(skill), 2f);

        // Lengths double but the angle stays at 30, because angles do not depend on size.
        Assert.Equal((2f, 2f, 4f, 30f), (skill.attackrange, skill.hitzones[0].xlength, skill.hitzones[0].topheight, skill.hitzones[0].yangle));
        Assert.Equal((2f, 2f), (placed.worldoffsetx, placed.scale));
        Assert.Equal((1f, 1f), (onBone.worldoffsetx, onBone.scale));
        // The warning effect doubles its offset and range but keeps its scale of 1.
        Assert.Equal((2f, 1f, 6f), (warning.worldoffsetx, warning.scale, warning.warningrange));
        var line = (Line)fly.tracecurve!;
        Assert.Equal((1f, 2f, 20f, -15f, 2f), (fly.bulletradius, fly.offsetx, line.velocity, line.minangle, ((RandomAdditiveAccModifier)fly.modifiers[0]).accadditive));
        Assert.Equal((2f, 10f), (fixedBomb.offsetx, ((Line)fixedBomb.tracecurve!).velocity));
    }

    [Fact]
    public void A_paste_between_models_of_other_sizes_rescales_only_what_was_pasted()
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        // Real hosts are needed here because the factor comes from the two models' sizes; from the
        // player to the wolf it is 2.
        ActionHost small = ActionSettings.GetActionHost("player_m")!, big = ActionSettings.GetActionHost("monster_wolf")!;
        SkillAction source = Source();
        source.hitzones[0].xlength = 1;
        SkillAction target = Target();
        target.hitzones[0].xlength = 1;
        var clipboard = new CopyedAction();
        clipboard.CopySelected(Show(source, small), [Selected<AttackItem>(i => i.id = 1)]);
        clipboard.Prase(Show(target, big));

        // The pasted records are passed separately, so the target's own hit zone stays at 1 while
        // the pasted one goes from 1 to 2.
        ActionScaleModifyHelper.OnPraseSkillAction(Show(source, small), big, clipboard.LastPasted!);

        Assert.Equal([1f, 2f], target.hitzones.Select(h => h.xlength));
        // With the same model on both sides the factor is 1, so the value stays at 2.
        ActionScaleModifyHelper.OnPraseSkillAction(Show(source, big), big, clipboard.LastPasted!);
        Assert.Equal(2f, target.hitzones[1].xlength);
    }
}
