/*
 * Feeds damaged map data to the loader and the maps and checks that it is refused with the asset's
 * name and a reason, while queries go on answering without an exception. Damage is done in two
 * ways: Break spoils one field of a small map built in memory, and the file tests cut or change
 * bytes of the shipped sample assets. A refusal shows up either as an InvalidDataException from
 * DataAsset.FromBytes or, once the map has initialised, as its Refusal text. The random trials end
 * in Ask, which puts a wide range of queries to a map that was read, refused or not.
 */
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

    /// <summary>
    /// xUnit makes a new instance for each test case, so both asset types are registered before
    /// DataAsset.FromBytes is asked for them.
    /// </summary>
    public MapDataTests()
    {
        DataAssetRegistry.Register<HeightMap>();
        DataAssetRegistry.Register<NavmeshMap>();
    }

    private static byte[] Shipped(string kind) => File.ReadAllBytes(Path.Combine(Folder, "scene_grassland01_" + kind + ".asset"));

    /// <summary>
    /// Builds a floor of 4 by 2 metres in two tiles and leaves it uninitialised, so that a test can
    /// damage it before the map's checks run.
    /// </summary>
    private static NavmeshMap Room(string name)
    {
        var map = NavmeshMapBuilder.Build(NavmeshFixture.Squares(1f, null, "....", "....").vertices, NavmeshFixture.Squares(1f, null, "....", "....").triangles, 2f);
        map.Name = name;
        return map;
    }

    /// <summary>
    /// Pairs a kind of damage with a fragment of the expected refusal. The first string must match
    /// a case in Break: a key without one would leave the map intact, and the test would fail
    /// because the map answers.
    /// </summary>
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
        { "vertex beside its tile", "outside its square" },
        { "vertex above the map", "outside the map's box" },
        { "no links", "has no edges around its" },
        { "empty links", "has no edges around its" },
    };

    private static void Break(NavmeshMap map, string what)
    {
        var tile = map.grid.tiles![0]!;
        switch (what)
        {
            // Far beyond the handful of vertices a 2 metre tile holds.
            case "vertex": tile.polygons![0].indices![1] = 999; break;
            case "triangle": tile.triangles![0].indices = [0, 1]; break;
            case "link vertex": tile.links![0].vtx2 = -3; break;
            case "link polygon": tile.links![0].poly1 = 4000; break;
            // The map has two tiles, so 3 names neither the one that stores the edge nor its
            // neighbour.
            case "link tile": tile.links![0].tile1 = 3; break;
            case "tile slot": tile.index = 2; break;
            case "grid size": map.grid.width = 5; break;
            // NaN fails each ordered comparison, so a check written as "delta <= 0" would let it
            // through.
            case "tile size": map.grid.delta = float.NaN; break;
            // The first tile covers x and z from 0 to 2, the map's box y from -1 to 1.
            case "vertex beside its tile": tile.vertices![0].X = 2.6f; break;
            case "vertex above the map": tile.vertices![0].Y = 3f; break;
            // A missing array and an empty one must give the same refusal.
            case "no links": tile.links = null; break;
            case "empty links": tile.links = []; break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_refused_navmesh_stays_refused_answers_false_and_says_why_once(string what, string reason)
    {
        var map = Room("damaged_navmesh");
        Break(map, what);
        // Opened before Initialize, so that the error logged while the map is refused is among
        // those counted below.
        using var log = new LogCapture();
        var go = new GameObject("map");
        // Without the global prefix, Landform would resolve to the enclosing test namespace
        // instead of the engine component's.
        var facade = go.AddComponent<global::Landform.Landform>();
        facade.navmeshMap = map;
        facade.Initialize();
        var inside = new Vector3(1.5f, 0f, 1.5f);
        // The second round shows that asking a refused map again neither revives it nor logs
        // another error.
        for (int i = 0; i < 2; i++)
        {
            Assert.False(map.CanReach(inside));
            Assert.Equal(-1, map.GetPolygonIndex(inside));
            Assert.Equal(LandformMath.MIN_HEIGHT, map.GetHeight(inside));
            Assert.False(map.FindNearPoint(inside, out _));
            // A refused map reports a line as blocked, so a caller that treats "no hit" as a free
            // way isn't let through.
            Assert.True(map.IsRaycastHit(inside, inside + Vector3.UnitX, 0f));
            Assert.False(facade.IsOnNavMesh(inside));
            // The target lies outside the 4 metre wide room, but the reason must still be the
            // missing navmesh and not the target.
            var path = facade.FindPath(inside, new Vector3(6.5f, 0f, 0.5f), 0);
            Assert.False(path.result);
            Assert.Equal(LandformPath.NoNavmesh, path.reason);
        }
        // One error for the whole run: the refusal is logged once, however many queries follow it.
        var error = Assert.Single(log.Errors);
        Assert.Contains("'damaged_navmesh'", error);
        Assert.Contains(reason, error);
        Assert.Contains(reason, map.Refusal);
        Engine.Object.DestroyImmediate(go);
    }

    [Fact]
    public void Baked_maps_end_with_a_checksum_that_cannot_be_cut_off()
    {
        var bytes = Room("room").ToBytes();
        // The version is a 16-bit number at byte 4. The last eight bytes are the trailer: the four
        // letters of its tag, then four more bytes.
        Assert.Equal(DataAssetFormat.SealedEncodingVersion, BitConverter.ToUInt16(bytes, 4));
        Assert.Equal("ECRC"u8.ToArray(), bytes[^8..^4]);
        var flipped = (byte[])bytes.Clone();
        // Flipping a bit with XOR is certain to change the byte, which writing a fixed value would
        // not be.
        flipped[bytes.Length / 2] ^= 0x10;
        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("room_navmesh", flipped));
        Assert.Contains("'room_navmesh'", error.Message);
        Assert.Contains("checksum", error.Message);

        // Cut off, the trailer is missed: by the file's version, and in a file marked as of before by its type.
        error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("room_navmesh", bytes[..^8]));
        Assert.Contains("checksum trailer is missing", error.Message);
        foreach (var kind in new[] { "navmesh", "heightmap" })
        {
            var shipped = Shipped(kind);
            // The shipped files carry the plain version, which doesn't promise a trailer; that is
            // why cutting it off has to be noticed in another way here.
            Assert.Equal(DataAssetFormat.EncodingVersion, BitConverter.ToUInt16(shipped, 4));
            error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes(kind, shipped[..^8]));
            Assert.Contains("checksum trailer is missing", error.Message);
        }

        // Files sealed before the mark read as they always did.
        var heights = Assert.IsType<HeightMap>(DataAsset.FromBytes("heights", Shipped("heightmap")));
        Assert.True(heights.GetGroundHeight(new Vector3(64f, 0f, 100f)) > LandformMath.MIN_HEIGHT);
        var navmesh = Assert.IsType<NavmeshMap>(DataAsset.FromBytes("navmesh", Shipped("navmesh")));
        Assert.Null(navmesh.Refusal);
        Assert.True(navmesh.CanReach(new Vector3(64f, 0f, 110f)));
    }

    /// <summary>
    /// Truncations and one- to three-byte changes of the shipped files, as shipped and as this program writes them
    /// again: each is refused naming the asset, when read or when it initialises.
    /// </summary>
    [Theory]
    [InlineData("navmesh", false)]
    [InlineData("navmesh", true)]
    [InlineData("heightmap", false)]
    [InlineData("heightmap", true)]
    public void Damaged_files_are_refused_by_name_and_no_query_throws(string kind, bool rewritten)
    {
        var original = Shipped(kind);
        // Written again, the file takes the current sealed form, so both encodings go through the
        // same trials.
        if (rewritten) original = DataAsset.FromBytes(kind, original).ToBytes();
        // A fixed seed for each case makes a failure repeatable: 7 * 31 = 217 for the navmesh as
        // shipped, 218 for it rewritten.
        var random = new Random(kind.Length * 31 + (rewritten ? 1 : 0));
        var name = "fuzzed_" + kind;
        int refused = 0, changed = 0;
        using var log = new LogCapture();
        for (int trial = 0; trial < 150; trial++)
        {
            var bytes = (byte[])original.Clone();
            // Every fifth trial cuts the file, keeping at least one byte and losing at least one;
            // the others overwrite one to three bytes, as the upper bound 4 is exclusive.
            if (trial % 5 == 0) bytes = bytes[..random.Next(1, bytes.Length)];
            else
            {
                for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            // A random byte can equal the one it replaces, and an unchanged file is rightly
            // accepted, so it doesn't count as a trial.
            if (bytes.AsSpan().SequenceEqual(original)) continue;
            changed++;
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
            // A file that passes reading may still be refused by the map's own checks. It is then
            // queried below like a healthy one.
            if (map.Refusal != null)
            {
                Assert.Contains("'" + name + "'", map.Refusal);
                refused++;
            }
            Ask(map, random);
        }
        // Keeps the next check from passing on a handful of trials: at most nine of the 150 may
        // have left the file unchanged.
        Assert.True(changed > 140);
        Assert.Equal(changed, refused);
    }

    private static void Ask(LandformMap map, Random random)
    {
        // Most answers are thrown away, since the point is that nothing throws. Points run from -6
        // to 134 in x and z, so negative coordinates are asked for too.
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
                // A search may fail on such a map, but it has to say why.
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
