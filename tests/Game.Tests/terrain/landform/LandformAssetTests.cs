/*
 * Saves terrain and navigation maps to bytes, loads them again and demands exactly equal answers,
 * without tolerance. Terrain supplies a map with both single and stacked floors, and Probes a
 * lattice of points that extends past its borders, so fixed off-map answers are compared too. One
 * further test reads the saved bytes by hand to pin the field order.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Landform;
using static Game.Tests.Terrain.Landform.HeightMapFixture;

namespace Game.Tests.Terrain.Landform;

public class LandformAssetTests
{
    /// <summary>
    /// Both types are registered before FromBytes is used, since the bytes name the type to create.
    /// xunit runs this constructor for each test, so registering repeats.
    /// </summary>
    public LandformAssetTests()
    {
        DataAssetRegistry.Register<HeightMap>();
        DataAssetRegistry.Register<NavmeshMap>();
    }

    /// <summary>
    /// The map covers 12 by 8. The corner beyond x = 6 and below z = 3 has stacked floors that
    /// compression leaves alone; the rest are single floors that it folds. Type and mode differ
    /// between the two regions.
    /// </summary>
    private static HeightMap Terrain() => Build(3, 2, 4f, 4, (x, z) =>
        x > 6f && z < 3f
            ? Cell((byte)((int)ETerrianType.Building << 4 | (int)EInterpolationMode.TriangleL), 0.5f + z * 0.3f, 4f, 6f)
            : Cell((byte)((int)ETerrianType.Tree << 4 | (int)EInterpolationMode.TriangleR), 1f + x * 0.2f));

    private static IEnumerable<Vector3> Probes()
    {
        for (float x = -0.5f; x < 13f; x += 0.7f)
        for (float z = -0.5f; z < 9f; z += 0.9f)
        for (float y = 0f; y < 8f; y += 2.5f)
            yield return new Vector3(x, y, z);
    }

    [Fact]
    public void A_height_map_answers_alike_after_a_round_trip()
    {
        var original = Terrain();
        // The bytes are taken before Initialize, so the loaded map has to initialise itself from
        // the raw cells, which IsInited confirms.
        var bytes = original.ToBytes();
        original.Initialize();
        var loaded = Assert.IsType<HeightMap>(DataAsset.FromBytes("terrain", bytes));
        Assert.True(loaded.IsInited);
        foreach (var p in Probes())
        {
            Assert.Equal(original.GetGroundHeight(p), loaded.GetGroundHeight(p));
            Assert.Equal(original.GetCeilingHeight(p), loaded.GetCeilingHeight(p));
            Assert.Equal(original.GetGroundNormal(p), loaded.GetGroundNormal(p));
            Assert.Equal(original.GetTerrian(p), loaded.GetTerrian(p));
            Assert.Equal((original.GetLayer(p), original.IsInVoxel(p), original.IsOnSteep(p)), (loaded.GetLayer(p), loaded.IsInVoxel(p), loaded.IsOnSteep(p)));
            var a = original.RaycastHeightBlock(p, new Vector3(6f, 3f, 4f), 1f, ERaycastMode.HeiTile);
            // Result and position are copied at once, because a map hands out one shared record
            // for its rays.
            var (ra, pa) = (a.result, a.position);
            var b = loaded.RaycastHeightBlock(p, new Vector3(6f, 3f, 4f), 1f, ERaycastMode.HeiTile);
            Assert.Equal((ra, pa), (b.result, b.position));
        }
    }

    /// <summary>
    /// The reads must follow the stored order byte for byte; a field added or moved shifts whatever
    /// comes after it. The 6 is the 3 * 2 tiles, the 25 is the 5 * 5 points of the first tile, and
    /// the 1 matches the single floor of its first cell.
    /// </summary>
    [Fact]
    public void A_height_map_saves_its_fields_in_the_stored_order()
    {
        var map = Terrain();
        var bytes = map.ToBytes();
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        reader.ReadBytes(6);
        Assert.Equal(typeof(HeightMap).FullName, reader.ReadString());
        reader.ReadInt32();
        Assert.True(reader.ReadBoolean());
        Assert.True(reader.ReadBoolean());
        var centre = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        var extents = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        Assert.Equal(map.bounds, new Bounds { Center = centre, Extents = extents });
        Assert.Equal(6, reader.ReadInt32());
        Assert.True(reader.ReadBoolean());
        Assert.Equal((0, 0u, 0, 0), (reader.ReadInt32(), reader.ReadUInt32(), reader.ReadInt32(), reader.ReadInt32()));
        Assert.Equal(25, reader.ReadInt32());
        Assert.Equal(1, reader.ReadInt32());
    }

    /// <summary>
    /// One query object searches both maps in turn, so the second path must not depend on what the
    /// first search left behind.
    /// </summary>
    [Fact]
    public void A_navmesh_map_answers_alike_after_a_round_trip()
    {
        var original = NavmeshFixture.Map(1f, 2f, (x, z) => x * 0.1f + z * 0.05f, "......", ".##...", ".#..#.", "......");
        var loaded = Assert.IsType<NavmeshMap>(DataAsset.FromBytes("navmesh", original.ToBytes()));
        var query = NavmeshFixture.Query();
        foreach (var p in Probes())
        {
            Assert.Equal(original.GetPolygonIndex(p), loaded.GetPolygonIndex(p));
            Assert.Equal(original.GetHeight(p), loaded.GetHeight(p));
            var a = original.Raycast(p, new Vector3(5.5f, 0f, 3.5f));
            var b = loaded.Raycast(p, new Vector3(5.5f, 0f, 3.5f));
            Assert.Equal((a.result, a.position), (b.result, b.position));
            var pa = query.FindPath(original, p, new Vector3(2.5f, 0f, 2.5f), LandformMath.SetUseRaycastModifier(0));
            var pb = query.FindPath(loaded, p, new Vector3(2.5f, 0f, 2.5f), LandformMath.SetUseRaycastModifier(0));
            Assert.Equal(pa.ToString(), pb.ToString());
            Assert.Equal(pa.result, pb.result);
        }
    }
}
