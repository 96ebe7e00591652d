/*
 * Checks the core rules of Mesh and Bounds, and the shapes PrimitiveMeshes builds. The mesh tests
 * edit small hand-made meshes and read back bounds, index lists or normals; the primitive tests
 * generate a shape and measure its winding and size. Winding is tested throughout with the cross
 * product of a triangle's first two edges, which points out of its front face.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    private static Mesh Triangle() => new()
    {
        Vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)],
        Triangles = [0, 1, 2],
    };

    [Fact]
    public void Bounds_enclose_the_vertices_triangles_use()
    {
        // No triangle uses the vertex at (100, 100, 100), so it must not stretch the box. The
        // minimum takes each axis separately: x from vertex 0, y from vertex 1, z from vertex 2.
        var mesh = new Mesh { Vertices = [new(-1, 0, 2), new(3, -2, 5), new(0, 4, 1), new(100, 100, 100)] };
        mesh.Triangles = [0, 1, 2];

        Assert.Equal(new Vector3(-1, -2, 1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 4, 5), mesh.Bounds.Max);
    }

    [Fact]
    public void Bounds_of_a_mesh_without_triangles_cover_all_vertices()
    {
        var mesh = new Mesh { Vertices = [new(-1, 0, 0), new(1, 2, 3)] };

        Assert.Equal(new Vector3(0, 1, 1.5f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 3), mesh.Bounds.Size);
    }

    [Fact]
    public void Transformed_bounds_are_the_box_around_the_moved_box()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        // With row vectors the left matrix applies first, so the box turns and then rises. The
        // centre (1, 0, 0) turns to (0, 0, -1) and is lifted to (0, 10, -1), while the quarter
        // turn swaps the x and z sizes, making (2, 4, 6) into (6, 4, 2).
        var quarterTurn = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 10, 0);

        var moved = box.Transformed(quarterTurn);

        Assert.True(Vector3.Distance(new Vector3(0, 10, -1), moved.Center) < 1e-5f, moved.ToString());
        Assert.True(Vector3.Distance(new Vector3(6, 4, 2), moved.Size) < 1e-5f, moved.ToString());
    }

    /// <summary>
    /// Each edit runs against a fresh three-vertex Triangle, so valid indices are 0 to 2 and
    /// submesh 1 does not exist. The string only labels the case in the test output.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadEdits => new()
    {
        { "index past the end", m => m.Triangles = [0, 1, 3] },
        { "negative index", m => m.Triangles = [0, -1, 2] },
        { "partial triangle", m => m.Triangles = [0, 1] },
        { "normals of the wrong count", m => m.Normals = [Vector3.UnitZ] },
        { "vertices cut below the triangles", m => m.Vertices = [Vector3.Zero, Vector3.One] },
        { "submesh out of range", m => m.SetTriangles([0, 1, 2], 1) },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void Bad_edits_are_refused_and_leave_the_mesh_as_it_was(string what, Action<Mesh> edit)
    {
        _ = what;
        var mesh = Triangle();

        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException. The checks after
        // it show that a setter validates before it stores anything.
        Assert.ThrowsAny<ArgumentException>(() => edit(mesh));
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(3, mesh.VertexCount);
    }

    [Fact]
    public void Submeshes_keep_their_own_index_lists()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ] };
        // The count has to be raised before submesh 1 can be filled.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);

        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        // Lowering the count drops the last submesh's indices, so the joined list loses 0, 2, 3.
        mesh.SubMeshCount = 1;
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    [Fact]
    public void Recalculated_normals_face_the_clockwise_front()
    {
        // Seen from -z (the default view direction is +z) this triangle runs clockwise.
        var mesh = Triangle();

        // The edges (0, 1, 0) and (1, 0, 0) have the cross product (0, 0, -1), which is the normal
        // expected at all three vertices.
        mesh.RecalculateNormals();

        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Closed_primitives_wind_every_face_outward(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;

        for (var i = 0; i < t.Length; i += 3)
        {
            // The first check takes the direction from the origin to the triangle's centre as
            // outward, which holds for a convex shape around the origin. The second compares the
            // winding with the stored normal of the first corner, so lighting and culling agree on
            // the front.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centre) > 0, $"triangle {i / 3} winds inward");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"triangle {i / 3} disagrees with its normals");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    public void Primitives_have_their_documented_size(PrimitiveType type, float x, float y, float z)
    {
        var size = PrimitiveMeshes.Create(type).Bounds.Size;

        Assert.True(Vector3.Distance(new Vector3(x, y, z), size) < 1e-4f, size.ToString());
    }

    [Fact]
    public void Plane_faces_up()
    {
        var mesh = PrimitiveMeshes.Plane();
        var v = mesh.Vertices;
        var t = mesh.Triangles;

        // One triangle stands for the whole plane here; a positive y means its front faces up.
        Assert.True(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Y > 0);
    }
}
