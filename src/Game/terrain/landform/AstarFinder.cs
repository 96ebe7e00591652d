using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Landform;

/// <summary>
/// A* over an <see cref="ILandformGraph"/>: reads the start and goal nodes and positions from the path and
/// writes its node list. A navigation mesh searched without waypoints is searched over straight lines across its
/// polygons first (<see cref="MeshSearch"/>), which finds the shortest walk; past its share of expansions, and on
/// other graphs, node by node, with steps costed as walked where the graph is an <see cref="IWalkedGraph"/>. An
/// improved node is queued again (no closed set); the number of expansions is bounded so that a graph with cheap
/// cycles cannot keep the search going. A search may run at once
/// (<see cref="FindPathNode"/>) or be begun and then stepped a number of expansions at a time, so that one
/// search spreads over frames. Its working sets are reused between calls: main thread only, one search at a time.
/// </summary>
public class AstarFinder : IPathFinder
{
    public const int DefaultMaxExpansions = 65536;

    /// <summary>What the search knows of a node it reached: one record, so that a step looks it up once.</summary>
    private struct Reached
    {
        public float Cost;
        public Vector3 Entry;
        public int Previous;
        public bool HasPrevious;
    }

    private readonly Dictionary<int, Reached> _reached = new();
    private readonly PriorityQueueSortList<int> _open = new();
    private readonly MeshSearch _mesh = new();
    private bool _onMesh;
    private int _meshBudget;

    /// <summary>
    /// The straight-line search's share of expansions, per polygon of the mesh: past it, or when its queue runs
    /// out, the search goes on from node to node, which finds every way there is.
    /// </summary>
    public const int MeshExpansionsPerPolygon = 2;
    private List<int> _neighbours = new();
    private ILandformGraph? _graph;
    private LandformPath? _path;
    private float _alpha;
    private int _mask;

    /// <summary>Expansions after which a search gives up as failed.</summary>
    public int MaxExpansions { get; set; } = DefaultMaxExpansions;

    /// <summary>Nodes the current (or last) search has expanded.</summary>
    public int Expanded { get; private set; }

    /// <summary>Queue entries the current (or last) search has taken, the unit of a stepped search's budget.</summary>
    public int Steps { get; private set; }

    /// <summary>Whether the last search stopped at <see cref="MaxExpansions"/> rather than ending by itself.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Whether a begun search has not finished yet.</summary>
    public bool IsSearching => _graph != null;

    public EResult FindPathNode(ILandformGraph graph, LandformPath path, float alpha, int mask)
    {
        Begin(graph, path, alpha, mask);
        Step(int.MaxValue, out var result);
        return result;
    }

    /// <summary>Starts a search from the path's source node towards its target node; <see cref="Step"/> runs it.</summary>
    public void Begin(ILandformGraph graph, LandformPath path, float alpha, int mask)
    {
        _reached.Clear();
        _open.Clear();
        (_graph, _path, _alpha, _mask) = (graph, path, alpha, mask);
        Expanded = 0;
        Steps = 0;
        GaveUp = false;
        // Without waypoints a navigation mesh is searched over straight lines across its polygons.
        _onMesh = graph is NavmeshMap { Rings: { } rings } map && !(LandformMath.IsUseWaypoint(mask) && map.waypointMap != null);
        if (_onMesh)
        {
            rings = ((NavmeshMap)graph).Rings!;
            _meshBudget = MeshExpansionsPerPolygon * rings.Ids.Length;
            _mesh.Begin(rings, path.source, path.polySource, path.target, path.polyTarget);
            return;
        }
        BeginOverNodes(path);
    }

    private void BeginOverNodes(LandformPath path)
    {
        _open.Enqueue(path.polySource, 0d);
        _reached[path.polySource] = new Reached { Cost = 0f, Entry = path.source };
    }

    /// <summary>
    /// Runs at most <paramref name="budget"/> expansions of the begun search. True when it has finished, with the
    /// outcome in <paramref name="result"/> and the node list written; false when it needs more steps.
    /// </summary>
    public bool Step(int budget, out EResult result)
    {
        var graph = _graph ?? throw new InvalidOperationException("No search has been begun.");
        var path = _path!;
        if (_onMesh) return StepMesh(path, budget, out result);
        int start = path.polySource, goal = path.polyTarget;
        bool reached = false;
        for (int spent = 0; ; spent++)
        {
            if (_open.IsEmpty) break;
            if (spent >= budget)
            {
                result = EResult.Failure;
                return false;
            }
            int current = _open.Dequeue();
            Steps++;
            if (current == goal)
            {
                reached = true;
                break;
            }
            if (++Expanded > MaxExpansions)
            {
                GaveUp = true;
                Debug.LogWarning($"Path search from {start} to {goal} gave up after {MaxExpansions} expansions.");
                break;
            }
            graph.FindNodeNeighbors(current, ref _neighbours, _mask);
            var known = _reached[current];
            float costOfCurrent = known.Cost;
            var walked = graph as IWalkedGraph;
            var at = walked != null ? known.Entry : default;
            foreach (int n in _neighbours)
            {
                Vector3 entry = default;
                float step = walked != null ? walked.WalkLinkCost(current, at, n, path.target, out entry)
                    : current == start ? graph.CalculateLinkCost(path.source, n) : graph.CalculateLinkCost(current, n);
                float g = costOfCurrent + step;
                ref var next = ref CollectionsMarshal.GetValueRefOrAddDefault(_reached, n, out bool seen);
                if (seen && !(g < next.Cost)) continue;
                next.Cost = g;
                if (walked != null) next.Entry = entry;
                (next.Previous, next.HasPrevious) = (current, true);
                float estimate = walked != null ? walked.HeuristicLinkCost(n, entry, path.target) : graph.HeuristicLinkCost(n, path.target);
                _open.Enqueue(n, g + estimate * _alpha);
            }
        }
        _graph = null;
        _path = null;
        result = WriteNodes(path, reached, start, goal);
        return true;
    }

    private bool StepMesh(LandformPath path, int budget, out EResult result)
    {
        int spent = 0;
        for (; !_mesh.IsEmpty && Expanded < _meshBudget; spent++)
        {
            if (spent >= budget)
            {
                result = EResult.Failure;
                return false;
            }
            if (Expanded >= MaxExpansions)
            {
                // The bound holds for the straight-line search as for the search from node to node.
                GaveUp = true;
                Debug.LogWarning($"Path search from {path.polySource} to {path.polyTarget} gave up after {MaxExpansions} expansions.");
                _graph = null;
                _path = null;
                path.nodes ??= new List<GraphNode>();
                path.nodes.Clear();
                result = EResult.Failure;
                return true;
            }
            Steps++;
            Expanded++;
            if (!_mesh.ExpandNext()) continue;
            _graph = null;
            _path = null;
            path.nodes ??= new List<GraphNode>();
            _mesh.WritePolygons(path.nodes, path.polySource);
            result = EResult.Success;
            return true;
        }
        _onMesh = false;
        BeginOverNodes(path);
        return Step(budget - spent, out result);
    }

    private EResult WriteNodes(LandformPath path, bool reached, int start, int goal)
    {
        path.nodes ??= new List<GraphNode>();
        path.nodes.Clear();
        if (!reached || !_reached.TryGetValue(goal, out var last) || !last.HasPrevious) return EResult.Failure;
        path.nodes.Add(GraphNode.Create(goal));
        int at = goal;
        // A predecessor chain is a tree towards the start; the count bound guards a cycle through the start.
        while (_reached.TryGetValue(at, out var node) && node.HasPrevious && node.Previous != start && path.nodes.Count <= _reached.Count)
        {
            path.nodes.Add(GraphNode.Create(node.Previous));
            at = node.Previous;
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
