/*
 * Checks the skill configuration records by themselves, built in memory with no fixture tree or
 * reload: what Clone copies, drops or creates, how the typed views of a SkillAction filter, sort
 * and count, and what the name and phase getters return. Copies are judged twice, by value and by
 * reference, because a shared sub-record would still compare equal. The tests share no state, so
 * their order does not matter.
 */
using xml.cfg.common;

namespace SkillEditor.Tests;

using xml.cfg.skill;

public class RecordCopyTests
{
    [Fact]
    public void A_cloned_skill_action_shares_no_record_with_its_source()
    {
        var source = new SkillAction { actionname = "a", actionfile = "clip" };
        source.hitzones.Add(new HitZone { id = 1, xlength = 2 });
        source.moveattackactionfiles.Add("move");
        // Kept in a local so that the curve nested three levels down (action, tracecurve, curve)
        // can be compared by reference with the one in the copy.
        var curve = new AnimationCurve();
        source.actions.Add(new FlyWeapon { id = 4, tracecurve = new TraceToTargetPos { curve = curve } });
        source.beattackeffects.Add(new BeAttackEffect { id = 1, offset = new Vector3 { x = 1, y = 2, z = 3 }, offsetmin = null });
        var effect = new Effect { id = 7 };
        effect.actions.Add(new SoundEffect { overrideSoundInstance = new OverrideSoundInstance() });
        source.effects.Add(effect);
        // Taken before the clone, so the later Same check shows that Clone left the source's own
        // vector in place and gave the new one to the copy.
        Vector3 sourceOffset = source.beattackeffects[0].offset!;

        var copy = (SkillAction)source.Clone();
        // Written after the clone: were the hit zone shared, the source would now read 9 and not
        // 2.
        copy.hitzones[0].xlength = 9;

        Assert.Equal(2, source.hitzones[0].xlength);
        Assert.NotSame(source.hitzones[0], copy.hitzones[0]);
        Assert.Equal(["move"], copy.moveattackactionfiles);
        // Sub-records that the member copy would share are copied too, so a pasted action edits on its own.
        var copiedCurve = ((TraceToTargetPos)((FlyWeapon)copy.actions[0]).tracecurve!).curve;
        Assert.NotNull(copiedCurve);
        Assert.NotSame(curve, copiedCurve);
        Assert.NotSame(((SoundEffect)effect.actions[0]).overrideSoundInstance, ((SoundEffect)copy.effects[0].actions[0]).overrideSoundInstance);
        Assert.Same(sourceOffset, source.beattackeffects[0].offset);
        Assert.NotSame(sourceOffset, copy.beattackeffects[0].offset);
        Assert.Equal((1f, 2f, 3f), (copy.beattackeffects[0].offset!.x, copy.beattackeffects[0].offset!.y, copy.beattackeffects[0].offset!.z));
        // A missing offset stays missing in this record; the trace curves below get a fresh vector
        // instead.
        Assert.Null(copy.beattackeffects[0].offsetmin);
    }

    [Fact]
    public void Copies_drop_override_instances_where_the_editor_says_so_and_keep_the_record_values()
    {
        // While an override instance is present its values win: offset 5 over the record's 1,
        // scale 3 over its 2.
        var particle = new ParticleEffect { worldoffsetx = 1, scale = 2, overrideEffectInstance = new OverrideEffectInstance { worldoffsetx = 5, scale = 3 } };
        Assert.True(particle.isOverride);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), particle.worldOffset);
        Assert.Equal(3, particle.worldScale);

        // The clone carries no override instance, so the same getters fall back to 1 and 2. This
        // also shows that the override never wrote over the record's own fields.
        var copy = (ParticleEffect)particle.Clone();
        Assert.False(copy.isOverride);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), copy.worldOffset);
        Assert.Equal(2, copy.worldScale);

        // The two dictionaries are treated differently: sound instances are left out of the copy,
        // effect instances are copied one by one under the same key.
        var overrideEffect = new OverrideEffect();
        overrideEffect.soundinstances[1] = new OverrideSoundInstance();
        overrideEffect.soundinstances[2] = new OverrideSoundInstance();
        overrideEffect.effectinstances[3] = new OverrideEffectInstance { scale = 4 };
        var overrideCopy = (OverrideEffect)overrideEffect.Clone();
        Assert.Empty(overrideCopy.soundinstances);
        Assert.Equal(4, overrideCopy.effectinstances[3].scale);
        Assert.NotSame(overrideEffect.effectinstances[3], overrideCopy.effectinstances[3]);
    }

    [Fact]
    public void Curve_offsets_are_fresh_vectors_even_where_the_source_has_none()
    {
        var trace = new TraceToTarget { offset = null };
        var stay = new StayTrace { offset = new Vector3 { x = 1 } };
        stay.offsets.Add(new Vector3 { y = 2 });

        // A null source offset still gives the clone a vector, so code that holds a cloned
        // TraceToTarget can count on one.
        Assert.NotNull(((TraceToTarget)trace.Clone()).offset);
        var stayCopy = (StayTrace)stay.Clone();
        Assert.Equal(1, stayCopy.offset!.x);
        Assert.NotSame(stay.offsets[0], stayCopy.offsets[0]);
        Assert.Equal(2, stayCopy.offsets[0].y);
        // Nothing above sets tracevelocity, so 20 is the record's default and has to be present on
        // the copy as well.
        Assert.Equal(20, stayCopy.tracevelocity);
    }

    [Fact]
    public void Typed_views_sort_by_id_and_count_the_hits_of_a_skill()
    {
        // An action without entries answers 0 and false; taking the longest warning of an empty
        // list must not throw.
        var skill = new SkillAction();
        Assert.Equal(0, skill.AttackCount);
        Assert.Equal(0, skill.GetMaxWarningTime());
        Assert.False(skill.IsRepeatHit());

        // Only the bomb with attacklistid 2 finds this list and counts its three attacks. The one
        // naming list 99 finds nothing and counts zero.
        var list = new AttackList { id = 2 };
        list.attacks.AddRange([new Attack(), new Attack(), new Attack()]);
        skill.attacklists.Add(list);
        // The ids are out of order so that sorting shows. FlyWeaponPlus turns up among the trace
        // objects but not among the fly weapons.
        skill.actions.AddRange(
        [
            new Attack { id = 9 }, new FlyWeapon { id = 5 }, new FlyWeaponPlus { id = 2, repeathit = true }, new Attack { id = 3 },
            new Bomb { id = 1, attacklistid = 2 }, new Bomb { id = 6, attacklistid = 99 }, new AttackDuration { id = 1 },
            new BossWarning { life = 2.5f }, new BossWarning { life = 1f },
        ]);

        Assert.Equal([3, 9], skill.GetAttacks().Select(a => a.id));
        Assert.Equal([5], skill.GetFlyWeapons().Select(f => f.id));
        Assert.Equal([1, 6], skill.GetBombs().Select(b => b.id));
        Assert.Equal([1, 2, 5, 6], skill.GetTraceObjects().Select(t => t.id));
        // GetActions keeps the order of the list, 9 before 3, where GetAttacks sorts the same two
        // entries by id.
        Assert.Equal([9, 3], skill.GetActions<Attack>().Select(a => a.id));
        // Bombs count their attack lists (3 and 0), the other trace objects one each (2), attacks 2, durations 1.
        Assert.Equal(8, skill.AttackCount);
        // The longest warning counts, not the sum: 2.5 and 1 give 2.5.
        Assert.Equal(2.5f, skill.GetMaxWarningTime());
        // One repeating entry is enough to make the whole skill a repeat hit.
        Assert.True(skill.IsRepeatHit());
    }

    [Theory]
    [InlineData("", 7, "特效组7", "打击点组7")]
    [InlineData("火焰", 7, "火焰", "火焰")]
    public void Groups_without_a_name_show_their_id(string name, int id, string effectName, string attackListName)
    {
        Assert.Equal(effectName, new Effect { name = name, id = id }.ShowName);
        Assert.Equal(attackListName, new AttackList { name = name, id = id }.ShowName);
    }

    [Fact]
    public void Only_skill_actions_have_fore_and_success_phases()
    {
        // The fore fields are filled in here too, yet a plain ModelAction answers with an empty
        // name and speed 1. Only the SkillAction below hands out what its fields hold.
        var model = new ModelAction { foreactionfile = "pre", foreactionspeed = 3, actionfile = "main", actionspeed = 2 };
        var skill = new SkillAction { foreactionfile = "pre", foreactionspeed = 3, succactionfile = "post", succactionspeed = 0.5f };

        Assert.Equal(("", 1f, "main", 2f), (model.GetForeActionName(), model.GetForeActionSpeed(), model.GetActionName(), model.GetActionSpeed()));
        Assert.Equal(("pre", 3f, "post", 0.5f), (skill.GetForeActionName(), skill.GetForeActionSpeed(), skill.GetSuccActionName(), skill.GetSuccActionSpeed()));
        Assert.True(new Bomb { tracetype = TraceObject.TRACETYPE_FIXED }.IsFixed);
    }
}
