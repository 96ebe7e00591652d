using System.Numerics;
using Engine;
using Engine.Assets;
using Game.Tests.Util;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>Damaged map data: caught when read or when the map initialises, named, and never thrown out of a query.</summary>
public class MapDataTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "samplemap", "scene_grassland01");

    public MapDataTests()
    {
        DataAssetRegistry.Register<HeightMap>();
        DataAssetRegistry.Register<NavmeshMap>();
    }

    private static byte[] Shipped(string kind) => File.ReadAllBytes(Path.Combine(Folder, "scene_grassland01_" + kind + ".asset"));

    private static NavmeshMap Room(string name)
    {
        var map = NavmeshMapBuilder.Build(NavmeshFixture.Squares(1f, null, "....", "....").vertices, NavmeshFixture.Squares(1f, null, "....", "....").triangles, 2f);
        map.Name = name;
        return map;
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "vertex", "uses vertex" },
        { "triangle", "has 2 corners" },
        { "link vertex", "has an edge from vertex" },
        { "link polygon", "which no tile holds" },
        { "link tile", "stores an edge of tile" },
        { "tile slot", "says it is tile" },
        { "grid size", "tile slots" },
        { "tile size", "is not a positive number" },
    };

    private static void Break(NavmeshMap map, string what)
    {
        var tile = map.grid.tiles![0]!;
        switch (what)
        {
            case "vertex": tile.polygons![0].indices![1] = 999; break;
            case "triangle": tile.triangles![0].indices = [0, 1]; break;
            case "link vertex": tile.links![0].vtx2 = -3; break;
            case "link polygon": tile.links![0].poly1 = 4000; break;
            case "link tile": tile.links![0].tile1 = 3; break;
            case "tile slot": tile.index = 2; break;
            case "grid size": map.grid.width = 5; break;
            case "tile size": map.grid.delta = float.NaN; break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_refused_navmesh_stays_refused_answers_false_and_says_why_once(string what, string reason)
    {
        var map = Room("damaged_navmesh");
        Break(map, what);
        using var log = new LogCapture();
        var go = new GameObject("map");
        var facade = go.AddComponent<global::Landform.Landform>();
        facade.navmeshMap = map;
        facade.Initialize();
        var inside = new Vector3(1.5f, 0f, 1.5f);
        for (int i = 0; i < 2; i++)
        {
            Assert.False(map.CanReach(inside));
            Assert.Equal(-1, map.GetPolygonIndex(inside));
            Assert.Equal(LandformMath.MIN_HEIGHT, map.GetHeight(inside));
            Assert.False(map.FindNearPoint(inside, out _));
            Assert.True(map.IsRaycastHit(inside, inside + Vector3.UnitX, 0f));
            Assert.False(facade.IsOnNavMesh(inside));
            var path = facade.FindPath(inside, new Vector3(6.5f, 0f, 0.5f), 0);
            Assert.False(path.result);
            Assert.Equal(LandformPath.NoNavmesh, path.reason);
        }
        var error = Assert.Single(log.Errors);
        Assert.Contains("'damaged_navmesh'", error);
        Assert.Contains(reason, error);
        Assert.Contains(reason, map.Refusal);
        Engine.Object.DestroyImmediate(go);
    }

    [Fact]
    public void Baked_maps_end_with_a_checksum_and_files_without_one_still_read()
    {
        var bytes = Room("room").ToBytes();
        Assert.Equal("ECRC"u8.ToArray(), bytes[^8..^4]);
        var flipped = (byte[])bytes.Clone();
        flipped[bytes.Length / 2] ^= 0x10;
        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("room_navmesh", flipped));
        Assert.Contains("'room_navmesh'", error.Message);
        Assert.Contains("checksum", error.Message);

        // A file written before maps carried the checksum reads as before.
        var old = Assert.IsType<NavmeshMap>(DataAsset.FromBytes("room_navmesh", bytes[..^8]));
        Assert.Null(old.Refusal);
        Assert.True(old.CanReach(new Vector3(3.5f, 0f, 1.5f)));
        var heights = Shipped("heightmap");
        Assert.IsType<HeightMap>(DataAsset.FromBytes("heights", heights[..^8])).GetGroundHeight(new Vector3(64f, 0f, 100f));
    }

    /// <summary>
    /// Truncations and one- to three-byte changes of the shipped files, with their checksum and without it (as files
    /// of before): each is refused naming the asset, when read or when it initialises, or reads and answers queries.
    /// </summary>
    [Theory]
    [InlineData("navmesh", true)]
    [InlineData("navmesh", false)]
    [InlineData("heightmap", true)]
    [InlineData("heightmap", false)]
    public void Damaged_files_are_refused_by_name_or_read_and_no_query_throws(string kind, bool sealedFile)
    {
        var original = Shipped(kind);
        if (!sealedFile) original = original[..^8];
        var random = new Random(kind.Length * 31 + (sealedFile ? 1 : 0));
        var name = "fuzzed_" + kind;
        int refused = 0;
        using var log = new LogCapture();
        for (int trial = 0; trial < 150; trial++)
        {
            var bytes = (byte[])original.Clone();
            if (trial % 5 == 0) bytes = bytes[..random.Next(1, bytes.Length)];
            else
            {
                for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            DataAsset asset;
            try
            {
                asset = DataAsset.FromBytes(name, bytes);
            }
            catch (InvalidDataException e)
            {
                Assert.Contains("'" + name + "'", e.Message);
                refused++;
                continue;
            }
            var map = (LandformMap)asset;
            if (map.Refusal != null)
            {
                Assert.Contains("'" + name + "'", map.Refusal);
                refused++;
            }
            Ask(map, random);
        }
        if (sealedFile) Assert.Equal(150, refused);
        else Assert.InRange(refused, 1, 150);
    }

    private static void Ask(LandformMap map, Random random)
    {
        for (int q = 0; q < 20; q++)
        {
            var a = new Vector3(random.NextSingle() * 140f - 6f, random.NextSingle() * 20f, random.NextSingle() * 140f - 6f);
            var b = new Vector3(random.NextSingle() * 140f - 6f, random.NextSingle() * 20f, random.NextSingle() * 140f - 6f);
            if (map is NavmeshMap navmesh)
            {
                navmesh.CanReach(a);
                navmesh.GetHeight(a);
                navmesh.FindNearPoint(a, out _);
                navmesh.IsRaycastHit(a, b, 0f);
                var path = new PathFindingQuery(new AstarFinder(), new CornerModifier(), new RaycastModifier()).FindPath(navmesh, a, b, LandformMath.SetUseRaycastModifier(0));
                Assert.True(path.result || path.reason.Length > 0);
            }
            else if (map is HeightMap heights)
            {
                heights.GetGroundHeight(a);
                heights.GetCeilingHeight(a);
                heights.GetGroundNormal(a);
                heights.GetTerrian(a);
                heights.IsInVoxel(a);
                heights.SphereInVoxel(a, 1.5f);
                heights.RaycastHeightGround(a, b, ERaycastMode.HeiTile);
                heights.RaycastHeightBlock(a, b, 1f, ERaycastMode.Lattice);
            }
        }
    }
}
