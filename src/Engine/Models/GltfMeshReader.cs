/*
 * Joins the triangle primitives of a glTF mesh into shared vertex streams, with one index list per
 * primitive. Read first decides which streams the mesh needs, then appends each primitive's
 * vertices to them, and finally fills the engine mesh. ReadBlendShapes runs last and goes through
 * the same primitives in the same order, so that its offsets line up with the joined vertices.
 */
using System.Numerics;
using G = SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// Turns a glTF mesh into one engine mesh: each triangle primitive a submesh over the joined vertex streams.
/// A stream that some primitives lack is filled with its neutral value for them. Blend shapes take the mesh's
/// "targetNames" (the common extras convention) or "Shape{i}", and reach their offsets at weight 100.
/// </summary>
internal static class GltfMeshReader
{
    /// <summary>
    /// GltfModelBuilder filters with this same test when it lists materials, which keeps material i
    /// on submesh i. A different filter in either place would shift the materials.
    /// </summary>
    public static bool IsTriangles(G.MeshPrimitive primitive) =>
        primitive.DrawPrimitiveType == G.PrimitiveType.TRIANGLES && primitive.GetVertexAccessor("POSITION") != null;

    public static Mesh Read(G.Mesh source, string name)
    {
        var primitives = source.Primitives.Where(IsTriangles).ToList();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var submeshes = new List<int[]>();
        // One primitive with the attribute is enough to create the stream for the whole mesh; the
        // others are then padded.
        bool Has(string attribute) => primitives.Any(p => p.GetVertexAccessor(attribute) != null);
        var (hasNormals, hasTangents, hasUv, hasUv2, hasColors, hasSkin) =
            (Has("NORMAL"), Has("TANGENT"), Has("TEXCOORD_0"), Has("TEXCOORD_1"), Has("COLOR_0"), Has("JOINTS_0") && Has("WEIGHTS_0"));

        foreach (var p in primitives)
        {
            // Taken before the positions are added, because a primitive's indices count from its
            // own first vertex. After a primitive of 24 vertices, the next one starts at 24.
            var start = positions.Count;
            var count = p.GetVertexAccessor("POSITION").Count;
            positions.AddRange(p.GetVertexAccessor("POSITION").AsVector3Array().Select(GltfSpace.Point));
            if (hasNormals) normals.AddRange(Read(p, "NORMAL", count, a => a.AsVector3Array().Select(GltfSpace.Point), Vector3.UnitY));
            if (hasTangents) tangents.AddRange(Read(p, "TANGENT", count, a => a.AsVector4Array().Select(GltfSpace.Tangent), new Vector4(1, 0, 0, 1)));
            if (hasUv) uv.AddRange(Read(p, "TEXCOORD_0", count, a => a.AsVector2Array().Select(GltfSpace.Uv), Vector2.Zero));
            if (hasUv2) uv2.AddRange(Read(p, "TEXCOORD_1", count, a => a.AsVector2Array().Select(GltfSpace.Uv), Vector2.Zero));
            if (hasColors) colors.AddRange(Read(p, "COLOR_0", count, a => a.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W)), Color.White));
            if (hasSkin) weights.AddRange(ReadWeights(p, count));
            // A primitive without indices uses its vertices in order, so six vertices make the
            // triangles 0, 1, 2 and 3, 4, 5.
            var indices = p.GetIndexAccessor() != null ? p.GetIndices() : Enumerable.Range(0, count).Select(i => (uint)i).ToList();
            submeshes.Add(GltfSpace.Triangles(indices, start));
        }

        var mesh = new Mesh(name) { Vertices = positions.ToArray() };
        if (hasNormals) mesh.Normals = normals.ToArray();
        if (hasTangents) mesh.Tangents = tangents.ToArray();
        if (hasUv) mesh.Uv = uv.ToArray();
        if (hasUv2) mesh.Uv2 = uv2.ToArray();
        if (hasColors) mesh.Colors = colors.ToArray();
        if (hasSkin) mesh.BoneWeights = weights.ToArray();
        // A mesh with no usable primitive still gets one submesh, which is left without triangles.
        mesh.SubMeshCount = Math.Max(1, submeshes.Count);
        for (var s = 0; s < submeshes.Count; s++) mesh.SetTriangles(submeshes[s], s);
        // Has to follow the normals and tangents set above, since their lengths decide whether the
        // shapes carry offsets for them.
        ReadBlendShapes(source, primitives, mesh);
        return mesh;
    }

    private static IEnumerable<T> Read<T>(G.MeshPrimitive p, string attribute, int count, Func<G.Accessor, IEnumerable<T>> read, T neutral)
    {
        var accessor = p.GetVertexAccessor(attribute);
        return accessor == null ? Enumerable.Repeat(neutral, count) : read(accessor);
    }

    private static IEnumerable<BoneWeight> ReadWeights(G.MeshPrimitive p, int count)
    {
        var joints = p.GetVertexAccessor("JOINTS_0");
        var weights = p.GetVertexAccessor("WEIGHTS_0");
        // Vertices of an unskinned primitive in a skinned mesh follow bone 0 with full weight.
        if (joints == null || weights == null) return Enumerable.Repeat(new BoneWeight(0, 1f), count);
        // Joint numbers arrive as floats and are cast back to integers. They index the skin's
        // joint list, whose order BindSkin keeps in the renderer's bones.
        return joints.AsVector4Array().Zip(weights.AsVector4Array(), (j, w) =>
            new BoneWeight((int)j.X, w.X, (int)j.Y, w.Y, (int)j.Z, w.Z, (int)j.W, w.W));
    }

    private static void ReadBlendShapes(G.Mesh source, List<G.MeshPrimitive> primitives, Mesh mesh)
    {
        // Only targets that every primitive has are read: primitives with 3 and 2 targets give 2
        // shapes. The test for an empty list is needed because Min throws on one.
        var shapeCount = primitives.Count == 0 ? 0 : primitives.Min(p => p.MorphTargetsCount);
        if (shapeCount == 0) return;
        var names = TargetNames(source);
        var hasNormals = mesh.Normals.Length > 0;
        var hasTangents = mesh.Tangents.Length > 0;
        for (var s = 0; s < shapeCount; s++)
        {
            var dv = new List<Vector3>();
            var dn = new List<Vector3>();
            var dt = new List<Vector3>();
            foreach (var p in primitives)
            {
                var count = p.GetVertexAccessor("POSITION").Count;
                var target = p.GetMorphTargetAccessors(s);
                dv.AddRange(Offsets(target, "POSITION", count));
                dn.AddRange(Offsets(target, "NORMAL", count));
                dt.AddRange(Offsets(target, "TANGENT", count));
            }
            var shapeName = s < names.Count && !string.IsNullOrEmpty(names[s]) ? names[s] : $"Shape{s}";
            // Animation curves find a shape by its name, so a repeated name gets its index added:
            // a second "Smile" at index 2 becomes "Smile2".
            if (mesh.GetBlendShapeIndex(shapeName) >= 0) shapeName = $"{shapeName}{s}";
            mesh.AddBlendShapeFrame(shapeName, 100f, dv.ToArray(), hasNormals ? dn.ToArray() : null, hasTangents ? dt.ToArray() : null);
        }
    }

    /// <summary>
    /// A target that lacks the attribute yields count zero offsets, which keeps later primitives
    /// aligned with their vertices. Four-part tangents lose their W here, as the shape takes
    /// three-part offsets.
    /// </summary>
    private static IEnumerable<Vector3> Offsets(IReadOnlyDictionary<string, G.Accessor> target, string attribute, int count) =>
        target.TryGetValue(attribute, out var accessor)
            ? (attribute == "TANGENT" && accessor.Dimensions == G.DimensionType.VEC4
                ? accessor.AsVector4Array().Select(t => GltfSpace.Point(new Vector3(t.X, t.Y, t.Z)))
                : accessor.AsVector3Array().Select(GltfSpace.Point))
            : Enumerable.Repeat(Vector3.Zero, count);

    private static IReadOnlyList<string> TargetNames(G.Mesh source)
    {
        // An entry that is not a string becomes "" and is not dropped, so later names keep their
        // index. For ["A", 5, "C"] the middle shape ends up as "Shape1".
        if (source.Extras is System.Text.Json.Nodes.JsonObject extras && extras["targetNames"] is System.Text.Json.Nodes.JsonArray names)
            return names.Select(n => n?.GetValueKind() == System.Text.Json.JsonValueKind.String ? n.GetValue<string>() : "").ToList();
        return [];
    }
}
