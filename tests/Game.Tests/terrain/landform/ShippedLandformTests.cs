using System.Numerics;
using Engine;
using Game.Tests.terrain.render;
using Game.Tests.Util;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>The landform of the map the game loads, as its scene sets it up.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class ShippedLandformTests : IDisposable
{
    // The mean ratio of the sampled paths to the fine-grid shortest paths on the mesh the map shipped with before
    // its polygons were merged; the shipped mesh must not make paths longer.
    private const double PathRatioBefore = 1.0279;

    private const float WaterLevel = 1f;

    private readonly EngineLoop _loop = new(() => 0d);
    private readonly SampleMap _map = new();
    private readonly global::Landform.Landform _landform;

    public ShippedLandformTests()
    {
        _loop.Tick(1f / 30f);
        _landform = _map.Find<global::Landform.Landform>("Landform");
    }

    public void Dispose()
    {
        _map.Dispose();
        _loop.Quit();
    }

    private IEnumerable<(Vector3 From, Vector3 To)> Pairs(int seed)
    {
        var random = new Random(seed);
        var mesh = _landform.navmeshMap!;
        while (true)
        {
            var a = new Vector3(random.NextSingle() * 128f, 0f, random.NextSingle() * 128f);
            var b = new Vector3(random.NextSingle() * 128f, 0f, random.NextSingle() * 128f);
            if (mesh.CanReach(a) && mesh.CanReach(b)) yield return (a with { Y = mesh.GetHeight(a) }, b with { Y = mesh.GetHeight(b) });
        }
    }

    [Fact]
    public void The_box_covers_the_map_so_reach_clamping_and_raycasts_answer_on_it()
    {
        var ground = new Vector3(64f, 0f, 100f);
        ground.Y = _landform.GetGroundHeight(ground);
        Assert.True(_landform.CanReach(ground));
        Assert.True(_landform.CanReach(new Vector3(1f, 40f, 127f)));
        Assert.False(_landform.CanReach(new Vector3(-1f, ground.Y, 64f)));
        Assert.Equal(new Vector3(0.01f, ground.Y, 127.99f), _landform.ClampPosition(new Vector3(-5f, ground.Y, 300f)));

        // A camera's line above the ground is free; one down through the ground stops at it.
        var eye = ground + new Vector3(0f, 6f, 0f);
        Assert.False(_landform.RaycastHeightBlock(eye, eye + new Vector3(10f, 0f, 0f), 1f, 0, out _));
        var under = new Vector3(80f, 0f, 100f);
        under.Y = _landform.GetGroundHeight(under) - 3f;
        Assert.True(_landform.RaycastHeightBlock(eye, under, 0.1f, 0, out var stop));
        Assert.InRange(stop.X, 64f, 80f);
        Assert.InRange(stop.Y, _landform.GetGroundHeight(stop) - 0.5f, _landform.GetGroundHeight(stop) + 0.5f);

        var along = new Vector3(80f, 0f, 100f);
        _landform.RaycastHeightGround(ground, along, 0, out var walked);
        Assert.Equal(_landform.GetGroundHeight(walked) + 1f, walked.Y, 3);
        Assert.InRange(walked.X, 64f, 80.01f);
    }

    [Fact]
    public void A_click_in_the_lake_never_answers_true_and_says_the_target_was_moved()
    {
        var random = new Random(5);
        var from = new Vector3(64f, 0f, 110f);
        int clicks = 0;
        using var log = new LogCapture();
        while (clicks < 100)
        {
            var p = new Vector3(random.NextSingle() * 128f, 0f, random.NextSingle() * 128f);
            if (_landform.heightMap!.GetGroundHeight(p) >= WaterLevel - 0.3f) continue;
            clicks++;
            var path = _landform.FindPath(from, p, 0);
            Assert.False(path.result, path.ToString());
            Assert.Equal(LandformPath.TargetMoved, path.reason);
            Assert.NotNull(path.points);
            Assert.True(_landform.navmeshMap!.CanReach(path.points![^1]) || LandformMath.DistanceXz(path.points[^1], path.target) < 0.02f);
        }
        Assert.Equal(100, log.Entries.Count(e => e.Message.Contains("target moved onto the mesh")));
    }

    [Fact]
    public void Paths_are_no_longer_than_before_against_the_fine_grid_shortest_path()
    {
        var mesh = _landform.navmeshMap!;
        var grid = new FineGrid(mesh, Vector2.Zero, 128f, 0.5f);
        var query = new PathFindingQuery(new AstarFinder(), new CornerModifier(), new RaycastModifier());
        double sum = 0;
        int n = 0;
        foreach (var (a, b) in Pairs(777))
        {
            var path = query.FindPath(mesh, a, b, 0);
            if (!path.result || path.nodes!.Count <= 1) continue;
            float shortest = grid.ShortestLength(a, b);
            if (!float.IsFinite(shortest) || shortest < 5f) continue;
            for (int i = 1; i < path.points!.Length; i++) Assert.False(mesh.IsRaycastHit(path.points[i - 1], path.points[i], 0f));
            sum += path.CalculateLength() / shortest;
            if (++n == 150) break;
        }
        Assert.InRange(sum / n, 0.9, PathRatioBefore);
    }

    /// <summary>The search as it was before steps were walked: node to node, centre to centre, over the straight-line estimate.</summary>
    private sealed class CentreToCentre(NavmeshMap map) : ILandformGraph
    {
        public void FindNodeNeighbors(int current, ref List<int> list, int mask) => map.FindNodeNeighbors(current, ref list, mask);
        public float CalculateLinkCost(Vector3 source, int target) => map.CalculateLinkCost(source, target);
        public float CalculateLinkCost(int source, int target) => map.CalculateLinkCost(source, target);
        public float HeuristicLinkCost(int source, Vector3 target) => map.HeuristicLinkCost(source, target);
    }

    private sealed class CentreToCentreFinder : IPathFinder
    {
        private readonly AstarFinder _finder = new();

        public EResult FindPathNode(ILandformGraph map, LandformPath path, float alpha, int mask) =>
            _finder.FindPathNode(new CentreToCentre((NavmeshMap)map), path, alpha, mask);
    }

    private static double Rank(List<double> values, double share) => values.Order().ElementAt((int)(values.Count * share));

    /// <summary>
    /// Click-to-move on 300 seeded pairs that need a search, with the mask the sample's walk uses: the paths are
    /// within 3% of the any-angle shortest path on a fine grid on average and 8% at the 95th percentile, and on
    /// average no longer than on the map's mesh before its polygons were merged, searched as it was then (centre to
    /// centre), none by more than 10%.
    /// </summary>
    [Fact]
    public void Click_to_move_paths_stay_close_to_the_shortest_walk()
    {
        const int walkMask = 0x40000;
        var mesh = _landform.navmeshMap!;
        var before = (NavmeshMap)DataAsset.FromBytes("before", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "landform", "scene_grassland01_navmesh_before.asset")));
        before.LandmarkCount = 0;
        var grid = new FineGrid(mesh, Vector2.Zero, 128f, 0.25f);
        var query = new PathFindingQuery(new AstarFinder(), new CornerModifier(), new RaycastModifier());
        var asBefore = new PathFindingQuery(new CentreToCentreFinder(), new CornerModifier(), new RaycastModifier());
        var toShortest = new List<double>();
        var toBefore = new List<double>();
        foreach (var (a, b) in Pairs(2027))
        {
            var path = query.FindPath(mesh, a, b, walkMask);
            if (!path.result || path.nodes!.Count <= 1) continue;
            var old = asBefore.FindPath(before, a, b, walkMask);
            float shortest = grid.AnyAngleLength(a, b);
            if (!old.result || !float.IsFinite(shortest) || shortest < 5f) continue;
            for (int i = 1; i < path.points!.Length; i++) Assert.False(mesh.IsRaycastHit(path.points[i - 1], path.points[i], 0f));
            toShortest.Add(path.CalculateLength() / shortest);
            toBefore.Add(path.CalculateLength() / old.CalculateLength());
            if (toShortest.Count == 300) break;
        }
        Assert.InRange(toShortest.Average(), 0.95, 1.03);
        Assert.InRange(Rank(toShortest, 0.95), 0.95, 1.08);
        Assert.InRange(toBefore.Average(), 0.95, 1.0);
        Assert.True(toBefore.Max() <= 1.10, string.Join(", ", toBefore.Where(r => r > 1.02)));
    }

    /// <summary>
    /// A walk across the map from south to north that goes along a wall and on round the wall's second corner: the
    /// straight-line search finds it within its share, as short as the any-angle walk on a fine grid, rather than
    /// spending the share and handing the walk to the node search.
    /// </summary>
    [Fact]
    public void A_walk_round_a_second_corner_of_a_wall_is_found_by_the_straight_line_search()
    {
        var mesh = _landform.navmeshMap!;
        var from = new Vector3(70.66077f, 0f, 10.024963f);
        var to = new Vector3(54.515827f, 0f, 122.79362f);
        from.Y = mesh.GetHeight(from);
        to.Y = mesh.GetHeight(to);
        var finder = new AstarFinder();
        var path = new PathFindingQuery(finder, new CornerModifier(), new RaycastModifier()).FindPath(mesh, from, to, 0x40000);
        Assert.True(path.result, path.reason);
        Assert.True(finder.Expanded < AstarFinder.MeshExpansionsPerPolygon * mesh.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0), $"{finder.Expanded} expansions");
        float shortest = new FineGrid(mesh, Vector2.Zero, 128f, 0.25f).AnyAngleLength(from, to);
        Assert.InRange(path.CalculateLength() / shortest, 0.97, 1.01);
    }

    /// <summary>The mesh seen only as a graph of polygons, as a search over it from node to node takes it.</summary>
    private sealed class Nodes(NavmeshMap map) : IWalkedGraph
    {
        public void FindNodeNeighbors(int current, ref List<int> list, int mask) => map.FindNodeNeighbors(current, ref list, mask);
        public float CalculateLinkCost(Vector3 source, int target) => map.CalculateLinkCost(source, target);
        public float CalculateLinkCost(int source, int target) => map.CalculateLinkCost(source, target);
        public float HeuristicLinkCost(int source, Vector3 target) => map.HeuristicLinkCost(source, target);
        public float WalkLinkCost(int source, Vector3 from, int target, Vector3 goal, out Vector3 entry) => map.WalkLinkCost(source, from, target, goal, out entry);
        public float HeuristicLinkCost(int source, Vector3 at, Vector3 target) => map.HeuristicLinkCost(source, at, target);
    }

    private sealed class NodeFinder : IPathFinder
    {
        public readonly AstarFinder Finder = new();

        public EResult FindPathNode(ILandformGraph map, LandformPath path, float alpha, int mask) => Finder.FindPathNode(new Nodes((NavmeshMap)map), path, alpha, mask);
    }

    /// <summary>Where the straight-line search hands over to the search from polygon to polygon, the landmarks guide it.</summary>
    [Fact]
    public void Landmarks_guide_the_node_search_with_fewer_polygons_expanded_to_paths_as_short()
    {
        var mesh = _landform.navmeshMap!;
        var nodes = new NodeFinder();
        var query = new PathFindingQuery(nodes, new CornerModifier(), new RaycastModifier());
        var guided = new List<int>();
        var plain = new List<int>();
        var ratios = new List<double>();
        foreach (var (a, b) in Pairs(31).Take(400))
        {
            mesh.LandmarkCount = NavmeshMap.DefaultLandmarks;
            var withLandmarks = query.FindPath(mesh, a, b, 0x40000);
            if (withLandmarks.nodes!.Count <= 1) continue;
            guided.Add(nodes.Finder.Expanded);
            float length = withLandmarks.CalculateLength();
            mesh.LandmarkCount = 0;
            var straight = query.FindPath(mesh, a, b, 0x40000);
            plain.Add(nodes.Finder.Expanded);
            Assert.Equal(straight.result, withLandmarks.result);
            ratios.Add(length / straight.CalculateLength());
        }
        mesh.LandmarkCount = NavmeshMap.DefaultLandmarks;
        Assert.True(guided.Count > 20);
        Assert.True(guided.Order().ElementAt(guided.Count / 2) * 3 < plain.Order().ElementAt(plain.Count / 2) * 2);
        Assert.InRange(ratios.Average(), 0.95, 1.005);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0x40000)] // the scripts' mask: corners pulled straight by the raycast modifier
    public void A_path_searched_again_into_a_kept_result_allocates_nothing_and_leaves_arrays_read_before_alone(int mask)
    {
        // Reachable pairs, as a failure writes its log line.
        var pairs = Pairs(2026).Where(p => _landform.FindPath(p.From, p.To, mask).result).Take(300).ToList();
        var kept = new LandformPath();
        // Warm-up: every buffer grows to the longest path of the pairs.
        foreach (var (a, b) in pairs) _landform.FindPath(a, b, mask, kept);

        long least = ThreadAllocation.LeastMeasured(3, () =>
        {
            int found = 0;
            long pass = ThreadAllocation.Of(() =>
            {
                foreach (var (a, b) in pairs)
                {
                    if (_landform.FindPath(a, b, mask, kept).result) found++;
                }
            });
            Assert.Equal(pairs.Count, found);
            return pass;
        });
        Assert.Equal(0, least);

        // An array read from a result is the reader's: the next search into the same result leaves it alone.
        var longest = pairs.MaxBy(p => _landform.FindPath(p.From, p.To, mask).pointCount);
        _landform.FindPath(longest.From, longest.To, mask, kept);
        var points = kept.points!;
        var links = kept.links;
        var copy = points.ToArray();
        var linkCopy = links?.ToArray();
        Assert.Same(points, kept.points);
        _landform.FindPath(longest.To, longest.From, mask, kept);
        Assert.Equal(copy, points);
        Assert.Equal(linkCopy, links);
        Assert.NotSame(points, kept.points);
        Assert.Equal(kept.pointCount, kept.points!.Length);
        Assert.Equal(_landform.FindPath(longest.To, longest.From, mask).points, kept.points);
    }
}
