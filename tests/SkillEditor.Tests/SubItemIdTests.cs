
/*
 * Checks how skill and model actions number their sub-items and keep the references between them
 * right. The cases build small actions in memory, call the next-id, renumbering or copying
 * methods, then look at ids, list order and references. Renumbering hands out consecutive ids from
 * the start given, in ascending order of the old ids, and references follow the item they named.
 */
namespace SkillEditor.Tests;

using xml.cfg.skill;

public class SubItemIdTests
{
    [Fact]
    public void Next_ids_follow_the_highest_and_start_at_one()
    {
        // The highest id counts, not the number of items or the gaps: hit zones 3 and 8 give 9.
        // Fly weapons and missiles share one sequence, so 2 and 6 give 7, and the still empty
        // effects give 1.
        var skill = new SkillAction();
        Assert.Equal(1, skill.GetHitZoneNextId());
        skill.hitzones.AddRange([new HitZone { id = 3 }, new HitZone { id = 8 }]);
        skill.actions.AddRange([new FlyWeapon { id = 2 }, new Missile { id = 6 }]);
        Assert.Equal(9, skill.GetHitZoneNextId());
        Assert.Equal(7, skill.GetSpawnObjectNextId());
        Assert.Equal(1, skill.GetEffectNextId());
    }

    [Fact]
    public void Renumbering_hit_zones_redirects_the_attacks_that_name_them()
    {
        // The zones stand out of order on purpose: old id 2 becomes 10 and 7 becomes 11, and the
        // list ends up in id order.
        var skill = new SkillAction();
        skill.hitzones.AddRange([new HitZone { id = 7 }, new HitZone { id = 2 }]);
        var attack = new Attack { hitzoneid = 7 };
        skill.actions.Add(attack);

        skill.SetHitZoneStartId(10);

        Assert.Equal([10, 11], skill.hitzones.Select(h => h.id));
        Assert.Equal(11, attack.hitzoneid);
    }

    [Fact]
    public void Overlapping_ranges_redirect_each_reference_once()
    {
        // Old and new ids overlap: 3 becomes 4 while 4 becomes 5. Redirecting in place one id at a
        // time could carry the reference 3 to 4 and on to 5; it must stop at 4. The FlyWeaponPlus
        // keeps its 4, as its reference is not redirected, and the skill's groups are renamed
        // after their new ids.
        var skill = new SkillAction();
        skill.effects.AddRange([new Effect { id = 3, name = "own" }, new Effect { id = 4 }]);
        var beAttack = new BeAttackEffect { defencereffectid = 3 };
        var fly = new FlyWeapon { effectid = 4 };
        var plus = new FlyWeaponPlus { effectid = 4 };
        skill.beattackeffects.Add(beAttack);
        skill.actions.AddRange([fly, plus]);

        skill.SetEffectStartId(4);

        Assert.Equal([4, 5], skill.effects.Select(e => e.id));
        Assert.Equal(["特效组4", "特效组5"], skill.effects.Select(e => e.name));
        Assert.Equal(4, beAttack.defencereffectid);
        Assert.Equal(5, fly.effectid);
        Assert.Equal(4, plus.effectid);
    }

    [Fact]
    public void A_model_action_renumbers_its_groups_without_renaming_them()
    {
        // The names show which group got which id: "a" goes from 2 to 20 and "b" from 5 to 21.
        var model = new ModelAction();
        model.effects.AddRange([new Effect { id = 5, name = "b" }, new Effect { id = 2, name = "a" }]);
        model.SetEffectStartId(20);
        Assert.Equal([(20, "a"), (21, "b")], model.effects.Select(e => (e.id, e.name)));
    }

    [Fact]
    public void Spawn_objects_renumber_fly_weapons_then_bombs_and_leave_other_kinds()
    {
        // Fly weapons come first by old id (5 to 1, 9 to 2), then the bomb gets 3. The
        // FlyWeaponPlus keeps 1 although a fly weapon now has it too, and the order of the actions
        // stays.
        var skill = new SkillAction();
        FlyWeapon a = new() { id = 5 }, b = new() { id = 9 };
        Bomb bomb = new() { id = 2 };
        FlyWeaponPlus plus = new() { id = 1 };
        skill.actions.AddRange([b, bomb, plus, a]);
        var beAttack = new BeAttackEffect { id = 4 };
        skill.beattackeffects.Add(beAttack);
        a.beattackeffectid = 4;

        skill.SetSpawnObjectStartId(1);
        skill.SetBeattackEffectStartId(1);

        Assert.Equal((1, 2, 3, 1), (a.id, b.id, bomb.id, plus.id));
        Assert.Equal(1, a.beattackeffectid);
        Assert.Equal([b, bomb, plus, a], skill.actions);
    }

    [Fact]
    public void Copying_an_attack_brings_its_hit_zone_be_attack_effect_and_group_once()
    {
        var source = new SkillAction();
        source.hitzones.Add(new HitZone { id = 1 });
        source.beattackeffects.AddRange([new BeAttackEffect { id = 2, defencereffectid = 3 }, new BeAttackEffect { id = 5, defencereffectid = 42 }]);
        source.effects.Add(new Effect { id = 3 });
        source.actions.AddRange([new Attack { id = 4, hitzoneid = 1, beattackeffectid = 2 }, new TriggerBomb { id = 6 }, new Missile { id = 7 }]);

        // The target already has a hit zone 1, told apart by its length 9, which must survive the
        // copy. The second AddAttack must add nothing, effect 5 names a group 42 the source lacks
        // and still arrives, and the trigger bomb and missile must not turn up among the spawn
        // objects.
        var target = new SkillAction();
        target.hitzones.Add(new HitZone { id = 1, xlength = 9 });
        target.AddAttack(source, 4);
        target.AddAttack(source, 4);
        target.AddBeAttackEffect(source, 5);
        target.AddSpawnObject(source, 6);
        target.AddSpawnObject(source, 7);

        Assert.Single(target.GetAttacks());
        Assert.Equal(9, Assert.Single(target.hitzones).xlength);
        Assert.Equal([2, 5], target.beattackeffects.Select(b => b.id));
        Assert.Equal([3], target.effects.Select(e => e.id));
        Assert.Empty(target.GetSpawnObjects());
    }
}
