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

/// <summary>The answer of every path search: nodes, corner points (start first, end last) and whether it is usable.</summary>
public class LandformPath
{
    public int polySource;
    public int polyTarget;
    public List<GraphNode>? nodes;
    public Vector3 source;
    public Vector3 target;
    public bool result;
    public Vector3[]? points;
    public int[]? links;

    public static LandformPath Fail() => new();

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
