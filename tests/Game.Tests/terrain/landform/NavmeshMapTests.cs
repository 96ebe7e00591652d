/*
 * Covers the queries of NavmeshMap itself, below the level of path finding: which polygon holds a
 * point, ground height, line tests, the nearest point on the mesh and the neighbours of a node.
 * Maps come from the text plans of NavmeshFixture, with a height function where the answer's y
 * matters. The test of asset errors builds its maps directly instead, because the damage has to be
 * in place before Initialize looks for it.
 */
using System.Numerics;
using Landform;
using static Game.Tests.Terrain.Landform.NavmeshFixture;

namespace Game.Tests.Terrain.Landform;

public class NavmeshMapTests
{
    // Rows run along z: row 0 is z 0..cell.
    private static NavmeshMap Room() => Map(1f, 2f, "....", "....", "....", "....");

    [Fact]
    public void Polygons_heights_and_reach()
    {
        // The ground rises by half a metre per metre of x, so x = 1.5 gives 0.75, and the middle
        // square is a hole.
        var map = Map(1f, 2f, (x, _) => x * 0.5f, "...", ".#.", "...");
        Assert.True(map.CanReach(new Vector3(0.5f, 0f, 0.5f)));
        Assert.False(map.CanReach(new Vector3(1.5f, 0f, 1.5f)));
        Assert.Equal(-1, map.GetPolygonIndex(new Vector3(-1f, 0f, 0.5f)));
        Assert.Equal(0.75f, map.GetHeight(new Vector3(1.5f, 0f, 0.5f)), 4);
        Assert.Equal(-1000f, map.GetHeight(new Vector3(1.5f, 0f, 1.5f)));
        // The point is in the hole and in no polygon; this lookup must still find one close by.
        int nearest = map.grid.GetNeareastPolygon(new Vector3(1.5f, 0f, 1.5f));
        Assert.True(nearest >= 0);
        Assert.NotNull(map.grid.GetPolygon(nearest).indices);
    }

    [Fact]
    public void A_shared_edge_belongs_to_the_first_polygon_and_a_flat_triangle_contains_nothing()
    {
        var map = Room();
        var tile = map.grid.GetTile(0)!;
        var onDiagonal = new Vector3(0.5f, 0f, 0.5f);
        Assert.Equal(tile.polybegin, map.GetPolygonIndex(onDiagonal));
        // The three corners lie on the line z = x, so the triangle has no area. The point asked
        // for is its middle corner, and even that is not inside.
        var flat = new NavmeshTile { vertices = [Vector3.Zero, new(1, 0, 1), new(2, 0, 2)] };
        Assert.False(new Polygon { indices = [0, 1, 2] }.Contains(flat, new Vector3(1, 0, 1)));
        Assert.Equal("(0,1,2)", new Polygon { indices = [0, 1, 2] }.ToString());
        Assert.Equal("(0,1,2,3,)", new Polygon { indices = [0, 1, 2, 3] }.ToString());
    }

    [Fact]
    public void Line_tests_report_the_boundary_crossing_at_the_ground_height()
    {
        // The height equals z, so a crossing's y shows where it was measured. The hole covers x
        // from 2 to 4 and z from 2 to 3.
        var map = Map(1f, 2f, (_, z) => z, "....", "....", "..##", "....");
        var clear = map.Raycast(new Vector3(0.2f, 0f, 0.3f), new Vector3(0.8f, 0f, 0.6f));
        Assert.False(clear.result);
        Assert.Equal(Vector3.Zero, clear.position);
        var blocked = map.Raycast(new Vector3(3.5f, 1.5f, 1.5f), new Vector3(3.5f, 3.5f, 3.5f));
        Assert.True(blocked.result);
        // Going north at x = 3.5, the line meets the hole's edge at z = 2, where the ground is 2
        // high.
        Assert.Equal(new Vector3(3.5f, 2f, 2f), blocked.position);
        // That edge runs along x; the absolute value leaves open which way along it the tangent
        // points.
        Assert.Equal(1f, MathF.Abs(blocked.tangent.X), 4);
        Assert.True(map.IsRaycastHit(new Vector3(3.5f, 1.5f, 1.5f), new Vector3(3.5f, 3.5f, 3.5f), 0f));
        Assert.False(map.IsRaycastHit(new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 0.5f), 0f));
        // The target is beyond the floor's end at x = 4, so leaving the mesh counts as a hit too.
        Assert.True(map.Raycast(new Vector3(0.5f, 0f, 0.5f), new Vector3(9f, 0f, 0.5f)).result);
    }

    [Fact]
    public void Near_point_is_the_point_itself_on_the_mesh_and_just_inside_the_boundary_off_it()
    {
        var map = Map(1f, 2f, (x, _) => 1f + x * 0.1f, "....", "....");
        var on = new Vector3(1.5f, 3f, 1.5f);
        Assert.True(map.FindNearPoint(on, out var same));
        // A point over the mesh comes back untouched, its y of 3 included, although the ground
        // there is at 1.15.
        Assert.Equal(on, same);
        Assert.True(map.FindNearPoint(new Vector3(1.3f, 0f, 4f), out var moved));
        Assert.True(map.CanReach(moved));
        // The floor ends at z = 2. The moved point lies a little inside that edge, so that it
        // passes CanReach, and takes the ground's height.
        Assert.InRange(moved.Z, 1.98f, 2f);
        Assert.Equal(map.GetHeight(moved), moved.Y, 4);
    }

    [Fact]
    public void Duplicate_polygon_ids_and_portal_keys_are_asset_errors()
    {
        var map = NavmeshMapBuilder.Build(NavmeshFixture.Squares(1f, null, "....").vertices, NavmeshFixture.Squares(1f, null, "....").triangles, 2f);
        map.Name = "doubled";
        // With the same first id as tile 0, the second tile claims polygon ids that are already
        // taken.
        map.grid.tiles![1]!.polybegin = map.grid.tiles[0]!.polybegin;
        map.Initialize();
        Assert.Contains("polygon 0", map.Refusal);
        Assert.Contains("'doubled'", map.Refusal);

        var twice = NavmeshMapBuilder.Build(NavmeshFixture.Squares(1f, null, "...").vertices, NavmeshFixture.Squares(1f, null, "...").triangles, 2f);
        var tile = twice.grid.tiles![0]!;
        var portal = tile.links!.First(l => !l.IsBoundary);
        // The copy repeats a portal between the same two polygons; a boundary edge would not do,
        // as it has no polygon beyond it.
        tile.links = [.. tile.links!, portal];
        twice.Initialize();
        Assert.Contains("twice", twice.Refusal);

        var empty = new NavmeshMap { Name = "hollow" };
        // The grid's own numbers agree with its single slot, so the check gets as far as the tile
        // without data.
        empty.grid.width = empty.grid.height = 1;
        empty.grid.delta = 1f;
        empty.grid.tiles = [new NavmeshTile()];
        empty.Initialize();
        Assert.Contains("NavmeshTile data is null", empty.Refusal);
        Assert.Contains("'hollow'", empty.Refusal);
    }

    [Fact]
    public void Neighbours_of_a_waypoint_id_without_the_waypoint_bit_are_none()
    {
        var map = Room();
        // The list starts with a stale entry: the call has to clear it even when it finds nothing
        // to add.
        var list = new List<int> { 5 };
        map.FindNodeNeighbors(NavmeshMap.ToWaypointId(0), ref list, 0);
        Assert.Empty(list);
        map.FindNodeNeighbors(0, ref list, 0);
        Assert.NotEmpty(list);
        Assert.True(NavmeshMap.IsOffMeshLink(NavmeshMap.ToWaypointId(3)));
        // An id that fills the low 16 bits is still a polygon's; waypoint ids are marked above
        // them.
        Assert.False(NavmeshMap.IsOffMeshLink(0xFFFF));
    }
}
