using System.Numerics;
using System.Text;

namespace Landform;

/// <summary>A node id of a path: a polygon's global id, or a waypoint index with the upper 16 bits set.</summary>
public struct GraphNode
{
    public int index;

    public static GraphNode Create(int idx) => new() { index = idx };
}

/// <summary>How a path point is walked: on the navigation mesh, or along a waypoint connection.</summary>
public enum EPathLinkMode
{
    Polygon = 0,
    Waylink = 1,
}

/// <summary>
/// The answer of every path search: nodes, corner points (start first, end last), whether it is usable, and when
/// it is not, why (<see cref="reason"/>, one of the constants below; empty for a usable path).
/// </summary>
public class LandformPath
{
    /// <summary>No walkable way joins the two ends.</summary>
    public const string Unreachable = "unreachable";

    /// <summary>The target was off the mesh; the points end where it was moved onto the mesh.</summary>
    public const string TargetMoved = "target moved onto the mesh";

    /// <summary>The search used up the expansions it was allowed before it reached the target.</summary>
    public const string BudgetUsedUp = "budget used up";

    /// <summary>There is no navigation mesh to search, or its data were refused.</summary>
    public const string NoNavmesh = "no navmesh";

    /// <summary>The search is still spread over the coming frames.</summary>
    public const string Pending = "pending";

    public int polySource;
    public int polyTarget;
    public List<GraphNode>? nodes;
    public Vector3 source;
    public Vector3 target;
    public bool result;
    public string reason = "";

    // Kept in buffers that a path searched again reuses; the arrays read from them are the reader's to keep.
    private ReusedArray<Vector3> m_Points;
    private ReusedArray<int> m_Links;

    /// <summary>The corner points, start first; an array read here is not written by a later search into this path.</summary>
    public Vector3[]? points { get => m_Points.Array; set => m_Points.Array = value; }

    /// <summary>How each point is walked (<see cref="EPathLinkMode"/>), one per point; none for a straight line.</summary>
    public int[]? links { get => m_Links.Array; set => m_Links.Array = value; }

    /// <summary>The number of corner points, read without copying them out.</summary>
    public int pointCount => m_Points.Count;

    /// <summary>The corner point at <paramref name="index"/> (from 0), read without copying the points out.</summary>
    public Vector3 PointAt(int index) => m_Points.Span[index];

    internal ReadOnlySpan<Vector3> PointSpan => m_Points.Span;

    internal ReadOnlySpan<int> LinkSpan => m_Links.Span;

    internal bool HasPoints => !m_Points.IsNone;

    internal void SetPoints(ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> modes)
    {
        m_Points.Set(corners);
        m_Links.Set(modes);
    }

    /// <summary>A straight line between the two points, without links.</summary>
    internal void SetLine(Vector3 from, Vector3 to)
    {
        m_Points.Set([from, to]);
        m_Links.SetNone();
    }

    /// <summary>
    /// Room for a path through <paramref name="nodeCount"/> nodes and its corners, so that no search into the path
    /// grows its node list or its buffers.
    /// </summary>
    internal void Reserve(int nodeCount)
    {
        nodes ??= new List<GraphNode>(nodeCount);
        nodes.EnsureCapacity(nodeCount);
        // a corner at most where the way leaves each node, and both ends
        m_Points.Reserve(nodeCount + 2);
        m_Links.Reserve(nodeCount + 2);
    }

    /// <summary>Starts the path over for another search, keeping its buffers and node list.</summary>
    internal void Reset()
    {
        polySource = polyTarget = -1;
        nodes?.Clear();
        source = target = Vector3.Zero;
        result = false;
        reason = "";
        m_Points.SetNone();
        m_Links.SetNone();
    }

    /// <summary>Takes over another path's answer; its arrays are shared, as neither path writes them again.</summary>
    internal void CopyFrom(LandformPath other)
    {
        (polySource, polyTarget, source, target, result, reason) = (other.polySource, other.polyTarget, other.source, other.target, other.result, other.reason);
        nodes ??= [];
        nodes.Clear();
        if (other.nodes != null) nodes.AddRange(other.nodes);
        points = other.points;
        links = other.links;
    }

    public static LandformPath Fail() => new();

    public static LandformPath Fail(string why) => new() { reason = why };

    /// <summary>Marks the path unusable for the reason given and returns it.</summary>
    public LandformPath Failed(string why)
    {
        result = false;
        reason = why;
        return this;
    }

    public float CalculateLength()
    {
        var corners = PointSpan;
        float length = 0f;
        for (int i = 1; i < corners.Length; i++) length += LandformMath.DistanceXz(corners[i - 1], corners[i]);
        return length;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendFormat("[Nodes({0}):", nodes == null ? "null" : nodes.Count);
        foreach (var node in nodes ?? []) text.AppendFormat("{0} => ", node.index);
        text.Append(']');
        text.AppendFormat("[Points({0}):", points == null ? "null" : points.Length);
        foreach (var point in points ?? []) text.AppendFormat("{0} => ", point);
        text.Append(']');
        return text.ToString();
    }
}
