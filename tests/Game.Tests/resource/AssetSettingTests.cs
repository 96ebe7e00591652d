/*
 * Exercises the static tables of AssetSetting: the dependency map, cache times, scene names,
 * animator clips, override states and avatar parts. The map is read from config/dependency.json in
 * the persistent folder when dependencyInfo is used, and is then kept. Tests that change the file
 * must therefore call ForgetDependencyInfo, which WriteRaw does for them. Some tests go on to run
 * real loads, to show how a broken, missing or cyclic map reaches the caller.
 */
using GameCommon.Res;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class AssetSettingTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces the map file and drops the cached map, so the next use of dependencyInfo parses
    /// this text. UTF-8 is the default; another encoding can be passed to produce bytes that are
    /// not valid UTF-8.
    /// </summary>
    private void WriteRaw(string json, System.Text.Encoding? encoding = null)
    {
        var path = Path.Combine(_f.Persistent, "config/dependency.json");
        File.WriteAllText(path, json, encoding ?? System.Text.Encoding.UTF8);
        AssetSetting.ForgetDependencyInfo();
    }

    [Fact]
    public void Dependency_map_round_trips_and_loses_empty_entries_with_one_error_each()
    {
        WriteRaw("""{ "ui/a.ui": ["shared/b.bundle", "", null, "shared/c.bundle"],""" + "\n" + """ "ui/d.ui": [""], "ui/e.ui": null }""");
        var map = AssetSetting.dependencyInfo;
        Assert.Equal(new[] { "shared/b.bundle", "shared/c.bundle" }, map["ui/a.ui"]);
        Assert.Empty(map["ui/d.ui"]);
        Assert.Empty(map["ui/e.ui"]);
        var file = Path.Combine(_f.Persistent, "config/dependency.json");
        // Columns count from 1 and point at the start of the bad entry. In the first line the
        // opening quote of the list's first name is at column 15, the name takes 16 to 30, and
        // after the quote, comma and space the empty string starts at 34 and null at 38. The null
        // list of ui/e.ui becomes an empty list without an error.
        Assert.Equal(
        [
            $"[Resource] {file} at line 1, column 34: the dependency list of ui/a.ui holds \"\", which names no bundle: it is left out",
            $"[Resource] {file} at line 1, column 38: the dependency list of ui/a.ui holds null, which names no bundle: it is left out",
            $"[Resource] {file} at line 2, column 14: the dependency list of ui/d.ui holds \"\", which names no bundle: it is left out",
        ], _f.Errors);

        AssetSetting.SaveDependencyInfo(new() { ["x/y.bundle"] = new() { "z/w.bundle" } });
        // Without this the map could come from memory and the saved file would go unread.
        AssetSetting.ForgetDependencyInfo();
        Assert.Equal(new[] { "z/w.bundle" }, AssetSetting.dependencyInfo["x/y.bundle"]);
    }

    [Fact]
    public void Missing_dependency_file_raises_and_is_tried_again_at_the_next_use()
    {
        File.Delete(Path.Combine(_f.Persistent, "config/dependency.json"));
        // Forgetting does not touch the file. The read, and with it the exception, comes at the
        // next use of dependencyInfo.
        AssetSetting.ForgetDependencyInfo();
        var ex = Assert.Throws<DependencyMapException>(() => AssetSetting.dependencyInfo);
        Assert.StartsWith("[Resource] Load dependency file failed : ", ex.Message);
        WriteRaw("{}");
        Assert.Empty(AssetSetting.dependencyInfo);
    }

    /// <summary>
    /// These faults reject the whole map, whereas empty and null entries are only left out. They
    /// cover bad syntax, a value that is no list, a repeated key, a repeated bundle, a number in a
    /// list and bad encoding. The repeated bundle stands on the fourth line behind four spaces,
    /// hence column 5. In Latin-1 the accented letter is the single byte E9, which UTF-8 allows
    /// only with continuation bytes after it, so no column is given there.
    /// </summary>
    [Theory]
    [InlineData("{ \"a/b.bundle\": [\"c.bundle\",, ] }", "line 1, column")]
    [InlineData("{\n  \"a/b.bundle\": 3\n}", "line 2, column")]
    [InlineData("{\n  \"a/b.bundle\": [\"c.bundle\"],\n  \"a/b.bundle\": []\n}", "line 3, column")]
    [InlineData("{\n  \"a/b.bundle\": [\n    \"c.bundle\",\n    \"c.bundle\"\n  ]\n}", "line 4, column 5: the bundle \"c.bundle\" is listed twice")]
    [InlineData("{ \"a/b.bundle\": [\"c.bundle\", 7] }", "line 1, column")]
    [InlineData("{ \"a/b.bundle\": [\"c\u00e9.bundle\"] }", "line 1: it is not UTF-8 text")]
    public void A_broken_dependency_file_names_itself_and_the_place_of_the_fault(string text, string place)
    {
        // written as Latin-1, which only the accented name tells from UTF-8
        WriteRaw(text, System.Text.Encoding.Latin1);
        var ex = Assert.Throws<DependencyMapException>(() => AssetSetting.dependencyInfo);
        // Both sides are brought to forward slashes because Path.Combine may join with the
        // platform's own separator.
        Assert.StartsWith("[Resource] Load dependency file failed : " + Path.Combine(_f.Persistent, "config/dependency.json").Replace('\\', '/'), ex.Message.Replace('\\', '/'));
        Assert.Contains(" is not a valid dependency map at " + place, ex.Message);
    }

    // the map's cause is the failed load's error, for the caller to tell (the start stops with it): the load does
    // not tell it again, though a load that fails for its own cause still does
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_dependency_file_fails_a_load_with_nothing_instead_of_leaving_it_waiting(bool async)
    {
        _f.Pack("ui/a.ui", "a.txt");
        File.Delete(Path.Combine(_f.Persistent, "config/dependency.json"));
        AssetSetting.ForgetDependencyInfo();
        bool called = false;
        // The flag turns true only when the callback receives null, so the wait below ends only on
        // a load that reported failure.
        var asset = AssetManager.LoadAsset("ui/a.ui", a => called = a == null, async ? ResourceFixture.Async : ResourceFixture.Sync)!;
        _f.FramesUntil(() => called);
        Assert.True(asset.isFinish);
        Assert.Contains("[Resource] Load dependency file failed : ", asset.error);
        Assert.DoesNotContain(_f.Log, l => l.Message.Contains("Load asset failed", StringComparison.Ordinal));

        WriteRaw("{}");
        called = false;
        AssetManager.LoadAsset("ui/missing.ui", a => called = a == null, async ? ResourceFixture.Async : ResourceFixture.Sync);
        _f.FramesUntil(() => called);
        Assert.Single(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("[Resource] Load asset failed: ui/missing.ui: ", StringComparison.Ordinal));
        // The first asset keeps the error of its own load, even though the map has since become
        // readable.
        Assert.Contains("[Resource] Load dependency file failed : ", AssetManager.bundles.m_Assets["ui/a.ui"].error);
    }

    [Fact]
    public void Dependency_cycle_is_broken_on_load_so_loads_end()
    {
        WriteRaw("""{ "a/a.bundle": ["a/b.bundle"], "a/b.bundle": ["a/c.bundle"], "a/c.bundle": ["a/a.bundle"], "a/self.bundle": ["a/self.bundle"] }""");
        var map = AssetSetting.dependencyInfo;
        // Starting at a/a.bundle, the chain runs to b and c, and the entry in c that leads back to
        // a closes the cycle. That entry is dropped, which leaves c with an empty list. A bundle
        // that lists itself is the same case with a single step.
        Assert.Empty(map["a/c.bundle"]);
        Assert.Empty(map["a/self.bundle"]);
        var file = Path.Combine(_f.Persistent, "config/dependency.json");
        Assert.Contains(_f.Errors, e => e == $"[Resource] Dependency cycle dropped in {file}: a/a.bundle -> a/b.bundle -> a/c.bundle -> a/a.bundle");
        Assert.Contains(_f.Errors, e => e == $"[Resource] Dependency cycle dropped in {file}: a/self.bundle -> a/self.bundle");

        foreach (var i in new[] { "a/a.bundle", "a/b.bundle", "a/c.bundle" }) _f.Pack(i, "x.txt");
        // With the cycle intact, a would wait for b, b for c and c for a again; here the load must
        // come back with an asset.
        var asset = AssetManager.LoadAssetSync("a/a.bundle", ResourceFixture.Sync)!;
        Assert.NotNull(asset.asset);
    }

    /// <summary>
    /// Only "ui" is given a time. A folder without one yields 0, and an index with no folder yields
    /// -1, so callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("ui/dlguimain.ui", 7f)]
    [InlineData("effect/x.bundle", 0f)]
    [InlineData("nofolder.bundle", -1f)]
    public void Bundle_cache_time_comes_from_the_first_folder(string index, float expected)
    {
        AssetSetting.SetBundleCacheTime("ui", 7f);
        Assert.Equal(expected, AssetSetting.GetBundleCacheTime(index));
    }

    /// <summary>
    /// The lookup is by the whole index: "ui/a" does not match the entry "ui/a.ui", and gets -1.
    /// </summary>
    [Fact]
    public void Asset_cache_time_is_by_exact_index_and_minus_one_without_entry()
    {
        AssetSetting.SetAssetCacheTime("ui/a.ui", 3f);
        Assert.Equal(3f, AssetSetting.GetAssetCacheTime("ui/a.ui"));
        Assert.Equal(-1f, AssetSetting.GetAssetCacheTime("ui/a"));
    }

    /// <summary>
    /// The folder alone does not decide: scene/other.bundle is no scene, while scene_login.bundle
    /// is one without any folder.
    /// </summary>
    [Theory]
    [InlineData("scene/main.bundle", true)]
    [InlineData("scene/scene_city.bundle", true)]
    [InlineData("scene_login.bundle", true)]
    [InlineData("scene/other.bundle", false)]
    [InlineData("ui/dlguimain.ui", false)]
    public void Scene_bundles_are_recognised_by_their_index(string index, bool scene) => Assert.Equal(scene, AssetSetting.IsScene(index));

    [Fact]
    public void Model_clips_gather_selections_and_the_default_moves_to_the_front()
    {
        AssetSetting.InitAnimatorInfo("char/a.bundle", EAnimatorMode.Animator, "", "controller/{0}.bundle");
        int run = ResourceEnvironment.stringToHash("run"), idle = ResourceEnvironment.stringToHash("idle"), die = ResourceEnvironment.stringToHash("die");
        AssetSetting.AddModelClip("char/a.bundle", run, 2);
        // The second call for the same clip adds no entry but merges its selection into the first:
        // 2 | 8 = 10.
        AssetSetting.AddModelClip("char/a.bundle", run, 8);
        AssetSetting.AddModelClip("char/a.bundle", idle, 2);
        AssetSetting.AddModelClip("char/a.bundle", die, 2);
        // Moves die from the end to the front; run and idle keep their order behind it.
        AssetSetting.SetDefaultClip("char/a.bundle", die);

        var info = AssetSetting.animatorInfoDict["char/a.bundle"];
        Assert.Equal(new[] { "die", "run", "idle" }, info.clips.Select(c => c.animName));
        Assert.Equal(10, info.clips[1].selectType);
        Assert.Equal("animationclips/run.bundle", info.clips[1].animIndex);
        Assert.True(info.clips[0].isDefault);
        Assert.Equal("controller/combat.bundle", info.GetController(8));
        // No clip was added for selection 32, and the result is an empty string, not an exception.
        Assert.Equal("", info.GetController(32));

        // Adding a clip to an unknown model logs an error and returns, while initialising a known
        // model again throws.
        AssetSetting.AddModelClip("char/none.bundle", run, 2);
        Assert.Contains(_f.Errors, e => e == "[Resource] AddModelClip error: char/none.bundle");
        Assert.Throws<ArgumentException>(() => AssetSetting.InitAnimatorInfo("char/a.bundle", EAnimatorMode.Mecanim, "", "{0}"));

        // A controller set directly wins over the table: the same table gave
        // controller/combat.bundle for selection 8 above.
        var fixedController = new AnimatorInfo { controller = "controller/one.bundle", controllers = info.controllers };
        Assert.Equal("controller/one.bundle", fixedController.GetController(8));
    }

    /// <summary>
    /// Three states are numbered from zero, so 2 is the last and 3 throws. State names are
    /// "override_action_" and the number, and the hash is taken from that name. A hash that belongs
    /// to no state gives -1, which cannot be mistaken for an index.
    /// </summary>
    [Fact]
    public void Override_states_map_indices_and_hashes_both_ways()
    {
        AssetSetting.InitOverrideState(3, 1);
        int hash1 = ResourceEnvironment.stringToHash("override_action_1");
        Assert.Equal(1, AssetSetting.GetOverrideStateIndex(hash1));
        Assert.Equal(-1, AssetSetting.GetOverrideStateIndex(hash1 + 1));
        Assert.Equal(hash1, AssetSetting.GetOverrideStateHash(1));
        Assert.Equal("override_action_2", AssetSetting.GetOverrideStateName(2));
        Assert.Equal((3, 1), (AssetSetting.OVERRIDE_STATE_COUNT, AssetSetting.OVERRIDE_STATE_LOOP_COUNT));
        Assert.Throws<KeyNotFoundException>(() => AssetSetting.GetOverrideStateHash(3));
    }

    /// <summary>
    /// The second entry for 5 is reported and ignored, so the mode and path stay those of the
    /// first. An empty path and a position past the end both read as null; a number without an
    /// entry has mode Combine and scale 1.
    /// </summary>
    [Fact]
    public void Avatar_parts_keep_the_first_entry_of_a_number()
    {
        AssetSetting.SetAvatarIndex(5, new[] { "root/head", "" }, EAvatarPartMode.Hangging);
        AssetSetting.SetAvatarIndex(5, new[] { "x" }, EAvatarPartMode.Animated);
        Assert.Contains(_f.Errors, e => e == "[Resource] Avartar index duplicate: 5");
        Assert.Equal(EAvatarPartMode.Hangging, AssetSetting.GetAvatarMode(5));
        Assert.Equal(EAvatarPartMode.Combine, AssetSetting.GetAvatarPartMode(6));
        Assert.Equal("root/head", AssetSetting.GetAvatarPath(5, 0));
        Assert.Null(AssetSetting.GetAvatarPath(5, 1));
        Assert.Null(AssetSetting.GetAvatarPath(5, 2));
        Assert.Equal(1f, AssetSetting.GetAvatarScale(3));
    }
}
