using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Landform;

namespace Bench;

/// <summary>
/// The terrain library's queries on a generated 32 × 32 maze (navmesh) and a 128 m rolling height map: a path
/// across the maze against a straight line test on it, and repeated height queries and raycasts, which must not
/// allocate after their first use.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LandformBenchmarks
{
    private NavmeshMap _navmesh = null!;
    private NavmeshMap _sample = null!;
    private readonly LandformPath _samplePath = new();
    private HeightMap _heights = null!;
    private readonly AstarFinder _finder = new();
    private readonly LandformPath _path = new();
    private PathFindingQuery _query = null!;
    private Vector3 _from, _to;

    [GlobalSetup]
    public void Setup()
    {
        _navmesh = Maze(32, 7);
        _navmesh.Initialize();
        _query = new PathFindingQuery(_finder, new CornerModifier(), new RaycastModifier());
        _from = new Vector3(1.5f, 0f, 1.5f);
        _to = new Vector3(63.5f, 0f, 63.5f);
        _path.source = _from;
        _path.target = _to;
        _path.polySource = _navmesh.GetPolygonIndex(_from);
        _path.polyTarget = _navmesh.GetPolygonIndex(_to);
        Engine.Assets.DataAssetRegistry.Register<NavmeshMap>();
        var file = Path.Combine(AppContext.BaseDirectory, "landform", "scene_luyixiaowu02_navmesh.asset");
        _sample = (NavmeshMap)DataAsset.FromBytes("sample", File.ReadAllBytes(file));
        _samplePath.source = new Vector3(1f, 1f, 1f);
        _samplePath.target = new Vector3(47f, 1f, 47f);
        _samplePath.polySource = _sample.GetPolygonIndex(_samplePath.source);
        _samplePath.polyTarget = _sample.GetPolygonIndex(_samplePath.target);
        _heights = Rolling(8, 16f, 16);
        _heights.Initialize();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("path")]
    public bool LineTestAcrossTheMaze() => _navmesh.IsRaycastHit(_from, _to, 0f);

    [Benchmark, BenchmarkCategory("path")]
    public EResult AstarAcrossTheMaze() => _finder.FindPathNode(_navmesh, _path, 1f, 0);

    /// <summary>Corner to corner across the baked sample map.</summary>
    [Benchmark, BenchmarkCategory("path")]
    public EResult AstarAcrossTheSample() => _finder.FindPathNode(_sample, _samplePath, 1f, 0);

    [Benchmark, BenchmarkCategory("path")]
    public int PathQueryAcrossTheMaze() => _query.FindPath(_navmesh, _from, _to, LandformMath.SetUseRaycastModifier(0)).points?.Length ?? 0;

    [Benchmark, BenchmarkCategory("path")]
    public int CornersOnlyAcrossTheMaze() => _query.FindPath(_navmesh, _from, _to, 0).points?.Length ?? 0;

    [Benchmark(Baseline = true), BenchmarkCategory("height")]
    public float GroundHeight() => _heights.GetGroundHeight(new Vector3(37.3f, 20f, 91.7f));

    [Benchmark, BenchmarkCategory("height")]
    public bool GroundRaycast() => _heights.RaycastHeightGround(new Vector3(3f, 0f, 4f), new Vector3(120f, 0f, 70f), ERaycastMode.HeiTile).result;

    [Benchmark, BenchmarkCategory("height")]
    public bool BlockRaycast() => _heights.RaycastHeightBlock(new Vector3(3f, 9f, 4f), new Vector3(120f, 12f, 70f), 2f, ERaycastMode.Lattice).result;

    private static NavmeshMap Maze(int n, int seed)
    {
        var open = Engine.Tests.Navigation.MazePlan.Carve(n, seed);
        int size = open.GetLength(0);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
        {
            if (!open[x, z]) continue;
            int i = vertices.Count;
            vertices.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        return NavmeshMapBuilder.Build(vertices, triangles, 8f);
    }

    private static HeightMap Rolling(int tiles, float tileSize, int size)
    {
        var map = new HeightMap();
        var grid = map.grid;
        (grid.width, grid.height, grid.delta) = (tiles, tiles, tileSize);
        var box = new Bounds();
        box.SetMinMax(Vector3.Zero, new Vector3(tiles * tileSize, 40f, tiles * tileSize));
        grid.bounds = box;
        grid.tiles = new HeightTile[tiles * tiles];
        float d = tileSize / size;
        for (int t = 0; t < tiles * tiles; t++)
        {
            var tile = new HeightTile { index = t, size = size, cells = new HeightCell[(size + 1) * (size + 1)] };
            for (int j = 0; j <= size; j++)
            for (int i = 0; i <= size; i++)
            {
                float x = t % tiles * tileSize + i * d, z = t / tiles * tileSize + j * d;
                ushort floor = (ushort)(500 + 300 * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + 300);
                tile.cells[i + j * (size + 1)] = new HeightCell { heights = [floor, (ushort)(floor + 900), (ushort)(floor + 1400)], infos = [0, 0] };
            }
            grid.tiles[t] = tile;
        }
        return map;
    }
}
