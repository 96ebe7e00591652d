using System.Numerics;

namespace Engine;

/// <summary>The walkable triangles one navigation surface built, in world space, for one agent type.</summary>
public sealed class NavMeshData
{
    internal NavMeshData(Vector3[] vertices, int[] triangles, int[] areas, int agentTypeId, IReadOnlyList<OffMeshLink> links)
    {
        Vertices = vertices;
        Triangles = triangles;
        Areas = areas;
        AgentTypeId = agentTypeId;
        Links = links;
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public int[] Areas { get; }
    public int AgentTypeId { get; }
    internal IReadOnlyList<OffMeshLink> Links { get; }

    public int TriangleCount => Triangles.Length / 3;
}

/// <summary>A connection between two points of the mesh that is not walked over the surface (a jump, a ladder).</summary>
internal readonly record struct OffMeshLink(Vector3 Start, Vector3 End, bool Bidirectional, float CostModifier);
