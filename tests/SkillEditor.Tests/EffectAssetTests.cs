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
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost knight = ActionSettings.GetActionHost("sample_knight")!;
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(knight, knight.GetSkillAction("slash")!, null));
        return (cutscene, cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single());
    }

    [Fact]
    public void A_chosen_asset_names_the_item_and_sets_its_time_from_the_record_or_the_effect()
    {
        (_, PlayEffectItem ring) = Slash();
        float spark = GameCommon.Res.EffectUtil.GetEffectLength(AssetLoader.LoadEffect("fx_spark"));
        var modified = 0;
        ring.AddModifyListener(() => modified++);

        ring.OnEffectAssetChange(null);
        Assert.Equal((0.5f, 0), (ring.duration, modified));

        ring.OnEffectAssetChange(AssetLoader.LoadEffect("fx_spark"));
        Assert.Equal(("fx_spark", "fx_spark"), (((ParticleEffect)ring.Data).path, ring.GameObject.Name));
        Assert.Equal(Math.Max(0.2f, spark), ring.duration, 4);
        Assert.Same(AssetLoader.LoadEffect("fx_spark"), ring.effectPrefab);

        ring.OnDragPerformed(AssetLoader.LoadEffect("fx_ring"));
        Assert.Equal(0.5f, ring.duration, 4);
        Assert.Equal(2, modified);
    }

    [Fact]
    public void A_warning_effect_loads_the_allies_asset_it_names()
    {
        (_, PlayEffectItem ring) = Slash();
        Assert.Null(ring.friendEffectPrefab);
        var warning = new xml.cfg.skill.WarningEffect { id = 1, type = 9, path = "fx_ring", friendpath = "fx_spark", characterfilter = "NULL", life = 1 };
        ring.LoadAction(warning);

        Assert.Same(AssetLoader.LoadEffect("fx_spark"), ring.friendEffectPrefab);
    }

    [Fact]
    public void Assets_load_and_instantiate_by_project_path_and_a_missing_one_gives_none()
    {
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.NotNull(AssetLoader.LoadEffect("fx_ring"));
        Assert.Null(AssetLoader.LoadEffect("fx_none"));
        GameObject sword = AssetLoader.InstantiatePrefab(AssetLoader.GetAvatarPath("hero_sword"))!;
        Assert.Equal("hero_sword", sword.Name);
        Assert.NotEmpty(sword.GetComponentsInChildren<Renderer>(true));
        Assert.Null(AssetLoader.InstantiatePrefab("Assets/GameAssets/avatar/none.prefab"));
        Assert.Null(ActionHelper.LoadModelObject("none"));
        GameObject placed = ActionHelper.Instantiate(AssetLoader.GetAvatarPath("sample_pack"), sword.Transform, new(1, 2, 3), new(0, 90, 0), new(2))!;
        Assert.Equal((sword.Transform, new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(2)), (placed.Transform.Parent, placed.Transform.LocalPosition, placed.Transform.LocalScale));
    }
}
