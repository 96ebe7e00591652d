using System.Numerics;

namespace Engine;

/// <summary>
/// The triangles of <see cref="SharedMesh"/> as a surface that rays and casts hit on its front. The world
/// triangles are rebuilt only when the transform or the mesh changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    private readonly MeshShape _shape = new();
    private Mesh? _builtMesh;
    private int _builtVersion = -1;
    private Matrix4x4 _builtPose;

    public Mesh? SharedMesh { get => _sharedMesh; set { _sharedMesh = value; ShapeChanged(); } }

    internal override Shape Shape => _shape;

    internal override void UpdateShape(Matrix4x4 localToWorld)
    {
        var mesh = _sharedMesh is { IsDestroyed: false } live ? live : null;
        var version = mesh?.ContentVersion ?? -1;
        if (ReferenceEquals(mesh, _builtMesh) && version == _builtVersion && localToWorld == _builtPose) return;
        _builtMesh = mesh;
        _builtVersion = version;
        _builtPose = localToWorld;
        if (mesh == null) _shape.Set([], [], localToWorld);
        else _shape.Set(mesh.VertexSpan, mesh.Triangles, localToWorld);
    }
}
