/*
 * Checks that baking a triangle mesh refuses an extent too wide for a map, gives the same bytes on
 * a second run, and that a tile's squares are merged into few convex polygons. The baking tests
 * call LandformBaker.Bake; the polygon test goes straight to NavmeshMapBuilder.Build, which needs
 * Initialize before a path can be asked for. Larger meshes come from the text plans of
 * NavmeshFixture.
 */
using System.Numerics;
using Landform;

namespace Game.Tests.Terrain.Landform;

public class LandformBakerTests
{
    [Theory]
    [InlineData(1e9f)]
    [InlineData(6e5f)]
    [InlineData(float.PositiveInfinity)]
    public void A_mesh_too_wide_for_a_map_is_refused_with_its_extent(float far)
    {
        Vector3[] vertices = [new(0f, 0f, 0f), new(far, 0f, 0f), new(0f, 0f, far)];
        // The order 0, 2, 1 makes the triangle face up, so the refusal comes from its extent and
        // not from a lack of walkable faces.
        var error = Assert.Throws<ArgumentException>(() => LandformBaker.Bake(vertices, [0, 2, 1], "wide"));
        Assert.Contains(float.IsFinite(far) ? "at most 32767 tiles" : "not a finite position", error.Message);
    }

    [Fact]
    public void Baking_twice_gives_the_same_bytes()
    {
        var (vertices, triangles) = NavmeshFixture.Squares(1f, (x, z) => 1f + 0.3f * MathF.Sin(x) * MathF.Cos(z), "......##..", "...#......", "..........", ".##....#..");
        // The plan's squares face down; the baker walks on faces that face up.
        var up = triangles.Chunk(3).SelectMany(t => t.Reverse()).ToList();
        var first = LandformBaker.Bake(vertices, up, "twice");
        var second = LandformBaker.Bake(vertices, up, "twice");
        // Two maps without a tile would compare equal as well, so at least one filled slot is
        // required first.
        Assert.NotEmpty(first.Navmesh.grid.tiles!.OfType<NavmeshTile>());
        Assert.Equal(first.Navmesh.ToBytes(), second.Navmesh.ToBytes());
        Assert.Equal(first.Heights.ToBytes(), second.Heights.ToBytes());
    }

    [Fact]
    public void A_tile_becomes_as_few_convex_polygons_as_cover_its_ground()
    {
        // Two tiles of 4 m: the left one open, the right one with a square hole in its middle.
        string[] plan = ["........", ".....##.", ".....##.", "........"];
        var (vertices, triangles) = NavmeshFixture.Squares(1f, null, plan);
        var map = NavmeshMapBuilder.Build(vertices, triangles, 4f);
        map.Initialize();
        var open = map.grid.tiles![0]!;
        Assert.Single(open.polygons!);
        var holed = map.grid.tiles[1]!;
        Assert.InRange(holed.polygons!.Length, 2, 4);
        foreach (var tile in new[] { open, holed })
        {
            float area = 0f;
            foreach (var polygon in tile.polygons!)
            {
                var ring = polygon.indices!.Select(i => tile.vertices![i]).ToArray();
                for (int i = 0; i < ring.Length; i++)
                {
                    Vector3 a = ring[i], b = ring[(i + 1) % ring.Length], c = ring[(i + 2) % ring.Length];
                    // The cross product of two successive edges in the xz plane: zero or more at
                    // each corner means the ring turns one way or runs straight on. The small
                    // tolerance lets collinear corners pass.
                    Assert.True((b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X) >= -1e-6f, $"tile {tile.index} polygon {polygon} bends inwards");
                }
                area += polygon.GetSize(tile);
            }
            // Polygons that overlapped or left ground out would miss the sum: 4 x 4 = 16 for the
            // open tile, 16 less the 2 x 2 hole = 12 for the other.
            Assert.Equal(tile == open ? 16f : 12f, area, 3);
        }
        var path = NavmeshFixture.Query(0f).FindPath(map, new Vector3(4.5f, 0f, 2.5f), new Vector3(7.5f, 0f, 2.5f), 0);
        Assert.True(path.result, path.ToString());
        // The comparisons are strict, so a corner exactly on the hole's rim, such as x = 5, is
        // allowed.
        Assert.All(path.points!, p => Assert.False(p.X > 5f && p.X < 7f && p.Z > 1f && p.Z < 3f));
    }
}
