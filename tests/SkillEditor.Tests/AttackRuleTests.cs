/*
 * Checks where attacks, boss warnings and bullets put their hit meshes in the preview, which zone
 * ids validation refuses and how a save renumbers attacks. Tests build a SkillAction, add hit
 * zones with WithZones and open it with OpenWithActors, then scrub the cutscene and read the mesh
 * positions. An authored item and the copy laid out in RunTimeTrackGroup are separate objects, and
 * several tests depend on knowing which of the two runs. Saved actions are compared as XML to show
 * that previewing leaks nothing into the data.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;
using static SkillEditor.Tests.ActionCutsceneTests;
using static SkillEditor.Tests.PreviewRangeTests;

namespace SkillEditor.Tests;

/// <summary>Where attacks preview, where their hit meshes stand, what the zone check refuses and how a save numbers attacks.</summary>
[Collection(EditorCollection.Name)]
public class AttackRuleTests
{
    /// <summary>
    /// Allows a distance of 0.001, since positions come out of float arithmetic, and prints both
    /// vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Where an attack's hit mesh stands during its time update (an attack point lasts no time, so it hides again at once).</summary>
    private static Vector3 MeshAt(AttackItem attack)
    {
        // Called directly because the mesh is in place only during the update; reading it after a
        // scrub would give the hidden position.
        attack.UpdateTime(attack.Actor, 0f, 0f);
        return attack.hitObject!.m_HitObject!.Transform.Position;
    }

    /// <summary>An attack list of one attack at 0.1 s, hit by a fixed bomb at 0.2 s standing 2 m ahead.</summary>
    private static SkillAction BombWithList()
    {
        // The attacklistid matches the id of the list added below, which is how the bomb finds its
        // attacks.
        var bomb = new Bomb { id = 1, timeline = 0.2f, life = 1f, attacklistid = 4, tracetype = TraceObject.TRACETYPE_FIXED, offsetz = 2f };
        SkillAction skill = WithZones(Skill(bomb), 1);
        skill.attacklists.Add(new AttackList { id = 4, name = "bomb hits", attacks = { new Attack { id = 1, timeline = 0.1f, hitzoneid = 1, beattackeffectid = 1 } } });
        return skill;
    }

    [Fact]
    public void An_attack_of_an_attack_list_previews_only_as_the_copy_its_bomb_lays_out()
    {
        ActionCutscene cutscene = OpenWithActors(BombWithList());
        // The listed attack is the authored one, and the copy is what the bomb produced in the
        // run-time group.
        AttackItem listed = cutscene.GetActionGroup<AttackTrackGroup>()!.GetActions<AttackItem>().Single();
        AttackItem copy = cutscene.GetActionGroup<RunTimeTrackGroup>()!.GetActions<AttackItem>().Single();

        cutscene.ScrubToTime(0.5f);

        Assert.False(listed.IsRun());
        Assert.Null(listed.hitObject);
        Assert.True(copy.IsRun());
        // The copy stands at the bomb's offset of 2 ahead, not at the actor.
        Near(new Vector3(0f, 0f, 2f), MeshAt(copy));
        // A single child under the hit zone root shows that the listed attack made no mesh of its
        // own.
        Assert.Single(CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.HitZones)!.Transform.Children);
        string info = "";
        Assert.True(cutscene.CheckValidate(ref info), info);
    }

    /// <summary>
    /// Relation 0 keeps the mesh at the origin, while 1 and 2 both place it 4 units ahead.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 4f)]
    [InlineData(2, 4f)]
    public void An_action_s_own_hit_mesh_stands_where_the_skill_relates_to(int relatetype, float z)
    {
        var warning = new BossWarning { life = 0.5f, warningtype = "NULL", hitzones = { 1 } };
        SkillAction skill = WithZones(Skill(new Attack { id = 1, timeline = 0.1f, hitzoneid = 1, beattackeffectid = 1 }, warning), 1);
        skill.relatetype = relatetype;
        ActionCutscene cutscene = OpenWithActors(skill);

        cutscene.ScrubToTime(0.2f);

        AttackItem attack = cutscene.AllItems().OfType<AttackItem>().Single();
        BossWarningItem boss = cutscene.AllItems().OfType<BossWarningItem>().Single();
        Near(new Vector3(0f, 0f, z), MeshAt(attack));
        // The boss warning must follow the same relation as the attack, so both are checked
        // against one expected point.
        Near(new Vector3(0f, 0f, z), boss.hitobjects.Single().m_HitObject!.Transform.Position);
    }

    [Fact]
    public void A_relation_set_in_the_open_action_moves_the_hit_mesh_without_a_reload()
    {
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(new Attack { id = 1, timeline = 0.1f, hitzoneid = 1, beattackeffectid = 1 }), 1));
        ((SkillAction)cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!.Data).relatetype = 1;

        cutscene.ScrubToTime(0.2f);

        Near(new Vector3(0f, 0f, 4f), MeshAt(cutscene.AllItems().OfType<AttackItem>().Single()));
    }

    /// <summary>
    /// Zones 1 and 2 exist. One bad id fails the whole warning wherever it stands, as 7 does
    /// between the valid 2 and 1, and 0 counts as no zone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, null)]
    [InlineData(new[] { 1, 0 }, "打击区域为空")]
    [InlineData(new[] { 7 }, "打击区域为空")]
    [InlineData(new[] { 2, 7, 1 }, "打击区域为空")]
    public void A_boss_warning_fails_for_any_zone_id_that_names_no_zone(int[] ids, string? message)
    {
        var warning = new BossWarning { life = 0.5f, warningtype = "NULL" };
        warning.hitzones.AddRange(ids);
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(warning), 1, 2));
        BossWarningItem item = cutscene.AllItems().OfType<BossWarningItem>().Single();

        string info = "";
        Assert.Equal(message is null, item.CheckActionValidate(ref info));
        Assert.Equal(message ?? "", info);
        // Saving keeps the ids as entered, invalid ones included, so a failed check does not cost
        // the user any data.
        Assert.Equal(ids, ((BossWarning)item.SaveAction()).hitzones);
    }

    [Fact]
    public void A_save_numbers_each_group_s_attacks_in_sequence_and_the_saved_action_opens_as_saved()
    {
        // The ids run against time order on purpose, so that numbering by the old id or by
        // position in the list would give a different result.
        SkillAction skill = WithZones(Skill(
            new Attack { id = 9, timeline = 0.4f, hitzoneid = 1, beattackeffectid = 1 },
            new AttackDuration { id = 7, timeline = 0.2f, life = 0.2f, radius = 1f, beattackeffectid = 1 },
            new Attack { id = 5, timeline = 0.1f, hitzoneid = 1, beattackeffectid = 1 }), 1);
        skill.attacklists.Add(new AttackList { id = 3, attacks = { new Attack { id = 5, hitzoneid = 1 }, new Attack { id = 9, timeline = 0.3f, hitzoneid = 1 } } });
        ActionCutscene cutscene = OpenWithActors(skill);

        var saved = (SkillAction)cutscene.Save();

        // Attacks and attack durations share one sequence in time order: 0.1 s gets 1, the
        // duration at 0.2 s gets 2 and 0.4 s gets 3.
        Assert.Equal([(1, 0.1f), (3, 0.4f)], saved.actions.OfType<Attack>().Select(a => (a.id, a.timeline)).OrderBy(a => a.id));
        Assert.Equal((2, 0.2f), saved.actions.OfType<AttackDuration>().Select(a => (a.id, a.timeline)).Single());
        // Each attack list starts its own sequence at 1, so the same id may occur in the list and
        // in the action.
        Assert.Equal([(1, 0f), (2, 0.3f)], saved.attacklists.Single().attacks.Select(a => (a.id, a.timeline)));
        Assert.Empty(ActionReferences.Check(saved));
        // A second save must change nothing, and neither must opening the saved action and saving
        // it again.
        Assert.Equal(Xml(saved), Xml((SkillAction)cutscene.Save()));
        Assert.Equal(Xml(saved), Xml(Open(new ShowAction(Host, saved, null)).Save()));
    }

    [Fact]
    public void The_sample_slash_s_trigger_bomb_lays_its_hits_out_where_the_bullet_ends()
    {
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost knight = ActionSettings.GetActionHost(SkillEditorSample.SampleModels.Knight)!;
        SkillAction slash = knight.SkillActions.Single(a => a.actionname == "slash");
        ActionCutscene cutscene = Open(new ShowAction(knight, slash, null));
        RunTimeTrackGroup runTime = cutscene.GetActionGroup<RunTimeTrackGroup>()!;

        TriggerBombItem bomb = runTime.GetActions<TriggerBombItem>().Single();
        AttackItem hit = runTime.GetActions<AttackItem>().Single();

        // The copied bomb and its hit both fire at 0.7 s, when the bullet ends, and the hit points
        // back to that bomb as its spawner.
        Assert.Equal(0.7f, bomb.firetime, 4);
        Assert.Equal(0.7f, hit.firetime, 4);
        Assert.Same(bomb, hit.spawnObject);
        Assert.True(hit.IsRun());
        // The authored bomb on the action track does not run; only its run-time copy does,
        // otherwise the hits would be laid out twice.
        Assert.False(cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<TriggerBombItem>().Single().IsRun());
        Assert.Equal(Xml(slash), Xml(cutscene.Save()));
    }

    [Fact]
    public void A_bullet_plus_carries_its_hit_zone_s_mesh_and_hides_it_at_its_end()
    {
        var bullet = new FlyWeaponPlus
        {
            id = 1, timeline = 0f, life = 0.5f, hitzoneid = 1, beattackeffectid = 1, tracecurve = new xml.cfg.skill.Line { velocity = 10f },
        };
        // The zone and the hit effect are both given id 1, so the references compared below can be
        // resolved.
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(bullet), 1));
        FlyWeaponPlusItem item = cutscene.AllItems().OfType<FlyWeaponPlusItem>().Single();

        cutscene.ScrubToTime(0.3f);

        GameObject mesh = item.hitObject!.m_HitObject!;
        Assert.Same(item.m_HitZone, item.hitObject.m_HitZone);
        Assert.Same(BaseTrackGroup.BeAttackEffects.Get(1), item.hitObject.m_BeAttackEffectItem);
        Near(item.Flight!.GetPos(), mesh.Transform.Position);
        Near(item.Flight.GetForward(), mesh.Transform.Forward);
        // Shows that the bullet has left its start, so the match above is not just two objects
        // resting at the origin.
        Assert.True(item.Flight.GetPos().Z > 1f);
        Assert.Equal(1, mesh.GetComponent<RangeAttack>()!.m_HitZone!.id);

        // At 0.9 s the 0.5 s life is over. The mesh is hidden by moving it far away, so distance
        // is tested and the object still exists.
        cutscene.ScrubToTime(0.9f);
        Assert.True(mesh.Transform.Position.Length() > 1000f);

        // The bullet item owns its mesh, so destroying the item must destroy the mesh too and
        // leave none behind in the scene.
        Engine.Object.DestroyImmediate(item.GameObject);
        Assert.False(Engine.Object.IsAlive(mesh));
    }

    [Fact]
    public void A_bullet_plus_without_a_zone_of_the_action_fails_and_shows_no_mesh()
    {
        // Zone 3 is asked for, but the action defines only zone 1.
        var bullet = new FlyWeaponPlus { id = 1, life = 0.5f, hitzoneid = 3, beattackeffectid = 1, tracecurve = new xml.cfg.skill.Line { velocity = 10f } };
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(bullet), 1));
        FlyWeaponPlusItem item = cutscene.AllItems().OfType<FlyWeaponPlusItem>().Single();

        cutscene.ScrubToTime(0.3f);

        // The hit object itself still exists and only its mesh is null, so code reading the mesh
        // has to allow for that.
        Assert.Null(item.hitObject!.m_HitObject);
        string info = "";
        Assert.False(item.CheckActionValidate(ref info));
        Assert.Equal("没有设置打击区域", info);
    }
}
