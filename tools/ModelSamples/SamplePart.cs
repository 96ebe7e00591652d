/*
 * Turns a Part's list of boxes into a glTF model with one mesh under a node named after the part.
 * Build gathers the corners of all boxes into shared vertex lists through AddBox, and sorts the
 * triangles by colour. Each colour then becomes one material and one primitive that indexes into
 * the shared vertices.
 */
using System.Numerics;
using G = SharpGLTF.Schema2;

namespace ModelSamples;

/// <summary>
/// The sample character's avatar parts: rigid models of coloured boxes with no skeleton of their own, each
/// modelled around the origin of the bone it hangs on (the head's top for the hat, the right hand for the sword).
/// </summary>
public static class SamplePart
{
    /// <summary>
    /// Size is the full extent, halved in AddBox. Material is an index into the owning Part's
    /// Colors; one outside that array makes Build throw.
    /// </summary>
    public sealed record Box(Vector3 Center, Vector3 Size, int Material);

    public sealed record Part(string Name, string Bone, Vector4[] Colors, Box[] Boxes);

    /// <summary>
    /// The hat's band is 0.005 wider than its crown in x and z, so its sides stand 0.0025 proud
    /// instead of lying in the same plane. The sword's blade starts at z = 0.36 - 0.28 = 0.08, just
    /// where the guard ends.
    /// </summary>
    public static readonly Part[] All =
    [
        new("hero_hat", "HeadTop", [new(0.75f, 0.14f, 0.12f, 1), new(0.12f, 0.1f, 0.1f, 1)],
        [
            new(new(0, 0.02f, 0.01f), new(0.36f, 0.025f, 0.38f), 0),
            new(new(0, 0.1f, 0), new(0.24f, 0.14f, 0.26f), 0),
            new(new(0, 0.045f, 0), new(0.245f, 0.03f, 0.265f), 1),
        ]),
        new("hero_sword", "HandR", [new(0.82f, 0.84f, 0.88f, 1), new(0.45f, 0.3f, 0.12f, 1), new(0.85f, 0.7f, 0.2f, 1)],
        [
            new(new(0, -0.04f, 0), new(0.03f, 0.12f, 0.03f), 1),
            new(new(0, -0.11f, 0), new(0.03f, 0.025f, 0.16f), 2),
            new(new(0, -0.11f, 0.36f), new(0.012f, 0.05f, 0.56f), 0),
        ]),
    ];

    public static G.ModelRoot Build(Part part)
    {
        var model = G.ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(part.Name);
        var mesh = model.CreateMesh(part.Name);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        // One index list per colour, in the order of Colors, so that box.Material and m below
        // select the same list.
        var triangles = part.Colors.Select(_ => new List<int>()).ToArray();
        foreach (var box in part.Boxes) AddBox(box, positions, normals, triangles[box.Material]);
        // Made once, after every box is added, because the indices count through the vertices of
        // all boxes.
        var positionAccessor = GltfAccessors.Vec3(model, [.. positions]);
        var normalAccessor = GltfAccessors.Vec3(model, [.. normals]);
        for (var m = 0; m < part.Colors.Length; m++)
        {
            var material = model.CreateMaterial(part.Name + "_" + m);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = part.Colors[m];
            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            primitive.SetVertexAccessor("POSITION", positionAccessor);
            primitive.SetVertexAccessor("NORMAL", normalAccessor);
            primitive.SetIndexAccessor(GltfAccessors.Indices(model, [.. triangles[m]]));
        }
        root.CreateNode("Mesh").Mesh = mesh;
        return model;
    }

    private static void AddBox(Box box, List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        // Corners are built in a cube from -1 to 1 and scaled per component by this half size.
        var half = box.Size / 2;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // the two other axes, ordered so that their cross product points along the face's normal
            var u = new Vector3(axis.Y, axis.Z, axis.X);
            // For the x axis u is z and v is -y, and u cross v gives x again.
            var v = Vector3.Cross(axis, u);
            foreach (var sign in new[] { 1f, -1f })
            {
                // Multiplying v by sign as well mirrors the corner order on the negative side,
                // which keeps both faces wound outwards. Each face has four corners of its own, 24
                // per box, since a shared corner could carry just one normal and the edges would
                // shade round.
                var normal = axis * sign;
                var start = positions.Count;
                foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    positions.Add(box.Center + (normal + u * a + v * b * sign) * half);
                    normals.Add(normal);
                }
                // counter-clockwise seen from outside, as glTF's front faces are
                triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }
    }
}
