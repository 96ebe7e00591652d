/*
 * Checks NavMeshDynamic, which rebuilds and queries the engine's navmesh by region, along with
 * ReachMeshOverride and NavigateAgent. Regions builds a root with one child per region, each with
 * its own surface and floor, and other test classes can use it too. The engine's navmesh data is
 * global, so Dispose removes it to keep it out of the next test.
 */
using System.Numerics;
using Engine;
using Landform;

namespace Game.Tests.Terrain.Landform;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class EngineNavmeshBridgeTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => NavMesh.RemoveAllNavMeshData();

    internal static void Floor(Transform parent, float x0, float x1)
    {
        var go = new GameObject("floor");
        go.Transform.Parent = parent;
        // A flat strip at height 0, one unit deep, with both triangles wound to face upwards so
        // that the floor counts as walkable.
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh("floor")
        {
            Vertices = [new(x0, 0, 0), new(x1, 0, 0), new(x1, 0, 1), new(x0, 0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        go.AddComponent<MeshRenderer>();
    }

    internal static NavMeshDynamic Regions(params (string name, int index, float x0, float x1)[] plan)
    {
        var root = new GameObject("navmesh");
        foreach (var (name, index, x0, x1) in plan)
        {
            var go = new GameObject(name);
            go.Transform.Parent = root.Transform;
            var surface = go.AddComponent<NavMeshSurface>();
            // Limits a surface to its own floor, so regions that overlap in x do not build from
            // each other's ground.
            surface.collectObjects = CollectObjects.Children;
            surface.center = new Vector3((x0 + x1) / 2f, 0f, 0.5f);
            surface.size = new Vector3(x1 - x0, 4f, 1f);
            Floor(go.Transform, x0, x1);
            go.AddComponent<NavMeshRegion>().index = index;
        }
        // Added last, when the regions are already in place beneath the root.
        return root.AddComponent<NavMeshDynamic>();
    }

    /// <summary>
    /// A rebuild gives a region a new data object, so comparing these references before and after
    /// shows which regions were rebuilt.
    /// </summary>
    private static NavMeshData?[] Data(NavMeshDynamic d) => d.regions.Select(r => r.Surface!.navMeshData).ToArray();

    [Fact]
    public void Regions_rebuild_by_name_and_by_index()
    {
        var dynamic = Regions(("a", 1, 0, 2), ("b", 2, 1, 3), ("b", 3, 3, 4));
        Assert.Same(dynamic, dynamic.regions[0].Manager);
        dynamic.Rebuild();
        var before = Data(dynamic);
        Assert.True(dynamic.RebuildByName("b"));
        var afterName = Data(dynamic);
        // Two regions are called "b", and only the last of them is rebuilt.
        Assert.Equal((true, true, false), (before[0] == afterName[0], before[1] == afterName[1], before[2] == afterName[2]));
        Assert.False(dynamic.RebuildByName("none"));
        Assert.False(dynamic.RebuildByIndex(9));
        // Both lookups above miss and return false, yet afterwards every region has new data: a
        // miss ends in a full rebuild.
        Assert.All(Data(dynamic).Zip(afterName), p => Assert.NotSame(p.First, p.Second));
        // x = 1.5 lies on both "a" (0 to 2) and the first "b" (1 to 3), and the earlier region
        // answers. A point off the mesh gives -1.
        Assert.Equal(1, dynamic.GetRegionIndex(new Vector3(1.5f, 0f, 0.5f)));
        Assert.Equal(3, dynamic.GetRegionIndex(new Vector3(3.5f, 0f, 0.5f)));
        Assert.Equal(-1, dynamic.GetRegionIndex(new Vector3(9f, 0f, 0.5f)));
    }

    [Fact]
    public void Engine_paths_and_the_triangle_snapshot()
    {
        var dynamic = Regions(("a", 1, 0, 2), ("c", 2, 4, 6));
        dynamic.Rebuild();
        var partial = dynamic.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(5.5f, 0f, 0.5f));
        Assert.True(partial.result);
        // The gap from 2 to 4 cannot be crossed. The engine's path still reports success but ends
        // at the edge of the first floor.
        Assert.Equal(2f, partial.points![^1].X, 4);
        var reach = new ReachMeshOverride();
        // Height is ignored: a point 10 above the floor is inside, while one over the gap is not.
        Assert.True(reach.Contains(new Vector3(1f, 10f, 0.5f)));
        Assert.False(reach.Contains(new Vector3(3f, 0f, 0.5f)));
        NavMesh.RemoveAllNavMeshData();
        Assert.Equal(LandformPath.Fail().ToString(), dynamic.CalculatePath(new Vector3(0.5f, 0f, 0.5f), Vector3.One).ToString());
        var agent = new GameObject("agent").AddComponent<NavigateAgent>();
        Assert.Same(agent, NavigateAgent.Instance);
        Assert.NotNull(agent.agent);
    }
}
