/*
 * Checks the meshes that UI graphics build by comparing vertices, texture coordinates and
 * triangles with values worked out by hand. Each test makes its own UiTestKit, sets up a graphic
 * under a canvas, and runs an update or a frame before reading the mesh, because property changes
 * reach the mesh only when the kit runs. Expected positions are in the graphic's own space with
 * the origin at its centre, so a 200 by 100 image spans -100..100 and -50..50. The clipping test
 * reads the items recorded by the kit's pass instead, since those hold what is drawn after the
 * mask.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so these tests never
/// overlap with others that share process-wide state.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class ImageMeshTests
{
    private static Image Make(UiTestKit kit, Vector2 size, Sprite? sprite = null)
    {
        var image = UiTestKit.Box(kit.Canvas(), "image", Vector2.Zero, size);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// A 40-pixel frame with a 10-pixel border on every side, in a 128 by 64 texture. The texture
    /// is wider than the sprite, so a coordinate taken relative to the sprite instead of the
    /// texture would show up as a wrong number.
    /// </summary>
    private static Sprite SlicedSprite()
    {
        var atlas = new SpriteAtlas("ui", new Texture2D(128, 64));
        return atlas.Add("frame", new Rect(0, 0, 40, 40), border: new Vector4(10, 10, 10, 10));
    }

    /// <summary>
    /// Gives the extent in x and y only, whatever the vertex order or triangle layout. The mesh
    /// must have vertices: Min and Max throw on an empty sequence.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Mesh mesh)
    {
        var v = mesh.Vertices;
        return (new Vector2(v.Min(p => p.X), v.Min(p => p.Y)), new Vector2(v.Max(p => p.X), v.Max(p => p.Y)));
    }

    /// <summary>
    /// Nine patches of four vertices make 36; leaving out the centre patch makes 32. The column
    /// edges are the same either way, as the patches above and below the centre still use them.
    /// </summary>
    [Theory]
    [InlineData(true, 36)]
    [InlineData(false, 32)]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle(bool fillCenter, int vertices)
    {
        using var kit = new UiTestKit();
        var image = Make(kit, new Vector2(200, 100), SlicedSprite());
        image.Type = Image.ImageType.Sliced;
        image.FillCenter = fillCenter;
        kit.Update();

        var mesh = image.Mesh;
        Assert.Equal(vertices, mesh.VertexCount);
        var xs = mesh.Vertices.Select(p => p.X).Distinct().Order().ToArray();
        // The 10-pixel borders stay 10 units wide at both ends, and the middle stretches from the
        // sprite's 20 pixels to 180 units.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        var us = mesh.Uv.Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f / 128, 30f / 128, 40f / 128], us);
    }

    [Fact]
    public void A_graphic_built_again_keeps_its_mesh_and_makes_it_dynamic()
    {
        using var kit = new UiTestKit();
        var image = Make(kit, new Vector2(200, 100));
        kit.Update();
        // Held across the second build, so that the check below compares instances and not just
        // contents.
        var mesh = image.Mesh;
        Assert.False(mesh.IsDynamic);

        image.Color = Color.Red;
        kit.Update();

        Assert.Same(mesh, image.Mesh);
        Assert.True(mesh.IsDynamic);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));
    }

    /// <summary>
    /// A quarter of the 200 width is 50 units and a quarter of the 100 height is 25. Horizontal
    /// origin 0 fills from the left edge and origin 1 from the right; vertical origin 0 fills from
    /// the bottom.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, -100f, -50f, -50f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 50f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, -100f, -50f, 100f, -25f)]
    public void Filled_images_show_the_filled_share_from_their_origin(Image.FillMethod method, int origin, float minX, float minY, float maxX, float maxY)
    {
        using var kit = new UiTestKit();
        var image = Make(kit, new Vector2(200, 100));
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        kit.Update();

        var (min, max) = Bounds(image.Mesh);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    [Theory]
    [InlineData(0.25f, 2, 2500f)]
    [InlineData(0.5f, 3, 5000f)]
    [InlineData(0.7f, 4, 7093.85f)]
    [InlineData(1f, 5, 10000f)]
    public void A_radial_fill_is_a_fan_that_follows_the_rectangle_edge(float amount, int triangles, float expectedArea)
    {
        using var kit = new UiTestKit();
        var image = Make(kit, new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        image.Method = Image.FillMethod.Radial360;
        image.FillOrigin = Image.Origin.RadialBottom;
        image.FillAmount = amount;
        kit.Update();

        // From the bottom clockwise the sweep passes a corner at each odd eighth: one triangle more per corner.
        var indices = image.Mesh.Triangles;
        // One triangle plus one for each corner passed: 0.7 lies beyond the corners at 1/8, 3/8
        // and 5/8, which gives four.
        var v = image.Mesh.Vertices;
        Assert.Equal(triangles * 3, indices.Length);
        var area = 0f;
        for (var t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = v[indices[t]], b = v[indices[t + 1]], c = v[indices[t + 2]];
            // Twice the signed area of the triangle, negative when it turns clockwise; hence the
            // sign change and the halving when the area is summed.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0f, "every triangle turns clockwise, as the quads do");
            area += -cross / 2f;
        }
        // 0.7 ends at 18 degrees: the left half, the top-right corner's upper triangle and a slice below it.
        Assert.Equal(expectedArea, area, 0);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var kit = new UiTestKit();
        var atlas = new SpriteAtlas("ui", new Texture2D(64, 64));
        var image = Make(kit, new Vector2(200, 100), atlas.Add("square", new Rect(0, 0, 32, 32)));
        image.PreserveAspect = true;
        kit.Update();

        // The square sprite is limited by the height of 100, so it becomes 100 by 100 and stays
        // centred in the 200 width.
        var (min, max) = Bounds(image.Mesh);
        Assert.Equal(new Vector2(-50, -50), min);
        Assert.Equal(new Vector2(50, 50), max);
    }

    [Fact]
    public void A_raw_image_maps_its_uv_rectangle()
    {
        using var kit = new UiTestKit();
        var raw = UiTestKit.Child(kit.Canvas(), "raw", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(4, 4);
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        kit.Update();

        var uv = raw.Mesh.Uv;
        // Vertex 0 carries the rectangle's minimum corner and vertex 2 the opposite one: 0.25 +
        // 0.5 and 0.5 + 0.25 both give 0.75.
        Assert.Equal(new Vector2(0.25f, 0.5f), uv[0]);
        Assert.Equal(new Vector2(0.75f, 0.75f), uv[2]);
    }

    /// <summary>
    /// Counts builds and then lets the base fill the mesh, so the graphic still has its ordinary
    /// four vertices for a modifier to work on.
    /// </summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Builds { get; private set; }

        protected override void OnPopulateMesh(VertexHelper vertices)
        {
            Builds++;
            base.OnPopulateMesh(vertices);
        }
    }

    [Fact]
    public void Graphics_rebuild_only_after_a_change_and_mesh_modifiers_apply()
    {
        using var kit = new UiTestKit();
        var image = UiTestKit.Child(kit.Canvas(), "g", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<CountingGraphic>();
        kit.Update();
        kit.Update();
        Assert.Equal(1, image.Builds);
        var mesh = image.Mesh;

        image.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        kit.Update();
        // Four shadow vertices and four of the graphic, read through the mesh taken before the
        // shadow was added. The shadow's come first, so they are drawn beneath: (-50, -50) moved
        // by (3, -3) is (-47, -53).
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(new Vector3(-47, -53, 0), mesh.Vertices[0]);

        image.RectTransform.SizeDelta = new Vector2(50, 50);
        // Checked with no update in between, as the next one would build the mesh and clear the
        // flag.
        Assert.True(image.IsVerticesDirty);
    }

    [Fact]
    public void A_rect_mask_cuts_the_drawn_mesh_to_its_rectangle_and_culls_what_lies_outside()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var viewport = UiTestKit.Box(canvas, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        var across = UiTestKit.Box(viewport, "across", new Vector2(50, 0), new Vector2(100, 20));
        var outside = UiTestKit.Box(viewport, "outside", new Vector2(300, 0), new Vector2(20, 20));

        kit.Frames(1);

        var items = kit.Pass.LastFrame.Single().Items;
        // The viewport's own image and the box across its edge remain; the outside box starts at
        // 290, well past the viewport's edge at 50.
        Assert.Equal(2, items.Count);
        var drawn = items[1].Mesh.Vertices;
        // The box spans 0..100 of the viewport's -50..50: in its own space it keeps -50..0.
        Assert.Equal(-50f, drawn.Min(p => p.X));
        Assert.Equal(0f, drawn.Max(p => p.X));
        Assert.DoesNotContain(items, i => ReferenceEquals(i.Source, outside));
        Assert.Same(across, items[1].Source);
    }

    /// <summary>An image type that draws its own mesh: a triangle, whatever its type.</summary>
    private sealed class TriangleImage : Image
    {
        /// <summary>
        /// Three vertices where a plain image has four, so the vertex count alone tells whether
        /// this override was used.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vertices)
        {
            vertices.AddVert(Vector3.Zero, new Color32(1, 2, 3, 255), Vector2.Zero);
            vertices.AddVert(Vector3.UnitY, new Color32(1, 2, 3, 255), Vector2.Zero);
            vertices.AddVert(Vector3.UnitX, new Color32(1, 2, 3, 255), Vector2.Zero);
            vertices.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void A_simple_image_written_straight_is_the_quad_the_vertex_helper_makes_and_other_types_and_own_meshes_keep_theirs()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var image = UiTestKit.Box(canvas, "image", new Vector2(10, 5), new Vector2(60, 30));
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var own = UiTestKit.Child(canvas, "own", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(60, 30)).GameObject.AddComponent<TriangleImage>();
        kit.Frames(1);

        // The reference quad is built by hand at half the size either side of zero. The image's
        // position of (10, 5) does not enter into it, because vertices are relative to the
        // graphic.
        var expected = new VertexHelper();
        expected.AddRect(new Vector2(-30, -15), new Vector2(30, 15), image.Color, Vector2.Zero, Vector2.One);
        var helperMesh = new Mesh("expected");
        expected.FillMesh(helperMesh);
        Assert.Equal(helperMesh.Vertices, image.Mesh.Vertices);
        Assert.Equal(helperMesh.Colors, image.Mesh.Colors);
        Assert.Equal(helperMesh.Uv, image.Mesh.Uv);
        Assert.Equal(helperMesh.Triangles, image.Mesh.Triangles);
        Assert.Equal(helperMesh.Bounds, image.Mesh.Bounds);
        Assert.Equal(3, own.Mesh.VertexCount);

        // Switching the type on the same image shows that neither way of building leaves anything
        // behind. Vertex 2 is the top right corner: half of -30..30 ends at x = 0, and the later
        // 20 by 10 quad puts it at (10, 5).
        image.Type = Image.ImageType.Filled;
        image.FillAmount = 0.5f;
        kit.Frames(1);
        Assert.Equal(new Vector3(0, 15, 0), image.Mesh.Vertices[2]);

        image.Type = Image.ImageType.Simple;
        image.RectTransform.SizeDelta = new Vector2(20, 10);
        kit.Frames(1);
        Assert.Equal(new Vector3(10, 5, 0), image.Mesh.Vertices[2]);
        Assert.Equal([0, 1, 2, 2, 3, 0], image.Mesh.Triangles);
    }
}
