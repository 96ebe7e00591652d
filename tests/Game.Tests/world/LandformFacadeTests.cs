/*
 * Checks the Landform facade, which answers height, path, bounds and collision queries from
 * whichever maps it holds. Facade builds one with optional maps and a fixed box, and the tests
 * query it without maps, with a navigation mesh, with a height map and against physics colliders.
 * Captured log errors show which queries complain about a missing map. The static current facade
 * is shared by all instances, so its changes are checked as facades are made and destroyed.
 */
using System.Numerics;
using Engine;
using Game.Tests.Terrain.Landform;

namespace Game.Tests.world;

[Collection("resource")]
public sealed class LandformFacadeTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly LogScope _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _loop.Quit();
    }

    /// <summary>
    /// Built anew from the log on each read, so a later assertion sees the errors added since an
    /// earlier one.
    /// </summary>
    private List<string> Errors => [.. _log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message)];

    private static Landform.Landform Facade(string name = "map", Landform.NavmeshMap? navmesh = null, Landform.HeightMap? height = null)
    {
        var go = new GameObject(name);
        // The object stays inactive until the maps and bounds are set, so the component wakes with
        // its data in place.
        go.SetActive(false);
        var facade = go.AddComponent<Landform.Landform>();
        facade.navmeshMap = navmesh;
        facade.heightMap = height;
        var box = new Bounds();
        // The box runs from 0 to 40 in x and z and from -10 to 30 in y; the clamping test depends
        // on these limits.
        box.SetMinMax(new Vector3(0f, -10f, 0f), new Vector3(40f, 30f, 40f));
        facade.bounds = box;
        go.SetActive(true);
        return facade;
    }

    [Fact]
    public void Without_maps_every_query_answers_its_fallback_and_the_ones_needing_a_map_say_so()
    {
        var facade = Facade();
        var p = new Vector3(3f, 0f, 3f);

        Assert.Equal(-1000f, facade.GetGroundHeight(p));
        Assert.Equal(-1000f, facade.GetMeshHeight(p));
        Assert.Equal(1000f, facade.GetCeilingHeight(p));
        Assert.Equal(Vector3.UnitY, facade.GetNormalVector(p));
        Assert.Equal(-1, facade.GetGroundLayer(p));
        Assert.Equal(0, facade.GetTerrianType(p));
        Assert.False(facade.IsOnNavMesh(p));
        Assert.False(facade.FindNearPoint(p, 1f, out var near));
        Assert.Equal(Vector3.Zero, near);
        Assert.Equal(-1, facade.GetRegionIndex(p));
        var path = facade.FindPath(p, new Vector3(9f, 0f, 9f), Landform.LandformMath.SetUseEngineFindPath(0));
        Assert.False(path.result);
        Assert.Null(path.points);
        // The queries up to here fall back silently. The three calls below log one error each,
        // which gives the count of 3.
        Assert.Empty(Errors);

        Assert.False(facade.Reachable(p));
        facade.CompressHeightMap();
        Assert.False(facade.RaycastHeightBlock(p, p + Vector3.UnitX * 5f, 0f, 0, out var end));
        // With nothing to test against, the end point is the requested target, here (8, 0, 3).
        Assert.Equal(p + Vector3.UnitX * 5f, end);
        Assert.Equal(3, Errors.Count);
        Assert.All(Errors, e => Assert.StartsWith("[Landform] ", e));
    }

    [Fact]
    public void The_navigation_mesh_answers_heights_and_paths_and_the_box_clamps_and_blocks()
    {
        var navmesh = NavmeshFixture.Map(2f, 8f, (_, _) => 1.5f, "........", "........");
        var facade = Facade(navmesh: navmesh);

        Assert.Equal(1.5f, facade.GetGroundHeight(new Vector3(3f, 0f, 1f)), 3);
        Assert.True(facade.IsOnNavMesh(new Vector3(3f, 1.5f, 1f)));
        var path = facade.FindPath(new Vector3(1f, 0f, 1f), new Vector3(15f, 0f, 3f), 0);
        Assert.True(path.result);
        // The target was given at y = 0, but the path ends on the mesh surface at 1.5.
        Assert.Equal(new Vector3(15f, 1.5f, 3f), path.points![^1]);

        // Clamping stops 0.01 inside the box: x 50 becomes 39.99, y 50 becomes 29.99 and z -5
        // becomes 0.01.
        Assert.Equal(new Vector3(39.99f, 29.99f, 0.01f), facade.ClampPosition(new Vector3(50f, 50f, -5f)));
        var outside = new Vector3(-5f, 0f, 0f);
        Assert.True(facade.RaycastHeightBlock(outside, Vector3.One, 0f, 0, out var blocked));
        // A line that starts outside the box is blocked at once, so the reported point is its own
        // start.
        Assert.Equal(outside, blocked);
    }

    [Fact]
    public void The_facade_made_last_is_current_until_it_is_destroyed_and_each_compresses_its_own_height_map()
    {
        var first = Facade("first", height: HeightMapFixture.Build(1, 1, 8f, 4, (_, _) => HeightMapFixture.Cell(2f)));
        var second = Facade("second");
        Assert.Same(second, Landform.Landform.current);

        first.CompressHeightMap();
        Assert.Empty(Errors);
        // Heights are still answered after compression, here to within two decimals of the 2 the
        // map was built with.
        Assert.Equal(2f, first.GetGroundHeight(new Vector3(3f, 0f, 3f)), 2);

        // Destroying a facade that is not current must leave current alone; only the end of the
        // second one clears it.
        Engine.Object.DestroyImmediate(first.GameObject);
        Assert.Same(second, Landform.Landform.current);
        Engine.Object.DestroyImmediate(second.GameObject);
        Assert.Null(Landform.Landform.current);
    }

    [Fact]
    public void Physics_line_tests_give_the_hit_point_or_the_target_and_a_tangent_along_the_wall()
    {
        var facade = Facade();
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 10f);
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        // The wall was moved after its collider was added and no frame runs here, so the physics
        // world has to be told of the new position before the line tests.
        Physics.SyncTransforms();

        Assert.True(facade.RaycastByLayer(Vector3.Zero, new Vector3(10f, 0f, 0f), -1, out var hit));
        // The wall is 1 thick around x = 5, so its near face is at 4.5.
        Assert.Equal(4.5f, hit.X, 3);
        Assert.False(facade.RaycastByLayer(Vector3.Zero, new Vector3(0f, 0f, 10f), -1, out var miss));
        Assert.Equal(new Vector3(0f, 0f, 10f), miss);
        // The diagonal meets the face at z = 4.5, just inside the wall's end at z = 5. The tangent
        // is the part of the movement (10, 0, 10) that runs along the wall, with length 10; its
        // sign is left open.
        Assert.True(facade.RaycastColliderWithTangent(Vector3.Zero, new Vector3(10f, 0f, 10f), -1, out _, out var tangent));
        Assert.Equal(0f, tangent.X, 3);
        Assert.Equal(10f, MathF.Abs(tangent.Z), 3);
        Assert.True(facade.IsOverlapCollider(new Vector3(5f, 0f, 0f), 0.1f, -1));
        Assert.False(facade.IsInCollider(new Vector3(20f, 0f, 0f), -1));
    }
}
