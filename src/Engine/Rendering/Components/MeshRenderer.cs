using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object: submesh i with material i. Materials
/// beyond the submesh count draw the last submesh again; missing materials draw nothing.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh is { } mesh && mesh ? mesh : null;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh == null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void CollectDrawItems(List<DrawItem> items)
    {
        if (DrawnMesh is { } mesh) SubmitMesh(mesh, items);
    }

    private protected override Mesh? MeshToPrepare() => DrawnMesh;
}
