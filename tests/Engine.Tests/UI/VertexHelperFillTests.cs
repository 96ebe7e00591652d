using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class VertexHelperFillTests
{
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
        var source = Quads(2);
        var positions = Enumerable.Range(0, source.CurrentVertCount).Select(i => source.GetVertex(i).Position).ToArray();
        expected.Vertices = positions;
        expected.Colors = Enumerable.Range(0, source.CurrentVertCount).Select(i => (Color)source.GetVertex(i).Color).ToArray();
        expected.Uv = Enumerable.Range(0, source.CurrentVertCount).Select(i => source.GetVertex(i).Uv0).ToArray();
        expected.Triangles = Enumerable.Range(0, source.CurrentIndexCount).Select(source.GetIndex).ToArray();
        Assert.Equal(expected.Vertices, mesh.Vertices);
        Assert.Equal(expected.Colors, mesh.Colors);
        Assert.Equal(expected.Uv, mesh.Uv);
        Assert.Equal(expected.Triangles, mesh.Triangles);
        Assert.Equal(expected.Bounds, mesh.Bounds);

        var storage = (mesh.VertexStorage, mesh.Color32Storage, mesh.UvStorage, mesh.SingleSubMeshStorage);
        var indexVersion = mesh.IndexVersion;
        Quads(2, x: 100).FillMesh(mesh);
        Assert.Equal(storage, (mesh.VertexStorage, mesh.Color32Storage, mesh.UvStorage, mesh.SingleSubMeshStorage));
        Assert.Equal(indexVersion, mesh.IndexVersion); // same triangles: the device keeps its index buffer
        Assert.Equal(new Vector3(100, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(118, 5, 0), mesh.Bounds.Max);

        Quads(1).FillMesh(mesh);
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.Triangles.Length));
        Assert.NotEqual(indexVersion, mesh.IndexVersion);
        new VertexHelper().FillMesh(mesh);
        Assert.Equal((0, 0), (mesh.VertexCount, mesh.Triangles.Length));
    }

    [Fact]
    public void A_run_of_quads_written_straight_is_the_mesh_a_vertex_helper_fill_makes_and_a_ragged_run_is_refused()
    {
        var source = Quads(3, x: -20);
        var positions = source.Vertices.Select(v => v.Position).ToArray();
        var colors = source.Vertices.Select((v, i) => new Color32((byte)i, 20, 30, 255)).ToArray();
        var uvs = source.Vertices.Select(v => v.Uv0).ToArray();
        var box = new Bounds();
        box.SetMinMax(new Vector3(-20, 0, 0), new Vector3(8, 5, 0));

        var helper = new VertexHelper();
        helper.AddQuadStream(new QuadRun(positions, colors, uvs, box));
        var filled = new Mesh("filled");
        helper.FillMesh(filled);
        var straight = new Mesh("straight");
        QuadWriteMark written = default;
        VertexHelper.FillQuads(straight, new QuadRun(positions, colors, uvs, box), ref written);

        Assert.Equal(filled.Vertices, straight.Vertices);
        Assert.Equal(filled.Color32Span.ToArray(), straight.Color32Span.ToArray());
        Assert.Equal(filled.Uv, straight.Uv);
        Assert.Equal(filled.Triangles, straight.Triangles);
        Assert.Equal(filled.Bounds, straight.Bounds);
        Assert.Throws<ArgumentException>(() => new QuadRun(positions[..6], colors[..6], uvs[..6], box));
        Assert.Throws<ArgumentException>(() => new QuadRun(positions, colors[..8], uvs, box));
    }

    [Fact]
    public void A_mesh_carrying_other_streams_is_cleared_before_the_fill()
    {
        var mesh = new Mesh("ui");
        Quads(1).FillMesh(mesh);
        mesh.Uv2 = new Vector2[4];
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1000));
        Quads(1, x: 50).FillMesh(mesh);
        Assert.Empty(mesh.Uv2);
        Assert.Equal(new Vector3(58, 5, 0), mesh.Bounds.Max);
    }

    public static TheoryData<string, Action<VertexHelper>, Vector3, Vector3> Shapes => new()
    {
        { "quads", h => h.AddRect(new Vector2(-5, 1), new Vector2(3, 9), new Color32(1, 2, 3, 4), Vector2.Zero, Vector2.One), new Vector3(-5, 1, 0), new Vector3(3, 9, 0) },
        {
            "a vertex in no triangle is not drawn, so not boxed", h =>
            {
                h.AddVert(new Vector3(0, 0, 0), default, default);
                h.AddVert(new Vector3(4, 0, 0), default, default);
                h.AddVert(new Vector3(0, 4, 0), default, default);
                h.AddVert(new Vector3(500, 500, 0), default, default);
                h.AddTriangle(0, 1, 2);
            }, Vector3.Zero, new Vector3(4, 4, 0)
        },
        {
            "points without triangles are all boxed", h =>
            {
                h.AddVert(new Vector3(-1, 2, 0), default, default);
                h.AddVert(new Vector3(7, -3, 0), default, default);
            }, new Vector3(-1, -3, 0), new Vector3(7, 2, 0)
        },
        {
            "a stray vertex of an earlier build does not count once cleared", h =>
            {
                h.AddVert(new Vector3(900, 900, 0), default, default);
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
        Assert.True(min == mesh.Bounds.Min && max == mesh.Bounds.Max, $"{shape}: {mesh.Bounds.Min} {mesh.Bounds.Max}");
    }

    [Fact]
    public void Each_vertex_keeps_its_own_colour_through_runs_of_equal_ones()
    {
        var helper = new VertexHelper();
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
        Assert.Empty(mesh.ColorSpan.ToArray());
        Assert.All(mesh.Colors, c => Assert.Equal(expected, c));
        Assert.All(mesh.Copy("copy").Colors, c => Assert.Equal(expected, c));
        Assert.All(Engine.Assets.MeshFormat.Read("saved", Engine.Assets.MeshFormat.Write(mesh)).Colors, c => Assert.Equal(expected, c));

        var back = new VertexHelper();
        back.ReadMesh(mesh);
        Assert.Equal(new Color32(255, 128, 1, 64), back.GetVertex(3).Color);

        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        Assert.Empty(mesh.Color32Span.ToArray());
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));

        helper.FillMesh(mesh);
        mesh.Vertices = new Vector3[4]; // same length: the colours stay
        Assert.Equal(4, mesh.Colors.Length);
        mesh.Triangles = [];
        mesh.Vertices = new Vector3[3];
        Assert.Empty(mesh.Colors);
        Assert.False(mesh.HasColors);
    }
}
