/*
 * Checks the data a Mesh carries besides positions and indices: second UVs, tangents, bone
 * weights, bind poses, blend shapes and hand-set bounds. Each test builds its own four-vertex
 * Quad, edits it through the setters and reads back the result or the exception. Per-vertex arrays
 * must therefore have four entries, and the order of edits counts, because a change in vertex
 * count discards such arrays.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshAttributeTests
{
    private static Mesh Quad() => new("quad")
    {
        Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    [Fact]
    public void Second_uv_set_tangents_and_weights_are_kept_and_copied()
    {
        var mesh = Quad();
        mesh.Uv2 = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Tangents = [new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, -1), new(1, 0, 0, 1)];
        // Weights need not sum to one on input. Vertex 2 gives bone 0 a weight of 1 and bone 1 a
        // weight of 3, so out of a total of 4 it reads back as bone 1 at 0.75, then bone 0 at
        // 0.25.
        mesh.BoneWeights = [new(0, 1), new(1, 1), new(0, 1, 1, 3), new(1, 0)];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];

        var copy = mesh.Copy("copy");

        Assert.Equal(mesh.Uv2, copy.Uv2);
        Assert.Equal(-1, copy.Tangents[2].W);
        Assert.Equal(mesh.BindPoses, copy.BindPoses);
        // Heaviest first, summing to one; all-zero weights give the first bone fully.
        Assert.Equal(new BoneWeight(1, 0.75f, 0, 0.25f), copy.BoneWeights[2]);
        Assert.Equal(new BoneWeight(1, 1f), copy.BoneWeights[3]);
    }

    [Fact]
    public void Per_vertex_arrays_of_another_length_are_refused_and_dropped_when_vertices_change_count()
    {
        var mesh = Quad();
        Assert.Throws<ArgumentException>(() => mesh.Uv2 = [Vector2.Zero]);
        Assert.Throws<ArgumentException>(() => mesh.BoneWeights = [new BoneWeight(-1, 1)]);
        mesh.Uv2 = new Vector2[4];
        mesh.AddBlendShapeFrame("open", 100, new Vector3[4]);

        // Triangles shrink first because the quad's second triangle uses index 3, which three
        // vertices would no longer cover, and the vertex setter would refuse the cut.
        mesh.Triangles = [0, 1, 2];
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)];

        Assert.Empty(mesh.Uv2);
        Assert.Equal(0, mesh.BlendShapeCount);
    }

    [Fact]
    public void Explicit_bounds_survive_vertex_and_triangle_edits_until_recalculated()
    {
        var mesh = Quad();
        var box = new Bounds(Vector3.Zero, new Vector3(10, 10, 10));
        mesh.Bounds = box;

        mesh.Vertices = [new(0, 0, 0), new(0, 2, 0), new(2, 2, 0), new(2, 0, 0)];
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(box, mesh.Bounds);
        Assert.Equal(box, mesh.Copy("c").Bounds);

        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(2, 2, 0), mesh.Bounds.Max);
        // Recalculating ends the hold of the explicit box, so this edit moves the bounds without
        // another call: the highest corner in use is now (3, 3, 0).
        mesh.Vertices = [new(0, 0, 0), new(0, 3, 0), new(3, 3, 0), new(3, 0, 0)];
        Assert.Equal(new Vector3(3, 3, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void Blend_shapes_are_named_with_frames_in_rising_weight()
    {
        var mesh = Quad();
        var up = Enumerable.Repeat(new Vector3(0, 0, 1), 4).ToArray();
        mesh.AddBlendShapeFrame("smile", 50, up);
        mesh.AddBlendShapeFrame("smile", 100, up.Select(v => v * 3).ToArray(), up);
        mesh.AddBlendShapeFrame("blink", 100, up);

        Assert.Equal(2, mesh.BlendShapeCount);
        Assert.Equal(1, mesh.GetBlendShapeIndex("blink"));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("frown"));
        Assert.Equal("smile", mesh.GetBlendShapeName(0));
        Assert.Equal(2, mesh.GetBlendShapeFrameCount(0));
        Assert.Equal(100, mesh.GetBlendShapeFrameWeight(0, 1));
        var deltas = new Vector3[4];
        var normals = new Vector3[4];
        // Frame 0 was added without normal deltas, so zeros are expected for them; null is
        // accepted for an output the caller does not want.
        mesh.GetBlendShapeFrameVertices(0, 0, deltas, normals, null);
        Assert.Equal(new Vector3(0, 0, 1), deltas[3]);
        Assert.Equal(Vector3.Zero, normals[3]);

        // The last "smile" frame has weight 100, so 80 would break the rising order.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFrame("smile", 80, up));
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFrame("wide", 100, new Vector3[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddBlendShapeFrame("wide", 0, up));
        // The refused "wide" frames must not leave an empty shape behind.
        Assert.Equal(2, mesh.BlendShapeCount);
    }
}
