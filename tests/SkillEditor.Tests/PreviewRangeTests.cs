/*
 * Opens a cutscene for a small action, scrubs it to a time and inspects the circles and hit meshes
 * that the items made. OpenWithActors sets up the scene and WithZones gives the skill the hit
 * zones and effect its items refer to; Host and Skill come from ActionCutsceneTests through the
 * static using. The runtime objects are held statically, so each test opens its own scene before
 * it looks anything up. Tests scrub once inside an item's life and, where hiding matters, once
 * after its end.
 */
using System.Numerics;
using Engine;
using xml.cfg.skill;
using static SkillEditor.Tests.ActionCutsceneTests;

namespace SkillEditor.Tests;

/// <summary>What the preview draws of an action's ranges: the attack range, attack segments, mines and boss warnings.</summary>
[Collection(EditorCollection.Name)]
public class PreviewRangeTests
{
    /// <summary>The action opened with an attacker standing at the origin and a target 4 ahead.</summary>
    internal static ActionCutscene OpenWithActors(SkillAction skill)
    {
        ActionHost host = Host;
        // Must come before the actors are added, as it sets up the roots they are registered
        // under.
        CutsceneRunTimeObjects.Init();
        var actor = new GameObject("actor") { Tag = "Player" };
        CutsceneRunTimeObjects.AddRunTimeObject(actor, RunTimeObjectType.SelfCharacters);
        actor.AddComponent<ActionHostBehaviour>().Bind(host, actor);
        var target = new GameObject("target") { Tag = "Player" };
        target.Transform.Position = new Vector3(0f, 0f, 4f);
        CutsceneRunTimeObjects.AddRunTimeObject(target, RunTimeObjectType.TargetCharacters);
        // The clip table gives "cast" a length of 2 s without loading a real clip, and the scrub
        // times below stay within it.
        return ActionCutscene.CreateInstance(new ShowAction(host, skill, null), actor, new ClipLengthTable(new Dictionary<string, float> { ["cast"] = 2f }));
    }

    /// <summary>
    /// Each zone's xlength equals its id, so zones differ in size as well as in number. The effect
    /// with id 1 is added even when no ids are passed, because the attack segment and the mine name
    /// it in beattackeffectid.
    /// </summary>
    internal static SkillAction WithZones(SkillAction skill, params int[] ids)
    {
        foreach (int id in ids)
            skill.hitzones.Add(new HitZone { id = id, xlength = id, zlength = 1, topheight = 1 });
        skill.beattackeffects.Add(new BeAttackEffect { id = 1, shaketype = "NULL", centertype = "NULL" });
        return skill;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_attack_range_circle_surrounds_the_attacker_while_its_switch_is_on(bool shown)
    {
        // ShowAttackRange is a static setting, so the old value is put back in the finally block
        // to keep it from reaching other tests.
        bool before = ActionSettings.ShowAttackRange;
        ActionSettings.ShowAttackRange = shown;
        try
        {
            ActionCutscene cutscene = OpenWithActors(Skill());
            cutscene.ScrubToTime(0.5f);

            GizmosCircle circle = cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!.AttackRangeCircle!;
            // The circle exists with its radius in both cases; the switch only turns it and its
            // line renderer on or off.
            Assert.Equal((2f, shown), (circle.m_Radius, circle.Enabled));
            Assert.Equal("actor", circle.m_Transform!.GameObject.Name);
            Assert.Equal(shown, circle.GameObject.GetComponent<LineRenderer>()!.Enabled);
            Assert.Equal(Color.Yellow, circle.m_Color);
        }
        finally
        {
            ActionSettings.ShowAttackRange = before;
        }
    }

    [Fact]
    public void An_attack_segment_draws_its_circle_ahead_of_the_attacker_and_hides_it_at_its_end()
    {
        // The segment lives for 0.5 s, so 0.2 is inside it and 0.8 is past its end.
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(new AttackDuration { id = 1, life = 0.5f, radius = 1.5f, offset = 2f, beattackeffectid = 1 })));
        cutscene.ScrubToTime(0.2f);

        GizmosCircle circle = cutscene.AllItems().OfType<AttackDurationItem>().Single().m_Circle!;
        // The circle hangs under a holder object that is a child of the actor. The offset of 2 is
        // set on the holder, so the circle moves and turns with the attacker.
        Transform place = circle.Transform.Parent!;
        Assert.Equal((AttackDurationItem.GizmosName, "actor"), (place.GameObject.Name, place.Parent!.GameObject.Name));
        Assert.Equal(new Vector3(0f, 0f, 2f), place.LocalPosition);
        Assert.Equal((1.5f, true, Color.Red), (circle.m_Radius, circle.Enabled, circle.m_Color));

        cutscene.ScrubToTime(0.8f);
        Assert.False(circle.Enabled);
    }

    [Fact]
    public void A_mine_shows_its_trigger_and_explosion_circles_on_itself()
    {
        var mine = new Landmine { id = 1, life = 1f, tracetype = TraceObject.TRACETYPE_FIXED, triggerradius = 1.2f, exploderadius = 2.5f, beattackeffectid = 1 };
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(mine)));
        cutscene.ScrubToTime(0.3f);

        LandmineItem item = cutscene.AllItems().OfType<LandmineItem>().Single();
        Assert.Equal((1.2f, Color.Cyan, true), (item.m_TriggerCircle!.m_Radius, item.m_TriggerCircle.m_Color, item.m_TriggerCircle.Enabled));
        Assert.Equal(2.5f, item.m_ExplodeCircle!.m_Radius);
        // The circle follows the body of the mine's flight and not the attacker, so it stays right
        // for a mine that moves away.
        Assert.Same(item.Flight!.Body.Transform, item.m_TriggerCircle.m_Transform);
    }

    [Fact]
    public void A_boss_warning_shows_a_hit_mesh_per_zone_at_the_attacker_and_hides_them_at_its_end()
    {
        // Zones 1 and 2 are named by id and must exist in the skill, which is why WithZones gets
        // the same two ids.
        var warning = new BossWarning { life = 0.5f, warningtype = "NULL", hitzones = { 1, 2 } };
        ActionCutscene cutscene = OpenWithActors(WithZones(Skill(warning), 1, 2));
        cutscene.ScrubToTime(0.2f);

        BossWarningItem item = cutscene.AllItems().OfType<BossWarningItem>().Single();
        Assert.Equal([1, 2], item.hitzones.Select(z => z!.id));
        Assert.Equal(2, item.hitobjects.Count);
        Assert.All(item.hitobjects, h => Assert.Equal(Vector3.Zero, h.m_HitObject!.Transform.Position));
        // Counts the objects under the shared root too, so a mesh made twice or left from an
        // earlier scene would show up.
        Assert.Equal(2, CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.HitZones)!.Transform.Children.Count());

        cutscene.ScrubToTime(0.9f);
        // Hidden meshes are moved more than 1000 units away and not destroyed, so the same objects
        // are still in the list after the end.
        Assert.All(item.hitobjects, h => Assert.True(h.m_HitObject!.Transform.Position.Length() > 1000f));
    }

    [Fact]
    public void Item_groups_number_each_class_from_one_until_reset()
    {
        ActionCutscene cutscene = OpenWithActors(Skill());
        BaseTrackGroup group = cutscene.GetActionGroup<BaseTrackGroup>()!;
        group.ResetSeqs();
        // GetSeq counts up on each call and keeps a counter per item class: the second AttackItem
        // gets 2, while the first HitZoneItem starts again at 1. The order of the calls in the
        // array matters.
        Assert.Equal([1, 2, 1], new[] { group.GetSeq<AttackItem>(), group.GetSeq<AttackItem>(), group.GetSeq<HitZoneItem>() });
        group.ResetSeqs();
        Assert.Equal(1, group.GetSeq<AttackItem>());
        Assert.Equal(group.ordinal, group.OrdinalSeq);
        // Comparing the ordinals with their sorted copy shows that ActionItems comes out in
        // ascending order; equal ordinals would pass.
        Assert.True(group.ActionItems.Select(t => t.Ordinal).SequenceEqual(group.ActionItems.Select(t => t.Ordinal).Order()));
    }
}
