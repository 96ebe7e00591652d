using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Landform;

namespace Bench;

/// <summary>
/// Path finding on the map the game loads, scene_grassland01, over 1,000 seeded pairs of reachable points: the
/// navigation mesh it shipped with before its polygons were merged, searched with the straight-line estimate alone
/// (the baseline, kept beside the benchmarks), against the mesh it ships with now and its landmark-guided search. "median" and "p99" time the A* search of the pair at that rank of the A*
/// pairs' costs; "mean" cycles through every pair that needs A*; "query" cycles whole path queries through all
/// 1,000 pairs, written into one kept result as a caller that searches again does, and once more into a new
/// result per query, as a script's call gets. The setup prints the polygons each search expands. The height queries run on the shipped height map.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LandformBenchmarks
{
    private const int Pairs = 1000;
    private const int Cycle = 100;

    /// <summary>One navigation mesh and its prepared searches.</summary>
    private sealed class Mesh
    {
        public required NavmeshMap Map;
        public readonly AstarFinder Finder = new();
        public PathFindingQuery Query = null!;
        public readonly List<LandformPath> Searches = [];
        public readonly LandformPath Kept = new();
        public LandformPath Median = null!, P99 = null!;
        public int Next;
    }

    private Mesh _before = null!, _shipped = null!;
    private readonly List<(Vector3 From, Vector3 To)> _pairs = [];
    private int _nextPair;
    private HeightMap _heights = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Assets.DataAssetRegistry.Register<NavmeshMap>();
        Engine.Assets.DataAssetRegistry.Register<HeightMap>();
        var folder = Path.Combine(AppContext.BaseDirectory, "samplemap", "scene_grassland01");
        _shipped = Load(Path.Combine(folder, "scene_grassland01_navmesh.asset"));
        _before = Load(Path.Combine(AppContext.BaseDirectory, "Baselines", "landform", "scene_grassland01_navmesh_before.asset"));
        // The search as it was: guided by the straight line alone.
        _before.Map.LandmarkCount = 0;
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
        Prepare(_before, "before");
        Prepare(_shipped, "shipped");
    }

    private static Mesh Load(string file)
    {
        var mesh = new Mesh { Map = (NavmeshMap)DataAsset.FromBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) };
        mesh.Query = new PathFindingQuery(mesh.Finder, new CornerModifier(), new RaycastModifier());
        return mesh;
    }

    /// <summary>The pairs that need A* on this mesh, ranked by their measured cost; prints their expansions.</summary>
    private void Prepare(Mesh mesh, string name)
    {
        var costs = new List<(double Micros, int Expanded, LandformPath Path)>();
        var watch = new Stopwatch();
        foreach (var (a, b) in _pairs)
        {
            var found = mesh.Query.FindPath(mesh.Map, a, b, 0);
            if (found.nodes is not { Count: > 1 }) continue;
            var search = new LandformPath { source = found.source, target = found.target, polySource = found.polySource, polyTarget = found.polyTarget };
            for (int i = 0; i < 5; i++) mesh.Finder.FindPathNode(mesh.Map, search, 1f, 0);
            watch.Restart();
            for (int i = 0; i < 20; i++) mesh.Finder.FindPathNode(mesh.Map, search, 1f, 0);
            watch.Stop();
            costs.Add((watch.Elapsed.TotalMicroseconds / 20, mesh.Finder.Expanded, search));
        }
        costs.Sort((x, y) => x.Micros.CompareTo(y.Micros));
        mesh.Searches.AddRange(costs.Select(c => c.Path));
        mesh.Median = costs[costs.Count / 2].Path;
        mesh.P99 = costs[(int)(costs.Count * 0.99)].Path;
        var expanded = costs.Select(c => c.Expanded).Order().ToList();
        int polygons = mesh.Map.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0);
        Console.WriteLine($"// {name}: {polygons} polygons; {costs.Count} of {_pairs.Count} pairs need A*; " +
                          $"polygons expanded: median {expanded[expanded.Count / 2]}, p99 {expanded[(int)(expanded.Count * 0.99)]}; " +
                          $"A* by stopwatch: median {costs[costs.Count / 2].Micros:F1} us, p99 {costs[(int)(costs.Count * 0.99)].Micros:F1} us");
    }

    private static EResult Search(Mesh mesh, LandformPath path) => mesh.Finder.FindPathNode(mesh.Map, path, 1f, 0);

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
    public EResult MedianAstarShipped() => Search(_shipped, _shipped.Median);

    [Benchmark(Baseline = true), BenchmarkCategory("p99")]
    public EResult P99AstarBefore() => Search(_before, _before.P99);

    [Benchmark, BenchmarkCategory("p99")]
    public EResult P99AstarShipped() => Search(_shipped, _shipped.P99);

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycle), BenchmarkCategory("mean")]
    public EResult EveryAstarBefore() => Cycle100(_before);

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
