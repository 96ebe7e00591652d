/*
 * Tests the waypoint graph and its link to the navmesh, the recorder of entity moves, and the
 * lengths and text of a LandformPath. Graph builds a small hierarchy of nodes, on which the tests
 * check numbering, nearest-node searches, connections and trigger ranges. One test then binds such
 * a graph to a navmesh and searches a path through a waypoint jump. The recorder is a single
 * shared instance, so its test clears the records at both ends.
 */
using System.Numerics;
using Engine;
using Landform;
using static Game.Tests.Terrain.Landform.NavmeshFixture;

namespace Game.Tests.Terrain.Landform;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public class WaypointTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a new loop exists before a test
    /// creates its objects.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// Node i is named "node" + i and gets the i-th position, so tests can tell the expected index
    /// from the argument order.
    /// </summary>
    private static WaypointMap Graph(params Vector3[] positions)
    {
        var root = new GameObject("waypoints");
        foreach (var (p, i) in positions.Select((p, i) => (p, i)))
        {
            var go = new GameObject("node" + i);
            go.Transform.Parent = root.Transform;
            go.Transform.Position = p;
            go.AddComponent<WaypointNode>();
        }
        // The map is added after its nodes, so it has to pick up children that already exist.
        return root.AddComponent<WaypointMap>();
    }

    [Fact]
    public void Nodes_join_in_hierarchy_order_and_renumber_when_switched_off_and_on()
    {
        var map = Graph(new(0, 0, 0), new(5, 0, 0), new(10, 0, 0));
        Assert.Equal(["node0", "node1", "node2"], map.nodes.Select(n => n.Name));
        Assert.Equal(-1, map.GetNodeIndexByName("missing"));
        var first = map.nodes[0];
        // Switching a node off takes it out of the list and switching it on appends it: node0 goes
        // from index 0 to 2, and node1 moves down to 0.
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        Assert.Equal(2, first.index);
        Assert.Equal(0, map.GetNodeIndexByName("node1"));
    }

    [Theory]
    [InlineData(2f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    public void Nearest_node_without_a_condition_ignores_the_radius(float radius, int expected)
    {
        // Seen from (4, 0, 0), node 1 is 1 away on the ground but about 9 with its height, and
        // node 0 is 4 away. Expecting node 1 shows that height is ignored; even a zero or negative
        // radius does not rule it out.
        var map = Graph(new(0, 0, 0), new(5, 9, 0));
        map.nodes[1].type = ENodeType.Transfer;
        Assert.Equal(expected, map.FindIndexOfNeareastNode(new Vector3(4f, 0f, 0f), radius));
    }

    [Theory]
    [InlineData(2f, 1)]
    [InlineData(1f, -1)]
    [InlineData(0.5f, -1)]
    [InlineData(0f, -1)]
    public void Nearest_node_with_a_condition_is_strictly_inside_the_radius(float radius, int expected)
    {
        var map = Graph(new(0, 0, 0), new(5, 9, 0));
        // An always-true condition is enough to bring the radius into force. The node is exactly 1
        // away on the ground, so radius 1 finds nothing.
        Assert.Equal(expected, map.FindIndexOfNeareastNode(new Vector3(4f, 0f, 0f), radius, _ => true));
    }

    [Fact]
    public void Nearest_node_searches_keep_the_first_tie_and_skip_failing_nodes()
    {
        var map = Graph(new(-2, 0, 0), new(2, 0, 0), new(0, 0, 9));
        map.nodes[1].type = ENodeType.Transfer;
        // Nodes 0 and 1 are both 2 away, and the earlier one wins.
        Assert.Equal(0, map.FindIndexOfNeareastNode(Vector3.Zero, 0f));
        Assert.Equal(1, map.FindIndexOfNeareastNode(Vector3.Zero, 5f, n => n.type == ENodeType.Transfer));
        // Node 1 is nearer, 2 against 6, but as a Transfer node it is passed over as a start.
        Assert.Equal(0, map.FindIndexOfNeareastStartNode(new Vector3(4f, 0f, 0f), 10f));
        Assert.Equal(-1, Graph().FindIndexOfNeareastNode(Vector3.Zero, 100f));
    }

    [Fact]
    public void Trigger_ranges_connections_and_graph_costs()
    {
        // The nodes stand 5 apart, from 3-4-5 triangles, which keeps the costs below round.
        var map = Graph(new(0, 0, 0), new(3, 0, 4), new(6, 0, 8));
        WaypointNode a = map.nodes[0], b = map.nodes[1], c = map.nodes[2];
        Assert.Same(a, map.GetNode(new Vector3(0.5f, 0f, 0.5f)));
        b.type = ENodeType.Linker;
        // A Linker node is not triggered even from its own position.
        Assert.False(b.IsInTriggerRange(b.position));
        a.ConnectTo(b, EConnectMode.Jumping);
        // Connecting to the same node again adds no second connection, so a ends with two: b and
        // c.
        a.ConnectTo(b, EConnectMode.Falling);
        a.ConnectTo(c, EConnectMode.Moving);
        Assert.Equal(2, a.connections.Count);
        Assert.Equal((EConnectionSetting.Config, -1f), (a.GetConnnection(b)!.setting, a.GetConnnection(b)!.speed));
        a.connections[0].weight = 2f;
        // The cost is distance times the connection's weight, 5 * 2 = 10; an index with no node
        // costs float.MaxValue.
        Assert.Equal(10f, map.CalculateLinkCost(0, 1), 4);
        Assert.Equal(float.MaxValue, map.CalculateLinkCost(0, 9));
        var list = new List<int>();
        // The connection from a to c outlives c, so the neighbour search has to leave out the
        // destroyed node.
        Engine.Object.DestroyImmediate(c.GameObject);
        map.FindNodeNeighbors(0, ref list, 0);
        Assert.Equal([1], list);
        a.DisconnectTo(b);
        Assert.False(a.IsConnectTo(b));
    }

    [Fact]
    public void Regions_replace_the_radius()
    {
        var circle = new GameObject("circle").AddComponent<CircleTriggerRegion>();
        circle.radius = 2f;
        // The rim belongs to the circle, and height counts: the point is exactly 2 above the
        // centre.
        Assert.True(circle.Contains(new Vector3(0f, 2f, 0f)));
        Assert.False(circle.Contains(new Vector3(0f, 2.01f, 0f)));
        var sector = new GameObject("sector").AddComponent<SectorTriggerRegion>();
        (sector.radiusMin, sector.radiusMax, sector.angleMin, sector.angleMax) = (1f, 5f, 0f, 45f);
        Assert.True(sector.Contains(new Vector3(0f, 0f, 3f)));
        Assert.False(sector.Contains(new Vector3(0f, 0f, -3f)));
        // At about 3.16 the distance fits within 1 to 5, but the direction is some 72 degrees away
        // from +Z, beyond the 45 allowed.
        Assert.False(sector.Contains(new Vector3(0f, 3f, 1f)));
        var map = Graph(new Vector3(0, 0, 10));
        map.nodes[0].region = sector;
        // With a region set, only the region decides: the node's own position, 10 from the
        // sector's origin, is out of range.
        Assert.True(map.nodes[0].IsInTriggerRange(new Vector3(0f, 0f, 3f)));
        Assert.False(map.nodes[0].IsInTriggerRange(new Vector3(0f, 0f, 10f)));
    }

    [Fact]
    public void Waypoint_paths_cross_the_gap_and_survive_renumbering()
    {
        // Two rooms with no walkable link; a jump joins a waypoint in each.
        var navmesh = Map(1f, 2f, "....", "####", "....");
        // Nodes 1 and 2 stand in the two rooms. Node 0 is far outside and node 3 hangs at height 2
        // over the second room, so neither is bound to a polygon.
        var map = Graph(new(9, 0, 9), new(1.5f, 0f, 0.5f), new(1.5f, 0f, 2.5f), new(3.5f, 2f, 2.5f));
        map.nodes[1].ConnectTo(map.nodes[2], EConnectMode.Jumping);
        navmesh.InitWaypoints(map);
        Assert.Equal(2, navmesh.waypointToPoly.Count);
        Assert.False(navmesh.waypointToPoly.ContainsKey(3));
        var query = Query();
        var source = new Vector3(0.5f, 0f, 0.5f);
        var target = new Vector3(0.5f, 0f, 2.5f);
        Assert.False(query.FindPath(navmesh, source, target, 0).result);
        var mask = LandformMath.SetUseWaypoint(0);
        var path = query.FindPath(navmesh, source, target, mask);
        Assert.True(path.result, path.ToString());
        Assert.Contains((int)EPathLinkMode.Waylink, path.links!);

        // Node 0 moves to the end and the jump's nodes shift from 1 and 2 to 0 and 1. The same
        // path must come back without another InitWaypoints.
        var far = map.nodes[0];
        far.GameObject.SetActive(false);
        far.GameObject.SetActive(true);
        var again = query.FindPath(navmesh, source, target, mask);
        Assert.True(again.result, again.ToString());
        Assert.Equal(path.points, again.points);
    }
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public class MovementSyncTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    [Fact]
    public void Moves_are_kept_only_while_recording_per_entity_and_bounded()
    {
        var sync = MovementSync.Instance;
        Assert.Same(sync, MovementSync.Instance);
        // The instance is shared across the process, so records left by other code are dropped
        // first.
        sync.ClearRecords();
        // The last argument, mode, serves as a serial number here, to show which moves were kept.
        // This one comes before StartRecord and is dropped.
        sync.RecordMove(1, true, Vector3.Zero, Vector3.Zero, Vector3.One, 0);
        Assert.Empty(sync.records);
        sync.StartRecord();
        sync.RecordMove(1, true, Vector3.Zero, Vector3.Zero, Vector3.One, 1);
        sync.RecordMove(2, false, Vector3.Zero, Vector3.Zero, Vector3.One, 2);
        sync.RecordMove(1, true, Vector3.Zero, Vector3.Zero, Vector3.One, 3);
        Assert.Equal([1, 3], sync.records[1].Select(r => r.mode));
        // Ten moves over the limit push out the ten oldest, modes 0 to 9, so the list now starts
        // at mode 10.
        for (int i = 0; i < MovementSync.MaxRecordsPerEntity + 10; i++) sync.RecordMove(7, true, Vector3.Zero, Vector3.Zero, Vector3.One, i);
        Assert.Equal(MovementSync.MaxRecordsPerEntity, sync.records[7].Count);
        Assert.Equal(10, sync.records[7][0].mode);
        sync.StopRecord();
        sync.RecordMove(2, false, Vector3.Zero, Vector3.Zero, Vector3.One, 4);
        // Stopping keeps what was recorded: entity 2 still has its one move, and the later one is
        // not added.
        Assert.Single(sync.records[2]);
        sync.ClearRecords();
        Assert.Empty(sync.records);
    }
}

public class LandformPathTests
{
    [Fact]
    public void Failed_paths_lengths_and_text()
    {
        // A failed path leaves both lists null, and its text has to cope with that.
        var fail = LandformPath.Fail();
        Assert.Equal((false, 0, 0), (fail.result, fail.polySource, fail.polyTarget));
        Assert.Null(fail.nodes);
        Assert.Null(fail.points);
        Assert.Equal("[Nodes(null):][Points(null):]", fail.ToString());
        Assert.Equal(0f, new LandformPath { points = [Vector3.One] }.CalculateLength());
        var path = new LandformPath { nodes = [GraphNode.Create(4), GraphNode.Create(9)], points = [new(0, 0, 0), new(3, 50, 4), new(3, -5, 5)] };
        // Length is measured on the ground: (0, 0) to (3, 4) is 5 and on to (3, 5) is 1, with the
        // heights 50 and -5 ignored.
        Assert.Equal(6f, path.CalculateLength(), 5);
        Assert.Equal("[Nodes(2):4 => 9 => ][Points(3):<0, 0, 0> => <3, 50, 4> => <3, -5, 5> => ]", path.ToString());
    }
}
