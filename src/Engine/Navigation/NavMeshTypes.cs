using System.Numerics;

namespace Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    PathInvalid = 2,
}

/// <summary>Which part of the navigation mesh a query may use: an agent type and a mask of area numbers.</summary>
public struct NavMeshQueryFilter
{
    public const int AnyAgentType = -1;

    public NavMeshQueryFilter()
    {
    }

    public int agentTypeID { get; set; } = AnyAgentType;
    public int areaMask { get; set; } = NavMesh.AllAreas;

    internal readonly bool Accepts(int agentType, int area) =>
        (agentTypeID == AnyAgentType || agentTypeID == agentType) && (areaMask & (1 << (area & 31))) != 0;
}

/// <summary>The answer of a point or line query on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public bool hit { get; set; }
}

/// <summary>A computed path: its corners from start to end and how far it got.</summary>
public sealed class NavMeshPath
{
    public Vector3[] corners { get; internal set; } = [];
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public void ClearCorners()
    {
        corners = [];
        status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>A snapshot of the navigation mesh's triangles: positions, vertex indices in threes and the area of each triangle.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] vertices { get; init; } = [];
    public int[] indices { get; init; } = [];
    public int[] areas { get; init; } = [];
}
