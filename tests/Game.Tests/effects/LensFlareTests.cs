/*
 * Checks the mesh that QELensFlare builds from its layers when its object is enabled. Flare
 * returns a component on an inactive object, so a test can still change the mesh holder or the
 * layers before SetActive(true) triggers the build. The tests then read the result from the
 * MeshFilter beside it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class LensFlareTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private static (QELensFlare flare, MeshFilter filter) Flare(params QELensFlare.LAYER[] layers)
    {
        var go = new GameObject("flare");
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        var flare = go.AddComponent<QELensFlare>();
        flare.data = new QELensFlareAsset
        {
            elements = [new() { name = "ring", rect = new Vector4(0f, 0f, 0.5f, 0.25f) }, new() { name = "dot", rect = new Vector4(0.5f, 0.5f, 1f, 1f) }],
        };
        flare.Layers = layers;
        return (flare, filter);
    }

    [Fact]
    public void Layer_quad_is_centred_on_the_axis_at_its_distance_and_mirrored()
    {
        // Size is scale times the element's rect: 2 x 0.5 by 2 x 0.25 gives a quad 1 wide and 0.5
        // high, so corners at 0.5 and 0.25 either side of the axis, at z = 3. The corner with u =
        // 0 lies at x = +0.5, which is the mirroring.
        var (flare, filter) = Flare(new QELensFlare.LAYER { index = 0, position = 3f, scale = 2f }, new QELensFlare.LAYER { index = 1, position = -1f, scale = 1f });
        flare.GameObject.SetActive(true);
        var mesh = filter.SharedMesh!;
        Assert.Equal("LensFlare", mesh.Name);
        Assert.Equal([new(0.5f, -0.25f, 3f), new(0.5f, 0.25f, 3f), new(-0.5f, -0.25f, 3f), new(-0.5f, 0.25f, 3f)], mesh.Vertices[..4]);
        Assert.Equal([new(0f, 0f), new(0f, 0.25f), new(0.5f, 0f), new(0.5f, 0.25f)], mesh.Uv[..4]);
        // The second quad repeats the pattern 0, 1, 2, 2, 1, 3 with 4 added, as its vertices
        // follow the first quad's four.
        Assert.Equal([0, 1, 2, 2, 1, 3, 4, 5, 6, 6, 5, 7], mesh.Triangles);
        Assert.NotNull(flare.mtl);
    }

    [Fact]
    public void No_layers_leave_the_mesh_holder_alone()
    {
        var (flare, filter) = Flare();
        var authored = new Mesh("authored");
        filter.SharedMesh = authored;
        flare.GameObject.SetActive(true);
        // With nothing to build, enabling must not swap an authored mesh for an empty one.
        Assert.Same(authored, filter.SharedMesh);
    }

    [Fact]
    public void Enabling_again_replaces_the_mesh_and_a_bad_element_is_a_clear_error()
    {
        var (flare, filter) = Flare(new QELensFlare.LAYER { index = 1, scale = 1f });
        flare.GameObject.SetActive(true);
        var first = filter.SharedMesh!;
        flare.GameObject.SetActive(false);
        flare.GameObject.SetActive(true);
        // The tick comes before the check on the old mesh, so destruction that waits for the end
        // of a frame also passes.
        _loop.Tick(0.02f);
        Assert.NotSame(first, filter.SharedMesh);
        Assert.False(Engine.Object.IsAlive(first));

        var kept = filter.SharedMesh;
        flare.GameObject.SetActive(false);
        // Only indices 0 and 1 exist, so this build can't finish; the mesh from the last good one
        // must stay in place and alive.
        flare.Layers = [new QELensFlare.LAYER { index = 5, scale = 1f }];
        flare.GameObject.SetActive(true);
        Assert.Same(kept, filter.SharedMesh);
        Assert.True(Engine.Object.IsAlive(kept));
    }
}
