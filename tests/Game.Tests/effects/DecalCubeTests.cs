/*
 * Tests the decal cube, the visibility bits, the effect preview and the circle marker, mostly by
 * calling them directly and reading back plain data. Only the missing-transform test runs a frame,
 * because that report comes when the component starts. The drawing tests share the static Gizmos
 * state, so they clear its recorded lines before each draw whose lines they check.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class DecalCubeTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    [Fact]
    public void Cube_of_size_two_spans_minus_one_to_one_and_reaches_the_collider()
    {
        var go = new GameObject("decal");
        // The object stays inactive while it is put together, so the size and the collider are in
        // place before activation builds the mesh.
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        var collider = go.AddComponent<MeshCollider>();
        go.AddComponent<GenerateDecalCube>().size = 2;
        go.SetActive(true);
        var mesh = filter.SharedMesh!;
        Assert.Equal("GenerateDecalCube", mesh.Name);
        Assert.Equal(8, mesh.Vertices.Length);
        // Six faces of two triangles make 12 triangles, or 36 indices, over the eight shared
        // corners.
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.Equal(new Vector3(-1f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1f), mesh.Bounds.Max);
        Assert.Same(mesh, collider.SharedMesh);
        // the winding is the same on every face: all outward or all inward
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var signs = Enumerable.Range(0, 12).Select(f =>
        {
            var (a, b, c) = (v[t[3 * f]], v[t[3 * f + 1]], v[t[3 * f + 2]]);
            // The cube is centred on the origin, so a triangle's centroid points outward; the sign
            // of its dot product with the normal tells which way the face winds.
            return MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f));
        }).Distinct();
        Assert.Single(signs);
    }

    [Fact]
    public void Cube_of_size_zero_is_refused_and_builds_nothing()
    {
        var cube = new GameObject("decal").AddComponent<GenerateDecalCube>();
        var built = cube.my_Mesh;
        cube.size = 0;
        var error = Assert.Throws<InvalidOperationException>(cube.Generate);
        Assert.Equal("CubeSize must be positive int", error.Message);
        // The refusal must come before the mesh is replaced, so the reference from before the call
        // still holds.
        Assert.Same(built, cube.my_Mesh);
    }

    [Fact]
    public void Visibility_bits_are_read_word_by_word()
    {
        // Index i is bit i % 32 of word i / 32, lowest bit first: the first word sets 0 and 31,
        // and bit 1 of the second is 32 + 1 = 33.
        uint[] words = [0x80000001u, 0x2u];
        Assert.True(OptimizingData.IsVisible(words, 0));
        Assert.True(OptimizingData.IsVisible(words, 31));
        Assert.All(Enumerable.Range(1, 30), i => Assert.False(OptimizingData.IsVisible(words, i)));
        Assert.True(OptimizingData.IsVisible(words, 33));
        Assert.False(OptimizingData.IsVisible(words, 32));
    }

    [Fact]
    public void Preview_restarts_every_object_below()
    {
        var root = new GameObject("fx");
        var child = new GameObject("part");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        root.AddComponent<SfxPreview>().PreviewSfx();
        Assert.True(root.ActiveSelf);
        Assert.True(child.ActiveSelf);
    }

    /// <summary>
    /// The count is 2π / step rounded up: 6.2832 / 0.1 gives 63. A step of zero is raised to
    /// 0.0001, which gives 62832. The local radius is the world radius over the X scale, so 1 / 2 =
    /// 0.5, and a zero scale yields no points instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 63, 1f)]
    [InlineData(2f, 0.1f, 63, 0.5f)]
    [InlineData(1f, 0f, 62832, 1f)]
    [InlineData(0f, 0.1f, 0, 0f)]
    public void Circle_marker_keeps_its_radius_in_world_units_and_never_loops_forever(float scaleX, float step, int count, float localRadius)
    {
        var go = new GameObject("ring");
        go.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        var points = GizmosCircle.CirclePoints(go.Transform, 1f, step);
        Assert.Equal(count, points.Length);
        if (count == 0) return;
        Assert.Equal(new Vector3(localRadius, 0f, 0f), points[0]);
        Assert.All(points, p => Assert.Equal(localRadius, p.Length(), 3));
    }

    [Fact]
    public void Circle_marker_draws_a_closed_world_sized_ring_and_puts_the_drawing_state_back()
    {
        var go = new GameObject("ring");
        go.Transform.Position = new Vector3(5f, 1f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Gizmos.Clear();
        Gizmos.color = Color.Blue;
        // Quarter-turn steps give four points and so four lines, the last one closing the ring.
        // Under a scale of 2 the local radius is 1.5, which comes out as 3 in world units.
        GizmosCircle.DrawCircle(go.Transform, 3f, Color.Green, MathF.PI / 2f);
        Assert.Equal(4, Gizmos.Lines.Count);
        Assert.All(Gizmos.Lines, l => Assert.Equal(Color.Green, l.Color));
        Assert.All(Gizmos.Lines, l => Assert.Equal(3f, Vector3.Distance(l.From, go.Transform.Position), 3));
        Assert.Equal(Gizmos.Lines[0].From, Gizmos.Lines[^1].To);
        // Blue was set before the call, so a leftover green or a leftover object matrix would show
        // here.
        Assert.Equal((Matrix4x4.Identity, Color.Blue), (Gizmos.matrix, Gizmos.color));

        Gizmos.Clear();
        var marker = go.AddComponent<GizmosCircle>();
        marker.m_Transform = go.Transform;
        marker.m_Theta = 0f;
        marker.OnDrawGizmos();
        // The raised step is written back to the field, not just used for the one draw.
        Assert.Equal(0.0001f, marker.m_Theta);
        go.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Gizmos.Clear();
        marker.OnDrawGizmos();
        Assert.Empty(Gizmos.Lines);
    }

    [Fact]
    public void Circle_marker_without_its_transform_reports_it_when_it_starts()
    {
        using var log = new LogCapture();
        new GameObject("ring").AddComponent<GizmosCircle>();
        _loop.Tick(0.1f);
        Assert.Contains(log.Entries, e => e.Message.Contains("Transform is NULL."));
    }
}
