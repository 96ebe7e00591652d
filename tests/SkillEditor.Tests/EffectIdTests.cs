/*
 * Checks how ids are given out and verified inside an effect group. OpenGroup builds a skill whose
 * group holds one particle effect and one sound, both with id 1, and opens it as a cutscene.
 * Duplicate then adds copies by the same edit call the window uses, and the tests look at the new
 * ids, the group's lookup tables, the validation message and the saved record. Effects and sounds
 * are numbered separately, so a clash exists only between two items of one kind.
 */
using Engine;
using xml.cfg.skill;
using static SkillEditor.Tests.ActionCutsceneTests;

namespace SkillEditor.Tests;

/// <summary>Ids of the effects and sounds of an effect group: a new item takes the next free one, and the check refuses a clash.</summary>
[Collection(EditorCollection.Name)]
public class EffectIdTests
{
    private static ActionCutscene OpenGroup(out EffectTrackGroup group)
    {
        // The records are added before the cutscene is opened, because the items and their lookup
        // tables are built from the records on opening.
        SkillAction skill = Skill();
        var effects = new Effect { id = 1, name = "特效组1" };
        effects.actions.AddRange([
            new ParticleEffect { id = 1, timeline = 0.1f, life = 0.5f, path = "fx/ring", characterfilter = "NULL" },
            new SoundEffect { id = 1, timeline = 0.2f, characterfilter = "NULL", pathlist = { "swing" } },
        ]);
        skill.effects.Add(effects);
        ActionCutscene cutscene = Open(new ShowAction(Host, skill, null));
        group = cutscene.GetActionGroup<EffectTrackGroup>()!;
        return cutscene;
    }

    /// <summary>The window's duplicate: a copy of the item's record on its track, after the item.</summary>
    private static T Duplicate<T>(T item) where T : ActionTimeline
    {
        // The copy starts where the item ends, so an effect at 0.1 s lasting 0.5 s is copied to
        // 0.6 s. Null from Add means the edit was accepted.
        Assert.Null(ItemEdits.Add(item.Track!, typeof(T), item.SaveAction(), item.EndTime, item.duration));
        return item.Track!.Items.OfType<T>().Last();
    }

    [Fact]
    public void A_duplicated_effect_or_sound_takes_its_group_s_next_free_id_and_the_saved_action_opens_cleanly()
    {
        ActionCutscene cutscene = OpenGroup(out EffectTrackGroup group);
        PlayEffectItem effect = group.GetActions<PlayEffectItem>().Single();
        PlayAudioItem sound = group.GetActions<PlayAudioItem>().Single();

        PlayEffectItem effectCopy = Duplicate(effect);
        // Copying the copy shows that the id comes from what is free in the group: 1 and 2 are
        // taken, so it becomes 3.
        PlayEffectItem third = Duplicate(effectCopy);
        PlayAudioItem soundCopy = Duplicate(sound);

        Assert.Equal((2, "特效2", 3, "特效3"), (effectCopy.Id, effectCopy.ItemName, third.Id, third.ItemName));
        Assert.Equal((2, "声效2"), (soundCopy.Id, soundCopy.ItemName));
        // The lookup tables must know the new items under their new ids, not just the track's
        // list.
        Assert.Same(third, group.effectinstances.Get(3));
        Assert.Same(soundCopy, group.soundinstances.Get(2));
        Assert.Equal(("fx/ring", 0.6f), (((ParticleEffect)effectCopy.SaveAction()).path, effectCopy.firetime));
        string info = "";
        // The text filled in by the check doubles as the assertion's message, so a failure shows
        // which rule was broken.
        Assert.True(cutscene.CheckValidate(ref info), info);

        ModelActionBase saved = cutscene.Save();
        Assert.Equal([1, 2, 3], saved.effects.Single().actions.OfType<ParticleEffect>().Select(e => e.id));
        Assert.Equal([1, 2], saved.effects.Single().actions.OfType<SoundEffect>().Select(e => e.id));
        // Opening the saved record again proves that the ids written are accepted on load as well
        // as by the check in memory.
        ActionCutscene reopened = Open(new ShowAction(Host, saved, null));
        Assert.Empty(reopened.LoadProblems);
        Assert.True(reopened.CheckValidate(ref info), info);
    }

    [Theory]
    [InlineData(true, "特效ID重复：1 特效组ID ：1")]
    [InlineData(false, "声效ID重复：1 特效组ID ：1")]
    public void Two_items_of_one_kind_under_one_id_fail_the_check_before_a_save(bool effect, string message)
    {
        ActionCutscene cutscene = OpenGroup(out EffectTrackGroup group);
        // Duplicate has already given the copy id 2; setting it back to 1 forces the clash that
        // the normal edit avoids.
        if (effect)
            Duplicate(group.GetActions<PlayEffectItem>().Single()).Id = 1;
        else
            Duplicate(group.GetActions<PlayAudioItem>().Single()).Id = 1;

        string info = "";
        Assert.False(cutscene.CheckValidate(ref info));
        Assert.Equal(message, info);
    }

    [Fact]
    public void An_effect_and_a_sound_may_share_an_id()
    {
        // The fixture's effect and sound both have id 1, so the group as opened is already the
        // case under test.
        ActionCutscene cutscene = OpenGroup(out _);
        string info = "";
        Assert.True(cutscene.CheckValidate(ref info), info);
    }
}
