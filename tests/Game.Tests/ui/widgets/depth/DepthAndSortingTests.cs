/*
 * Tests the components that decide what is drawn over what: a depth-only frame around a mask
 * rectangle, sorting orders pushed onto renderers and canvases, and a particle effect copied on
 * click. The UI tests build objects through the shared harness, set fields on the new component,
 * then run a frame so that it can pick them up. Later changes through properties are checked
 * without another frame, which separates immediate effects from deferred ones. Dispose tears the
 * harness down after every test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Util;

namespace Game.Tests.ui.widgets.depth;

public sealed class DepthAndSortingTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private GameObject MaskedArea(Vector2 centre, Vector2 size, bool withMask = true)
    {
        var image = _ui.Box("area", centre, size);
        if (withMask) image.GameObject.AddComponent<RectMask2D>();
        return image.GameObject;
    }

    /// <summary>
    /// Sums triangle areas as half the length of the cross product's Z, which is enough because the
    /// mesh is flat. The absolute value makes winding irrelevant, so overlapping triangles would
    /// add up and show as too large a total.
    /// </summary>
    private static float Area(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            area += MathF.Abs(cross.Z) / 2f;
        }
        return area;
    }

    [Fact]
    public void The_cliper_frames_the_mask_rectangle_out_to_two_thousand_units_with_a_depth_only_material()
    {
        var area = MaskedArea(new Vector2(300, 200), new Vector2(200, 100));
        var cliper = area.AddComponent<UIDepthCliper>();
        // The backing fields are set before the first frame, so the mask that this frame leaves
        // behind must carry -40 and 3.
        cliper._z = -40f;
        cliper._SortingOrder = 3;
        _ui.Frames(1);

        var mesh = cliper.MaskMesh!;
        Assert.Equal("screen aligned mesh", mesh.Name);
        Assert.Equal([0, 2, 1, 1, 2, 5, 2, 6, 3, 3, 6, 7, 4, 8, 5, 5, 8, 9, 9, 6, 10, 9, 10, 11], mesh.Triangles);
        // The hole's corners are relative to the rectangle's centre: a 200 by 100 area runs from
        // -100 to 100 and from -50 to 50, wherever the area stands on the canvas.
        Assert.Equal(new Vector3(-100, -50, 0), mesh.Vertices[3]);
        Assert.Equal(new Vector3(100, 50, 0), mesh.Vertices[8]);
        // A square from -2000 to 2000 on both axes covers 16,000,000 and the hole takes away
        // 20,000, leaving 15,980,000. A filled hole, a gap or an overlap would all change this
        // sum.
        Assert.Equal(4000f * 4000f - 200f * 100f, Area(mesh), 0);

        var mask = cliper.MaskObject!;
        Assert.Equal("clip mask", mask.Name);
        Assert.Same(area.Transform, mask.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -40f), mask.Transform.LocalPosition); // the hole lies over the mask's rectangle
        Assert.Equal(area.Layer, mask.Layer);
        var renderer = mask.GetComponent<MeshRenderer>()!;
        Assert.Equal(3, renderer.SortingOrder);
        Assert.Equal(BuiltinShaders.DepthOnly, renderer.SharedMaterial!.Shader.Name);
        Assert.Equal(new Color(0, 0, 0, 0), renderer.SharedMaterial.Color);
    }

    [Fact]
    public void Depth_and_order_apply_at_once_and_an_enable_puts_the_stored_ones_back()
    {
        var cliper = MaskedArea(new Vector2(300, 200), new Vector2(200, 100)).AddComponent<UIDepthCliper>();
        cliper._z = -40f;
        _ui.Frames(1);
        var mask = cliper.MaskObject!;

        cliper.depth = -90f;
        cliper.SortingOrder = 8;
        // No frame runs between the setters and these checks, so the setters must reach the
        // existing mask object themselves.
        Assert.Equal(new Vector3(0, 0, -90f), mask.Transform.LocalPosition);
        Assert.Equal(8, mask.GetComponent<MeshRenderer>()!.SortingOrder);

        cliper.Enabled = false;
        Assert.False(mask.ActiveSelf);
        cliper.Enabled = true;
        Assert.True(mask.ActiveSelf);
        // The setters leave the stored fields alone, so enabling again goes back to _z, which is
        // -40, and not to the -90 set in between. The order likewise returns to 0, as
        // _SortingOrder was not assigned here.
        Assert.Equal(-40f, mask.Transform.LocalPosition.Z);
        Assert.Equal(0, mask.GetComponent<MeshRenderer>()!.SortingOrder);

        // The mask is a separate child object, so removing the component alone must also destroy
        // it.
        Engine.Object.DestroyImmediate(cliper);
        Assert.False(Engine.Object.IsAlive(mask));
    }

    [Fact]
    public void A_cliper_without_a_rectangular_mask_reports_it_and_makes_nothing()
    {
        using var log = new LogCapture();
        var area = MaskedArea(new Vector2(300, 200), new Vector2(200, 100), withMask: false);
        var cliper = area.AddComponent<UIDepthCliper>();
        _ui.Frames(1);

        // With no mask object to act on, the setters and the enable cycle must pass without
        // throwing and must not create one late.
        cliper.depth = 5f;
        cliper.SortingOrder = 5;
        cliper.Enabled = false;
        cliper.Enabled = true;

        Assert.Contains("Script must have RectMask2D component", log.Errors);
        Assert.Null(cliper.MaskObject);
        Assert.Equal(0, area.Transform.ChildCount);
    }

    /// <summary>
    /// Gives the child a renderer in every case and the root one on request, which lets a test tell
    /// the root's own renderer from those below it.
    /// </summary>
    private static (GameObject Root, MeshRenderer Child) WithChildRenderer(bool ownRenderer)
    {
        var root = new GameObject("root");
        if (ownRenderer) root.AddComponent<MeshRenderer>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        return (root, child.AddComponent<MeshRenderer>());
    }

    [Theory]
    [InlineData(true, true, 7, 7)]
    [InlineData(false, true, 7, 0)]
    [InlineData(true, false, 7, 7)]
    [InlineData(false, false, 0, 0)] // no renderer of its own: nothing changes
    public void Set_sorting_order_reaches_the_children_only_when_asked(bool setChild, bool ownRenderer, int expectedOwn, int expectedChild)
    {
        var (root, child) = WithChildRenderer(ownRenderer);
        // The root is inactive while the component is added and filled in, so setOrder and
        // setChild are in place before it is first enabled.
        root.SetActive(false);
        var setter = root.AddComponent<SetSortingOrder>();
        setter.setOrder = 7;
        setter.setChild = setChild;
        root.SetActive(true);
        _ui.Frames(1);

        // Without a renderer on the root the fallback compares expectedOwn with itself, so those
        // rows are decided by the child's order and the count below.
        Assert.Equal(expectedOwn, root.GetComponent<MeshRenderer>()?.SortingOrder ?? expectedOwn);
        Assert.Equal(expectedChild, child.SortingOrder);
        // The list holds the child's renderer even when setChild is false: the second row collects
        // two renderers yet leaves the child at 0.
        Assert.Equal(ownRenderer ? 2 : 1, setter.Renderers.Count);
    }

    [Fact]
    public void UI_depth_overrides_its_canvas_or_orders_every_renderer()
    {
        var panel = _ui.Box("panel", new Vector2(100, 100), new Vector2(50, 50)).GameObject;
        // isUI keeps its default here, and that path works through a Canvas on the panel itself;
        // the second object switches it off to take the renderer path.
        panel.AddComponent<UIDepth>().order = 12;
        var (root, child) = WithChildRenderer(ownRenderer: true);
        var depth = root.AddComponent<UIDepth>();
        depth.isUI = false;
        depth.order = 4;
        _ui.Frames(1);

        var canvas = panel.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(12, canvas.EffectiveSortingOrder);
        Assert.Equal(4, root.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Equal(4, child.SortingOrder);
    }

    [Fact]
    public void Two_clicks_leave_one_copy_of_the_effect_on_the_effect_layer()
    {
        var parent = new GameObject("screen");
        var template = new GameObject("burst");
        template.Transform.SetParent(parent.Transform, false);
        template.Transform.LocalPosition = new Vector3(4, 5, 0);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        new GameObject("spark").Transform.SetParent(template.Transform, false);
        // The template is hidden, so an active copy shows that the click switches it on.
        template.SetActive(false);
        var player = parent.AddComponent<UIPlayParticle>();
        player.particleprefab = template;

        player.OnClick();
        var first = player.Current!;
        player.OnClick();
        var second = player.Current!;

        // No frame runs between the clicks, so the earlier copy has to be destroyed immediately
        // and not at the end of a frame.
        Assert.False(Engine.Object.IsAlive(first));
        Assert.True(second.ActiveSelf);
        Assert.Same(parent.Transform, second.Transform.Parent);
        // The parent stands at the origin, so the template's local position (4, 5, 0) is also the
        // world position expected of the copy.
        Assert.Equal(new Vector3(4, 5, 0), second.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), second.Transform.LocalScale);
        Assert.Equal(20, second.Layer);
        Assert.Equal(20, second.Transform.GetChild(0).GameObject.Layer);
        Assert.Equal(2, parent.Transform.ChildCount); // the template and the one copy
    }
}
