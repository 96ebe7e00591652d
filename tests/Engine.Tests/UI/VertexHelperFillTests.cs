/*
 * Checks how UI geometry gets into a Mesh, either through VertexHelper.FillMesh or straight from a
 * QuadRun through VertexHelper.FillQuads. Several tests build the same content in two ways and
 * compare the meshes, the broadest comparison being Seen, which also goes through a copy and a
 * save. Storage arrays and the index version are watched because a refill may reuse arrays longer
 * than the new content needs, and readers must then go by the mesh's counts. Other tests cover the
 * bounding box and colours held as bytes.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class VertexHelperFillTests
{
    /// <summary>
    /// Quads 8 wide and 5 high, starting 10 apart, with 4 vertices and 6 indices per quad. Two
    /// quads from x = 100 therefore span 100 to 118, a number the bounds checks use.
    /// </summary>
    private static VertexHelper Quads(int count, float x = 0f)
    {
        var helper = new VertexHelper();
        for (var q = 0; q < count; q++)
            helper.AddRect(new Vector2(x + q * 10, 0), new Vector2(x + q * 10 + 8, 5), new Color32(10, 20, 30, 255), Vector2.Zero, Vector2.One);
        return helper;
    }

    [Fact]
    public void A_fill_writes_what_the_setters_would_and_a_refill_of_the_same_size_reuses_the_meshs_arrays()
    {
        var mesh = new Mesh("ui");
        Quads(2).FillMesh(mesh);
        var expected = new Mesh("setters");
        // A second helper with the same content feeds the plain setters, giving a reference mesh
        // that never went through FillMesh.
        var source = Quads(2);
        var positions = Enumerable.Range(0, source.CurrentVertCount).Select(i => source.GetVertex(i).Position).ToArray();
        expected.Vertices = positions;
        // The helper holds Color32 and the setter takes float colours, so the values are converted
        // here before they are compared.
        expected.Colors = Enumerable.Range(0, source.CurrentVertCount).Select(i => (Color)source.GetVertex(i).Color).ToArray();
        expected.Uv = Enumerable.Range(0, source.CurrentVertCount).Select(i => source.GetVertex(i).Uv0).ToArray();
        expected.Triangles = Enumerable.Range(0, source.CurrentIndexCount).Select(source.GetIndex).ToArray();
        Assert.Equal(expected.Vertices, mesh.Vertices);
        Assert.Equal(expected.Colors, mesh.Colors);
        Assert.Equal(expected.Uv, mesh.Uv);
        Assert.Equal(expected.Triangles, mesh.Triangles);
        Assert.Equal(expected.Bounds, mesh.Bounds);

        // Taken before the refill: the arrays that a fill of the same size must go on using.
        var storage = (mesh.VertexStorage, mesh.Color32Storage, mesh.UvStorage, mesh.SingleSubMeshStorage);
        var indexVersion = mesh.IndexVersion;
        // Moves the vertices but leaves the triangles equal, so the positions and the box change
        // while the index version must not.
        Quads(2, x: 100).FillMesh(mesh);
        Assert.Equal(storage, (mesh.VertexStorage, mesh.Color32Storage, mesh.UvStorage, mesh.SingleSubMeshStorage));
        Assert.Equal(indexVersion, mesh.IndexVersion); // same triangles: the device keeps its index buffer
        Assert.Equal(new Vector3(100, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(118, 5, 0), mesh.Bounds.Max);

        // One quad has fewer triangles than before, so the counts fall to 4 and 6 and the index
        // version has to move on.
        Quads(1).FillMesh(mesh);
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.Triangles.Length));
        Assert.NotEqual(indexVersion, mesh.IndexVersion);
        // Filling from an empty helper empties the mesh; the last quad must not stay behind.
        new VertexHelper().FillMesh(mesh);
        Assert.Equal((0, 0), (mesh.VertexCount, mesh.Triangles.Length));
    }

    [Fact]
    public void A_run_of_quads_written_straight_is_the_mesh_a_vertex_helper_fill_makes_and_a_ragged_run_is_refused()
    {
        var source = Quads(3, x: -20);
        var positions = source.Vertices.Select(v => v.Position).ToArray();
        // Puts the vertex number in the red byte. Quads gives its vertices one colour, which would
        // hide a mix-up in their order.
        var colors = source.Vertices.Select((v, i) => new Color32((byte)i, 20, 30, 255)).ToArray();
        var uvs = source.Vertices.Select(v => v.Uv0).ToArray();
        // The run brings its own box, which has to match its positions: three quads from -20 end
        // at -20 + 20 + 8 = 8.
        var box = new Bounds();
        box.SetMinMax(new Vector3(-20, 0, 0), new Vector3(8, 5, 0));

        var helper = new VertexHelper();
        helper.AddQuadStream(new QuadRun(positions, colors, uvs, box));
        var filled = new Mesh("filled");
        helper.FillMesh(filled);
        var straight = new Mesh("straight");
        // Starts at default for a mesh not yet written, and goes by ref because FillQuads keeps
        // its record of the last write there between calls.
        QuadWriteMark written = default;
        VertexHelper.FillQuads(straight, new QuadRun(positions, colors, uvs, box), ref written);

        Assert.Equal(filled.Vertices, straight.Vertices);
        Assert.Equal(filled.Color32Span.ToArray(), straight.Color32Span.ToArray());
        Assert.Equal(filled.Uv, straight.Uv);
        Assert.Equal(filled.Triangles, straight.Triangles);
        Assert.Equal(filled.Bounds, straight.Bounds);
        // Six vertices are one and a half quads, and a run must hold whole ones. The next check
        // has whole quads but 8 colours for 12 positions.
        Assert.Throws<ArgumentException>(() => new QuadRun(positions[..6], colors[..6], uvs[..6], box));
        Assert.Throws<ArgumentException>(() => new QuadRun(positions, colors[..8], uvs, box));
    }

    // What a reader of a mesh sees, array by array.
    private static object[] Seen(Mesh mesh)
    {
        // Reads the mesh back through a helper, and below through a save and load, so those paths
        // are held to the same counts as the getters and spans. The length of a copy's storage is
        // compared too, so a copy may not carry over the surplus.
        var back = new VertexHelper();
        back.ReadMesh(mesh);
        var saved = Engine.Assets.MeshFormat.Read("saved", Engine.Assets.MeshFormat.Write(mesh));
        return
        [
            mesh.VertexCount, mesh.Vertices, mesh.Colors, mesh.Uv, mesh.Triangles, mesh.GetTriangles(0), mesh.Bounds,
            mesh.VertexSpan.ToArray(), mesh.Color32Span.ToArray(), mesh.UvSpan.ToArray(), mesh.SubMeshSpan(0).ToArray(),
            back.Vertices.ToArray(), back.Indices.ToArray(),
            mesh.Copy("copy").Vertices, mesh.Copy("copy").Triangles, mesh.Copy("copy").VertexStorage.Length,
            saved.Vertices, saved.Colors, saved.Triangles,
        ];
    }

    [Fact]
    public void A_mesh_left_with_storage_longer_than_its_counts_reads_bounds_copies_and_saves_as_a_mesh_of_those_counts()
    {
        var mesh = new Mesh("ui");
        Quads(3, x: 40).FillMesh(mesh);
        var storage = (mesh.VertexStorage, mesh.Color32Storage, mesh.UvStorage, mesh.SingleSubMeshStorage);
        // Leaves 4 vertices in arrays made for 12. The fresh mesh below gets the same quad with no
        // history, and the two must look alike to a reader.
        Quads(1, x: 7).FillMesh(mesh);
        var fresh = new Mesh("fresh");
        Quads(1, x: 7).FillMesh(fresh);

        Assert.Equal(storage, (mesh.VertexStorage, mesh.Color32Storage, mesh.UvStorage, mesh.SingleSubMeshStorage));
        Assert.Equal(12, mesh.VertexStorage.Length);
        Assert.Equal(Seen(fresh), Seen(mesh));
        // The quad runs from 7 to 7 + 8 = 15. The earlier fill reached 68, which would show here
        // if stale vertices were boxed.
        Assert.Equal(new Vector3(15, 5, 0), mesh.Bounds.Max);

        // clipped as the fresh one is, into a copy that keeps its own storage
        var clip = new Rect(9, 0, 100, 3);
        // The clip rectangle starts at x = 9, inside the quad that spans 7 to 15, so the clipper
        // really has to cut. Reading the 8 stale vertices as well would give a different result
        // from the fresh mesh.
        Mesh Clipped(Mesh source, Mesh into)
        {
            var read = new VertexHelper();
            read.ReadMesh(source);
            var cut = new VertexHelper();
            MeshClipper.Clip(read, clip, cut);
            cut.FillMesh(into);
            return into;
        }
        Assert.Equal(Seen(Clipped(fresh, new Mesh("a"))), Seen(Clipped(mesh, new Mesh("b"))));

        // setters on such a mesh work on its counts
        mesh.Normals = new Vector3[4];
        Assert.Equal(4, mesh.Normals.Length);
        // Twelve would match the length of the storage, but the vertex count is 4, and that is
        // what a stream must match.
        Assert.Throws<ArgumentException>(() => mesh.Uv2 = new Vector2[12]);
        // Index 4 has a slot in the storage yet lies past the last vertex, 3, so it is refused.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 4]);
        mesh.Vertices = new Vector3[4]; // the same count: the other streams stay
        Assert.Equal((4, 4), (mesh.Colors.Length, mesh.Uv.Length));
    }

    [Fact]
    public void Quads_written_straight_into_storage_kept_from_a_longer_run_or_rewritten_by_a_fill_get_their_own_triangles()
    {
        // Corners go (0, 0), (0, 5), (8, 5), (8, 0), shifted by 10 per quad. For i = 6 the quad is
        // 1 and the corner 2, giving x = 10 + 8 = 18 and y = 5.
        Vector3[] Positions(int quads) => Enumerable.Range(0, quads * 4).Select(i => new Vector3(i / 4 * 10 + (i % 4 >= 2 ? 8 : 0), i % 4 is 1 or 2 ? 5 : 0, 0)).ToArray();
        QuadRun Run(Vector3[] positions)
        {
            var box = new Bounds();
            // Folding from zero gives the right maximum because no coordinate is negative, and the
            // first corner at the origin makes zero the minimum.
            box.SetMinMax(Vector3.Zero, positions.Aggregate(Vector3.Zero, Vector3.Max));
            return new QuadRun(positions, new Color32[positions.Length], new Vector2[positions.Length], box);
        }
        // Writes runs of the given lengths one after another into one mesh with one mark, so
        // Straight(3, 1) ends as one quad in storage that has held three.
        Mesh Straight(params int[] runs)
        {
            var m = new Mesh("straight");
            QuadWriteMark mark = default;
            foreach (var quads in runs) VertexHelper.FillQuads(m, Run(Positions(quads)), ref mark);
            return m;
        }
        var written = new Mesh("written");
        QuadWriteMark written_ = default;
        VertexHelper.FillQuads(written, Run(Positions(3)), ref written_);
        VertexHelper.FillQuads(written, Run(Positions(1)), ref written_);
        // Held so that the check after the other fill can prove it wrote into this same array and
        // not a new one.
        var storage = written.SingleSubMeshStorage;
        // another writer's triangles in the same storage: a fill whose first triangle runs the other way round
        var other = new VertexHelper();
        for (var i = 0; i < 4; i++) other.AddVert(new Vector3(i, i % 2, 0), default, default);
        // Two triangles on four vertices have the same counts as the single quad written before,
        // so counts alone cannot reveal that the indices were replaced.
        other.AddTriangle(0, 2, 1);
        other.AddTriangle(0, 3, 2);
        other.FillMesh(written);
        Assert.Same(storage, written.SingleSubMeshStorage);
        // The mark still dates from the one-quad run, before the helper's fill. All three quads
        // must get quad triangles again, including the first, whose indices were overwritten.
        VertexHelper.FillQuads(written, Run(Positions(3)), ref written_);

        Assert.Equal(Seen(Straight(3)), Seen(written));
        Assert.Equal(Seen(Straight(1)), Seen(Straight(3, 1)));
        // Shrinks and then grows back within the kept storage: the second quad must be drawn again
        // as in a mesh that only ever held two.
        Assert.Equal(Seen(Straight(2)), Seen(Straight(3, 1, 2)));
    }

    [Fact]
    public void A_mesh_carrying_other_streams_is_cleared_before_the_fill()
    {
        var mesh = new Mesh("ui");
        Quads(1).FillMesh(mesh);
        // A helper's fill brings no such stream here, so without a clear the old values would stay
        // attached to the new vertices.
        mesh.Uv2 = new Vector2[4];
        // A box set by hand, far larger than the quad. The fill must replace it, with a right edge
        // of 50 + 8 = 58.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1000));
        Quads(1, x: 50).FillMesh(mesh);
        Assert.Empty(mesh.Uv2);
        Assert.Equal(new Vector3(58, 5, 0), mesh.Bounds.Max);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the steps that build the shape, and the
    /// corners of the box expected after the fill.
    /// </summary>
    public static TheoryData<string, Action<VertexHelper>, Vector3, Vector3> Shapes => new()
    {
        { "quads", h => h.AddRect(new Vector2(-5, 1), new Vector2(3, 9), new Color32(1, 2, 3, 4), Vector2.Zero, Vector2.One), new Vector3(-5, 1, 0), new Vector3(3, 9, 0) },
        {
            "a vertex in no triangle is not drawn, so not boxed", h =>
            {
                h.AddVert(new Vector3(0, 0, 0), default, default);
                h.AddVert(new Vector3(4, 0, 0), default, default);
                h.AddVert(new Vector3(0, 4, 0), default, default);
                // Vertex 3 is left out of the triangle 0, 1, 2, so the box ends at (4, 4);
                // counting it would stretch the box to 500.
                h.AddVert(new Vector3(500, 500, 0), default, default);
                h.AddTriangle(0, 1, 2);
            }, Vector3.Zero, new Vector3(4, 4, 0)
        },
        {
            "points without triangles are all boxed", h =>
            {
                // With no triangle to pick vertices by, the box takes in both points: x from -1 to
                // 7 and y from -3 to 2.
                h.AddVert(new Vector3(-1, 2, 0), default, default);
                h.AddVert(new Vector3(7, -3, 0), default, default);
            }, new Vector3(-1, -3, 0), new Vector3(7, 2, 0)
        },
        {
            "a stray vertex of an earlier build does not count once cleared", h =>
            {
                h.AddVert(new Vector3(900, 900, 0), default, default);
                // The far vertex belongs to the build before the clear; the box must run from 1 to
                // 2 as if it had never been added.
                h.Clear();
                h.AddRect(new Vector2(1, 1), new Vector2(2, 2), default, Vector2.Zero, Vector2.One);
            }, new Vector3(1, 1, 0), new Vector3(2, 2, 0)
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_meshs_box_holds_the_vertices_its_triangles_draw(string shape, Action<VertexHelper> build, Vector3 min, Vector3 max)
    {
        var helper = new VertexHelper();
        build(helper);
        var mesh = new Mesh("ui");
        helper.FillMesh(mesh);
        // Compares the corners exactly, with no tolerance; Assert.True is used so that the message
        // can carry the shape's name and the actual box.
        Assert.True(min == mesh.Bounds.Min && max == mesh.Bounds.Max, $"{shape}: {mesh.Bounds.Min} {mesh.Bounds.Max}");
    }

    [Fact]
    public void Each_vertex_keeps_its_own_colour_through_runs_of_equal_ones()
    {
        var helper = new VertexHelper();
        // Runs of two, two, one and one. The last repeats the first colour after others came
        // between, so a conversion that carries a result along a run must notice each change.
        Color32[] colours = [new(255, 0, 0, 255), new(255, 0, 0, 255), new(0, 0, 0, 0), new(0, 0, 0, 0), new(1, 2, 3, 4), new(255, 0, 0, 255)];
        foreach (var c in colours) helper.AddVert(Vector3.Zero, c, Vector2.Zero);
        var mesh = new Mesh("ui");
        helper.FillMesh(mesh);
        Assert.Equal(colours.Select(c => (Color)c), mesh.Colors);
    }

    [Fact]
    public void Colours_kept_as_bytes_read_back_as_floats_travel_with_the_mesh_and_give_way_to_float_ones()
    {
        var mesh = new Mesh("ui");
        var helper = new VertexHelper();
        helper.AddRect(Vector2.Zero, Vector2.One, new Color32(255, 128, 1, 64), Vector2.Zero, Vector2.One);
        helper.FillMesh(mesh);
        var expected = new Color(1f, 128 / 255f, 1 / 255f, 64 / 255f);
        // The fill leaves the float stream empty; the Colors getter works its values out from the
        // bytes, for example 128 / 255, about 0.502.
        Assert.Empty(mesh.ColorSpan.ToArray());
        Assert.All(mesh.Colors, c => Assert.Equal(expected, c));
        Assert.All(mesh.Copy("copy").Colors, c => Assert.Equal(expected, c));
        Assert.All(Engine.Assets.MeshFormat.Read("saved", Engine.Assets.MeshFormat.Write(mesh)).Colors, c => Assert.Equal(expected, c));

        var back = new VertexHelper();
        back.ReadMesh(mesh);
        // Going back to a helper returns the exact bytes that were put in.
        Assert.Equal(new Color32(255, 128, 1, 64), back.GetVertex(3).Color);

        // Assigning float colours drops the byte stream, so the mesh does not hold two sets that
        // could disagree.
        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        Assert.Empty(mesh.Color32Span.ToArray());
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));

        helper.FillMesh(mesh);
        mesh.Vertices = new Vector3[4]; // same length: the colours stay
        Assert.Equal(4, mesh.Colors.Length);
        // The quad's triangles use vertex 3, which would lie past the end once three vertices are
        // left, so they go first.
        mesh.Triangles = [];
        mesh.Vertices = new Vector3[3];
        // The vertex count went from 4 to 3, so the old colours no longer match and are dropped,
        // unlike after the assignment of equal length above.
        Assert.Empty(mesh.Colors);
        Assert.False(mesh.HasColors);
    }
}
