using System.Numerics;
using Engine;
using Landform;
using static Game.Tests.Terrain.Landform.NavmeshFixture;

namespace Game.Tests.Terrain.Landform;

public class PathQueryTests
{
    // An L-shaped corridor four metres wide over three tiles: east along z 0..4, then north along x 4..8.
    private static NavmeshMap Corridor() => Map(4f, 4f, "..", "#.");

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
        var errors = new List<string>();
        void Log(LogEntry e)
        {
            if (e.Type == LogType.Error) errors.Add(e.Message);
        }
        Debug.LogMessageReceived += Log;
        try
        {
            Assert.Equal(EResult.Failure, new CornerModifier().ModifyPath(map, path, 1f, 0));
        }
        finally
        {
            Debug.LogMessageReceived -= Log;
        }
        Assert.Equal($"Can't find border: 0 - {path.nodes[1].index}", Assert.Single(errors));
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
