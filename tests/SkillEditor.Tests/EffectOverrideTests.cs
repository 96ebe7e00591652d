/*
 * Checks where an effect's placement is written when it is moved in the cutscene. With an override
 * entry for the effect's id, the placement goes to the override action and the skill's record
 * stays as it was; without one, it goes into the record and the override action stays empty. Both
 * tests build a skill in memory, open it, move an item through its properties and compare the two
 * saved results.
 */
using System.Numerics;
using xml.cfg.skill;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class EffectOverrideTests
{
    /// <summary>
    /// The record has a non-zero offset, a turn of 45 and a scale of 1, so a placement taken from
    /// the record can be told from one taken from an override.
    /// </summary>
    private static ParticleEffect Particle(int id) => new()
    {
        id = id, type = 0, path = "fx/" + id, characterfilter = "NULL", life = 0.5f,
        worldoffsetx = 1, worldoffsety = 2, worldoffsetz = 3, worldroty = 45, scale = 1,
    };

    [Fact]
    public void An_overridden_effect_writes_its_placement_as_an_override_and_leaves_the_record_its_own()
    {
        SkillAction skill = ActionCutsceneTests.Skill();
        var effect = new Effect { id = 5 };
        effect.actions.AddRange([Particle(1), Particle(2)]);
        skill.effects.Add(effect);
        var overrides = new OverrideAction();
        overrides.effects[5] = new OverrideEffect();
        // The override sets only three fields; the others keep their default of 0. It replaces the
        // record's placement as a whole, so the item stands at (7, 0, 0) and not at (7, 2, 3).
        overrides.effects[5].effectinstances[1] = new OverrideEffectInstance { worldoffsetx = 7, worldrotz = 30, scale = 2 };
        // Taken as text before opening, so that the later comparison covers the whole skill and
        // not just the moved fields.
        string before = ActionCutsceneTests.Xml(skill);
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, overrides));

        EffectTrackGroup group = cutscene.GetActionGroup<EffectTrackGroup>()!;
        PlayEffectItem overridden = group.effectinstances.Get(1)!, plain = group.effectinstances.Get(2)!;
        Assert.True(overridden.isOverride);
        // Effect 2 is in the same group but has no entry, so an override applies per effect and
        // not per group.
        Assert.False(plain.isOverride);
        Assert.Equal(new Vector3(7, 0, 0), overridden.GameObject.Transform.LocalPosition);
        overridden.worldOffset = new Vector3(8, 9, 10);
        overridden.worldEularAngles = new Vector3(0, 90, 0);
        overridden.scale = 3;

        OverrideEffect saved = cutscene.SaveOverrideAction().effects[5];
        // Single also proves that effect 2 got no entry from the save.
        OverrideEffectInstance instance = Assert.Single(saved.effectinstances.Values);
        Assert.Equal(1, saved.effectinstances.Keys.Single());
        // The new angles replace the old ones completely: the override's turn of 30 about z
        // becomes 0.
        Assert.Equal((8f, 9f, 10f, 0f, 90f, 0f, 3f),
            (instance.worldoffsetx, instance.worldoffsety, instance.worldoffsetz, instance.worldrotx, instance.worldroty, instance.worldrotz, instance.scale));
        Assert.Equal(before, ActionCutsceneTests.Xml(cutscene.Save()));

        // Cancelling returns the item to the record's offset and scale, and the effect's now empty
        // entry disappears from the saved overrides.
        overridden.CancelOverride();
        Assert.Equal((new Vector3(1, 2, 3), 1f), (overridden.worldOffset, overridden.scale));
        Assert.Empty(cutscene.SaveOverrideAction().effects);
    }

    [Fact]
    public void A_moved_effect_that_is_not_overridden_saves_its_placement_in_its_record()
    {
        SkillAction skill = ActionCutsceneTests.Skill();
        var effect = new Effect { id = 5 };
        effect.actions.Add(Particle(1));
        skill.effects.Add(effect);
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null));
        PlayEffectItem item = cutscene.GetActionGroup<EffectTrackGroup>()!.effectinstances.Get(1)!;
        Assert.Equal(new Vector3(1, 2, 3), item.GameObject.Transform.LocalPosition);
        item.worldOffset = new Vector3(4, 5, 6);
        item.scale = 2;

        var saved = (ParticleEffect)cutscene.Save().effects[0].actions[0];
        // The turn of 45 was not touched and must survive beside the new offset and scale.
        Assert.Equal((4f, 5f, 6f, 45f, 2f), (saved.worldoffsetx, saved.worldoffsety, saved.worldoffsetz, saved.worldroty, saved.scale));
        Assert.Empty(cutscene.SaveOverrideAction().effects);
    }
}
