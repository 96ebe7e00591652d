using System.Numerics;
using Engine;
using Landform;
using static Game.Tests.Terrain.Landform.NavmeshFixture;

namespace Game.Tests.Terrain.Landform;

public class PathQueryTests
{
    // An L-shaped corridor four metres wide over three tiles: east along z 0..4, then north along x 4..8.
    private static NavmeshMap Corridor() => Map(4f, 4f, "..", "#.");

    /// <summary>
    /// The walk round a block: the short way left (1.58 m up to its corner, 3.54 m on) and the long way right
    /// (4.53 m to its other corner, 1.58 m up), on tiles of one square and of many; the walk round a wall with a
    /// gap, seen end-on from along the wall; and a target beside a polygon's far end.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f, 2.5f, 5.117f, new[] { "......", ".####.", "......" })]
    [InlineData(8f, 4.5f, 2.5f, 5.117f, new[] { "......", ".####.", "......" })]
    [InlineData(1f, 0.5f, 4.5f, 11.232f, new[] { "......", "#####.", "......", ".#####", "......" })]
    [InlineData(2f, 0.5f, 4.5f, 11.232f, new[] { "......", "#####.", "......", ".#####", "......" })]
    public void The_search_finds_the_shortest_walk_round_what_is_in_the_way(float tile, float toX, float toZ, float shortest, string[] plan)
    {
        var map = Map(1f, tile, plan);
        var finder = new AstarFinder();
        var query = new PathFindingQuery(finder, new CornerModifier(), new RaycastModifier()) { offset = 0f };
        var path = query.FindPath(map, new Vector3(0.5f, 0f, 0.5f), new Vector3(toX, 0f, toZ), LandformMath.SetUseRaycastModifier(0));
        Assert.True(path.result, path.reason);
        Assert.Equal(shortest, path.CalculateLength(), 2);
        // The node path joins its polygons portal to portal, as the corner pass reads it.
        for (int i = 1; i < path.nodes!.Count; i++) Assert.True(map.GetPublicBorders(path.nodes[i - 1].index, path.nodes[i].index, out _));
        Assert.True(finder.Expanded < AstarFinder.MeshExpansionsPerPolygon * map.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0), $"{finder.Expanded} expansions");
    }

    /// <summary>
    /// The shortest walk past a block hugs its side from one corner to the next, a wall seen end-on from the first
    /// corner (0.94 m to it, 3 m along, 0.94 m on); either side, on tiles of one square and of many. The straight-line
    /// search finds it within its share, the corner pass turns at the wall's near corner even where the next portal lies
    /// on the wall's line, and the stretch along the wall keeps off it.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.8f, new[] { "......", "..##..", "..##..", "..##..", "......" })]
    [InlineData(8f, 2.8f, new[] { "......", "..##..", "..##..", "..##..", "......" })]
    [InlineData(1f, 3.2f, new[] { "......", "..##..", "..##..", "..##..", "......" })]
    [InlineData(2f, 3.2f, new[] { "......", "..##..", "..##..", "..##..", "......" })]
    public void The_walk_along_a_wall_seen_end_on_is_the_shortest_and_keeps_off_the_wall(float tile, float x, string[] plan)
    {
        const float shortest = 4.887f;
        var map = Map(1f, tile, plan);
        var finder = new AstarFinder();
        var query = new PathFindingQuery(finder, new CornerModifier(), new RaycastModifier()) { offset = 0f };
        var path = query.FindPath(map, new Vector3(x, 0f, 0.5f), new Vector3(x, 0f, 4.5f), LandformMath.SetUseRaycastModifier(0));
        Assert.True(path.result, path.reason);
        Assert.InRange(path.CalculateLength(), shortest - 0.005f, shortest + 0.03f);
        Assert.Equal(4, path.points!.Length);
        // Touching a corner counts as blocked here: away from its ends, the stretch along the wall must not run on it.
        Vector3 along = path.points[1], on = path.points[2];
        Assert.False(map.IsRaycastHit(Vector3.Lerp(along, on, 0.1f), Vector3.Lerp(along, on, 0.9f), 0f), path.ToString());
        Assert.True(finder.Expanded < AstarFinder.MeshExpansionsPerPolygon * map.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0), $"{finder.Expanded} expansions");
    }

    /// <summary>
    /// A caller's bound on expansions holds for the search over straight lines too: the walk round the block needs
    /// more than these, and the search gives up at the bound, saying so, rather than running on to its own share.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_expansion_bound_holds_for_the_search_over_straight_lines(int bound)
    {
        var map = Map(1f, 1f, "......", ".####.", "......");
        var finder = new AstarFinder();
        var query = new PathFindingQuery(finder, new CornerModifier(), new RaycastModifier());
        var from = new Vector3(0.5f, 0f, 0.5f);
        var to = new Vector3(4.5f, 0f, 2.5f);
        Assert.True(query.FindPath(map, from, to, 0).result);
        Assert.True(finder.Expanded > bound, $"{finder.Expanded} expansions");

        finder.MaxExpansions = bound;
        var cut = query.FindPath(map, from, to, 0);
        Assert.Equal((false, LandformPath.BudgetUsedUp), (cut.result, cut.reason));
        Assert.True(finder.GaveUp);
        Assert.Equal(bound, finder.Expanded);
    }

    [Theory]
    [InlineData(1.8f, 0.5f, 0.5f)]    // the straight line to the goal crosses the portal
    [InlineData(1.8f, 3f, 1f)]        // it passes beside the portal's end
    [InlineData(0.6f, 0.9f, 0.7667f)] // the goal on the walk's side: mirrored over the portal's line
    public void A_step_from_polygon_to_polygon_costs_the_walk_to_the_portal_point_towards_the_goal(float goalX, float goalZ, float entryZ)
    {
        // Two squares side by side, 1 m each: the portal is x = 1, z from 0 to 1.
        var map = Map(1f, 1f, "..");
        int left = map.GetPolygonIndex(new Vector3(0.5f, 0f, 0.5f)), right = map.GetPolygonIndex(new Vector3(1.5f, 0f, 0.5f));
        var from = new Vector3(0.2f, 0f, 0.5f);
        float cost = map.WalkLinkCost(left, from, right, new Vector3(goalX, 0f, goalZ), out var entry);
        Assert.Equal(1f, entry.X, 4);
        Assert.Equal(entryZ, entry.Z, 3);
        Assert.Equal(LandformMath.DistanceXz(from, entry), cost, 4);
    }

    [Fact]
    public void Straight_lines_on_the_mesh_give_two_points_and_one_node()
    {
        var map = Corridor();
        var path = Query().FindPath(map, new Vector3(1f, 0f, 1f), new Vector3(7f, 0f, 3f), 0);
        Assert.True(path.result);
        Assert.Equal(2, path.points!.Length);
        Assert.Single(path.nodes!);
        Assert.Null(path.links);
    }

    // The inner corner is (4, 4); every portal is narrowed by the offset, so the path keeps that far from it.
    [Theory]
    [InlineData(0f, "4,4")]
    [InlineData(1f, "4,3 5,4")]
    public void The_corner_of_a_bend_lies_offset_in_from_the_portal_end(float offset, string corners)
    {
        var map = Corridor();
        var path = Query(offset).FindPath(map, new Vector3(1f, 0f, 2f), new Vector3(6f, 0f, 7f), 0);
        Assert.True(path.result, path.ToString());
        Assert.Equal(new Vector3(1f, 0f, 2f), path.points![0]);
        Assert.Equal(new Vector3(6f, 0f, 7f), path.points[^1]);
        Assert.Equal(corners, string.Join(" ", path.points[1..^1].Select(p => $"{p.X},{p.Z}")));
        Assert.Equal(path.points.Length, path.links!.Length);
        Assert.Equal(path.polySource, path.nodes![0].index);
        Assert.Equal(path.polyTarget, path.nodes[^1].index);
    }

    [Fact]
    public void A_portal_narrower_than_twice_the_offset_is_passed_at_its_middle()
    {
        var path = Query(3f).FindPath(Corridor(), new Vector3(1f, 0f, 2f), new Vector3(6f, 0f, 7f), 0);
        Assert.Contains(new Vector3(4f, 0f, 2f), path.points!);
        Assert.Contains(new Vector3(6f, 0f, 4f), path.points!);
    }

    [Fact]
    public void The_raycast_modifier_drops_corners_that_see_each_other()
    {
        var mask = LandformMath.SetUseRaycastModifier(0);
        var path = Query(3f).FindPath(Corridor(), new Vector3(1f, 0f, 2f), new Vector3(6f, 0f, 7f), mask);
        Assert.True(path.result);
        Assert.Equal(3, path.points!.Length);
    }

    [Fact]
    public void Raycast_modifier_runs_only_with_bit_18()
    {
        var map = Map(1f, 2f, ".....", ".###.", ".....");
        var path = new LandformPath
        {
            points = [new(0.5f, 0f, 0.5f), new(2.5f, 0f, 0.5f), new(4.5f, 0f, 0.5f), new(4.5f, 0f, 2.5f)],
            links = [0, 0, 0, 0],
        };
        var modifier = new RaycastModifier();
        Assert.False(modifier.MatchMask(0));
        Assert.True(modifier.MatchMask(LandformMath.SetUseRaycastModifier(0)));
        Assert.Equal(EResult.Success, modifier.ModifyPath(map, path, 1f, LandformMath.SetUseRaycastModifier(0)));
        Assert.Equal([new(0.5f, 0f, 0.5f), new(4.5f, 0f, 0.5f), new(4.5f, 0f, 2.5f)], path.points);
        Assert.Equal(3, path.links.Length);
    }

    [Fact]
    public void A_missing_portal_is_a_failed_path_and_an_error_line()
    {
        var map = Map(1f, 2f, "....", "####", "....");
        var path = new LandformPath { nodes = [GraphNode.Create(0), GraphNode.Create(map.GetPolygonIndex(new(0.5f, 0f, 2.5f)))], source = new(0.5f, 0f, 0.5f), target = new(0.5f, 0f, 2.5f) };
        var log = new LogScope();
        using (log)
        {
            Assert.Equal(EResult.Failure, new CornerModifier().ModifyPath(map, path, 1f, 0));
        }
        Assert.Equal($"Can't find border: 0 - {path.nodes[1].index}", Assert.Single(log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message)));
    }

    [Fact]
    public void Unreachable_and_moved_targets()
    {
        var map = Map(1f, 2f, "....", "####", "....");
        var apart = Query().FindPath(map, new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 2.5f), 0);
        Assert.False(apart.result);
        var corridor = Corridor();
        var moved = Query().FindPath(corridor, new Vector3(1f, 0f, 2f), new Vector3(2f, 0f, 7f), 0);
        Assert.False(moved.result);
        Assert.NotNull(moved.points);
        Assert.Equal(moved.target, moved.points![^1]);
        Assert.InRange(moved.target.X, 4f, 4.02f);
    }

    [Fact]
    public void Equal_consecutive_corners_collapse_to_the_first()
    {
        var map = Corridor();
        var path = new LandformPath { nodes = [GraphNode.Create(0)], source = new(1, 0, 1), target = new(1, 0, 1) };
        new CornerModifier().ModifyPath(map, path, 1f, 0);
        Assert.Equal([new Vector3(1, 0, 1)], path.points!);
    }

    [Theory]
    [InlineData(4f, 1f, 1f, 3f)]
    [InlineData(4f, 0f, 0f, 4f)]
    [InlineData(0.8f, 0.5f, 0.4f, 0.4f)]
    public void Portal_offset_narrows_or_meets_in_the_middle(float length, float value, float a, float b)
    {
        Vector3 pa = Vector3.Zero, pb = new(length, 0f, 0f);
        CornerModifier.Offset(ref pa, ref pb, value);
        Assert.Equal(a, pa.X, 5);
        Assert.Equal(b, pb.X, 5);
    }

    [Fact]
    public void A_search_into_a_kept_path_never_writes_an_array_read_from_it_or_set_on_it()
    {
        var map = Corridor();
        var query = Query();
        var mine = new[] { Vector3.One, Vector3.One };
        var path = new LandformPath { points = mine };
        query.FindPath(map, new Vector3(1f, 0f, 1f), new Vector3(7f, 0f, 3f), 0, path);
        Assert.Equal([Vector3.One, Vector3.One], mine);

        // A straight line fills its buffer exactly, and the bend needs a bigger one: both reads stay as they were.
        var line = path.points!;
        query.FindPath(map, new Vector3(1f, 0f, 2f), new Vector3(6f, 0f, 7f), 0, path);
        var bend = path.points!;
        query.FindPath(map, new Vector3(1f, 0f, 1f), new Vector3(7f, 0f, 1.5f), 0, path);
        Assert.Equal([new Vector3(1f, 0f, 1f), new Vector3(7f, 0f, 3f)], line);
        Assert.Equal(Query().FindPath(map, new Vector3(1f, 0f, 2f), new Vector3(6f, 0f, 7f), 0).points, bend);
        Assert.Equal([new Vector3(1f, 0f, 1f), new Vector3(7f, 0f, 1.5f)], path.points);
        Assert.Null(path.links);
    }
}
