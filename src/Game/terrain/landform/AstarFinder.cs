using System.Text;
using Engine;

namespace Landform;

/// <summary>
/// A* over an <see cref="ILandformGraph"/>: reads the start and goal nodes and positions from the path and
/// writes its node list. An improved node is queued again (no closed set); the number of expansions is bounded
/// so that a graph with cheap cycles cannot keep the search going. Its working sets are reused between calls:
/// main thread only.
/// </summary>
public class AstarFinder : IPathFinder
{
    public const int DefaultMaxExpansions = 65536;

    private readonly Dictionary<int, int> _previous = new();
    private readonly Dictionary<int, float> _cost = new();
    private readonly PriorityQueueSortList<int> _open = new();
    private List<int> _neighbours = new();

    /// <summary>Expansions after which a search gives up as failed.</summary>
    public int MaxExpansions { get; set; } = DefaultMaxExpansions;

    public EResult FindPathNode(ILandformGraph graph, LandformPath path, float alpha, int mask)
    {
        _previous.Clear();
        _cost.Clear();
        _open.Clear();
        int start = path.polySource, goal = path.polyTarget;
        _open.Enqueue(start, 0d);
        _cost[start] = 0f;
        int expansions = 0;
        bool reached = false;
        while (!_open.IsEmpty)
        {
            int current = _open.Dequeue();
            if (current == goal)
            {
                reached = true;
                break;
            }
            if (++expansions > MaxExpansions)
            {
                Debug.LogWarning($"Path search from {start} to {goal} gave up after {MaxExpansions} expansions.");
                break;
            }
            graph.FindNodeNeighbors(current, ref _neighbours, mask);
            float costOfCurrent = _cost[current];
            foreach (int n in _neighbours)
            {
                float step = current == start ? graph.CalculateLinkCost(path.source, n) : graph.CalculateLinkCost(current, n);
                float g = costOfCurrent + step;
                if (_cost.TryGetValue(n, out float known) && !(g < known)) continue;
                _cost[n] = g;
                _open.Enqueue(n, g + graph.HeuristicLinkCost(n, path.target) * alpha);
                _previous[n] = current;
            }
        }
        path.nodes ??= new List<GraphNode>();
        path.nodes.Clear();
        if (!reached || !_previous.ContainsKey(goal)) return EResult.Failure;
        path.nodes.Add(GraphNode.Create(goal));
        int at = goal;
        // A predecessor chain is a tree towards the start; the count bound guards a cycle through the start.
        while (_previous.TryGetValue(at, out int before) && before != start && path.nodes.Count <= _previous.Count)
        {
            path.nodes.Add(GraphNode.Create(before));
            at = before;
        }
        path.nodes.Add(GraphNode.Create(start));
        path.nodes.Reverse();
        return EResult.Success;
    }

    public static void PrintList<T>(IEnumerable<T> list, string name)
    {
        var text = new StringBuilder().AppendFormat("[{0}:", name);
        foreach (var item in list) text.AppendFormat(" -> {0}", item);
        Debug.Log(text.ToString());
    }
}
