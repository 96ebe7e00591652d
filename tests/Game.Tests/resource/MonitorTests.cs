/*
 * Checks the text tables of ResourceMonitor, the counters of ResourceRecorder and the Nestling
 * placeholder component. The monitor tests load real bundles through ResourceFixture and compare
 * whole table rows, tabs included, so a change of layout shows up here. The placeholder tests need
 * no bundles: they build objects in memory and drive them with an EngineLoop. Pools, recorded data
 * and settings are static, so both classes join the "resource" collection, which does not run in
 * parallel, and clean up in Dispose.
 */
using Engine;
using GameCommon.Res;
using Object = Engine.Object;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class MonitorTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose()
    {
        // Pools and recorder data outlive a test; a leftover pool would add rows to the pool
        // table, which is compared as one string.
        Object.DestroyImmediate(PoolManager.Instance.GameObject);
        ResourceRecorder.datas.Clear();
        _f.Dispose();
    }

    [Fact]
    public void Asset_table_shows_counts_state_and_the_time_left_of_waiting_units()
    {
        _f.Pack("ui/a.ui", "a.txt");
        _f.Pack("scene/main.bundle", "m.scene");
        // The cache time must be set before the asset is given back, since it decides how long the
        // unit waits at count 0.
        AssetSetting.SetAssetCacheTime("ui/a.ui", 2.5f);
        var a = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        AssetManager.LoadAssetSync("scene/main.bundle", ResourceFixture.Sync);
        AssetManager.DestroyAsset(a);

        var lines = ResourceMonitor.GetAssetInfoToArray("");
        // The asset was given back, so its count is 0, and the clock has not moved, so all 2.5
        // seconds are left. The name column is 20 wide: "ui/a.ui (✔)" has 11 characters and gets 9
        // spaces in front.
        Assert.Contains("0\t完成\t\t" + string.Format("{0,20}", "ui/a.ui (✔)") + "\t\t\t2.5\t\t", lines);
        // A unit still held has no time running and shows null. Its name is 27 characters with the
        // markup, so the width of 20 adds no padding.
        Assert.Contains("1\t完成\t\t" + string.Format("{0,20}", "scene/main.bundle(<b>?</b>)") + "\t\t\tnull\t\t", lines);
        Assert.Equal("", ResourceMonitor.GetAssetInfo("nothing-matches"));
        // No match still yields one empty line, not an empty array, as splitting an empty text
        // does.
        Assert.Equal(new[] { "" }, ResourceMonitor.GetAssetInfoToArray("nothing-matches"));
        Assert.Contains("1\t完成\t\tui/a.ui (✔)\t\t\tnull\t\t0", ResourceMonitor.GetBundleInfoToArray("ui/"));
    }

    [Fact]
    public void Pool_table_lists_spawn_pools_and_their_entries()
    {
        var pool = PoolManager.Create<SpawnPool>("fx")!;
        var b = new GameObject("o").AddComponent<ResourceBehaviour>();
        pool.Put("fx/a", b);
        Assert.Equal("名字\t\t\t数量\t\nSpawnPool\t\t\t1\t\n\tfx/a\t\t\t0\nfx\t\t\tSpawner", ResourceMonitor.GetPoolInfo());
    }

    [Fact]
    public void Recorder_counts_per_index_and_writes_json_and_csv()
    {
        // The record is saved beside this folder, not in it: with app/data here, the file lands
        // under app/Monitor/Resource.
        ResourceRecorder.dataPath = () => Path.Combine(_f.Root, "app", "data");
        ResourceEnvironment.settings.recordResourceFullMode = true;
        ResourceRecorder.StartRecord();
        ResourceRecorder.Record(EResOperate.AssetLoad, "ui/a.ui");
        ResourceRecorder.Record(EResOperate.AssetLoad, "ui/a.ui");
        // One row per index with one column per operation. Two AssetLoad records give 2 in the
        // second column, and each line ends in a comma before its newline.
        Assert.Equal("index,AssetGet,AssetLoad,BundleLoad,PrefabInst,GameObjGet,\nui/a.ui,0,2,0,0,0,\n", ResourceRecorder.Csv());
        Assert.Equal(2, ResourceRecorder.datas["ui/a.ui"].points["AssetLoad"].Count);

        var json = ResourceRecorder.SaveRecordInfo()!;
        Assert.StartsWith(Path.Combine(_f.Root, "app", "Monitor", "Resource", "resource_record__"), json);
        Assert.Contains("\"AssetLoad\": 2", File.ReadAllText(json));
        Assert.True(File.Exists(Path.ChangeExtension(json, ".csv")));

        // With the switch off, Record adds no entry and SaveRecordInfo answers null, although the
        // earlier counts are still in datas.
        ResourceEnvironment.settings.recordResourceLoadInfo = false;
        ResourceRecorder.Record(EResOperate.AssetGet, "ui/b.ui");
        Assert.False(ResourceRecorder.datas.ContainsKey("ui/b.ui"));
        Assert.Null(ResourceRecorder.SaveRecordInfo());
    }
}

[Collection("resource")]
public sealed class NestlingTests : IDisposable
{
    private readonly LogScope _log = new();
    private readonly EngineLoop _loop = new();

    public NestlingTests()
    {
        Debug.Sink = null;
    }

    public void Dispose() => _log.Dispose();

    private static Nestling Placeholder(GameObject prefab, int layer, bool immediate)
    {
        var go = new GameObject("slot") { Layer = layer };
        // The object stays inactive until its fields are filled, so what the component does on
        // waking already sees the prefab and the immediate flag.
        go.SetActive(false);
        var nestling = go.AddComponent<Nestling>();
        nestling.prefab = prefab;
        nestling.immediateInstantiate = immediate;
        go.SetActive(true);
        return nestling;
    }

    [Fact]
    public void Copy_is_made_once_on_request_under_the_placeholder_on_the_latest_layer()
    {
        var prefab = new GameObject("widget");
        new GameObject("part").Transform.SetParent(prefab.Transform, false);
        // Without the immediate flag nothing is made yet, and asking for the child logs an error
        // instead of creating the copy.
        var later = Placeholder(prefab, 5, immediate: false);
        Assert.Null(later.generatedObject);
        Assert.Null(later.Child);
        Assert.Contains(_log.Entries, l => l.Type == LogType.Error);
        // A second placeholder of the same prefab on layer 7 changes the layer the first one's
        // copy gets: 7 instead of its own 5, down to the child "part".
        Placeholder(prefab, 7, immediate: false);

        var copy = later.InstantiatePrefab()!;
        Assert.Same(copy, later.InstantiatePrefab());
        Assert.Same(later.Transform, copy.Transform.Parent);
        Assert.Equal(7, copy.Layer);
        Assert.Equal(7, copy.Transform.GetChild(0).GameObject.Layer);
    }

    [Fact]
    public void Immediate_placeholder_makes_its_copy_when_created()
    {
        var nestling = Placeholder(new GameObject("w"), 0, immediate: true);
        Assert.NotNull(nestling.Child);
    }

    [Fact]
    public void Preview_marker_removes_its_object_or_only_itself()
    {
        // The object's name decides the outcome of the tick: this one is removed whole, while
        // "other" survives and loses just the marker component.
        var preview = new GameObject(">Nestling preview");
        preview.AddComponent<NestlingAsset.VirtualPrefab>();
        var other = new GameObject("other");
        other.AddComponent<NestlingAsset.VirtualPrefab>();
        _loop.Tick(0.016f);
        Assert.False(preview);
        Assert.True(other);
        Assert.Null(other.GetComponent<NestlingAsset.VirtualPrefab>());
        Assert.Contains(_log.Entries, l => l.Message == "This is dummy script.");
    }

    [Fact]
    public void Particle_colours_reach_the_systems_of_that_name_and_their_copies_only()
    {
        var root = new GameObject("slot");
        var nestling = root.AddComponent<Nestling>();
        ParticleSystem System(string name, bool active)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            var system = go.AddComponent<ParticleSystem>();
            go.SetActive(active);
            return system;
        }
        var flame = System("flame", true);
        // An inactive system with the "(Clone)" suffix, to show that neither keeps the colour
        // away.
        var copy = System("flame(Clone)", false);
        var smoke = System("smoke", true);
        var red = new Color(1f, 0f, 0f, 1f);
        // The entry with the empty name must match no system; if it matched all, smoke would turn
        // red below.
        nestling.particleColors = [new ParticleColor { name = "flame", startColor = red, loop = false }, new ParticleColor { name = "", startColor = red }];

        nestling.ChangeParticleStartColor();

        foreach (var system in new[] { flame, copy })
        {
            Assert.Equal(red, system.Main.StartColor.Evaluate(0f, 0f));
            Assert.False(system.Main.Loop);
        }
        Assert.Equal(Color.White, smoke.Main.StartColor.Evaluate(0f, 0f));
        Assert.True(smoke.Main.Loop);
    }
}
