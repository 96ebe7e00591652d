/*
 * Checks the strip meshes that LineRenderer and TrailRenderer build along their points. A strip
 * has two vertices per section, so section i lies at vertices 2i and 2i + 1, and the tests index
 * positions, colours and UVs that way. Line tests set the points, call Rebuild with a view and
 * read StripMesh. Trails gather their points as the loop ticks, so their test moves the object and
 * ticks before it rebuilds.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Particles;

public sealed class StripRendererTests
{
    private static readonly EffectView FromBehind = EffectView.Of(new Vector3(0f, 0f, -10f), Quaternion.Identity, false, 5f, 60f);
    private readonly ParticleFixture _fx = new();

    private static LineRenderer MakeLine(params Vector3[] points)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// The distance between the two vertices of one section: section 1 is vertices 2 and 3.
    /// </summary>
    private static float WidthAt(Mesh mesh, int section) => Vector3.Distance(mesh.VertexSpan[section * 2], mesh.VertexSpan[section * 2 + 1]);

    [Fact]
    public void Width_and_colour_run_over_the_length_and_the_strip_faces_the_camera()
    {
        var line = MakeLine(Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f));
        line.StartWidth = 1f;
        line.EndWidth = 0.2f;
        line.StartColor = Color.Red;
        line.EndColor = new Color(0f, 0f, 1f, 0f);
        Assert.True(line.Rebuild(FromBehind));
        var mesh = line.StripMesh;
        Assert.Equal(1f, WidthAt(mesh, 0), 4);
        // The middle point is halfway along the length of 4, so its width is halfway between 1 and
        // 0.2.
        Assert.Equal(0.6f, WidthAt(mesh, 1), 4);
        Assert.Equal(0.2f, WidthAt(mesh, 2), 4);
        Assert.Equal(Color.Red, mesh.ColorSpan[0]);
        // Vertex 5 is the second vertex of the last section, where the end colour's alpha of 0
        // applies in full.
        Assert.Equal(0f, mesh.ColorSpan[5].A, 4);
        var v = mesh.VertexSpan;
        var front = Vector3.Cross(v[2] - v[0], v[3] - v[0]);
        Assert.True(Vector3.Dot(front, new Vector3(0f, 0f, -1f)) > 0f);
    }

    /// <summary>
    /// The segments are 2 and 4 units long. Tiling per unit therefore ends at U = 6, while
    /// stretching ends at 1 whatever the length.
    /// </summary>
    [Theory]
    [InlineData(LineTextureMode.Stretch, 1f)]
    [InlineData(LineTextureMode.Tile, 6f)]
    public void Texture_mode_stretches_once_or_tiles_per_unit(LineTextureMode mode, float lastU)
    {
        var line = MakeLine(Vector3.Zero, new Vector3(0f, 2f, 0f), new Vector3(0f, 6f, 0f));
        line.TextureMode = mode;
        line.Rebuild(FromBehind);
        var uv = line.StripMesh.UvSpan;
        Assert.Equal(0f, uv[0].X);
        Assert.Equal(lastU, uv[5].X, 4);
        Assert.Equal(1f, uv[5].Y);
    }

    [Fact]
    public void A_looped_line_closes_back_on_its_first_point()
    {
        var line = MakeLine(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 0f));
        line.Loop = true;
        line.Rebuild(FromBehind);
        var v = line.StripMesh.VertexSpan;
        // Four points make five sections when looped, and the fifth, vertices 8 and 9, repeats the
        // first exactly, so the joint has no gap. Four segments of two triangles give the 8 below.
        Assert.Equal(v[0], v[8]);
        Assert.Equal(v[1], v[9]);
        Assert.Equal(8, ParticleRendererTests.DrawnTriangles(line.StripMesh));
    }

    [Fact]
    public void Local_alignment_keeps_the_strip_in_the_objects_plane_and_local_points_move_with_it()
    {
        var line = MakeLine(Vector3.Zero, new Vector3(3f, 0f, 0f));
        line.Alignment = LineAlignment.Local;
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0f, 0f, 7f);
        // Looks straight down. A strip that turned to this view would spread its width along Z, so
        // a Z of 0 shows that the alignment held.
        var above = EffectView.Of(new Vector3(0f, 10f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), false, 5f, 60f);
        line.Rebuild(above);
        // The vertices stay in the object's own space, so Z is 0 although the object is at 7. Only
        // the bounds below are in world space.
        Assert.All(line.StripMesh.VertexSpan.ToArray().Take(4), p => Assert.Equal(0f, p.Z));
        Assert.Equal(7f, line.Bounds.Center.Z, 4);
    }

    [Fact]
    public void Lines_need_two_points_and_check_their_indices()
    {
        var line = MakeLine(Vector3.One);
        Assert.False(line.Rebuild(FromBehind));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.Zero));
        // Growing the count keeps the points there are and fills the new ones with zero.
        line.PositionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Equal(Vector3.One, line.GetPosition(0));
    }

    [Fact]
    public void Trails_keep_points_as_the_object_moves_and_drop_them_after_their_time()
    {
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (var i = 0; i < 4; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.25f, 0f, 0f);
            _fx.Loop.Tick(0.125f);
        }
        // 0 and 0.5 kept; 0.25 and 0.75 were too close to the last kept point.
        Assert.Equal(2, trail.PositionCount);
        // Points are kept oldest first, so the last index is the newest.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), trail.GetPosition(1));
        Assert.True(trail.Rebuild(FromBehind));
        // The strip starts at the object: 0.75, then 0.5, then 0.
        Assert.Equal(0.75f, trail.StripMesh.VertexSpan[0].X, 4);
        Assert.Equal(0f, trail.StripMesh.VertexSpan[4].X, 4);

        // The object stands still, so no point is added. The point at 0 is now well past its half
        // second, and the one at 0.5, recorded two ticks later, remains.
        _fx.Run(0.375f);
        Assert.Equal(1, trail.PositionCount);
        // Without this the jump to x = 5 would be far enough to record a new point, and the count
        // could not run down to 0.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(5f, 0f, 0f);
        _fx.Run(0.5f);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        _fx.Loop.Tick(0.125f);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Scaling_trail_widths_keeps_their_ratio()
    {
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.StartWidth = 2f;
        trail.EndWidth = 0.5f;
        // Each line reads a width, multiplies it and sets it again. Setting the start must leave
        // the end alone, or the next line would scale a changed value.
        trail.StartWidth *= 3f;
        trail.EndWidth *= 3f;
        Assert.Equal(6f, trail.StartWidth, 4);
        Assert.Equal(1.5f, trail.EndWidth, 4);
    }
}
