using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The registries' orders after hierarchy changes: worked out again in kept storage, so a frame after an object
/// moved, or a renderer joined or left, allocates nothing; an order handed out stays as it was while it is walked.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class RenderRegistryReuseTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly Material _material = new(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "plain" };
    private readonly List<GameObject> _objects = [];

    public RenderRegistryReuseTests()
    {
        Graphics.UseBackend(new NullRenderBackend(640, 360));
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("o" + i);
            if (i >= 3) go.Transform.SetParent(_objects[i - 1 - i % 3].Transform, false);
            if (i % 2 == 0)
            {
                go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
                go.AddComponent<MeshRenderer>().SharedMaterial = _material;
            }
            _objects.Add(go);
        }
    }

    public void Dispose() => Graphics.UseBackend(new NullRenderBackend());

    public enum Change { Reparent, SiblingMove, RendererLeavesAndJoins, TwoObjectsMove, RenderersJoinInTurnAndLeave }

    private void Apply(Change change, int step)
    {
        var moved = _objects[250].Transform;
        switch (change)
        {
            case Change.Reparent:
                moved.SetParent(_objects[step % 2 == 0 ? 10 : 20].Transform, false);
                break;
            case Change.SiblingMove:
                moved.SetSiblingIndex(moved.GetSiblingIndex() == 0 ? 1 : 0);
                break;
            case Change.RendererLeavesAndJoins:
                _objects[100].SetActive(step % 2 != 0);
                break;
            case Change.RenderersJoinInTurnAndLeave:
                // as a skill's effects come and go: one shows, a second joins it, one goes, then the other
                _objects[100].SetActive(step % 4 is 1 or 2);
                _objects[102].SetActive(step % 4 != 2 && step % 4 != 3);
                break;
            case Change.TwoObjectsMove:
                moved.SetParent(_objects[step % 2 == 0 ? 10 : 20].Transform, false);
                _objects[40].Transform.SetParent(_objects[step % 2 == 0 ? 30 : 50].Transform, false);
                break;
        }
    }

    [Theory]
    [InlineData(Change.Reparent)]
    [InlineData(Change.SiblingMove)]
    [InlineData(Change.RendererLeavesAndJoins)]
    [InlineData(Change.TwoObjectsMove)]
    [InlineData(Change.RenderersJoinInTurnAndLeave)]
    public void The_order_after_a_change_is_the_walks_and_working_it_out_allocates_nothing(Change change)
    {
        var walk = 0;
        for (; walk < 4; walk++)
        {
            Apply(change, walk);
            Assert.Equal(Object.FindObjectsOfType<Renderer>(), _loop.Renderers.Ordered.ToArray());
        }
        // only the order's reads are counted, the change itself is the hierarchy's
        var fewest = ThreadAllocation.LeastMeasured(3, () =>
        {
            long reading = 0;
            for (var i = 0; i < 10; i++)
            {
                Apply(change, walk++);
                reading += ThreadAllocation.Of(() => _ = _loop.Renderers.Ordered);
            }
            return reading;
        });

        Assert.Equal(0, fewest);
        Assert.Equal(Object.FindObjectsOfType<Renderer>(), _loop.Renderers.Ordered.ToArray());
    }

    // Renderers made one by one past every count seen so far, as a map loads: the room for them is made as they
    // join, so reading the order after each allocates nothing, also past the room the earlier ones made.
    [Fact]
    public void Reading_the_order_allocates_nothing_while_renderers_join_past_every_count_seen()
    {
        var reading = 0L;
        for (var i = 0; i < 160; i++)
        {
            var go = new GameObject("joined" + i);
            if (i % 2 == 1) go.Transform.SetParent(_objects[i].Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
            go.AddComponent<MeshRenderer>().SharedMaterial = _material;
            reading += ThreadAllocation.Of(() => _ = _loop.Renderers.Ordered);
            Assert.Equal(Object.FindObjectsOfType<Renderer>(), _loop.Renderers.Ordered.ToArray());
        }
        Assert.Equal(0, reading);
    }

    // Effects loaded ahead into a pool: their lights joined and left before any order was read, and the first
    // order with them showing, of a size never handed out, is worked out in the room made when they joined.
    [Fact]
    public void The_first_order_with_effects_shown_from_a_pool_allocates_nothing()
    {
        new GameObject("lamp").AddComponent<Light>();
        _ = _loop.Lights.Ordered;
        var fewest = ThreadAllocation.LeastMeasured(3, () =>
        {
            var pooled = new GameObject("effect");
            for (var i = 0; i < 3; i++)
            {
                var part = new GameObject("glow" + i);
                part.Transform.SetParent(pooled.Transform, false);
                part.AddComponent<Light>();
            }
            pooled.SetActive(false);
            _ = _loop.Lights.Ordered;

            pooled.SetActive(true);
            var shown = ThreadAllocation.Of(() => _ = _loop.Lights.Ordered);
            Assert.Equal(Object.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled), _loop.Lights.Ordered.ToArray());
            return shown;
        });
        Assert.Equal(0, fewest);
    }

    // A pass that walks an order while the hierarchy changes under it goes on with the order it was given.
    [Fact]
    public void An_order_handed_out_is_left_as_it_was_by_the_next_change()
    {
        var given = _loop.Renderers.Ordered;
        var copy = given.ToArray();
        var version = _loop.Renderers.Version;

        _objects[4].Transform.SetParent(null, false);
        var next = _loop.Renderers.Ordered;

        Assert.False(given.Overlaps(next));
        Assert.Equal(copy, given.ToArray());
        Assert.NotEqual(copy, next.ToArray());
        Assert.NotEqual(version, _loop.Renderers.Version);
        Assert.Equal(Object.FindObjectsOfType<Renderer>(), next.ToArray());
    }

    // Two orders handed out between two looks at the cameras: the drawing order still sees the change, though the
    // array it was sorted from is handed out again.
    [Fact]
    public void The_drawing_order_follows_cameras_that_change_twice_between_frames()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        var c = new GameObject("c").AddComponent<Camera>();
        Assert.Equal([a, b, c], _loop.CameraOrder.Drawing);

        c.Transform.SetAsFirstSibling();
        _ = _loop.Cameras.Ordered;
        b.Transform.SetAsFirstSibling();
        _ = _loop.Cameras.Ordered;

        Assert.Equal([b, c, a], _loop.CameraOrder.Drawing);
    }
}
