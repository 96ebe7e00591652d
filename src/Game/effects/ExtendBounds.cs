using System.Numerics;
using Engine;

/// <summary>
/// Keeps a vertex-displaced mesh from being culled: while enabled, the shared mesh's bounds reach from world height
/// 0 up to height over the renderer's horizontal extent; disabled, they are the vertices' own again.
/// </summary>
public class ExtendBounds : Behaviour
{
    public bool ShowBounds;
    public float height;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GameObject.GetComponent<MeshRenderer>() is not { } renderer || SharedMesh() is not { } mesh) return;
        mesh.RecalculateBounds();
        var world = renderer.Bounds;
        var min = Transform.InverseTransformPoint(new Vector3(world.Min.X, 0f, world.Min.Z));
        var max = Transform.InverseTransformPoint(new Vector3(world.Max.X, height, world.Max.Z));
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(min, max), Vector3.Max(min, max));
        mesh.Bounds = bounds;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SharedMesh()?.RecalculateBounds();
    }

    private Mesh? SharedMesh() => GameObject.GetComponent<MeshFilter>()?.SharedMesh;
}
