/*
 * Checks ResourceManager, the static facade for loading scene objects, assets, scripts and
 * shaders. A request for an object goes to the loader registered for its index, which may take the
 * object from a pool, or else clones the plain bundle; the caller gets an id and a later or
 * immediate callback. Tests write bundles with ResourceFixture, drive frames until the callback
 * comes, and read reference counts from AssetManager. Ids, loaders and the start-up bundles are
 * static, so tests reset what they depend on, and files for start-up must exist before Instance is
 * first read.
 */
using Engine;
using Engine.Assets;
using Engine.Lua;
using Game.Tests.lua;
using GameCommon.Res;
using Object = Engine.Object;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    /// <summary>
    /// The id counter outlives a test; from 0 the first load gets id 1, which the exact ids below
    /// rely on.
    /// </summary>
    public ResourceManagerTests() => ResourceManager.s_CurrentCallbackId = 0;

    public void Dispose()
    {
        // Destroying the facade empties the loader registry.
        Object.DestroyImmediate(ResourceManager.Instance.GameObject);
        // Comes after the facade, because this destroys the asset core that the facade's
        // references belong to.
        _f.Dispose();
    }

    /// <summary>
    /// Loads an object and runs frames until the callback comes. The separate flag is needed
    /// because a failed load calls back with null, which would otherwise look like no answer yet.
    /// </summary>
    private ResourceBehaviour? LoadObject(string index, object?[]? parameters = null)
    {
        ResourceBehaviour? got = null;
        bool called = false;
        ResourceManager.LoadGameObject(index, b => { called = true; got = b; }, parameters);
        _f.FramesUntil(() => called);
        return got;
    }

    [Fact]
    public void Scene_object_ids_count_up_from_one_wrap_after_the_largest_and_minus_one_means_nothing()
    {
        // A load without a callback starts no request and uses up no id: the next one still gets
        // 1.
        Assert.Equal(-1, ResourceManager.LoadGameObject("ui/a.ui", null, null));
        Assert.Equal(1, ResourceManager.LoadGameObject("ui/a.ui", _ => { }, null));
        Assert.Equal(2, ResourceManager.LoadGameObject("ui/a.ui", _ => { }, null));
        // The next id is the largest int, and the one after it is 1, so a valid id does not become
        // 0 or negative.
        ResourceManager.s_CurrentCallbackId = int.MaxValue - 1;
        Assert.Equal(int.MaxValue, ResourceManager.LoadGameObject("ui/a.ui", _ => { }, null));
        Assert.Equal(1, ResourceManager.LoadGameObject("ui/a.ui", _ => { }, null));
    }

    [Fact]
    public void Plain_index_is_cloned_with_a_behaviour_that_holds_the_only_reference()
    {
        _f.PackTemplate("ui/dlg.ui");
        var made = LoadObject("ui/dlg.ui")!;
        Assert.Equal("ui/dlg.ui", made.index);
        Assert.Equal("template(Clone)", made.GameObject.Name);
        var asset = AssetManager.assets.m_Assets["ui/dlg.ui"];
        // One reference in all: the load keeps none for itself beside the one the behaviour holds.
        Assert.Equal(1, asset.refCount);

        ResourceManager.DestroyGameObject(made);
        // Object and reference are checked after a frame, so destruction that waits for the end of
        // the frame is covered.
        _f.Frame();
        Assert.False(made);
        Assert.Equal(0, asset.refCount);
    }

    [Fact]
    public void Removed_load_is_not_called_back_and_its_object_is_released()
    {
        _f.PackTemplate("ui/dlg.ui");
        bool called = false;
        int id = ResourceManager.LoadGameObject("ui/dlg.ui", _ => called = true, null);
        // Removing forgets the callback but does not stop the load, so the test waits for the
        // asset to finish before looking at what is left. A second removal finds nothing.
        Assert.True(ResourceManager.RemoveLoad(id));
        Assert.False(ResourceManager.RemoveLoad(id));
        _f.FramesUntil(() => AssetManager.assets.m_Assets["ui/dlg.ui"].isFinish);
        _f.Frame();
        Assert.False(called);
        Assert.Equal(0, AssetManager.assets.m_Assets.TryGetValue("ui/dlg.ui", out var a) ? a.refCount : 0);
        // The argument includes inactive objects, so a clone that was made and merely hidden would
        // be found.
        Assert.Empty(Object.FindObjectsOfType<ResourceBehaviour>(true));
    }

    [Fact]
    public void Failed_scene_object_load_calls_back_with_nothing()
    {
        Assert.Null(LoadObject("ui/missing.ui"));
        var loader = (BehaviourLoader)ResourceManager.CreateLoader("ui/x.ui", "Effect");
        // The loader exists but its path does not; this failure must reach the caller as null just
        // like a plain missing index.
        loader.InitLoader("ui/missing2.ui", ResourceFixture.Async, 0);
        Assert.Null(LoadObject("ui/x.ui"));
    }

    // a missing file, a file that is not a bundle, and a bundle whose asset is no scene object
    [Theory]
    [InlineData("missing", "[Resource] Load asset failed: ui/fault.ui: ")]
    [InlineData("cut", "[Resource] Load asset failed: ui/fault.ui: ")]
    [InlineData("text", "[Resource] LoadGameObject failed: ui/fault.ui")]
    public void A_failed_scene_object_request_is_logged_in_one_warning_naming_the_file_and_its_repeat_is_only_counted(string fault, string line)
    {
        if (fault == "cut")
        {
            Directory.CreateDirectory(Path.Combine(_f.Packaged, "ui"));
            File.WriteAllBytes(Path.Combine(_f.Packaged, "ui", "fault.ui"), [(byte)'E', (byte)'A', (byte)'B']);
        }
        if (fault == "text") _f.Pack("ui/fault.ui", "a.txt");

        // The second round repeats the same request with an emptied log: it still answers null but
        // says nothing more.
        for (int request = 1; request <= 2; request++)
        {
            _f.Log.Clear();
            Assert.Null(LoadObject("ui/fault.ui"));

            // The bundle layer's own report names the file too and is left out here, so what
            // remains is the facade's single warning.
            var said = _f.Log.Where(l => l.Message.Contains("ui/fault.ui", StringComparison.Ordinal) && !l.Message.StartsWith("[Resource]: Load AssetBundle Failed", StringComparison.Ordinal)).ToList();
            if (request == 2)
            {
                Assert.Empty(said);
                continue;
            }
            var warning = Assert.Single(said);
            Assert.Equal(LogType.Warning, warning.Type);
            Assert.StartsWith(line, warning.Message);
        }
    }

    [Fact]
    public void Loader_loads_its_own_path_and_its_objects_come_back_through_its_pool()
    {
        _f.PackTemplate("effect/b.bundle");
        var pool = PoolManager.Create<SpawnPool>("effects")!;
        var loader = (BehaviourLoader)ResourceManager.CreateLoader("fx_a", "Effect");
        loader.InitLoader("effect/b.bundle", ResourceFixture.Async, 3f);
        loader.pool = pool;
        // The cache time is stored under the loader's path, not under its index "fx_a".
        Assert.Equal(3f, AssetSetting.GetAssetCacheTime("effect/b.bundle"));

        var first = LoadObject("fx_a")!;
        // The object carries the loader's index, which is also its key in the pool; that is how it
        // finds its way back.
        Assert.Equal("fx_a", first.index);
        Assert.True(pool.Contains("fx_a"));
        ResourceManager.DestroyGameObject(first);
        // Giving a pooled object back switches it off instead of destroying it.
        Assert.False(first.activeSelf);

        ResourceBehaviour? again = null;
        // No frame runs before the check: a pooled object is passed to the callback inside the
        // call.
        ResourceManager.LoadGameObject("fx_a", b => again = b, null);
        Assert.Same(first, again);
        Assert.True(again!.activeSelf);
    }

    // a cast takes its effects from the pool every time: the facade hands a pooled one over without a closure per call
    [Fact]
    public void An_object_from_its_loaders_pool_is_handed_over_at_once_under_its_id_allocating_nothing()
    {
        _f.PackTemplate("effect/b.bundle");
        var loader = (BehaviourLoader)ResourceManager.CreateLoader("fx_a", "Effect");
        loader.InitLoader("effect/b.bundle", ResourceFixture.Async, 3f);
        loader.pool = PoolManager.Create<SpawnPool>("effects")!;
        var made = LoadObject("fx_a")!;
        ResourceBehaviour? got = null;
        Action<ResourceBehaviour?> take = b => got = b;
        // Two rounds before measuring let one-time costs of the first pooled loads pass.
        for (var warm = 0; warm < 2; warm++)
        {
            ResourceManager.DestroyGameObject(made);
            ResourceManager.LoadGameObject("fx_a", take, null);
        }
        // LoadObject used id 1 and the warm rounds 2 and 3, so the first measured load gets 4; the
        // count rises with each round.
        int expectedId = 4;

        long allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            // The object must be back in the pool before each round, or the load would have to
            // make a new one and allocate.
            ResourceManager.DestroyGameObject(made);
            got = null;
            int id = 0;
            // Just this call is measured. The callback is created once outside, so its own
            // allocation does not count.
            long round = ThreadAllocation.Of(() => id = ResourceManager.LoadGameObject("fx_a", take, null));
            Assert.Same(made, got);
            Assert.True(made.activeSelf);
            Assert.Equal(expectedId++, id);
            Assert.False(ResourceManager.TryCallLoadCallback(id, null), "the id's callback was called once and forgotten");
            return round;
        });

        Assert.Equal(0, allocated);
    }

    // the collector runs between casts: a script's function handed over itself is made into a callback again after
    // it, the callback the script keeps crosses as itself
    [Fact]
    public void A_load_callback_a_script_keeps_costs_a_pooled_load_nothing_more_after_a_collection()
    {
        _f.PackTemplate("effect/b.bundle");
        var loader = (BehaviourLoader)ResourceManager.CreateLoader("fx_a", "Effect");
        loader.InitLoader("effect/b.bundle", ResourceFixture.Async, 3f);
        loader.pool = PoolManager.Create<SpawnPool>("effects")!;
        var made = LoadObject("fx_a")!;
        using var host = LuaMgrTests.Started("return { init = function() end }");
        // Both functions load the same effect. One passes a callback made once by
        // LuaHelper.LoadCallback, the other the bare Lua function, which has to be turned into a
        // callback when it crosses.
        host.Run("""
            got = 0
            local function answer(effect) got = got + 1 end
            local kept = LuaHelper.LoadCallback(function(effect) got = got + 1 end)
            local load = GameCommon.Res.ResourceManager.LoadGameObject
            function with_kept() load('fx_a', kept, nil) end
            function with_function() load('fx_a', answer, nil) end
            """);
        var state = host.Host.lua.State!;
        using var withKept = state.GetFunction("with_kept")!;
        using var withFunction = state.GetFunction("with_function")!;
        long Load(ScriptFunction load, bool collected)
        {
            ResourceManager.DestroyGameObject(made);
            // The collection runs before the measurement starts, so what is compared is the cost
            // of the load after it, not of collecting.
            if (collected)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            return ThreadAllocation.Of(load.Call);
        }
        long Least(ScriptFunction load, bool collected) => ThreadAllocation.LeastMeasured(3, () => Load(load, collected));
        Load(withKept, false);
        Load(withFunction, false);

        Assert.Equal(Least(withKept, false), Least(withKept, true));
        Assert.True(Least(withFunction, true) > Least(withFunction, false), "a function handed over itself is made into a callback again");
        // Two loads before measuring and four measurements of three loads each make 2 + 12 = 14,
        // so each load called back once. The load that made the object used a different callback.
        Assert.Equal(14L, host.Run("return got"));
        Assert.True(made.activeSelf);
    }

    [Fact]
    public void Sub_model_loader_makes_the_object_of_its_path_through_that_paths_loader()
    {
        _f.PackTemplate("model/c.bundle");
        // The path of "sub_a" is itself the index of another loader: sub_a leads to model_c, which
        // leads to model/c.bundle. The object carries the index of the loader that made it,
        // model_c.
        ResourceManager.CreateLoader("sub_a", "SubModel").InitLoader("model_c", ResourceFixture.Async, 0);
        ResourceManager.CreateLoader("model_c", "Avatar").InitLoader("model/c.bundle", ResourceFixture.Async, 0);
        var made = LoadObject("sub_a")!;
        Assert.Equal("model_c", made.index);
    }

    [Theory]
    [InlineData("Scene", typeof(AssetLoader))]
    [InlineData("Font", typeof(AssetLoader))]
    [InlineData("Dialog", typeof(UILoader))]
    [InlineData("Character", typeof(CharacterLoader))]
    [InlineData("StaticObject", typeof(StaticObjectLoader))]
    [InlineData("Model2D", typeof(Model2D))]
    public void Loaders_are_made_by_asset_type(string type, Type expected)
    {
        // The type name picks the class, several names can share one, and the new loader is
        // registered under its index before it is initialised.
        var loader = ResourceManager.CreateLoader("i", type);
        Assert.IsType(expected, loader);
        Assert.Same(loader, ResourceManager.GetLoader("i"));
        Assert.Equal("i", loader.index);
    }

    [Fact]
    public void Types_without_a_loader_are_refused_and_nothing_is_stored()
    {
        // Assert.Throws wants the exact exception type, so the two cases stay apart: "Unit" is a
        // name that has no loader, "Nothing" is not accepted as a name. Neither leaves an entry
        // under "u".
        var ex = Assert.Throws<ResourceException>(() => ResourceManager.CreateLoader("u", "Unit"));
        Assert.Equal("[Resource] Create Loader Failed: Unit", ex.Message);
        Assert.Throws<ArgumentException>(() => ResourceManager.CreateLoader("u", "Nothing"));
        Assert.Null(ResourceManager.GetLoader("u"));
    }

    [Fact]
    public void Scene_object_load_of_an_asset_only_loader_takes_the_plain_path()
    {
        _f.PackTemplate("texture/t.bundle");
        // The loader points to a bundle that is not packed. The object still comes, from the
        // requested index itself, so this loader is passed over for scene objects.
        ResourceManager.CreateLoader("texture/t.bundle", "Texture").InitLoader("texture/other.bundle", ResourceFixture.Async, 0);
        var made = LoadObject("texture/t.bundle")!;
        Assert.Equal("texture/t.bundle", made.index);
    }

    [Theory]
    [InlineData("abc", "texture/abc.bundle")]
    [InlineData("texture/abc.bundle", "texture/abc.bundle")]
    public void Direct_texture_loads_build_their_index(string given, string loaded)
    {
        // A bare name gets the folder and the suffix, a full index stays as it is. No such bundle
        // is packed, yet the asset is returned at once and its index can be read.
        var asset = ResourceManager.LoadTextureDirect(given, null)!;
        Assert.Equal(loaded, asset.index);
        Assert.Equal("audio/x.bundle", ResourceManager.LoadAudioDirect("x", null)!.index);
    }

    [Fact]
    public void Batch_of_three_with_one_failure_reports_once_with_three_entries()
    {
        _f.Pack("ui/a.ui", "a.txt");
        _f.Pack("ui/b.ui", "b.txt");
        int calls = 0;
        Dictionary<string, Asset?>? map = null;
        // The batch waits for all three, and the failed one keeps its key with a null value, so
        // the callback can tell it from an index not asked for. The frame after the wait would
        // bring a wrong second call.
        ResourceManager.LoadAssets(new List<string> { "ui/a.ui", "ui/none.ui", "ui/b.ui" }, m => { calls++; map = m; });
        _f.FramesUntil(() => map != null);
        _f.Frame();
        Assert.Equal(1, calls);
        Assert.Equal(3, map!.Count);
        Assert.Null(map["ui/none.ui"]);

        bool emptyCalled = false;
        ResourceManager.LoadAssets(new List<string>(), _ => emptyCalled = true);
        // An empty list has made no call by the time LoadAssets returns, so callers must not wait
        // for one.
        Assert.False(emptyCalled);
    }

    [Fact]
    public void Bad_character_parameter_fails_the_load_with_nothing_and_a_logged_error()
    {
        _f.PackTemplate("char/c.bundle");
        ResourceManager.CreateLoader("hero", "Character").InitLoader("char/c.bundle", ResourceFixture.Async, 0);
        bool called = false;
        ResourceBehaviour? got = null;
        // The bad parameter is found before the call returns: the callback has already run with
        // null, yet the id is still a valid one.
        int id = ResourceManager.LoadGameObject("hero", b => { called = true; got = b; }, new object?[] { "eight" });
        Assert.True(id > 0);
        Assert.True(called);
        Assert.Null(got);
        Assert.Contains(_f.Errors, e => e.Contains("Animation selection must be a number"));

        var hero = LoadObject("hero", new object?[] { 8.0 })!;
        Assert.True(hero.activeSelf);
        Assert.Equal("DontDestroyOnLoad", hero.GameObject.Scene!.Name);
        // The fraction is cut off, not rounded: 8.9 gives 8. Missing parameters give 0.
        Assert.Equal(8, CharacterLoader.AnimSelectOf(new object?[] { 8.9 }));
        Assert.Equal(0, CharacterLoader.AnimSelectOf(null));
    }

    [Fact]
    public void Start_up_reads_the_script_and_table_bundles_at_once_and_is_ready_after_the_preload_list()
    {
        _f.Pack("scripts/config.bundle", "assets/gameassets/config/item.txt");
        _f.Pack(ResourceManager.LuaBundleIndex, "assets/gameassets/scripts/main.lua.bytes");
        _f.Pack("shaders/allshaders.bundle", "lit.shader");
        _f.Pack("ui/pre.ui", "pre.txt");
        ResourceEnvironment.settings.preloadFiles = new List<string> { "ui/pre.ui" };

        // The first read of Instance creates the facade and starts it, so the four bundles and the
        // preload list have to be in place by now.
        var manager = ResourceManager.Instance;
        // No frame has run yet: scripts and tables are read during start-up itself, while the
        // preload list and the shaders need frames, so isReady is still false below.
        Assert.Equal("text of assets/gameassets/scripts/main.lua.bytes", ResourceManager.LoadLua("assets/gameassets/scripts/main.lua.bytes")!.Text);
        Assert.True(ResourceManager.ExistLua("assets/gameassets/scripts/main.lua.bytes"));
        Assert.NotNull(ResourceManager.LoadConfigData("assets/gameassets/config/item.txt"));
        Assert.False(manager.isReady);
        _f.FramesUntil(() => manager.isReady && ResourceManager.allShadersBundle != null);
        Assert.Single(manager.assetRef.assets);
        Assert.NotNull(ResourceManager.LoadShader("lit"));
        Assert.Null(ResourceManager.LoadShader("absent"));
        // Initialising again takes no second reference to the preloaded file.
        manager.ResourceInit();
        Assert.Equal(1, AssetManager.assets.m_Assets["ui/pre.ui"].refCount);
    }

    [Fact]
    public void The_shader_bundle_makes_its_shaders_known_by_name_as_soon_as_it_is_there()
    {
        StartWithShaderBundle(new AssetBundleBuilder().Add("ground.shader", AssetKind.Shader, ShaderSource("Test/Bundle Ground"))
            .Add("notes.txt", AssetKind.Text, [1, 2]));
        _f.FramesUntil(() => ResourceManager.allShadersBundle != null);
        // a material of a later bundle finds it without anyone having asked for the shader first
        Assert.Equal("Test/Bundle Ground", Shader.Find("Test/Bundle Ground")!.Name);
        // The entry is called "ground" in the bundle and "Test/Bundle Ground" in its source; both
        // names must lead to one shader object, not two.
        Assert.Same(Shader.Find("Test/Bundle Ground"), ResourceManager.LoadShader("ground"));
    }

    [Fact]
    public void A_shader_file_that_does_not_read_loses_that_shader_alone_and_is_named_once()
    {
        StartWithShaderBundle(new AssetBundleBuilder().Add("broken_probe.shader", AssetKind.Shader, System.Text.Encoding.UTF8.GetBytes("{ broken"))
            .Add("kept.shader", AssetKind.Shader, ShaderSource("Test/Kept Ground")));
        // Waits for the asset and not for allShadersBundle, so a bundle lost to its broken shader
        // shows in the assertion below instead of in the wait.
        _f.FramesUntil(() => AssetManager.assets.TryGetValue("shaders/allshaders.bundle", out var a) && a.isFinish);

        Assert.NotNull(ResourceManager.allShadersBundle);
        Assert.Equal("Test/Kept Ground", Shader.Find("Test/Kept Ground")!.Name);
        var named = Assert.Single(_f.Errors, e => e.Contains("broken_probe", StringComparison.Ordinal));
        Assert.StartsWith("[Resource] The shader file broken_probe.shader of shaders/allshaders.bundle cannot be used: System.IO.InvalidDataException: " +
            "Asset bundle entry 'broken_probe.shader' of 'allshaders.bundle' cannot be read: Shader 'broken_probe' cannot be read: line 1, column 3: ", named);
    }

    /// <summary>
    /// With two dollar signs single braces are plain text and just the doubled ones are filled in,
    /// which keeps the JSON readable.
    /// </summary>
    private static byte[] ShaderSource(string shaderName) =>
        System.Text.Encoding.UTF8.GetBytes($$"""{ "shaderName": "{{shaderName}}", "vertex": "void main() {}", "fragment": "void main() {}" }""");

    /// <summary>The resource manager starts with this shader bundle; an earlier test's bundle would pass for this one's.</summary>
    private void StartWithShaderBundle(AssetBundleBuilder bundle)
    {
        var path = Path.Combine(_f.Packaged, "shaders/allshaders.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bundle.Write(path);
        // Both fields are static and must be emptied before Instance is read, as that read starts
        // the loading.
        ResourceManager.allShadersBundle = null;
        ResourceManager.m_LoadedShader.Clear();
        _ = ResourceManager.Instance;
    }

    [Fact]
    public void Script_and_data_texts_are_let_go_by_their_bundles_once_read()
    {
        _f.Pack("scripts/config.bundle", "assets/gameassets/config/item.data.txt");
        _f.Pack(ResourceManager.LuaBundleIndex, "assets/gameassets/scripts/main.lua.bytes");
        _ = ResourceManager.Instance;
        var script = ResourceManager.LoadLua("assets/gameassets/scripts/main.lua.bytes")!;
        var table = ResourceManager.LoadConfigData("assets/gameassets/config/item.data.txt")!;

        // These two reads go the way the game takes, through the script host and LuaHelper, and
        // should make the bundles drop the assets. GetCavData adds the leading folders and ".txt"
        // to the short name.
        Assert.Equal(script.Bytes, new ScriptHostWiring.ResourceManagerScripts().LoadLua("assets/gameassets/scripts/main.lua.bytes"));
        Assert.Equal(table.Text, LuaHelper.GetCavData("config/item.data"));

        // the bundles no longer hold what was read: the next load makes the assets afresh
        Assert.NotSame(script, ResourceManager.LoadLua("assets/gameassets/scripts/main.lua.bytes"));
        Assert.NotSame(table, ResourceManager.LoadConfigData("assets/gameassets/config/item.data.txt"));
    }

    [Fact]
    public void Missing_start_up_bundles_make_text_and_shader_requests_log_and_answer_nothing()
    {
        ResourceManager.allLuaBundle = ResourceManager.allConfigBundle = ResourceManager.allShadersBundle = null;
        ResourceManager.m_LoadedShader.Clear();
        Assert.Null(ResourceManager.LoadShader("x"));
        // Asked twice on purpose: the missing shader is not remembered, so the error is logged
        // both times.
        Assert.Null(ResourceManager.LoadShader("x"));
        Assert.Null(ResourceManager.LoadConfigData("x"));
        Assert.Equal(2, _f.Errors.Count(e => e == "allShadersBundle is null!!!!!!!!!!!!"));
        Assert.Single(_f.Errors, e => e == "LoadConfig is null!!!!!!!!!!!!");
    }

    [Fact]
    public void Without_its_script_bundle_a_script_request_names_the_bundle_and_why_it_did_not_load_instead_of_calling_the_script_missing()
    {
        // never opened: nothing says why
        ResourceManager.allLuaBundle = null;
        // With no attempt to open the bundle there is no reason to report, so the message ends
        // after "did not load."; the second half expects a colon and the reason.
        var unopened = Assert.Throws<ScriptBundleException>(() => ResourceManager.LoadLua("assets/gameassets/scripts/main.lua.bytes"));
        Assert.Equal("The script bundle " + ResourceManager.LuaBundleIndex + " did not load.", unopened.Message);

        // a file that is not a bundle: its path and the fault
        var path = Path.Combine(_f.Packaged, ResourceManager.LuaBundleIndex);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [(byte)'E', (byte)'A', (byte)'B']);
        // The failed load leaves no bundle here, but AssetManager has now seen the index and why
        // it failed, which the exceptions below must repeat.
        ResourceManager.allLuaBundle = AssetManager.LoadBundle(ResourceManager.LuaBundleIndex, ResourceFixture.Sync, false, (byte)ELoadPriority.Highest).assetBundle;

        foreach (var request in new Action[] { () => ResourceManager.LoadLua("x"), () => ResourceManager.ExistLua("x") })
        {
            var e = Assert.Throws<ScriptBundleException>(request);
            Assert.Equal(ResourceManager.LuaBundleIndex, e.Index);
            Assert.StartsWith("The script bundle " + ResourceManager.LuaBundleIndex + " did not load: ", e.Message);
            // Slashes are made alike on both sides, because Path.Combine uses the platform's
            // separator.
            Assert.Contains(path.Replace('\\', '/'), e.Message.Replace('\\', '/'));
            Assert.Contains("Asset bundle header is cut short", e.Message);
            // The exception is wrapped first, so Describe has to look through to the inner one to
            // name the bundle.
            Assert.Equal("the game scripts' file " + ResourceManager.LuaBundleIndex + " did not load", Game.lua.ScriptFailure.Describe(new InvalidOperationException("wrapped", e)));
        }
        Assert.DoesNotContain(_f.Errors, e => e.Contains("LoadLua is null", StringComparison.Ordinal));
    }

    /// <summary>
    /// A patch service with fixed answers: bundles in the map are due for download at the given
    /// size, others count 0, and the state is the one passed in.
    /// </summary>
    private sealed class SizedPatch(Dictionary<string, int> sizes, int state) : IPatchService
    {
        public bool IsInPatchList(string index) => sizes.ContainsKey(index);
        public int GetPatchSize(string index) => sizes.TryGetValue(index, out var s) ? s : 0;
        public int GetPatchState() => state;
        public bool CancelDownloadTask(string index) => true;
        public int GetDownloadSize(string index) => 0;
        public string GetResUrl(int urlIndex, string index) => index;
        public void DownloadBundleDone(string index) { }
    }

    [Fact]
    public void Patch_size_sums_a_dependency_tree_counting_each_bundle_once()
    {
        _f.WriteDependencies(new()
        {
            ["ui/a.ui"] = new() { "s/b.bundle", "s/c.bundle" },
            ["s/b.bundle"] = new() { "s/d.bundle" },
            ["s/c.bundle"] = new() { "s/d.bundle" },
        });
        ResourceEnvironment.patch = new SizedPatch(new() { ["ui/a.ui"] = 1, ["s/b.bundle"] = 10, ["s/d.bundle"] = 100 }, 1);
        // The tree is a to b and c, both to d. That makes 1 + 10 + 100 = 111; c has no size, and
        // counting d by both ways would give 211.
        Assert.Equal(111, ResourceManager.GetPatchSize("ui/a.ui"));
        ResourceManager.CreateLoader("dlg", "Dialog").InitLoader("s/b.bundle", ResourceFixture.Async, 0);
        // "dlg" is a loader's index, so the sum starts at its path: b with 10 and d with 100.
        Assert.Equal(110, ResourceManager.GetAllPatchSize("dlg", null));

        // In state 0 the answer is 0 even though the bundle itself still has a size of 1.
        ResourceEnvironment.patch = new SizedPatch(new() { ["ui/a.ui"] = 1 }, 0);
        Assert.Equal(0, ResourceManager.GetAllPatchSize("ui/a.ui", null));
    }

    [Fact]
    public void Begin_download_attaches_to_known_bundles_only()
    {
        ResourceManager.BeginDownload("ui/unknown.ui", _ => { }, _ => { });
        Assert.Contains(_f.Log, l => l.Message == "BeginDownload bundle is null index = ui/unknown.ui");
        _f.Pack("ui/k.ui", "k.txt");
        // Loading creates the bundle's entry in AssetManager.bundles; BeginDownload attaches to
        // such an entry and merely logs when there is none.
        AssetManager.LoadBundle("ui/k.ui", ResourceFixture.Sync, false, 2);
        ResourceManager.BeginDownload("ui/k.ui", _ => { }, _ => { });
        var bundle = AssetManager.bundles.m_Assets["ui/k.ui"];
        Assert.NotNull(bundle.onDownloadOver);
        Assert.Null(bundle.onDownloadProgress);
    }

    [Fact]
    public void Copy_holds_its_own_references_and_outlives_the_original()
    {
        _f.PackTemplate("ui/dlg.ui");
        var made = LoadObject("ui/dlg.ui")!;
        var asset = AssetManager.assets.m_Assets["ui/dlg.ui"];
        // The copy takes a reference of its own, raising the count from 1 to 2; sharing the
        // original's would leave the copy without its asset once the original goes.
        var copy = ResourceManager.CopyGameObject(made);
        Assert.Equal(2, asset.refCount);
        Assert.Equal("ui/dlg.ui", copy.index);
        Object.DestroyImmediate(made.GameObject);
        Assert.Equal(1, asset.refCount);
        Assert.True(copy.assetRef!.ContainAsset(asset));
    }

    [Fact]
    public void A_copy_that_never_woke_gives_its_references_back_when_destroyed()
    {
        _f.PackTemplate("ui/dlg.ui");
        var made = LoadObject("ui/dlg.ui")!;
        var asset = AssetManager.assets.m_Assets["ui/dlg.ui"];
        var shelf = new GameObject("pool shelf");
        // Children of an inactive object do not wake, so the copy's release cannot depend on
        // anything set up on waking.
        shelf.SetActive(false);
        var warm = made.Instantiate(shelf);
        Assert.Equal(2, asset.refCount);

        // Destroying the shelf takes the copy with it: the count falls from 2 to 1, the original's
        // own reference.
        Object.DestroyImmediate(shelf);
        Assert.False(warm);
        Assert.Equal(1, asset.refCount);
    }

    [Fact]
    public void Destroying_the_facade_forgets_its_loaders()
    {
        var manager = ResourceManager.Instance;
        ResourceManager.CreateLoader("a", "Texture");
        Object.DestroyImmediate(manager.GameObject);
        Assert.Empty(ResourceManager.loaders);
        // Reading Instance after the destruction creates a new facade, which starts without the
        // old loaders.
        Assert.NotSame(manager, ResourceManager.Instance);
    }

    [Fact]
    public void Sorting_order_reaches_every_renderer_of_the_tree_once()
    {
        var root = new GameObject("root");
        var own = root.AddComponent<MeshRenderer>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        // The child is inactive to show that hidden renderers are reached as well.
        child.SetActive(false);
        var inner = child.AddComponent<MeshRenderer>();
        var behaviour = root.AddComponent<ResourceBehaviour>();

        behaviour.SetResourceSortingOrder(5);
        Assert.Equal((5, 5), (own.SortingOrder, inner.SortingOrder));
        // From 5 each renderer must end at 7; one visited twice would stand at 9.
        behaviour.IncreaseResourceSortingOrder(2);
        Assert.Equal((7, 7), (own.SortingOrder, inner.SortingOrder));
    }

    [Fact]
    public void Scene_change_releases_all_audio_and_plain_objects_are_destroyed_at_once()
    {
        int released = 0;
        // The hook is static, so the finally block puts an empty one back even when the assertion
        // fails.
        ResourceEnvironment.releaseAllAudio = () => released++;
        try
        {
            ResourceManager.OnChangingScene();
            Assert.Equal(1, released);
        }
        finally
        {
            ResourceEnvironment.releaseAllAudio = () => { };
        }
        var plain = new GameObject("plain");
        ResourceManager.DestroyAsset(plain);
        Assert.False(plain);
        // The cast picks the overload for general objects instead of the one for game objects; the
        // log line joins its text and the name "tex" without a space.
        ResourceManager.DestroyAsset((Object?)new Texture2D(1, 1) { Name = "tex" });
        Assert.Contains(_f.Log, l => l.Message == "TryDestroy assettex");
    }
}
