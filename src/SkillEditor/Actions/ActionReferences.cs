/*
 * Collects messages about the ids of one action. Check pulls each family of ids out of the action
 * and passes it to Duplicates, then walks the records that refer to others and passes each
 * reference, with the result of its lookup, to Dangling. Both helpers append to the single list
 * that Check returns, so an empty list means no problem was found. The paste code runs it on the
 * target after merging and logs each message as a warning.
 */
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>Finds ids an action uses twice and references (other than 0, which names nothing) that point at nothing.</summary>
public static class ActionReferences
{
    public static List<string> Check(ModelActionBase action)
    {
        var problems = new List<string>();
        Duplicates(problems, "effect group", action.effects.Select(e => e.id));
        // Other kinds of action have just their effect group ids checked, since the lists below
        // are read from a SkillAction.
        if (action is not SkillAction skill)
            return problems;
        Duplicates(problems, "hit zone", skill.hitzones.Select(h => h.id));
        Duplicates(problems, "be-attack effect", skill.beattackeffects.Select(b => b.id));
        Duplicates(problems, "attack", skill.GetAttacks().Select(a => a.id));
        // Fly weapons and bombs are pooled because they must not share an id: a fly weapon 3 and a
        // bomb 3 are reported together.
        Duplicates(problems, "fly weapon or bomb", skill.GetFlyWeapons().Select(f => f.id).Concat(skill.GetBombs().Select(b => b.id)));
        foreach (Attack a in skill.GetAttacks())
        {
            Dangling(problems, $"attack {a.id}", "hit zone", a.hitzoneid, skill.GetHitZoneById(a.hitzoneid));
            Dangling(problems, $"attack {a.id}", "be-attack effect", a.beattackeffectid, skill.GetBeAttackEffectById(a.beattackeffectid));
        }
        foreach (BeAttackEffect b in skill.beattackeffects)
            Dangling(problems, $"be-attack effect {b.id}", "effect group", b.defencereffectid, skill.GetEffectById(b.defencereffectid));
        foreach (FlyWeapon f in skill.GetFlyWeapons())
        {
            Dangling(problems, $"fly weapon {f.id}", "effect group", f.effectid, skill.GetEffectById(f.effectid));
            Dangling(problems, $"fly weapon {f.id}", "be-attack effect", f.beattackeffectid, skill.GetBeAttackEffectById(f.beattackeffectid));
        }
        foreach (Bomb b in skill.GetBombs())
        {
            Dangling(problems, $"bomb {b.id}", "effect group", b.effectid, skill.GetEffectById(b.effectid));
            Dangling(problems, $"bomb {b.id}", "attack list", b.attacklistid, skill.GetAttackList(b.attacklistid));
        }
        return problems;
    }

    private static void Duplicates(List<string> problems, string kind, IEnumerable<int> ids)
    {
        // Grouping gives one message per repeated id, not one per repeat: 4, 4, 4, 7 yields a
        // single message with count 3 and id 4.
        foreach (IGrouping<int, int> id in ids.GroupBy(i => i).Where(g => g.Count() > 1))
            problems.Add($"{id.Count()} of the {kind}s have the id {id.Key}");
    }

    private static void Dangling(List<string> problems, string owner, string kind, int id, object? target)
    {
        // The caller has already done the lookup, even for id 0, so the id must be tested as well
        // as the null target.
        if (id != 0 && target is null)
            problems.Add($"{owner} names the {kind} {id}, which the action does not have");
    }
}
