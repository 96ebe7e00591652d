/*
 * Checks when destruction takes effect: queued to the end of a frame, delayed by scaled time, or
 * immediate. Recorders attached to objects append callback names to one shared log, and the tests
 * compare that log with the exact expected sequence. The constructor must point the recorders at
 * the log before a test adds any, since a recorder picks its list up when it is created. Frames
 * advance through explicit ticks, and Take empties the log between steps so that each assertion
 * covers just the events since the last one.
 */
using Engine;

namespace Engine.Tests.Core;

public class DestructionTests
{
    private readonly List<string> _log = [];
    private readonly EngineLoop _loop = new(() => 0d);

    public DestructionTests()
    {
        Recorder.DefaultLog = _log;
        // A step far longer than any tick used here keeps FixedUpdate out of the expected
        // sequences.
        Time.FixedDeltaTime = 1000f;
    }

    private List<string> Take()
    {
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_compares_equal_to_null()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var childRecorder = child.AddComponent<Recorder>();
        _loop.Tick(0.01f);
        // Discards the wake-up and first-frame entries, so the next assertion starts at the frame
        // that destroys the tree.
        Take();

        // 1. Destroyed during Update: the rest of the frame still runs (LateUpdate included).
        var destroyed = false;
        childRecorder.OnEvent = (r, callback) =>
        {
            if (callback != "Update" || destroyed) return;
            destroyed = true;
            // Destroying the parent takes the child along, although the request comes from the
            // child's own callback.
            Object.Destroy(parent);
            Assert.False(parent == null);
        };
        _loop.Tick(0.01f);
        Assert.Equal(
            ["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"],
            Take());

        // 2. Afterwards every object and component of the tree is null, and the scene no longer holds it.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(childRecorder == null);
        Assert.False(childRecorder);
        // The C# reference itself is still set, so Equals can be called on it; equality with null
        // comes from the engine's overload.
        Assert.True(childRecorder!.Equals(null));
        Assert.Empty(parent!.Scene!.GetRootGameObjects());

        // 3. Later frames call nothing.
        _loop.Tick(0.01f);
        Assert.Empty(Take());
    }

    [Fact]
    public void Delayed_destroy_uses_scaled_time_and_the_earliest_request_wins()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 1f);
        Object.Destroy(go, 5f);
        _loop.Tick(0.5f);
        Assert.True(go != null);
        Time.TimeScale = 0f;
        // Ten unscaled seconds count as zero at scale 0. The total stays at 0.5 and reaches 1.0
        // with the last tick, which meets the 1 s request but not the 5 s one.
        _loop.Tick(10f);
        Assert.True(go != null);
        Time.TimeScale = 1f;
        _loop.Tick(0.5f);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyImmediate_runs_callbacks_now_and_component_destroy_keeps_the_object()
    {
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        var second = go.AddComponent<OtherRecorder>();
        Take();

        Object.DestroyImmediate(first);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Take());
        Assert.True(first == null);
        Assert.True(go != null);
        // OtherRecorder derives from Recorder, so the lookup by base type now finds the second
        // component.
        Assert.Same(second, go.GetComponent<Recorder>());

        Object.Destroy(second);
        // A queued destroy leaves the component findable until the frame ends.
        Assert.Same(second, go.GetComponent<Recorder>());
        _loop.Tick(0.01f);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => Object.Destroy(go.Transform));
    }

    [Fact]
    public void Destroy_from_on_destroy_and_double_destroy_are_harmless()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.AddComponent<Recorder>().OnEvent = (_, callback) =>
        {
            // Re-enters the destruction of the object already being destroyed; the expected log
            // shows that this adds no second pair of callbacks.
            if (callback == "OnDestroy") Object.DestroyImmediate(a);
            if (callback == "OnDestroy") Object.DestroyImmediate(b);
        };
        b.AddComponent<Recorder>();
        Take();
        Object.DestroyImmediate(a);
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], Take());
        Object.Destroy(a);
        Object.DestroyImmediate(b);
        _loop.Tick(0.01f);
        Assert.Empty(Take());
    }

    [Fact]
    public void Object_destroyed_before_it_was_ever_active_runs_no_callbacks()
    {
        var go = new GameObject("a");
        // Deactivated before the recorder is added, so Awake never runs and there is no OnDestroy
        // to pair with it.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Object.DestroyImmediate(go);
        Assert.Empty(Take());
        Assert.True(go == null);
        Assert.Throws<MissingReferenceException>(() => go!.AddComponent<Recorder>());
    }

    [Fact]
    public void Kept_objects_survive_in_the_persistent_scene()
    {
        var child = new GameObject("child");
        var root = new GameObject("root");
        child.Transform.SetParent(root.Transform);
        // Called on the child, yet the root moves as well: the hierarchy stays together in one
        // scene.
        Object.DontDestroyOnLoad(child);
        Assert.Equal("DontDestroyOnLoad", root.Scene!.Name);
        Assert.Same(root.Scene, child.Scene);
        Assert.Same(child, GameObject.Find("child"));
    }

    private sealed class OtherRecorder : Recorder;
}
