/*
 * Builds one large skill action in memory as a load for the editor's tests. Of first adds a few
 * fixed records with id 1 that later items refer to, then runs n steps, the step number modulo 8
 * choosing the kind of record. The order inside a round of eight matters: a hit zone comes before
 * the attack that names it, and an effect group before the sounds and particles put into it. The
 * result holds no random part, so equal n gives equal content.
 */
using xml.cfg.skill;

namespace SkillEditor.Tests.Support;

/// <summary>
/// One skill action of about <c>n</c> items of every kind the editor edits: attack points and segments with their
/// hit zones and be-attack effects, effect groups of particles and sounds, and bullets that each start a
/// trigger bomb of their own (so that every bullet has a run-time copy). Every rule a save runs holds on it.
/// </summary>
internal static class LargeAction
{
    public static SkillAction Of(int n)
    {
        var skill = new SkillAction
        {
            actionname = "large", actionsourcetype = "SelfModel", actionfile = "attack", actionspeed = 1f, foreactionspeed = 1f,
            succactionspeed = 1f, loopplay = 1, animstatetype = "Normal", attackrange = 3f, endattackingtime = 2f,
            nextskillexpiretime = SkillAction.DEFAULT_NEXTSKILLEXPIRETIME,
        };
        skill.effects.Add(Group(1));
        skill.effects[0].actions.Add(new ParticleEffect { id = 1, life = 0.2f, path = "ring", scale = 1f, characterfilter = "NULL" });
        skill.beattackeffects.Add(new BeAttackEffect { id = 1, defencereffectid = 1, shaketype = "Low", centertype = "HitPoint" });
        // Each trigger bomb below names this list. Its attack uses hit zone 1, which the first
        // loop step adds, so n must be at least 1 for that reference to resolve.
        skill.attacklists.Add(new AttackList { id = 1, name = "炸弹打击", attacks = { new Attack { id = 1, hitzoneid = 1, beattackeffectid = 1 } } });
        int spawned = 0;
        for (int i = 0; i < n; i++)
        {
            // Start times climb from 0 to 0.99 and begin again each 100 steps, so a bullet of 0.4
            // s ends by 1.39, within the action's endattackingtime of 2.
            float t = i % 100 * 0.01f;
            // One id serves a whole round of eight: steps 0 to 7 give 1, steps 8 to 15 give 2.
            int id = i / 8 + 1;
            switch (i % 8)
            {
                case 0:
                    skill.hitzones.Add(new HitZone { id = id, shape = HitZone.RECT, xlength = 1.6f, zlength = 2.4f, topheight = 2f });
                    break;
                case 1:
                    skill.actions.Add(new Attack { id = id, timeline = t, hitzoneid = id, beattackeffectid = 1 });
                    break;
                case 2:
                    skill.actions.Add(new AttackDuration { id = id, timeline = t, life = 0.2f, radius = 1f, beattackeffectid = 1 });
                    break;
                case 3:
                    // Group 1 is taken by the fixed ring group, so groups here start at 2. The
                    // next two cases append to the last group, which is this one.
                    skill.effects.Add(Group(id + 1));
                    skill.effects[^1].actions.Add(new ParticleEffect { id = 1, timeline = t, life = 0.2f, path = "ring", scale = 1f, characterfilter = "NULL" });
                    break;
                case 4:
                    skill.effects[^1].actions.Add(new SoundEffect
                    {
                        id = 2, timeline = t, probability = 1f, volumemin = 1f, volumemax = 1f, pitchmin = 1f, pitchmax = 1f,
                        characterfilter = "NULL", pathlist = { "swing" },
                    });
                    break;
                case 5:
                    skill.effects[^1].actions.Add(new ParticleEffect { id = 3, timeline = t, life = 0.2f, type = 6, path = "spark", scale = 1f, characterfilter = "NULL" });
                    break;
                case 6:
                    // Bullet and bomb take two neighbouring ids, 1 and 2 at step 6, then 3 and 4
                    // at step 14, so the bullet's OnEnd trigger names a bomb that no other bullet
                    // starts.
                    spawned += 2;
                    skill.actions.Add(new FlyWeapon
                    {
                        id = spawned - 1, timeline = t, life = 0.4f, bulletradius = 0.3f, beattackeffectid = 1, casterbindtype = cfg.skill.BindType.Body,
                        tracecurve = new xml.cfg.skill.Line { velocity = 8f }, objecttriggers = { new ObjectTrigger { triggertype = "OnEnd", objectid = spawned } },
                    });
                    skill.actions.Add(new TriggerBomb { id = spawned, life = 0.4f, attacklistid = 1, tracetype = TraceObject.TRACETYPE_FIXED, tracecurve = new NoneCurve() });
                    break;
                default:
                    skill.beattackeffects.Add(new BeAttackEffect { id = id + 1, defencereffectid = 1, shaketype = "Low", centertype = "HitPoint" });
                    break;
            }
        }
        return skill;
    }

    private static Effect Group(int id) => new() { id = id, name = "特效组" + id };
}
