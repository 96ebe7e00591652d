/*
 * Checks the run-time tracks of an opened cutscene, where the attacks and effects that bombs and
 * bullets bring with them are laid out as read-only copies. Each test builds a SkillAction in
 * memory, opens it through the helpers of ActionCutsceneTests and reads the copies from the
 * RunTimeTrackGroup. A copy starts at its object's start plus its own timeline, or at the object's
 * end plus that timeline for end effects. Copies point back to the object that spawned them and
 * must not appear in what the cutscene saves.
 */
using xml.cfg.skill;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class RunTimeCopyTests
{
    /// <summary>A bomb hitting with a list of two attacks, and a bullet carrying one effect group and ending with another.</summary>
    private static SkillAction BombAndBullet()
    {
        // Objects and groups are tied together only by id: attacklistid 4, effectid 7 and
        // endeffectid 8 must match the groups added below. The last test removes those groups and
        // leaves the ids pointing at nothing.
        var bomb = new Bomb { id = 1, timeline = 0.2f, life = 1f, attacklistid = 4, tracetype = TraceObject.TRACETYPE_FIXED };
        var bullet = new FlyWeapon
        {
            id = 2, timeline = 0.5f, life = 1f, effectid = 7, endeffectid = 8, bulletradius = 0.5f,
            tracecurve = new xml.cfg.skill.Line { velocity = 10 },
        };
        SkillAction skill = ActionCutsceneTests.Skill(bullet, bomb);
        var list = new AttackList { id = 4, name = "bomb hits" };
        list.attacks.AddRange([new Attack { id = 1, timeline = 0.1f }, new Attack { id = 2, timeline = 0.3f }]);
        skill.attacklists.Add(list);
        var flight = new Effect { id = 7 };
        flight.actions.Add(new ParticleEffect { id = 1, timeline = 0.1f, life = 0.5f, path = "fx/trail", characterfilter = "NULL" });
        var end = new Effect { id = 8 };
        end.actions.AddRange([new ShakeScreen { timeline = 0f, life = 0.2f }, new SoundEffect { id = 3, timeline = 0.05f, characterfilter = "NULL" }]);
        skill.effects.AddRange([flight, end]);
        return skill;
    }

    [Fact]
    public void Spawned_objects_lay_their_attacks_and_effects_out_as_read_only_copies_that_are_never_saved()
    {
        SkillAction skill = BombAndBullet();
        // Taken before the cutscene opens, so the comparison at the end shows that neither opening
        // nor laying out copies changed the saved action.
        string before = ActionCutsceneTests.Xml(skill);
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null));
        RunTimeTrackGroup runTime = cutscene.GetActionGroup<RunTimeTrackGroup>()!;
        ActionTrackGroup actions = cutscene.GetActionGroup<ActionTrackGroup>()!;
        BombItem bomb = actions.GetActions<BombItem>().Single();
        FlyWeaponItem bullet = actions.GetActions<FlyWeaponItem>().Single();

        AttackItem[] hits = runTime.GetActions<AttackItem>();
        // The bomb starts at 0.2 and its attacks at 0.1 and 0.3 after that, giving 0.3 and 0.5.
        // Rounding hides the float error of the sums.
        Assert.Equal([0.3f, 0.5f], hits.Select(h => MathF.Round(h.firetime, 4)));
        Assert.All(hits, h => Assert.Same(bomb, h.spawnObject));
        // The bomb refers to the editable group itself; only the items laid out on the run-time
        // tracks are copies.
        Assert.Same(cutscene.GetActionGroup<AttackTrackGroup>(), bomb.m_AttackGroup);

        PlayEffectItem trail = runTime.GetActions<PlayEffectItem>().Single();
        Assert.Equal(0.6f, trail.firetime, 4);
        Assert.Same(bullet, trail.traceObjectItem);
        // End effects count from the end of the bullet, 0.5 + 1 = 1.5: the shake at 0 gives 1.5,
        // the sound at 0.05 gives 1.55.
        Assert.Equal([1.5f, 1.55f], runTime.GetActions<ReadonlyItem>().Where(i => i is CameraShakeItem or PlayAudioItem).Select(i => MathF.Round(i.firetime, 4)));
        Assert.Equal((7, 8), (bullet.effectGroup!.Id, bullet.m_EndEffectGroup!.Id));

        ReadonlyItem[] copies = runTime.GetActions<ReadonlyItem>();
        // Two attacks, the trail, the shake and the sound make five.
        Assert.Equal(5, copies.Length);
        Assert.All(copies, c => Assert.True(c.IsReadonly));
        Assert.All(copies, c => Assert.EndsWith("(readonly)", c.ItemName));
        // The bullet's tracks come before the bomb's, as in the action's list, although the bomb
        // starts earlier. The brackets name the kind of object that spawned the track.
        Assert.Equal(["特效固定位置(自身)1(子弹)", "震屏1(子弹)", "声效2(子弹)", "打击点2(炸弹)", "打击点3(炸弹)"], runTime.ActionItems.Select(t => t.Name));
        EffectTrackGroup flightGroup = cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 7);
        // The group the trail was copied from keeps its own editable item, so laying out copies
        // must not mark the source read-only.
        Assert.DoesNotContain(flightGroup.GetActions<ReadonlyItem>(), i => i.IsReadonly);
        Assert.Single(flightGroup.effectinstances.Objects);

        Assert.Equal(before, ActionCutsceneTests.Xml(cutscene.Save()));
    }

    [Fact]
    public void A_trigger_object_brings_its_effects_where_its_copy_starts_and_its_own_entry_brings_none()
    {
        var bomb = new TriggerBomb { id = 5, timeline = 0f, life = 0.4f, effectid = 7, attacklistid = 4, tracetype = TraceObject.TRACETYPE_FIXED };
        // The bullet ends at 0.3 + 0.4 = 0.7 and triggers object 5 there, so the bomb's copy
        // starts at 0.7 and not at the bomb's own timeline of 0.
        var bullet = new FlyWeapon
        {
            id = 1, timeline = 0.3f, life = 0.4f, bulletradius = 0.5f, tracecurve = new xml.cfg.skill.Line { velocity = 10 },
            objecttriggers = { new ObjectTrigger { triggertype = "OnEnd", objectid = 5 } },
        };
        SkillAction skill = ActionCutsceneTests.Skill(bullet, bomb);
        skill.attacklists.Add(new AttackList { id = 4, attacks = { new Attack { id = 1, timeline = 0.1f } } });
        var flight = new Effect { id = 7 };
        flight.actions.Add(new ParticleEffect { id = 1, timeline = 0.05f, life = 0.2f, path = "fx/fuse", characterfilter = "NULL" });
        skill.effects.Add(flight);
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null));
        RunTimeTrackGroup runTime = cutscene.GetActionGroup<RunTimeTrackGroup>()!;
        TriggerBombItem copy = runTime.GetActions<TriggerBombItem>().Single();

        PlayEffectItem fuse = runTime.GetActions<PlayEffectItem>().Single();
        // 0.7 + 0.05 = 0.75, and the attack below falls at 0.7 + 0.1 = 0.8. Had the bomb's own
        // entry laid out effects as well, there would be a second item and Single would throw.
        Assert.Equal(0.75f, fuse.firetime, 4);
        Assert.Same(copy, fuse.traceObjectItem);
        Assert.Equal(0.8f, runTime.GetActions<AttackItem>().Single().firetime, 4);
        // The bomb's own entry still finds its effect group, even though it puts nothing on the
        // run-time tracks.
        Assert.Same(cutscene.GetActionGroups<EffectTrackGroup>().Single(), cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<TriggerBombItem>().Single().effectGroup);
    }

    [Fact]
    public void A_spawned_object_naming_groups_the_action_lacks_lays_nothing_out()
    {
        SkillAction skill = BombAndBullet();
        // The objects keep their ids while the groups are gone. Opening must cope with that: no
        // copies are laid out, and the bomb's attack group is null.
        skill.attacklists.Clear();
        skill.effects.Clear();
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null));
        Assert.Empty(cutscene.GetActionGroup<RunTimeTrackGroup>()!.GetActions<ReadonlyItem>());
        Assert.Null(cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<BombItem>().Single().m_AttackGroup);
    }
}
