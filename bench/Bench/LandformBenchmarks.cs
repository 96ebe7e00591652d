using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Landform;

namespace Bench;

/// <summary>
/// Path finding on the map the game loads, scene_grassland01, over 1,000 seeded pairs of reachable points, one
/// change at a time: the navigation mesh it shipped with before its polygons were merged, searched as it was then
/// (from polygon centre to polygon centre, with the straight-line estimate alone: the baseline, kept beside the
/// benchmarks); the same mesh with today's search; and the merged mesh it ships with now, with today's search.
/// "median" and "p99" time the search of the pair at that rank of the searched pairs' polygons (or states)
/// expanded; "mean" cycles through every pair that needs a search; "query" cycles whole path queries through all
/// 1,000 pairs, written into one kept result as a caller that searches again does, and once more into a new
/// result per query, as a script's call gets. The setup prints what each search expands. The height queries run on
/// the shipped height map.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LandformBenchmarks
{
    private const int Pairs = 1000;
    private const int Cycle = 100;

    /// <summary>The search as it was before: node to node, from centre to centre, over the straight-line estimate.</summary>
    private sealed class CentreToCentre(NavmeshMap map) : ILandformGraph
    {
        public void FindNodeNeighbors(int current, ref List<int> list, int mask) => map.FindNodeNeighbors(current, ref list, mask);
        public float CalculateLinkCost(Vector3 source, int target) => map.CalculateLinkCost(source, target);
        public float CalculateLinkCost(int source, int target) => map.CalculateLinkCost(source, target);
        public float HeuristicLinkCost(int source, Vector3 target) => LandformMath.DistanceXz(map.grid.GetPolygon(source).center, target);
    }

    private sealed class CentreToCentreFinder(NavmeshMap map, AstarFinder finder) : IPathFinder
    {
        private readonly CentreToCentre _graph = new(map);

        public EResult FindPathNode(ILandformGraph graph, LandformPath path, float alpha, int mask) => finder.FindPathNode(_graph, path, alpha, mask);
    }

    /// <summary>One navigation mesh, one search over it, and its prepared searches.</summary>
    private sealed class Mesh
    {
        public required NavmeshMap Map;
        public readonly AstarFinder Finder = new();
        public IPathFinder Search = null!;
        public PathFindingQuery Query = null!;
        public readonly List<LandformPath> Searches = [];
        public readonly LandformPath Kept = new();
        public LandformPath Median = null!, P99 = null!;
        public int Next;
    }

    private Mesh _before = null!, _beforeToday = null!, _shipped = null!;
    private readonly List<(Vector3 From, Vector3 To)> _pairs = [];
    private int _nextPair;
    private HeightMap _heights = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Assets.DataAssetRegistry.Register<NavmeshMap>();
        Engine.Assets.DataAssetRegistry.Register<HeightMap>();
        var folder = Path.Combine(AppContext.BaseDirectory, "samplemap", "scene_grassland01");
        var beforeFile = Path.Combine(AppContext.BaseDirectory, "Baselines", "landform", "scene_grassland01_navmesh_before.asset");
        _shipped = Load(Path.Combine(folder, "scene_grassland01_navmesh.asset"), asBefore: false);
        _before = Load(beforeFile, asBefore: true);
        _beforeToday = Load(beforeFile, asBefore: false);
        _heights = (HeightMap)DataAsset.FromBytes("heights", File.ReadAllBytes(Path.Combine(folder, "scene_grassland01_heightmap.asset")));

        var random = new Random(2026);
        while (_pairs.Count < Pairs)
        {
            var a = new Vector3(random.NextSingle() * 128f, 0f, random.NextSingle() * 128f);
            var b = new Vector3(random.NextSingle() * 128f, 0f, random.NextSingle() * 128f);
            var map = _shipped.Map;
            if (!map.CanReach(a) || !map.CanReach(b)) continue;
            a.Y = map.GetHeight(a);
            b.Y = map.GetHeight(b);
            if (_shipped.Query.FindPath(map, a, b, 0).result) _pairs.Add((a, b));
        }
        Prepare(_before, "before, searched as then");
        Prepare(_beforeToday, "before, searched today");
        Prepare(_shipped, "shipped");
    }

    private static Mesh Load(string file, bool asBefore)
    {
        var mesh = new Mesh { Map = (NavmeshMap)DataAsset.FromBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) };
        mesh.Search = asBefore ? new CentreToCentreFinder(mesh.Map, mesh.Finder) : mesh.Finder;
        mesh.Query = new PathFindingQuery(mesh.Search, new CornerModifier(), new RaycastModifier());
        return mesh;
    }

    /// <summary>
    /// The pairs that need a search on this mesh, ranked by what the search expands (a count, unlike one pass of a
    /// stopwatch, that load on the machine does not move); prints the ranks.
    /// </summary>
    private void Prepare(Mesh mesh, string name)
    {
        var ranked = new List<(int Expanded, LandformPath Path)>();
        foreach (var (a, b) in _pairs)
        {
            var found = mesh.Query.FindPath(mesh.Map, a, b, 0);
            if (found.nodes is not { Count: > 1 }) continue;
            var search = new LandformPath { source = found.source, target = found.target, polySource = found.polySource, polyTarget = found.polyTarget };
            Search(mesh, search);
            ranked.Add((mesh.Finder.Expanded, search));
        }
        // Equal counts keep the pairs' order, so the ranks are the same in every run.
        ranked = [.. ranked.OrderBy(r => r.Expanded)];
        mesh.Searches.AddRange(ranked.Select(c => c.Path));
        mesh.Median = ranked[ranked.Count / 2].Path;
        mesh.P99 = ranked[(int)(ranked.Count * 0.99)].Path;
        int polygons = mesh.Map.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0);
        Console.WriteLine($"// {name}: {polygons} polygons; {ranked.Count} of {_pairs.Count} pairs need a search; " +
                          $"expanded: median {ranked[ranked.Count / 2].Expanded}, p99 {ranked[(int)(ranked.Count * 0.99)].Expanded}");
    }

    private static EResult Search(Mesh mesh, LandformPath path) => mesh.Search.FindPathNode(mesh.Map, path, 1f, 0);

    private static EResult Cycle100(Mesh mesh)
    {
        var result = EResult.Success;
        for (int i = 0; i < Cycle; i++)
        {
            result = Search(mesh, mesh.Searches[mesh.Next]);
            mesh.Next = (mesh.Next + 1) % mesh.Searches.Count;
        }
        return result;
    }

    private int Queries(Mesh mesh, bool newResult = false)
    {
        int points = 0;
        for (int i = 0; i < Cycle; i++)
        {
            var (a, b) = _pairs[_nextPair];
            _nextPair = (_nextPair + 1) % _pairs.Count;
            var path = newResult ? mesh.Query.FindPath(mesh.Map, a, b, 0) : mesh.Query.FindPath(mesh.Map, a, b, 0, mesh.Kept);
            points += path.pointCount;
        }
        return points;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("median")]
    public EResult MedianAstarBefore() => Search(_before, _before.Median);

    [Benchmark, BenchmarkCategory("median")]
    public EResult MedianAstarBeforeSearchedToday() => Search(_beforeToday, _beforeToday.Median);

    [Benchmark, BenchmarkCategory("median")]
    public EResult MedianAstarShipped() => Search(_shipped, _shipped.Median);

    [Benchmark(Baseline = true), BenchmarkCategory("p99")]
    public EResult P99AstarBefore() => Search(_before, _before.P99);

    [Benchmark, BenchmarkCategory("p99")]
    public EResult P99AstarBeforeSearchedToday() => Search(_beforeToday, _beforeToday.P99);

    [Benchmark, BenchmarkCategory("p99")]
    public EResult P99AstarShipped() => Search(_shipped, _shipped.P99);

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycle), BenchmarkCategory("mean")]
    public EResult EveryAstarBefore() => Cycle100(_before);

    [Benchmark(OperationsPerInvoke = Cycle), BenchmarkCategory("mean")]
    public EResult EveryAstarBeforeSearchedToday() => Cycle100(_beforeToday);

    [Benchmark(OperationsPerInvoke = Cycle), BenchmarkCategory("mean")]
    public EResult EveryAstarShipped() => Cycle100(_shipped);

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycle), BenchmarkCategory("query")]
    public int WholeQueryBefore() => Queries(_before);

    [Benchmark(OperationsPerInvoke = Cycle), BenchmarkCategory("query")]
    public int WholeQueryShipped() => Queries(_shipped);

    [Benchmark(OperationsPerInvoke = Cycle), BenchmarkCategory("query")]
    public int WholeQueryShippedNewResult() => Queries(_shipped, newResult: true);

    [Benchmark(Baseline = true), BenchmarkCategory("height")]
    public float GroundHeight() => _heights.GetGroundHeight(new Vector3(37.3f, 20f, 91.7f));

    [Benchmark, BenchmarkCategory("height")]
    public bool GroundRaycast() => _heights.RaycastHeightGround(new Vector3(3f, 0f, 4f), new Vector3(120f, 0f, 70f), ERaycastMode.HeiTile).result;

    [Benchmark, BenchmarkCategory("height")]
    public bool BlockRaycast() => _heights.RaycastHeightBlock(new Vector3(3f, 9f, 4f), new Vector3(120f, 12f, 70f), 2f, ERaycastMode.Lattice).result;
}
