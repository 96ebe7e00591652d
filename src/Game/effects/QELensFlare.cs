using System.Numerics;
using Engine;
using Object = Engine.Object;

/// <summary>The named rectangles of a flare texture sheet: (x, y) lower left, (z, w) upper right.</summary>
public class QELensFlareAsset
{
    [Serializable]
    public struct Element
    {
        public string name;
        public Vector4 rect;
    }

    public Element[] elements = [];
}

/// <summary>
/// Builds a lens flare as one mesh of quads stacked along the local z axis, one per layer. The mesh and material
/// of an earlier enable are destroyed when they are replaced and when the component goes.
/// </summary>
public class QELensFlare : Behaviour
{
    [Serializable]
    public struct LAYER
    {
        public int index;
        public float position;
        public float scale;
    }

    public Texture? texture;
    public QELensFlareAsset? data;
    public LAYER[] Layers = [];
    public Mesh? mesh;
    public Material? mtl;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Layers == null || Layers.Length == 0) return;
        var vertices = new Vector3[Layers.Length * 4];
        var uv = new Vector2[Layers.Length * 4];
        var triangles = new int[Layers.Length * 6];
        for (var i = 0; i < Layers.Length; i++)
        {
            var layer = Layers[i];
            var elements = data?.elements ?? [];
            if (layer.index < 0 || layer.index >= elements.Length)
            {
                throw new InvalidOperationException($"Lens flare '{Name}' layer {i} names element {layer.index}, the flare data has {elements.Length}.");
            }
            var r = elements[layer.index].rect;
            var h = (r.Z - r.X) * 0.5f * layer.scale;
            var v = (r.W - r.Y) * 0.5f * layer.scale;
            var p = layer.position;
            // the rectangle's left edge goes on the quad's +x side: each picture is mirrored, as the sheets are drawn
            vertices[4 * i] = new Vector3(h, -v, p);
            vertices[4 * i + 1] = new Vector3(h, v, p);
            vertices[4 * i + 2] = new Vector3(-h, -v, p);
            vertices[4 * i + 3] = new Vector3(-h, v, p);
            uv[4 * i] = new Vector2(r.X, r.Y);
            uv[4 * i + 1] = new Vector2(r.X, r.W);
            uv[4 * i + 2] = new Vector2(r.Z, r.Y);
            uv[4 * i + 3] = new Vector2(r.Z, r.W);
            int[] quad = [4 * i, 4 * i + 1, 4 * i + 2, 4 * i + 2, 4 * i + 1, 4 * i + 3];
            quad.CopyTo(triangles, 6 * i);
        }
        Release();
        mesh = new Mesh("LensFlare") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mtl = Shader.Find("Standard") is { } shader ? new Material(shader) : null;
        if (GameObject.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
    }

    private void Release()
    {
        if (mesh != null) Object.Destroy(mesh);
        if (mtl != null) Object.Destroy(mtl);
        mesh = null;
        mtl = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Release();
    }
}
