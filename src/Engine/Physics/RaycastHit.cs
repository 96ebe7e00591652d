using System.Numerics;

namespace Engine;

/// <summary>Where a ray or a cast met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The contact point in the world (on the collider's surface for a cast).</summary>
    public Vector3 Point { get; set; }

    /// <summary>The surface normal at the contact, of unit length, facing the query.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>How far the ray or the cast shape went before the contact.</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    /// <summary>The triangle hit on a mesh collider (its place in the mesh's triangle list), else -1.</summary>
    public int TriangleIndex { get; set; }

    public readonly Transform? Transform => Collider?.Transform;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
