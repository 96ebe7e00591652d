/*
 * Loads packed map scenes through a MapSceneManager and checks status, callbacks, errors and the
 * table of known scenes. PackMap writes a scene's JSON into a bundle at the path MapScene expects,
 * LoadScene or ChangeScene asks for it, and FramesUntil runs frames until the manager is ready or
 * has failed. Some tests leave a bundle out or damage it to follow the failure path and the retry
 * after it. The scene source and the registries are static, so the constructor sets them up before
 * a manager exists and Dispose puts the old source back.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.resource;
using GameWorld.Map;

namespace Game.Tests.world;

[Collection("resource")]
public sealed class MapSceneTests : IDisposable
{
    private const string MapJson = """
        { "objects": [
          { "name": "Ground", "components": [ { "type": "Landform.Landform" }, { "type": "TerrainAreaTypes" } ] },
          { "name": "Stage" } ] }
        """;

    private readonly ResourceFixture _res = new();
    private readonly ISceneSource? _oldSource;
    private readonly MapSceneManager _manager;

    public MapSceneTests()
    {
        // The JSON names components by type, so the assemblies that hold those types are
        // registered before any scene is read.
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(MapScene).Assembly);
        _oldSource = SceneManager.Source;
        SceneManager.Source = new BundleSceneSource();
        _manager = new MapSceneManager();
    }

    public void Dispose()
    {
        // The manager lets go of its scenes while the bundle source and the resource fixture are
        // still there.
        _manager.Clear();
        SceneManager.Source = _oldSource;
        _res.Dispose();
    }

    /// <summary>
    /// Packing a name again writes to the same path, which is how later tests replace a missing or
    /// broken file with a good one.
    /// </summary>
    private void PackMap(string name, string json = MapJson) =>
        new AssetBundleBuilder().Add(name, AssetKind.Scene, Encoding.UTF8.GetBytes(json))
            .Write(Path.Combine(_res.Packaged, MapScene.BundleIndexOf(name)));

    [Fact]
    public void A_bundle_loads_into_a_ready_scene_with_its_landform_and_area_types_in_order()
    {
        PackMap("scene_a");
        var order = new List<string>();
        var statuses = new List<SceneStatus>();
        _manager.RegisterOnSceneLoaded(ok => order.Add("engine " + ok));
        _manager.LoadScene("scene_a", false, ok =>
        {
            // the deferred activation has run before the callers hear of the load
            order.Add("loaded " + ok + " active " + (SceneManager.ActiveScene.Name == "scene_a"));
        });
        var scene = _manager.current!;
        int uploadSliceWhileLoading = 0;
        _res.FramesUntil(() =>
        {
            // Polled once per check and kept only on change, so the list holds the sequence of
            // states and not one entry per frame.
            if (statuses.Count == 0 || statuses[^1] != scene.status) statuses.Add(scene.status);
            if (scene.isLoading) uploadSliceWhileLoading = QualitySettings.AsyncUploadTimeSlice;
            return _manager.isReady;
        });

        Assert.Equal([SceneStatus.Loading, SceneStatus.Ready], statuses);
        Assert.Equal(["engine True", "loaded True active True"], order);
        // The upload time slice is raised to 4 while a scene loads and has to be back at 2
        // afterwards, also when the load fails.
        Assert.Equal(4, uploadSliceWhileLoading);
        Assert.Equal(2, QualitySettings.AsyncUploadTimeSlice);
        Assert.Equal(1f, _manager.progress);
        Assert.Equal("Ground", _manager.landform!.GameObject.Name);
        Assert.Same(_manager.landform.GameObject, _manager.areaTypes!.GameObject);
        Assert.Equal(1, _manager.SceneCount);
        // The packed landform names no maps, so the height query gives its lowest fallback.
        Assert.Equal(Landform.LandformMath.MIN_HEIGHT, _manager.landform.GetGroundHeight(System.Numerics.Vector3.Zero));

        bool? destroyed = null;
        PackMap("scene_b");
        // Loaded additively, so scene_a stays in place and can be unloaded by name below.
        _manager.LoadScene("scene_b", true, null);
        _res.FramesUntil(() => _manager.isReady);
        _manager.UnLoadScene("scene_a", ok => destroyed = ok);
        // Unloading takes frames: the status changes within the call, while Destroyed and the
        // callback come later.
        Assert.Equal(SceneStatus.UnLoading, scene.status);
        _res.FramesUntil(() => scene.status == SceneStatus.Destroyed);
        Assert.True(destroyed);
        Assert.Null(scene.landform);
        Assert.Null(SceneManager.GetSceneByName("scene_a"));
    }

    [Fact]
    public void A_missing_bundle_ends_in_a_visible_failed_state_and_tells_the_waiting_callback()
    {
        // Null means that the callback has not run. Assert.False rejects null too, so a callback
        // that never came would fail the test.
        bool? loaded = null;
        _manager.LoadScene("scene_missing", false, ok => loaded = ok);
        _res.FramesUntil(() => _manager.isFailed);

        Assert.False(loaded);
        Assert.False(_manager.isReady);
        Assert.Equal("Load asset failed: scene_missing", _manager.error);
        // A failed load drops back to Created rather than staying in Loading, and that state lets
        // the scene be asked for again.
        Assert.Equal(SceneStatus.Created, _manager.current!.status);
        Assert.Equal(2, QualitySettings.AsyncUploadTimeSlice);
    }

    [Theory]
    [InlineData("navmeshMap")]
    [InlineData("heightMap")]
    public void A_map_whose_landform_data_are_refused_fails_its_load_with_the_reason_and_tells_the_waiting_callback(string field)
    {
        // The two map types are registered before they are packed and read back as data assets.
        DataAssetRegistry.Register<Landform.NavmeshMap>();
        DataAssetRegistry.Register<Landform.HeightMap>();
        // A flat square of 4 by 4 made of two triangles, both wound so that their normals point
        // up.
        var (vertices, triangles) = (new List<System.Numerics.Vector3> { new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4) }, new List<int> { 0, 2, 1, 0, 3, 2 });
        var (heights, navmesh) = Landform.LandformBaker.Bake(vertices, triangles, "broken");
        // Baked, then damaged where no checksum sees it: a tile without its edges, a grid one tile short.
        navmesh.grid.tiles![0]!.links = null;
        heights.grid.width = 0;
        // Both maps are damaged, but only the one named by the row is packed and referenced, so
        // each refusal is tested alone.
        Landform.LandformMap map = field == "navmeshMap" ? navmesh : heights;
        new AssetBundleBuilder().AddDataAsset("broken.asset", map).Write(Path.Combine(_res.Packaged, "landform/broken.bundle"));
        PackMap("scene_refused", $$"""
            { "objects": [ { "name": "Ground", "components": [
              { "type": "Landform.Landform", "fields": { "{{field}}": { "asset": "landform/broken.bundle", "name": "broken" } } } ] } ] }
            """);
        bool? loaded = null;
        using var log = new Game.Tests.Util.LogCapture();
        // The scene refers to its map by bundle and name, and this static locator resolves such
        // references. It is cleared in the finally block so that a failed wait cannot leave it set
        // for other tests.
        AssetReferences.Locator = new GameCommon.Res.BundleAssetLocator();
        try
        {
            _manager.LoadScene("scene_refused", false, ok => loaded = ok);
            _res.FramesUntil(() => _manager.isFailed);
        }
        finally
        {
            AssetReferences.Locator = null;
        }

        Assert.False(loaded);
        Assert.False(_manager.isReady);
        // The captured log is passed as the failure message, so a wrong reason can be read from
        // the test output.
        Assert.True(_manager.error!.StartsWith("Load landform failed: scene_refused: "), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.Contains("'broken' is refused", _manager.error);
        Assert.Equal(SceneStatus.Created, _manager.current!.status);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_scene_whose_load_failed_loads_again_when_asked_for_and_answers_the_new_caller(bool additive, bool viaChangeScene)
    {
        PackMap("scene_a");
        // A good scene is loaded first, so the failure happens with another scene in the table,
        // and its fate can be checked at the end.
        _manager.LoadScene("scene_a", true, null);
        _res.FramesUntil(() => _manager.isReady);
        _manager.LoadScene("scene_late", additive, null);
        _res.FramesUntil(() => _manager.isFailed);

        // the bundle finishes downloading a little later; asking again by name loads it instead of only making it current
        _res.Frame(0.5f);
        _res.Frame(0.5f);
        // The ground gets a different name, so finding LateGround proves that the landform comes
        // from the new scene and not from scene_a.
        PackMap("scene_late", MapJson.Replace("\"Ground\"", "\"LateGround\""));
        bool? loaded = null;
        if (viaChangeScene) _manager.ChangeScene("scene_late", ok => loaded = ok);
        else _manager.LoadScene("scene_late", additive, ok => loaded = ok);
        // Failure ends the wait too, so a retry that goes wrong shows up in the assertions below
        // with its error.
        _res.FramesUntil(() => _manager.isReady || _manager.isFailed);

        Assert.Null(_manager.error);
        Assert.True(loaded);
        Assert.Equal("scene_late", SceneManager.ActiveScene.Name);
        Assert.Equal("LateGround", _manager.landform!.GameObject.Name);
        Assert.All(_manager.current!.scene!.GetRootGameObjects(), root => Assert.True(root.ActiveSelf));
        // An additive load keeps scene_a; a single load, or ChangeScene in the third row, removes
        // it.
        Assert.Equal(additive, _manager.IsSceneLoaded("scene_a"));
    }

    // the first load fails with its bundle missing or its scene file broken; the file is mended and the load is
    // asked for again from the failed load's own callback, or later in that same frame
    [Theory]
    [InlineData("missing", true)]
    [InlineData("missing", false)]
    [InlineData("broken", true)]
    [InlineData("broken", false)]
    public void A_scene_asked_for_again_at_once_after_its_load_failed_loads_anew_from_the_mended_file(string fault, bool fromCallback)
    {
        // The bundle exists but its JSON is cut off, so this load fails while the scene is read
        // and not while its file is looked for.
        if (fault == "broken") PackMap("scene_fix", "{ \"objects\": [ { broken");
        var answers = new List<bool>();
        void AskAgain()
        {
            PackMap("scene_fix", MapJson.Replace("\"Ground\"", "\"MendedGround\""));
            _manager.LoadScene("scene_fix", false, answers.Add);
        }
        _manager.LoadScene("scene_fix", false, ok =>
        {
            answers.Add(ok);
            // Here the new request arrives while the manager is still reporting the old failure,
            // so it must not be wiped out by the rest of that clean-up. The retry passes a
            // different callback, so it does not ask a third time.
            if (fromCallback) AskAgain();
        });
        _res.FramesUntil(() => answers.Count > 0);
        if (!fromCallback) AskAgain();
        _res.FramesUntil(() => answers.Count > 1);

        // Each request is answered once by its own callback: false for the failed load, true for
        // the mended one.
        Assert.Equal([false, true], answers);
        Assert.True(_manager.isReady);
        Assert.Null(_manager.error);
        Assert.Equal("MendedGround", _manager.landform!.GameObject.Name);
    }

    [Fact]
    public void A_scene_finds_its_own_landform_even_while_another_map_is_loaded()
    {
        PackMap("scene_a");
        PackMap("scene_b", MapJson.Replace("\"Ground\"", "\"GroundB\""));
        _manager.LoadScene("scene_a", true, null);
        _res.FramesUntil(() => _manager.isReady);
        _manager.LoadScene("scene_b", true, null);
        _res.FramesUntil(() => _manager.isReady);

        Assert.Equal("GroundB", _manager.landform!.GameObject.Name);
        // The lookup is by scene, not by the landform that is current, so scene_a still gives its
        // own although scene_b was loaded last.
        Assert.Equal("Ground", _manager.scenes["scene_a"].landform!.GameObject.Name);
    }

    [Fact]
    public void Scene_table_keeps_hidden_scenes_unloads_forgotten_ones_and_clears_a_removed_current()
    {
        PackMap("scene_a");
        PackMap("scene_b");
        _manager.LoadScene("scene_a", true, null);
        _res.FramesUntil(() => _manager.isReady);
        var a = _manager.current!;
        _manager.LoadScene("scene_b", true, null);
        _res.FramesUntil(() => _manager.isReady);
        // An additive load hides the scene shown before it by deactivating its roots, but keeps it
        // loaded.
        Assert.All(a.scene!.GetRootGameObjects(), root => Assert.False(root.ActiveSelf));

        bool? shown = null;
        _manager.LoadScene("scene_a", true, ok => shown = ok);
        // No frame has run since the request: a scene already in the table is shown and answered
        // within the call.
        Assert.True(shown);
        Assert.Same(a, _manager.current);
        Assert.All(a.scene.GetRootGameObjects(), root => Assert.True(root.ActiveSelf));

        // re-showing a known scene in single mode loads nothing, so the forgotten scenes are unloaded here
        _manager.LoadScene("scene_b", true, null);
        _manager.LoadScene("scene_a", false, null);
        _res.FramesUntil(() => SceneManager.GetSceneByName("scene_b") == null);
        // The single-mode request removes scene_b from the table, and the wait above shows that
        // the engine has unloaded it as well.
        Assert.Equal(["scene_a"], _manager.scenes.Keys);

        PackMap("scene_c");
        _manager.LoadScene("scene_c", true, null);
        _res.FramesUntil(() => _manager.isReady);
        _manager.UnLoadScene("scene_c");
        // Unloading the current scene clears current within the call, so readiness and progress
        // fall back without a frame.
        Assert.Null(_manager.current);
        Assert.False(_manager.isReady);
        Assert.Equal(0f, _manager.progress);
    }

    [Fact]
    public void Change_scene_to_the_current_one_answers_for_that_scene_and_the_table_stays_within_its_limit()
    {
        PackMap("scene_a");
        _manager.LoadScene("scene_a", true, null);
        _res.FramesUntil(() => _manager.isReady);
        bool? answered = null;
        _manager.ChangeScene("scene_a", ok => answered = ok);
        // The answer comes within the call, since the scene is already current and ready.
        Assert.True(answered);

        // With scene_a this asks for three scenes more than the limit, so at least three have to
        // go. For a limit of 5 the names run from scene_n0 to scene_n6, and scene_n6 is the one
        // that must remain.
        for (int i = 0; i < GameSetting.maxSceneCount + 2; i++)
        {
            PackMap("scene_n" + i);
            _manager.LoadScene("scene_n" + i, true, null);
            _res.FramesUntil(() => _manager.isReady);
            // A second passes between loads, so the scenes differ clearly in when they were last
            // in use.
            _res.Frame(1f);
        }
        _res.Frame();
        Assert.True(_manager.SceneCount <= GameSetting.maxSceneCount);
        // The scene loaded first and not shown since is among those dropped, while the newest one
        // stays.
        Assert.False(_manager.IsSceneLoaded("scene_a"));
        Assert.True(_manager.IsSceneLoaded("scene_n" + (GameSetting.maxSceneCount + 1)));
    }
}
