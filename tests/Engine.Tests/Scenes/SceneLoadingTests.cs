/*
 * Loads scene files through SceneManager and checks the objects they build, the frames a load
 * takes, the order of events and the handling of bad input. The constructor puts the JSON into an
 * in-memory source, registers Sample and empties its static event list. LoadScene finishes within
 * the call, whereas LoadSceneAsync and UnloadSceneAsync return an operation that advances when the
 * test ticks the EngineLoop. Sample components write their Awake, Start and OnDestroy calls to the
 * shared list, which shows what woke and in which order.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tests.Math;

namespace Engine.Tests.Scenes;

/// <summary>
/// Sample.Events is static and the constructor clears it, so a test class running in parallel would
/// corrupt the lists compared here. Sharing one collection makes xUnit run them in sequence.
/// </summary>
[Collection(nameof(SampleEventsCollection))]
public class SceneLoadingTests
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly MemorySceneSource _source = new();

    /// <summary>
    /// References 2 and 20 point at the child, which comes later in the text, so they can be
    /// resolved only once the objects exist. The bullet template is used in two ways: as the value
    /// of the Prefab field and as a second root object that overrides its name and position. The
    /// child is inactive and its Sample disabled, so it should add nothing to the event list.
    /// </summary>
    private const string MainScene = """
        { "objects": [
          { "id": 1, "name": "Root", "tag": "Player", "layer": "UI", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [ { "type": "Sample", "id": 10, "fields": {
              "Count": 3, "Speed": 1.5, "Label": "hi", "Flag": true, "Mood": "Angry",
              "Offset": [1, 2, 3], "Turn": [0, 90, 0], "Tint": "#FF000080", "Tint32": [0, 255, 0, 255],
              "Numbers": [1, 2], "Stats": { "Hp": 9, "Resist": [0.5] },
              "Target": { "ref": 2 }, "TargetTransform": { "ref": 2 }, "Peer": { "ref": 20 },
              "Prefab": { "template": "bullet" }, "_hidden": 4, "Range": 2.5 } } ],
            "children": [
              { "id": 2, "name": "Child", "position": [1, 0, 0], "active": false,
                "components": [ { "type": "Sample", "id": 20, "enabled": false } ] } ] },
          { "template": "bullet", "name": "Shot", "position": [0, 0, 5] }
        ] }
        """;

    private const string Bullet = """
        { "objects": [ { "name": "Bullet", "components": [ { "type": "Sample", "fields": { "Count": 42 } } ],
                         "children": [ { "name": "Trail" } ] } ] }
        """;

    public SceneLoadingTests()
    {
        ComponentRegistry.Register<Sample>();
        SceneManager.Source = _source;
        _source.Scenes["levels/main"] = MainScene;
        _source.Scenes["other"] = """{ "objects": [ { "name": "OtherRoot" } ] }""";
        _source.TemplateFiles["bullet"] = Bullet;
        Sample.Events.Clear();
    }

    [Fact]
    public void Scene_file_builds_objects_components_fields_and_references()
    {
        var scene = SceneManager.LoadScene("levels/main");

        // The scene is named after the last segment of its path, "levels/main".
        Assert.Equal("main", scene.Name);
        Assert.Same(scene, SceneManager.ActiveScene);
        var root = scene.GetRootGameObjects()[0];
        Assert.Equal("Root", root.Name);
        Assert.Equal("Player", root.Tag);
        // The file gives the layer by name; "UI" resolves to index 5.
        Assert.Equal(5, root.Layer);
        Near.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        // A turn of 90 degrees about Y takes the forward axis onto the right axis.
        Near.Equal(Vectors.Right, root.Transform.Forward);
        Near.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);

        var sample = root.GetComponent<Sample>()!;
        Assert.Equal(3, sample.Count);
        Assert.Equal(1.5f, sample.Speed);
        Assert.Equal("hi", sample.Label);
        Assert.True(sample.Flag);
        Assert.Equal(Mood.Angry, sample.Mood);
        Assert.Equal(new Vector3(1, 2, 3), sample.Offset);
        Near.SameRotation(Rotations.Euler(0, 90, 0), sample.Turn);
        // Comparing as Color32 checks whole bytes: the last pair of hex digits, 80, is an alpha of
        // 128.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)sample.Tint);
        Assert.Equal(new Color32(0, 255, 0, 255), sample.Tint32);
        Assert.Equal([1, 2], sample.Numbers);
        Assert.Equal(9, sample.Stats.Hp);
        Assert.Equal([0.5f], sample.Stats.Resist);
        // The field is private and starts at -1, so 4 shows that SerializeField opens it to the
        // file.
        Assert.Equal(4, sample.Hidden);
        Assert.Equal(2.5f, sample.Range);

        // Find searches the children of a transform, so it reaches the child although that object
        // is inactive.
        var child = root.Transform.Find("Child")!.GameObject;
        Assert.Same(child, sample.Target);
        Assert.Same(child.Transform, sample.TargetTransform);
        Assert.Same(child.GetComponent<Sample>(), sample.Peer);
        Assert.False(child.ActiveSelf);
        Assert.False(sample.Peer!.Enabled);
        // The child's local (1, 0, 0) is doubled by the root's scale to (2, 0, 0), turned by 90
        // degrees to (0, 0, -2), then moved by (1, 2, 3), which gives (1, 2, 1).
        Near.Equal(new Vector3(1, 2, 1), child.Transform.Position);

        // The template field points at the template itself; the template instance is a live copy.
        Assert.Null(sample.Prefab!.Scene);
        Assert.False(sample.Prefab.ActiveInHierarchy);
        var shot = scene.GetRootGameObjects()[1];
        Assert.Equal("Shot", shot.Name);
        Assert.Equal(42, shot.GetComponent<Sample>()!.Count);
        Assert.NotNull(shot.Transform.Find("Trail"));
        Near.Equal(new Vector3(0, 0, 5), shot.Transform.Position);
        // The field and the scene object both name the bullet, yet its file is read once because
        // the loaded template is reused.
        Assert.Equal(1, _source.TemplateReads);

        // Only objects that are active woke; the template never did.
        Assert.Equal(["Root.Awake", "Shot.Awake"], Sample.Events);
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        var bigScene = SceneOfNamedObjects(200);
        _source.Scenes["big"] = bigScene;
        var loaded = new List<(string, LoadSceneMode)>();
        SceneManager.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        var operation = SceneManager.LoadSceneAsync("big", LoadSceneMode.Additive);
        // Set before the first tick, since an allowed load would activate in the frame that builds
        // its last batch.
        operation.AllowSceneActivation = false;

        // 1. Frame by frame: the parse with the first 64 objects, then 64 objects per frame; progress climbs to 0.9
        // in the frame that builds the last of them, and holds there.
        var progress = new List<float>();
        // The 200 objects take four ticks: 64, 128, 192, then 200. The other three ticks show that
        // the finished load keeps waiting.
        for (var i = 0; i < 7; i++)
        {
            _loop.Tick(0.01f);
            progress.Add(operation.Progress);
        }
        // Sorting leaves the list unchanged only if progress never falls.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[0] < 0.4f);
        Assert.True(progress[2] < 0.9f);
        // Index 3 is the fourth tick, which builds the last 8 objects.
        Assert.Equal(0.9f, progress[3]);
        Assert.Equal(0.9f, progress[^1]);
        Assert.False(operation.IsDone);
        // All objects are built by now, but they can't be found and their scene isn't counted
        // until activation.
        Assert.Null(GameObject.Find("o0"));
        Assert.Equal(1, SceneManager.SceneCount);

        // 2. Allowed to activate: done at the next frame, added beside the first scene, not made active.
        operation.AllowSceneActivation = true;
        _loop.Tick(0.01f);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal([("big", LoadSceneMode.Additive)], loaded);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene as it was, here the "Untitled" one that exists
        // from the start.
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("o199"));
    }

    [Fact]
    public void Single_load_replaces_loaded_scenes_but_keeps_persistent_objects()
    {
        SceneManager.LoadScene("levels/main");
        var kept = new GameObject("kept");
        Object.DontDestroyOnLoad(kept);
        var unloaded = new List<string>();
        // Subscribed after the first load, so the list holds just what the second load unloads.
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);

        var operation = SceneManager.LoadSceneAsync("other");
        while (!operation.IsDone) _loop.Tick(0.01f);

        Assert.Equal(["main"], unloaded);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("other", SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("Root"));
        Assert.NotNull(GameObject.Find("OtherRoot"));
        // The engine's own comparison treats a destroyed object as null, so this checks that the
        // object is alive. Assert.NotNull would look at the reference alone and pass either way.
        Assert.True(kept != null);
        Assert.Contains("Root.OnDestroy", Sample.Events);
        // No second Awake appears: the objects of the old scene are not woken again, and OtherRoot
        // carries no Sample.
        Assert.Equal(["Root.Awake", "Shot.Awake"], Sample.Events.Where(e => e.EndsWith("Awake")));
    }

    [Fact]
    public void Additive_unload_and_active_scene()
    {
        var main = SceneManager.LoadScene("levels/main", LoadSceneMode.Additive);
        var other = SceneManager.LoadScene("other", LoadSceneMode.Additive);
        // The count includes "Untitled", which additive loads leave in place.
        Assert.Equal(3, SceneManager.SceneCount);
        Assert.True(SceneManager.SetActiveScene(other));
        // A new object goes into the active scene, so this shows that SetActiveScene took effect.
        var made = new GameObject("made at run time");
        Assert.Same(other, made.Scene);

        var unload = SceneManager.UnloadSceneAsync(main);
        // Unloading is deferred: the call just queues the work, and the next tick carries it out.
        Assert.False(unload.IsDone);
        _loop.Tick(0.01f);
        Assert.True(unload.IsDone);
        Assert.False(main.IsLoaded);
        Assert.Null(SceneManager.GetSceneByName("main"));
        Assert.Contains("Shot.OnDestroy", Sample.Events);

        // This unload is queued ahead of the one for "other". When the second gets its turn,
        // "other" is the last scene left, and the last scene can't be unloaded.
        SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("Untitled")!);
        var last = SceneManager.UnloadSceneAsync(other);
        using (new LogScope())
        {
            // Queued operations run one at a time, so two ticks are given for the two unloads.
            _loop.Tick(0.01f);
            _loop.Tick(0.01f);
        }
        // A refused operation still counts as done. Callers have to look at Error to tell failure
        // from success, and the scene stays loaded.
        Assert.True(last.IsDone);
        Assert.NotNull(last.Error);
        Assert.True(other.IsLoaded);
    }

    [Fact]
    public void A_scene_of_one_batch_loads_in_one_frame_with_awake_at_the_scene_point_and_start_in_the_same_frame()
    {
        var operation = SceneManager.LoadSceneAsync("levels/main");
        var frames = 0;
        while (!operation.IsDone)
        {
            _loop.Tick(0.01f);
            frames++;
        }
        // Both Awake calls come before either Start, and a single tick covers them all.
        Assert.Equal(["Root.Awake", "Shot.Awake", "Root.Start", "Shot.Start"], Sample.Events);
        Assert.Equal(1, frames);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(64, 1)]
    [InlineData(65, 2)]
    [InlineData(200, 4)]
    public void An_allowed_load_activates_in_the_frame_that_builds_its_last_batch(int objects, int frames)
    {
        // Batches hold 64 objects, so the frames are the count divided by 64, rounded up, with at
        // least one: 64 fits in one frame, 65 needs two, and 200 needs four. An empty scene still
        // takes a frame.
        _source.Scenes["sized"] = SceneOfNamedObjects(objects);
        var operation = SceneManager.LoadSceneAsync("sized", LoadSceneMode.Additive);
        // Runs one tick fewer than expected and checks that the load is still open, so finishing
        // too early fails as well.
        for (var i = 1; i < frames; i++)
        {
            _loop.Tick(0.01f);
            Assert.False(operation.IsDone);
        }
        _loop.Tick(0.01f);
        Assert.True(operation.IsDone);
        Assert.True(SceneManager.GetSceneByName("sized")!.IsLoaded);
        // Names count from zero, so the last of 200 objects is o199. An empty scene has no object
        // to look for.
        if (objects > 0) Assert.NotNull(GameObject.Find("o" + (objects - 1)));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchType" } ] } ] }""", "NoSuchType")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Nope": 1 } } ] } ] }""", "Nope")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Target": { "ref": 99 } } } ] } ] }""", "99")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Count": "three" } } ] } ] }""", "Count")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A" }, { "id": 1, "name": "B" } ] }""", "twice")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "Nowhere")]
    [InlineData("""{ "things": [] }""", "objects")]
    [InlineData("""{ "objects": [ { "template": "missing" } ] }""", "missing")]
    [InlineData("""{ "objects": [ """, "JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Range": -1 } } ] } ] }""", "negative")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "RangeSet": 1 } } ] } ] }""", "RangeSet")]
    public void Broken_files_fail_with_a_clear_error_and_leave_the_scenes_alone(string json, string mentioned)
    {
        _source.Scenes["broken"] = json;
        // Whatever goes wrong surfaces as a SceneFormatException, even the
        // ArgumentOutOfRangeException thrown by the Range setter, whose "negative" text must
        // survive in the message. RangeSet is refused because its setter is private.
        var error = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("broken"));
        Assert.Contains(mentioned, error.Message);
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        // No half-built object may remain. In the duplicate id case, for example, object A is
        // valid by itself and the error comes with B.
        Assert.Empty(SceneManager.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void Queued_operations_run_one_at_a_time_highest_priority_first()
    {
        var order = new List<string>();
        // Both handlers write to one list, so the order between loads and unloads can be compared
        // too.
        SceneManager.SceneLoaded += (s, _) => order.Add("loaded " + s.Name);
        SceneManager.SceneUnloaded += s => order.Add("unloaded " + s.Name);
        // more objects than one frame builds, so that the load still runs when the others are queued
        _source.Scenes["other"] = SceneOfNamedObjects(100);
        var running = SceneManager.LoadSceneAsync("other", LoadSceneMode.Additive);
        // Builds 64 of the 100 objects, which leaves the load in progress while the next
        // operations are queued.
        _loop.Tick(0.01f);
        Assert.False(running.IsDone);
        var low = SceneManager.LoadSceneAsync("levels/main", LoadSceneMode.Additive);
        // CreateScene works at once and raises SceneLoaded itself, which is why "loaded side"
        // comes first in the expected order.
        var high = SceneManager.CreateScene("side");
        var unload = SceneManager.UnloadSceneAsync(high);
        // Priority is set after queuing and still counts, because the queue can't move on until
        // the running load is done. The load of "levels/main" keeps its default priority and goes
        // last.
        unload.Priority = 5;
        // Ten ticks are an upper limit with room to spare, not an exact count; the order is what
        // matters here.
        for (var i = 0; i < 10; i++) _loop.Tick(0.01f);
        Assert.True(running.IsDone && low.IsDone && unload.IsDone);
        // The unload, queued last but with a higher priority, runs as soon as the running load is done.
        Assert.Equal(["loaded side", "loaded other", "unloaded side", "loaded main"], order);
        Assert.False(high.IsLoaded);
    }

    [Fact]
    public void Missing_scene_or_source_throws_at_once()
    {
        // The exception comes from the call itself, not from the returned operation, so no tick is
        // needed to see it.
        Assert.Throws<FileNotFoundException>(() => SceneManager.LoadSceneAsync("nowhere"));
        // The name "other" is known to the old source, so the failure can come only from having no
        // source.
        SceneManager.Source = null;
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("other"));
    }

    /// <summary>A scene file of that many plain objects named o0, o1, ...</summary>
    private static string SceneOfNamedObjects(int count) =>
        "{ \"objects\": [" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"o{i}\" }}")) + "] }";
}
