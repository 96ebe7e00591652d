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
    public Vector3[]? points;
    public int[]? links;
    public string reason = "";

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
        if (points == null || points.Length < 2) return 0f;
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += LandformMath.DistanceXz(points[i - 1], points[i]);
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
