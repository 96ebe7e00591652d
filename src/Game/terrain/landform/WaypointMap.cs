using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// The waypoint graph: the nodes below this object, a node's index being its place in <see cref="nodes"/>.
/// Switching nodes off and on renumbers them; <see cref="Revision"/> changes with every renumbering so that
/// whatever attached the graph can attach it again.
/// </summary>
public class WaypointMap : Behaviour, ILandformGraph
{
    public List<WaypointNode> nodes = new();
    public float speed = 7f;
    public float gravity = -9.8f;

    private bool m_IsInited;
    private readonly List<WaypointNode> m_CacheList = new();

    /// <summary>Changes whenever a node is added or removed, and with it the waypoint indices.</summary>
    public int Revision { get; private set; }

    protected override void Awake() => Init();

    protected override void OnEnable() => Init();

    private void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        nodes.Clear();
        nodes.AddRange(GetComponentsInChildren<WaypointNode>());
        Revision++;
    }

    public void AddNode(WaypointNode node)
    {
        if (nodes.Contains(node)) return;
        nodes.Add(node);
        Revision++;
    }

    public void RemoveNode(WaypointNode node)
    {
        if (nodes.Remove(node)) Revision++;
    }

    public int IndexOf(WaypointNode node) => nodes.IndexOf(node);

    public WaypointNode? GetNodeByIndex(int index) => index >= 0 && index < nodes.Count && nodes[index] ? nodes[index] : null;

    public Vector3 GetNodePosition(int index) => GetNodeByIndex(index)?.position ?? Vector3.Zero;

    public WaypointNode? GetNode(Vector3 position) => FirstLive(n => n.IsInTriggerRange(position));

    public bool CheckIsInTriggerRange(Vector3 position) => GetNode(position) != null;

    public WaypointNode? GetNodeInRange(Vector3 position, float r) => FirstLive(n => Vector3.Distance(n.position, position) <= r);

    private WaypointNode? FirstLive(Predicate<WaypointNode> test)
    {
        m_CacheList.Clear();
        m_CacheList.AddRange(nodes);
        foreach (var node in m_CacheList)
        {
            if (node && test(node)) return node;
        }
        return null;
    }

    public int GetNodeIndexByName(string nodeName) => nodes.FindIndex(n => n && n.Name == nodeName);

    /// <summary>The node horizontally nearest to the position at any distance; -1 for an empty graph.</summary>
    /// <remarks>The radius is kept for callers' signatures; only the overload with a condition applies it.</remarks>
    public int FindIndexOfNeareastNode(Vector3 position, float radius) =>
        FindIndexOfNeareastNode(position, float.PositiveInfinity, static _ => true);

    /// <summary>The horizontally nearest node strictly closer than the radius that meets the condition; -1 when none.</summary>
    public int FindIndexOfNeareastNode(Vector3 position, float radius, Func<WaypointNode, bool> condition)
    {
        int result = -1;
        float best = radius;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node || !condition(node)) continue;
            float d = LandformMath.DistanceXz(node.position, position);
            if (d < best)
            {
                best = d;
                result = i;
            }
        }
        return result;
    }

    public int FindIndexOfNeareastStartNode(Vector3 position, float radius) =>
        FindIndexOfNeareastNode(position, radius, static n => n.type == ENodeType.Trigger);

    public void FindNodeNeighbors(int current, ref List<int> list, int mask)
    {
        list.Clear();
        var node = GetNodeByIndex(current);
        if (node == null) return;
        foreach (var connection in node.connections)
        {
            if (!connection.node) continue;
            int index = connection.node!.index;
            if (index >= 0) list.Add(index);
        }
    }

    public float CalculateLinkCost(Vector3 source, int target)
    {
        var node = GetNodeByIndex(target);
        return node == null ? float.MaxValue : LandformMath.DistanceXz(source, node.position);
    }

    public float CalculateLinkCost(int source, int target)
    {
        WaypointNode? from = GetNodeByIndex(source), to = GetNodeByIndex(target);
        if (from == null || to == null) return float.MaxValue;
        float weight = 1f;
        foreach (var connection in from.connections)
        {
            if (connection.node == to) weight = connection.weight;
        }
        return weight * LandformMath.DistanceXz(from.position, to.position);
    }

    public float HeuristicLinkCost(int source, Vector3 target)
    {
        var node = GetNodeByIndex(source);
        return node == null ? float.MaxValue : LandformMath.DistanceXz(node.position, target);
    }
}
