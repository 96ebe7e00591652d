/*
 * Checks how an effect item takes a new asset, tint or record, and how assets load by project
 * path. Most tests start from Slash, which points the shared settings at the sample fixture,
 * reloads them and hands back the ring item of the knight's slash; they then call that item
 * directly and read its record, duration and listener count. The inspector test goes through an
 * EditorHarness instead, so the typed path passes through the session and its document. The last
 * test needs no cutscene and calls the loaders on the fixture's files alone.
 */
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests;

/// <summary>Choosing an effect's asset, the allies' warning asset, and loading assets by project path.</summary>
[Collection(EditorCollection.Name)]
public class EffectAssetTests
{
    /// <summary>The sample's knight with its slash open: its ring effect (fx_ring, 0.5 s) and its spark.</summary>
    private static (ActionCutscene Cutscene, PlayEffectItem Ring) Slash()
    {
        // The fixture has to be in use before the reload, because the reload reads whichever tree
        // is current. An empty string from ReLoadAll means that it met no problem.
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost knight = ActionSettings.GetActionHost("sample_knight")!;
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(knight, knight.GetSkillAction("slash")!, null));
        // Single fails the test if group 1 held more than one particle item, so the ring is the
        // sole candidate.
        return (cutscene, cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single());
    }

    [Fact]
    public void A_chosen_asset_names_the_item_and_sets_its_time_from_the_record_or_the_effect()
    {
        (_, PlayEffectItem ring) = Slash();
        // The spark's length is computed from the loaded asset, so the expected time follows the
        // fixture instead of a copied number.
        float spark = GameCommon.Res.EffectUtil.GetEffectLength(AssetLoader.LoadEffect("fx_spark"));
        var modified = 0;
        ring.AddModifyListener(() => modified++);

        // Choosing no asset is a no-op: the duration stays 0.5 and the listener is not called.
        ring.OnEffectAssetChange(null);
        Assert.Equal((0.5f, 0), (ring.duration, modified));

        ring.OnEffectAssetChange(AssetLoader.LoadEffect("fx_spark"));
        Assert.Equal(("fx_spark", "fx_spark"), (((ParticleEffect)ring.Data).path, ring.GameObject.Name));
        // The expected time is the larger of 0.2 and the spark's own length: a length of 0.1 would
        // give 0.2, one of 1.5 would give 1.5.
        Assert.Equal(Math.Max(0.2f, spark), ring.duration, 4);
        Assert.Same(AssetLoader.LoadEffect("fx_spark"), ring.effectPrefab);

        // Dropping an asset is expected to act like choosing one. It restores 0.5 and brings the
        // listener count to 2, one for each real change and none for the null.
        ring.OnDragPerformed(AssetLoader.LoadEffect("fx_ring"));
        Assert.Equal(0.5f, ring.duration, 4);
        Assert.Equal(2, modified);
    }

    [Fact]
    public void Typing_an_effects_path_in_the_inspector_brings_its_name_and_length_and_an_unknown_one_changes_only_the_path()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        PlayEffectItem ring = editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single();
        float spark = GameCommon.Res.EffectUtil.GetEffectLength(AssetLoader.LoadEffect("fx_spark"));
        // Guards the test itself: the ring starts at 0.5 s, so a spark longer than 1 s makes the
        // later duration check prove that the time really changed.
        Assert.True(spark > 1f);
        editor.Session.Select(ring);

        Assert.Null(editor.Window.Inspector.Enter("path", "fx_spark"));
        // The item is looked up again after the edit, so the assertions read what the document
        // holds now and do not rely on the earlier reference surviving.
        ring = editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single();
        Assert.Equal(("fx_spark", "fx_spark"), (((ParticleEffect)ring.Data).path, ring.GameObject.Name));
        Assert.Equal(spark, ring.duration, 4);

        Assert.Null(editor.Window.Inspector.Enter("path", "fx_nowhere"));
        ring = editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single();
        // No asset answers to this path, so only the record's path moves on; the object's name and
        // the duration stay those of the spark.
        Assert.Equal(("fx_nowhere", "fx_spark"), (((ParticleEffect)ring.Data).path, ring.GameObject.Name));
        Assert.Equal(spark, ring.duration, 4);
    }

    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.502f, 128)]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    [InlineData(2f, 255)]
    [InlineData(-1f, 0)]
    public void A_buff_tint_channel_keeps_its_nearest_step_of_255_halves_to_even(float channel, int stored)
    {
        (_, PlayEffectItem ring) = Slash();
        // The ring item is given a buff record, since the tint is stored only for a buff. All
        // channels start at 255, so a 0 or 128 found later must come from the setter.
        ring.LoadAction(new xml.cfg.skill.BuffEffect { id = 1, type = 10, characterfilter = "NULL", life = 1, buffcolor_r = 255, buffcolor_g = 255, buffcolor_b = 255, buffcolor_a_start = 255 });

        // Red and alpha carry the tested channel while green and blue stay fixed. 0.5 gives 127.5,
        // which rounds to the even 128; 0.502 gives 128.01, also 128; 2 and -1 are clamped to 255
        // and 0.
        ring.buffColor = new Color(channel, 1f, 0f, channel);

        var saved = (xml.cfg.skill.BuffEffect)ring.CreateAction();
        Assert.Equal((stored, 255, 0, stored), (saved.buffcolor_r, saved.buffcolor_g, saved.buffcolor_b, saved.buffcolor_a_start));
        // Reading the tint gives the stored step and not the value that was set: after 0.5 it is
        // 128 / 255, about 0.50196.
        Assert.Equal(stored / 255f, ring.buffColor.R, 5);
    }

    [Fact]
    public void An_effect_that_is_no_buff_has_a_white_tint_and_keeps_nothing_of_one()
    {
        (_, PlayEffectItem ring) = Slash();
        var modified = 0;
        ring.AddModifyListener(() => modified++);

        // The ring holds a particle record here, so the setter must drop the colour without
        // raising a modification.
        ring.buffColor = new Color(0f, 0f, 0f, 0f);

        Assert.Equal(Color.White, ring.buffColor);
        Assert.Equal(0, modified);
    }

    [Fact]
    public void A_warning_effect_loads_the_allies_asset_it_names()
    {
        (_, PlayEffectItem ring) = Slash();
        // The plain particle record names no asset for allies, so there is none until the warning
        // record is loaded.
        Assert.Null(ring.friendEffectPrefab);
        var warning = new xml.cfg.skill.WarningEffect { id = 1, type = 9, path = "fx_ring", friendpath = "fx_spark", characterfilter = "NULL", life = 1 };
        ring.LoadAction(warning);

        // Assert.Same asks for the identical object, so loading one path twice has to return one
        // shared asset.
        Assert.Same(AssetLoader.LoadEffect("fx_spark"), ring.friendEffectPrefab);
    }

    [Fact]
    public void Assets_load_and_instantiate_by_project_path_and_a_missing_one_gives_none()
    {
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.NotNull(AssetLoader.LoadEffect("fx_ring"));
        Assert.Null(AssetLoader.LoadEffect("fx_none"));
        // The avatar's short name is first turned into a project path; the object made from it
        // carries the short name again.
        GameObject sword = AssetLoader.InstantiatePrefab(AssetLoader.GetAvatarPath("hero_sword"))!;
        Assert.Equal("hero_sword", sword.Name);
        Assert.NotEmpty(sword.GetComponentsInChildren<Renderer>(true));
        Assert.Null(AssetLoader.InstantiatePrefab("Assets/GameAssets/avatar/none.prefab"));
        Assert.Null(ActionHelper.LoadModelObject("none"));
        // Position and scale are given relative to the parent, which is why the check reads the
        // local values under the sword's transform.
        GameObject placed = ActionHelper.Instantiate(AssetLoader.GetAvatarPath("sample_pack"), sword.Transform, new(1, 2, 3), new(0, 90, 0), new(2))!;
        Assert.Equal((sword.Transform, new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(2)), (placed.Transform.Parent, placed.Transform.LocalPosition, placed.Transform.LocalScale));
    }
}
