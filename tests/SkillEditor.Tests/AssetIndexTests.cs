/*
 * Checks the asset index that ActionSettings.ReLoadAll fills and AssetLoader answers from: paths
 * by name, duplicates, misplaced prefabs and clips found through a model, its template or another
 * model. Reloaded makes a fixture tree current, starts a log capture and reloads, so a test can
 * compare both the index and the errors logged while building it. The index is static state shared
 * between tests. The last tests read the text reports and skill chains built on top of it.
 */
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class AssetIndexTests
{
    /// <summary>
    /// Returns the capture still open, so the caller must dispose it. It is created before the
    /// reload because the indexing errors are logged during that call.
    /// </summary>
    private static LogCapture Reloaded()
    {
        new FixtureTree().Use();
        var log = new LogCapture();
        Assert.Equal("", ActionSettings.ReLoadAll());
        return log;
    }

    [Fact]
    public void The_index_keeps_the_first_of_a_name_and_lists_each_duplicate_once()
    {
        using LogCapture log = Reloaded();

        // The lookup ignores case, and of the prefabs sharing this name the one in folder a is
        // kept.
        Assert.Equal("Assets/GameAssets/weapon/a/weapon_sword.prefab", AssetLoader.GetWeaponPath("Weapon_Sword"));
        Assert.Equal(["资源名重复 filename:weapon_sword"], AssetLoader.repeatPathName);
        // The log repeats the message for a name that repeatPathName holds once, so the two counts
        // differ on purpose.
        Assert.Equal(2, log.Errors.Count(e => e == "资源名重复 filename:weapon_sword"));
        Assert.Equal("Assets/GameAssets/character/wolf/monster_wolf.controller", AssetLoader.GetControllerPath("monster_wolf"));
        Assert.Equal("Assets/GameAssets/sfx/hit_spark.prefab", AssetLoader.GetEffectPath("hit_spark"));
        // A name with no avatar gives an empty string, not null.
        Assert.Equal("", AssetLoader.GetAvatarPath("dress_m"));
    }

    [Fact]
    public void A_character_outside_a_prefab_folder_is_reported_and_the_rest_indexed()
    {
        using LogCapture log = Reloaded();

        Assert.Contains("资源目录结构不对 prefab应该放在prefab目录下！prefab：loose_actor", log.Errors);
        // The misplaced prefab is left out of the clip table but also appears in the check report,
        // while the wolf's clips are still indexed and come back sorted.
        Assert.False(AssetLoader.AllCharacterClips.ContainsKey("loose_actor"));
        Assert.Contains("资源目录结构不对 prefab应该放在prefab目录下！prefab：loose_actor", ActionSettings.GetCheckActionInfo());
        Assert.Equal(["bite", "idle", "run"], AssetLoader.GetOrderedAnimList("Monster_Wolf"));
    }

    /// <summary>
    /// The returned path keeps the capital of the file name Run.glb, although the ordered list
    /// gives the clip as run. An empty clip name or an unknown character gives an empty path.
    /// </summary>
    [Theory]
    [InlineData("MONSTER_WOLF", "Run", "Assets/GameAssets/character/wolf/models/Run.glb")]
    [InlineData("monster_wolf", "", "")]
    [InlineData("nobody", "run", "")]
    public void Clip_paths_are_found_whatever_the_case_of_the_names(string character, string clip, string expected) =>
        Assert.Equal(expected, AssetLoader.GetCharacterAnimPath(character, clip));

    [Fact]
    public void Clip_existence_takes_the_character_name_as_given()
    {
        using LogCapture log = Reloaded();
        // Only the clip name is matched without regard to case here. Monster_Wolf fails although
        // GetOrderedAnimList accepts it, so callers must pass the character name as it is indexed.
        Assert.True(AssetLoader.CharacterAnimExists("monster_wolf", "IDLE"));
        Assert.False(AssetLoader.CharacterAnimExists("Monster_Wolf", "idle"));
        Assert.False(AssetLoader.CharacterAnimExists("monster_wolf", ""));
    }

    [Fact]
    public void Clips_resolve_from_the_model_its_template_or_another_model()
    {
        using LogCapture log = Reloaded();
        ActionHost guard = ActionSettings.GetActionHost("npc_guard")!;
        ActionHost wolf = ActionSettings.GetActionHost("monster_wolf")!;
        var cheer = guard.GetAction("cheer")!;
        var borrowed = new ModelAction { actionname = "borrowed", actionsourcetype = "OtherModel", othermodelname = "player_m", actionfile = "attack01" };

        // The clip name joins the template's model name and the file name, tpl_humanoid and
        // cheer_clip, and the bundle name wraps that in a folder and extension.
        Assert.Equal("Assets/GameAssets/character/tpl/models/cheer_clip.glb", ActionSettings.GetClipPath(guard, cheer, "cheer"));
        Assert.Equal("tpl_humanoid_cheer_clip", ActionSettings.GetAnimationClipName(guard, cheer, "cheer"));
        Assert.Equal("animationclips/tpl_humanoid_cheer_clip.bundle", ActionSettings.GetAnimationClipBundleName(guard, cheer, "cheer"));
        Assert.True(ActionSettings.IsClipMissing(guard, cheer, "wave"));
        Assert.Equal("Assets/GameAssets/character/player/models/attack01.glb", ActionSettings.GetClipPath(wolf, borrowed, "attack01"));
        // A bind-effect action is not reported as missing its clip, even for a name that does not
        // exist.
        Assert.False(ActionSettings.IsClipMissing(wolf, new ModelAction { actionname = ActionSettings.BindEffectAction }, "nothing"));
        // A source type of NULL resolves to no path, even though the wolf does have an idle clip.
        Assert.Equal("", ActionSettings.GetClipPath(wolf, new ModelAction { actionsourcetype = "NULL" }, "idle"));
    }

    [Fact]
    public void Reports_name_models_with_missing_clips_and_the_bundles_players_load_on_demand()
    {
        using LogCapture log = Reloaded();
        // The wolf's bite has no "bite_pre" clip; the bat has no clips at all for the actions it inherits.
        Assert.Equal("monster_wolf has missing clip\nmonster_bat has missing clip\n", ActionSettings.GetClipMissInfo());
        Assert.Equal(["animationclips/player_m_attack01.bundle"], ActionSettings.GetOverrideAnimationClipAssets());
        Assert.True(ActionSettings.GetActionHost("player_m")!.AllActions.Count > 0);
    }

    [Fact]
    public void Skill_chains_of_the_configuration_check_end_where_they_loop()
    {
        using LogCapture log = Reloaded();
        var skills = new Dictionary<string, List<int>>();
        // Skill 1001 leads on to 1002, and the list ends there without repeating an id. Adding
        // 5555 leaves the list unchanged, and an unknown model gets no entry at all.
        ActionSettings.AddActionInfo(skills, "monster_wolf", 1001);
        ActionSettings.AddActionInfo(skills, "monster_wolf", 5555);
        ActionSettings.AddActionInfo(skills, "nobody", 2001);
        Assert.Equal([1001, 1002], skills["monster_wolf"]);
        Assert.False(skills.ContainsKey("nobody"));
        // Only the start is compared: the action section is empty, and the resource section opens
        // with the duplicate name.
        Assert.StartsWith("========================校验动作==========================\n\n========================校验资源路径==========================\n资源名重复 filename:weapon_sword\n",
            ActionSettings.GetCheckActionInfo());
    }
}
