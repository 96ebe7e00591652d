/*
 * Checks that MeshheiMap reads ground height and normal from mesh colliders on the two ground
 * layers, taking the topmost one at a given x and z. Quad places the colliders; the test stacks
 * them so that a wrong layer, a missing collider or a dependence on the point's own height would
 * each change an answer.
 */
using System.Numerics;
using Engine;
using Landform;

namespace Game.Tests.Terrain.Landform;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class MeshheiMapTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    // the project's layer table is process-wide: the tests name their layers through it, never beside it
    public MeshheiMapTests() => GameLayers.Apply();

    private static int LandformLayer => LayerMask.NameToLayer("Landform");

    private static int GroundLayer => LayerMask.NameToLayer("LayerGround");

    /// <summary>
    /// The quad spans z from 0 to 10 and is wound to face up; tilt raises its x1 side.
    /// </summary>
    private static void Quad(string name, int layer, float y, float x0, float x1, float tilt = 0f)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshCollider>().SharedMesh = new Mesh(name)
        {
            Vertices = [new(x0, y, 0), new(x1, y + tilt, 0), new(x1, y + tilt, 10), new(x0, y, 10)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    [Fact]
    public void The_topmost_ground_mesh_answers_whatever_the_point_height()
    {
        Quad("ground", GroundLayer, 0f, 0f, 10f);
        Quad("bridge", LandformLayer, 4f, 2f, 6f);
        Quad("ramp", GroundLayer, 1f, 7f, 9f, tilt: 2f);
        // Layer 0 is outside the mask, so this highest surface must not answer, although it covers
        // the others.
        Quad("roof", 0, 9f, 0f, 10f);
        // a drawn mesh without a collider is no ground
        var drawn = new GameObject("drawn") { Layer = GroundLayer };
        drawn.AddComponent<MeshFilter>().SharedMesh = new Mesh("drawn") { Vertices = [new(15, 5, 0), new(20, 5, 20), new(25, 5, 0)], Triangles = [0, 1, 2] };
        drawn.AddComponent<MeshRenderer>();
        var heights = new GameObject("heights").AddComponent<MeshheiMap>();
        Assert.Equal(LayerMask.GetMask("Landform", "LayerGround"), heights.GetLayerMask());
        // The point lies far below both surfaces and still gets the bridge at 4, not the ground at
        // 0.
        Assert.Equal(4f, heights.GetHeight(new Vector3(3f, -50f, 5f)), 4);
        Assert.Equal(0f, heights.GetHeight(new Vector3(1f, 30f, 5f)), 4);
        // The ramp climbs from 1 to 3 between x = 7 and 9, so its middle is at 2, and its normal
        // leans towards negative x.
        Assert.Equal(2f, heights.GetHeight(new Vector3(8f, 0f, 5f)), 4);
        var n = heights.GetNormalVector(new Vector3(8f, 0f, 5f));
        Assert.True(n.Y > 0f && n.X < 0f);
        // Only the drawn mesh covers this point, so the height is the "no ground" value and the
        // normal falls back to straight up.
        Assert.Equal(-1000f, heights.GetHeight(new Vector3(20f, 0f, 5f)));
        Assert.Equal(Vector3.UnitY, heights.GetNormalVector(new Vector3(20f, 0f, 5f)));
    }
}
