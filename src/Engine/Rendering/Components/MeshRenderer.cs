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
        var mesh = DrawnMesh;
        if (mesh == null) return;
        var materials = SharedMaterialList;
        var matrix = Transform.LocalToWorldMatrix;
        var layer = GameObject.Layer;
        var lighting = ItemLighting;
        for (var i = 0; i < materials.Count; i++)
        {
            if (materials[i] is not { } material || !material) continue;
            var subMesh = Math.Min(i, mesh.SubMeshCount - 1);
            items.Add(new DrawItem(mesh, subMesh, material, PropertyBlock, matrix, layer, this, SortingOrder) { Lighting = lighting });
        }
    }
}
