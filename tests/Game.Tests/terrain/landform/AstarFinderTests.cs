/*
 * Checks AstarFinder and its priority queue on small hand-made graphs, where the nodes are plain
 * integers and the edge costs are given outright. Find runs one search from node 0 and returns the
 * result with the node indices of the path. Graph also records which nodes the finder expands, so
 * the tests can check the order and number of expansions as well as the path.
 */
using System.Numerics;
using Landform;

namespace Game.Tests.Terrain.Landform;

public class AstarFinderTests
{
    /// <summary>A graph of explicit weighted edges; node positions only feed the heuristic.</summary>
    private sealed class Graph : ILandformGraph
    {
        public readonly Dictionary<int, List<(int to, float cost)>> Edges = new();
        /// <summary>
        /// A node without an entry gets an estimate of 0, so a graph without positions is searched
        /// by cost alone.
        /// </summary>
        public readonly Dictionary<int, Vector3> Positions = new();
        /// <summary>
        /// Gains one entry per neighbour query, so a node expanded twice appears twice.
        /// </summary>
        public readonly List<int> Expanded = new();

        /// <summary>
        /// Adds a one-way edge and returns the graph, so calls can be chained.
        /// </summary>
        public Graph Edge(int a, int b, float cost)
        {
            if (!Edges.TryGetValue(a, out var list)) Edges[a] = list = new();
            list.Add((b, cost));
            return this;
        }

        public void FindNodeNeighbors(int current, ref List<int> list, int mask)
        {
            Expanded.Add(current);
            // The list comes from the caller and may still hold another node's neighbours. A node
            // without edges leaves it empty.
            list.Clear();
            foreach (var (to, _) in Edges.GetValueOrDefault(current) ?? []) list.Add(to);
        }

        /// <summary>
        /// The overload with a source position is charged as the edge from node 0, which holds
        /// because Find starts its searches there.
        /// </summary>
        public float CalculateLinkCost(Vector3 source, int target) => Cost(0, target);
        public float CalculateLinkCost(int source, int target) => Cost(source, target);
        private float Cost(int a, int b) => Edges[a].First(e => e.to == b).cost;
        public float HeuristicLinkCost(int source, Vector3 target) => Positions.TryGetValue(source, out var p) ? Vector3.Distance(p, target) : 0f;
    }

    private static (EResult result, int[] nodes) Find(Graph graph, int goal, float alpha = 1f, AstarFinder? finder = null)
    {
        var path = new LandformPath { polySource = 0, polyTarget = goal };
        var result = (finder ?? new AstarFinder()).FindPathNode(graph, path, alpha, 0);
        return (result, path.nodes!.Select(n => n.index).ToArray());
    }

    [Fact]
    public void Equal_priorities_leave_the_queue_in_insertion_order()
    {
        var queue = new PriorityQueueSortList<int>();
        // Priority 0.5 comes out first, then 2, 4 and 6 with priority 1, then 1 and 3 with
        // priority 2, equal ones in the order they went in.
        foreach (var (item, priority) in new[] { (1, 2d), (2, 1d), (3, 2d), (4, 1d), (5, 0.5d), (6, 1d) }) queue.Enqueue(item, priority);
        var order = new List<int>();
        while (!queue.IsEmpty) order.Add(queue.Dequeue());
        Assert.Equal([5, 2, 4, 6, 1, 3], order);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }

    [Fact]
    public void Ties_are_expanded_in_the_order_they_were_found()
    {
        var graph = new Graph().Edge(0, 1, 1f).Edge(0, 2, 1f).Edge(1, 3, 1f).Edge(2, 3, 1f);
        var (result, nodes) = Find(graph, 3, alpha: 0f);
        Assert.Equal(EResult.Success, result);
        Assert.Equal([0, 1, 3], nodes);
        // Nodes 1 and 2 both cost 1 and 3 costs 2 either way. The later, equal route through 2
        // does not replace the one through 1, and the goal itself is not expanded.
        Assert.Equal([0, 1, 2], graph.Expanded);
    }

    [Fact]
    public void Start_and_goal_cases()
    {
        var graph = new Graph().Edge(0, 1, 1f);
        var adjacent = Find(graph, 1);
        Assert.Equal(EResult.Success, adjacent.result);
        Assert.Equal([0, 1], adjacent.nodes);
        // A search whose start is also its goal counts as failed, so callers have to handle that
        // case themselves.
        Assert.Equal(EResult.Failure, Find(graph, 0).result);
        var (unreachable, nodes) = Find(graph, 7);
        Assert.Equal(EResult.Failure, unreachable);
        Assert.Empty(nodes);
    }

    [Fact]
    public void A_node_reached_more_cheaply_later_is_expanded_again()
    {
        // The heuristic draws the search to 1 first; the cheaper way to 3 goes through 2.
        var graph = new Graph().Edge(0, 1, 1f).Edge(0, 2, 4f).Edge(1, 3, 10f).Edge(2, 3, 1f).Edge(3, 4, 20f);
        graph.Positions[1] = new Vector3(0, 0, 0);
        graph.Positions[2] = new Vector3(20, 0, 0);
        graph.Positions[3] = new Vector3(0, 0, 0);
        var (result, nodes) = Find(graph, 4, alpha: 1f);
        Assert.Equal(EResult.Success, result);
        // Node 3 is first expanded at cost 1 + 10 = 11. Expanding 2 later lowers it to 4 + 1 = 5,
        // so it is expanded again and the goal costs 25 instead of 31.
        Assert.Equal([0, 2, 3, 4], nodes);
        Assert.Equal(2, graph.Expanded.Count(n => n == 3));
    }

    [Fact]
    public void The_expansion_budget_ends_a_search_as_failed()
    {
        var graph = new Graph();
        // A chain of 101 nodes: reaching node 100 takes 100 expansions, which a limit of 50 cuts
        // short and the default allows.
        for (int i = 0; i < 100; i++) graph.Edge(i, i + 1, 1f);
        Assert.Equal(EResult.Failure, Find(graph, 100, finder: new AstarFinder { MaxExpansions = 50 }).result);
        Assert.Equal(101, Find(graph, 100).nodes.Length);
    }
}
