/*
 * Checks navigation queries, paths, links and agents on floors made of unit blocks, where
 * distances can be worked out by hand. Floor turns block coordinates into a drawn mesh, and a
 * surface's BuildNavMesh turns the meshes on its layers into walkable data that the static NavMesh
 * queries read. Geometry has to exist before the build, and later additions need another one. The
 * maze test compares the path finder with a plain breadth-first search over the blocks. Navigation
 * data is shared by the process, so Dispose clears it after each test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class NavMeshTests : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks; a surface takes them shifted, as 1 &lt;&lt; Walkable.
    /// </summary>
    private const int Walkable = 8;
    private const int Decoration = 9;
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => NavMesh.RemoveAllNavMeshData();

    /// <summary>
    /// Each block gets four corners of its own, so neighbours share positions but no vertex
    /// indices, and the build has to join them by position.
    /// </summary>
    private static GameObject Floor(string name, IEnumerable<(int x, int z)> blocks, int layer, float y = 0f, Transform? parent = null)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (x, z) in blocks)
        {
            // Taken before the corners are added, so it is the index of this block's first one:
            // the second block starts at 4 and gives 4, 6, 5 and 4, 7, 6. This winding makes the
            // faces point up.
            int i = vertices.Count;
            vertices.AddRange([new(x, y, z), new(x + 1, y, z), new(x + 1, y, z + 1), new(x, y, z + 1)]);
            triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        var go = new GameObject(name) { Layer = layer };
        if (parent != null) go.Transform.Parent = parent;
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh(name) { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        go.AddComponent<MeshRenderer>();
        return go;
    }

    private static IEnumerable<(int x, int z)> Blocks(bool[,] open)
    {
        for (int x = 0; x < open.GetLength(0); x++)
        for (int z = 0; z < open.GetLength(1); z++)
            if (open[x, z]) yield return (x, z);
    }

    /// <summary>
    /// Breadth-first search over the four side neighbours. Blocks leave the queue in order of
    /// distance, so the first arrival at the target has the fewest steps; -1 means it cannot be
    /// reached.
    /// </summary>
    private static int StepsBetween(bool[,] open, (int x, int z) from, (int x, int z) to)
    {
        var distance = new Dictionary<(int, int), int> { [from] = 0 };
        var queue = new Queue<(int x, int z)>([from]);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == to) return distance[c];
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (c.x + dx, c.z + dz);
                // The bounds are tested before the array is read. A block that already has a
                // distance is skipped, since its first one is the shortest.
                if (n.Item1 < 0 || n.Item2 < 0 || n.Item1 >= open.GetLength(0) || n.Item2 >= open.GetLength(1) || !open[n.Item1, n.Item2] || distance.ContainsKey(n)) continue;
                distance[n] = distance[c] + 1;
                queue.Enqueue(n);
            }
        }
        return -1;
    }

    private static NavMeshSurface Surface(int layers)
    {
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.layerMask = layers;
        surface.BuildNavMesh();
        return surface;
    }

    private static void AssertOnMesh(Vector3 a, Vector3 b)
    {
        // Splits the stretch into steps of at most 0.05: a length of 0.12 gives 3 steps and 4
        // points. Equal ends give 0 steps, and the check below then avoids dividing by zero and
        // tests the one point.
        int samples = (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.05f);
        for (int i = 0; i <= samples; i++)
        {
            var p = Vector3.Lerp(a, b, samples == 0 ? 0f : i / (float)samples);
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.01f, NavMesh.AllAreas), $"{p} on the way from {a} to {b} is off the mesh");
            Assert.True(hit.distance < 0.01f);
        }
    }

    [Theory]
    [InlineData(6, 1)]
    [InlineData(9, 7)]
    [InlineData(12, 42)]
    public void Paths_through_a_generated_maze_stay_on_the_floor_and_are_no_longer_than_the_block_walk(int n, int seed)
    {
        var maze = MazePlan.Carve(n, seed);
        Floor("maze", Blocks(maze), Walkable);
        // Covers the whole square, walls included, on a layer the surface's mask leaves out.
        Floor("decoy", Enumerable.Range(0, 2 * n + 1).SelectMany(x => Enumerable.Range(0, 2 * n + 1).Select(z => (x, z))), Decoration);
        Surface(1 << Walkable);

        var source = new Vector3(1.5f, 0f, 1.5f);
        // The centre of the last cell's block, 2n - 1 plus a half: 11.5 for n = 6.
        var target = new Vector3(2 * n - 0.5f, 0f, 2 * n - 0.5f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(source, target, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(source, path.corners[0]);
        Assert.Equal(target, path.corners[^1]);
        float length = 0f;
        for (int i = 1; i < path.corners.Length; i++)
        {
            AssertOnMesh(path.corners[i - 1], path.corners[i]);
            length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
        }
        int steps = StepsBetween(maze, (1, 1), (2 * n - 1, 2 * n - 1));
        // The walk from block centre to block centre takes one unit a step, so a shortest path
        // cannot be longer than the step count, nor shorter than the straight line. The small
        // slack is for rounding.
        Assert.InRange(length, Vector3.Distance(source, target), steps + 1e-3f);
    }

    [Fact]
    public void Line_and_point_queries()
    {
        // Three by three blocks without the middle one, which leaves a hole from 1 to 2 on both
        // axes.
        Floor("room", [(0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2)], Walkable);
        Surface(1 << Walkable);
        // Raycast returns true when an edge stops it, so false means a clear way and the reported
        // position is the end point.
        Assert.False(NavMesh.Raycast(new Vector3(0.5f, 0f, 0.5f), new Vector3(2.5f, 0f, 0.5f), out var clear, NavMesh.AllAreas));
        Assert.Equal(new Vector3(2.5f, 0f, 0.5f), clear.position);
        Assert.True(NavMesh.Raycast(new Vector3(1.5f, 0f, 0.5f), new Vector3(1.5f, 0f, 2.5f), out var blocked, NavMesh.AllAreas));
        // The ray starts at z 0.5 and meets the hole's near edge at z 1; the normal points back
        // towards the start.
        Assert.Equal(1f, blocked.position.Z, 4);
        Assert.Equal(-1f, blocked.normal.Z, 4);
        Assert.True(NavMesh.SamplePosition(new Vector3(1.5f, 0.5f, 1.5f), out var near, 1f, NavMesh.AllAreas));
        // The point hangs 0.5 above the middle of the hole and 0.5 sideways from its edges, so the
        // distance is the root of 0.25 + 0.25, about 0.707. A reach of 1 finds the mesh and one of
        // 0.6 does not.
        Assert.Equal(MathF.Sqrt(0.5f), near.distance, 4);
        Assert.False(NavMesh.SamplePosition(new Vector3(1.5f, 0.5f, 1.5f), out _, 0.6f, NavMesh.AllAreas));
        // A point far off the mesh still finds the mesh's nearest point, and a path towards it ends there.
        Assert.True(NavMesh.SamplePosition(new Vector3(9.5f, 0f, 1.5f), out var far, float.MaxValue, NavMesh.AllAreas));
        Assert.Equal(3f, far.position.X, 4);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(9.5f, 0f, 1.5f), NavMesh.AllAreas, path));
        Assert.Equal(new Vector3(3f, 0f, 1.5f), path.corners[^1]);
        var snapshot = NavMesh.CalculateTriangulation();
        // Eight blocks of two triangles each.
        Assert.Equal(16, snapshot.indices.Length / 3);
    }

    [Theory]
    [InlineData(NavMeshCollectGeometry.RenderMeshes, 0.5f, false)]
    [InlineData(NavMeshCollectGeometry.PhysicsColliders, 3.5f, true)]
    public void A_surface_walks_on_drawn_meshes_or_on_mesh_colliders(NavMeshCollectGeometry geometry, float walkableX, bool hiddenWalkable)
    {
        Floor("drawn", [(0, 0)], Walkable);
        // a collider with no drawing, as invisible ground
        var hidden = new GameObject("hidden") { Layer = Walkable };
        hidden.AddComponent<MeshCollider>().SharedMesh = new Mesh("hidden") { Vertices = [new(3, 0, 0), new(4, 0, 0), new(4, 0, 1), new(3, 0, 1)], Triangles = [0, 2, 1, 0, 3, 2] };
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.layerMask = 1 << Walkable;
        surface.useGeometry = geometry;
        surface.BuildNavMesh();
        Assert.True(NavMesh.SamplePosition(new Vector3(walkableX, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
        // The drawn floor covers x 0 to 1 and the collider x 3 to 4, so exactly one of these two
        // queries succeeds for either kind of geometry.
        Assert.Equal(hiddenWalkable, NavMesh.SamplePosition(new Vector3(3.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
        Assert.Equal(!hiddenWalkable, NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Unreachable_targets_give_partial_paths_until_a_region_is_rebuilt_with_a_bridge()
    {
        Floor("west", [(0, 0), (1, 0)], Walkable);
        Floor("east", [(3, 0), (4, 0)], Walkable);
        Surface(1 << Walkable);
        // Nothing is below this object yet, so its first build has no floor to add.
        var region = new GameObject("region").AddComponent<NavMeshSurface>();
        region.collectObjects = CollectObjects.Children;
        region.layerMask = 1 << Walkable;
        region.BuildNavMesh();

        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(4.5f, 0f, 0.5f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // West ends at x 2 and east begins at 3, so the partial path stops at the edge nearest the
        // target.
        Assert.Equal(2f, path.corners[^1].X, 4);

        Floor("bridge", [(2, 0)], Walkable, parent: region.Transform);
        // Only the small surface is rebuilt. Its mesh has to connect with both sides of the one
        // built earlier, which does not contain the bridge.
        region.BuildNavMesh();
        NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(4.5f, 0f, 0.5f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Just the start and the end, so the seams between the two surfaces add no corners to a
        // straight path.
        Assert.Equal(2, path.corners.Length);
    }

    [Fact]
    public void Steep_faces_are_not_walkable_and_links_join_islands()
    {
        var wall = new GameObject("wall") { Layer = Walkable };
        // An upright triangle at z 5, whose normal is horizontal, so it is too steep to walk on.
        wall.AddComponent<MeshFilter>().SharedMesh = new Mesh("wall") { Vertices = [new(0, 0, 5), new(3, 0, 5), new(3, 3, 5)], Triangles = [0, 1, 2] };
        wall.AddComponent<MeshRenderer>();
        Floor("low", [(0, 0), (1, 0)], Walkable);
        Floor("high", [(4, 0), (5, 0)], Walkable, y: 2f);
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.layerMask = 1 << Walkable;
        var link = new GameObject("jump").AddComponent<NavMeshLink>();
        link.Transform.Parent = surface.Transform;
        // Link points are relative to its transform, which is at the origin here, so they equal
        // world positions. Each lies 0.2 inside its island: low ends at x 2 and high begins at 4.
        link.startPoint = new Vector3(1.8f, 0f, 0.5f);
        link.endPoint = new Vector3(4.2f, 2f, 0.5f);
        surface.BuildNavMesh();
        // Four blocks of two triangles; the wall adds none and neither does the link.
        Assert.Equal(8, NavMesh.CalculateTriangulation().indices.Length / 3);

        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(5.5f, 2f, 0.5f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal([new(0.5f, 0f, 0.5f), link.startPoint, link.endPoint, new(5.5f, 2f, 0.5f)], path.corners);
    }

    [Fact]
    public void An_agent_follows_its_path_and_stops_short_by_its_stopping_distance()
    {
        var maze = MazePlan.Carve(5, 3);
        Floor("maze", Blocks(maze), Walkable);
        Surface(1 << Walkable);
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        // Starts 0.3 above the floor, so Warp has to bring the agent onto the mesh.
        Assert.True(agent.Warp(new Vector3(1.5f, 0.3f, 1.5f)));
        agent.speed = 4f;
        agent.stoppingDistance = 0.5f;
        var target = new Vector3(9.5f, 0f, 9.5f);
        Assert.True(agent.SetDestination(target));
        // Read before any tick, so it is the full length of the planned path.
        float planned = agent.remainingDistance;
        int frames = 0;
        // With the path gone the first operand ends the loop without counting, so frames equals
        // the ticks made. The limit stops an agent that never arrives, and the check after the
        // loop then fails.
        while (agent.hasPath && frames++ < 1000)
        {
            _loop.Tick(0.05f);
            Assert.True(NavMesh.SamplePosition(agent.Transform.Position, out var hit, 0.01f, NavMesh.AllAreas));
        }
        Assert.False(agent.hasPath);
        Assert.Equal(0.5f, Vector3.Distance(agent.Transform.Position, target), 2);
        // A tick covers 0.05 s at speed 4, or 0.2 units. The agent may skip the last 0.5 and lose
        // up to 0.3 beyond the plan, so a path of 20 has to take 98 to 101 ticks.
        Assert.InRange(frames * 0.05f * 4f, planned - 0.5f, planned + 0.3f);
    }
}
