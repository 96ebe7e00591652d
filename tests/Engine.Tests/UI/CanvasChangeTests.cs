/*
 * Compares what canvases draw after incremental updates with what a full rebuild draws, and checks
 * rectangle sizes and canvas lookup after hierarchy changes. The main theory builds a Scene,
 * brings it to a settled state with Prepare, applies one entry of Changes and turns the frame's
 * draw lists into text through Draws. It then instantiates a copy of the canvas and expects the
 * same text from both. The other tests use a UiTestKit directly; its Frames call runs the updates,
 * while sizes are often read before any frame to show that they are current at once.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The canvas update places and collects only what changed. Each change here must reach the next frame's draws: the
/// canvas then draws what a fresh copy of it draws, a copy that is placed and collected whole on its first frame.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class CanvasChangeTests
{
    /// <summary>canvas / panel (image, group, disabled rect mask) / a, b (stretched with a cell), c; a loose rect; a nested canvas; hidden and disabled boxes.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Property initialisers run before this body, so Kit already exists when the first canvas
        /// is requested. The tree holds a target for each entry in Changes, so removing an element
        /// breaks the entries that use it.
        /// </summary>
        public Scene()
        {
            Canvas = Kit.Canvas();
            Panel = UiTestKit.Box(Canvas, "panel", new Vector2(-100, 0), new Vector2(200, 200));
            Group = Panel.GameObject.AddComponent<CanvasGroup>();
            Clip = Panel.GameObject.AddComponent<RectMask2D>();
            // Off at first so that enabling it can be a change of its own. Prepare turns it on a
            // frame earlier for the changes that need an active clip.
            Clip.Enabled = false;
            A = UiTestKit.Box(Panel, "a", new Vector2(0, 80), new Vector2(50, 20));
            // Stretched over the 200 by 200 panel less 20 each way, so 180 by 180. It follows when
            // the panel is resized.
            B = UiTestKit.Child(Panel, "b", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20)).GameObject.AddComponent<Image>();
            // Anchored from the centre to the top right corner of b, so its size depends on two
            // stretched levels above it.
            Cell = UiTestKit.Child(B, "cell", new Vector2(0.5f), Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
            // wider than the panel: a clip on the panel cuts it
            C = UiTestKit.Box(Panel, "c", new Vector2(0, -80), new Vector2(300, 20));
            // Has no graphic, so it draws nothing itself. It serves as the new parent in the moves
            // and as the rectangle that later gains an image.
            Loose = UiTestKit.Child(Canvas, "loose", new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 0), new Vector2(120, 60));
            Nested = UiTestKit.Box(Canvas, "nested", new Vector2(200, 200), new Vector2(40, 40)).GameObject.AddComponent<Canvas>();
            // Has no visible effect until a change sets OverrideSorting.
            Nested.SortingOrder = 5;
            Off = UiTestKit.Box(Canvas, "off", new Vector2(-200, -200), new Vector2(30, 30));
            // Here the component is disabled, while the next box has its whole object inactive.
            // The two take different routes back into the draws.
            Off.Enabled = false;
            Hidden = UiTestKit.Box(Canvas, "hidden", new Vector2(-250, -200), new Vector2(30, 30));
            Hidden.GameObject.SetActive(false);
        }

        public UiTestKit Kit { get; } = new();
        public Canvas Canvas { get; }
        public Image Panel { get; }
        public CanvasGroup Group { get; }
        public RectMask2D Clip { get; }
        public Image A { get; }
        public Image B { get; }
        public Image Cell { get; }
        public Image C { get; }
        public RectTransform Loose { get; }
        public Canvas Nested { get; }
        public Image Off { get; }
        public Image Hidden { get; }
    }

    // name, change, whether the draws differ afterwards (a direct write is put back, so they do not)
    private static readonly (string Name, Action<Scene> Change, bool Shows)[] Changes =
    [
        ("a widget writes a local position", s => s.A.Transform.LocalPosition = new Vector3(33, 44, 0), false),
        ("a widget writes a local position below a stretched rectangle", s => s.Cell.Transform.LocalPosition = new Vector3(-5, 7, 0), false),
        ("a rectangle moves to another parent", s => s.C.Transform.SetParent(s.Loose.Transform, false), true),
        ("an inactive rectangle moves to another parent and comes back on", s =>
        {
            // All three steps fall within one frame, so the update sees only the end result: an
            // active object under another parent.
            s.B.GameObject.SetActive(false);
            s.B.Transform.SetParent(s.Loose.Transform, false);
            s.B.GameObject.SetActive(true);
        }, true),
        ("a disabled graphic is enabled", s => s.Off.Enabled = true, true),
        ("an inactive object is activated", s => s.Hidden.GameObject.SetActive(true), true),
        ("a graphic is disabled", s => s.A.Enabled = false, true),
        ("a sibling moves first", s => s.C.Transform.SetAsFirstSibling(), true),
        ("a rect mask is enabled", s => s.Clip.Enabled = true, true),
        ("a mask is added", s => s.Panel.GameObject.AddComponent<Mask>(), true),
        ("a mask hides its graphic", s => s.Panel.GetComponent<Mask>()!.ShowMaskGraphic = false, true),
        ("a graphic stops being maskable under a clip", s => s.C.Maskable = false, true),
        ("a clipping rectangle moves", s => s.Panel.RectTransform.AnchoredPosition = new Vector2(-60, 30), true),
        ("a clipping rectangle is resized in place", s => s.Panel.RectTransform.SizeDelta = new Vector2(120, 260), true),
        ("a clipping rectangle turns about another pivot", s => s.Panel.RectTransform.Pivot = new Vector2(0f, 1f), true),
        ("an ancestor of a clipping rectangle is scaled", s => s.Panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f), true),
        ("a group's alpha changes", s => s.Group.Alpha = 0.25f, true),
        ("a nested group ignores the groups above", s => s.B.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true, true),
        ("a nested canvas takes its own sorting", s => s.Nested.OverrideSorting = true, true),
        ("a graphic is added to a rectangle", s => s.Loose.GameObject.AddComponent<Image>(), true),
        ("a graphic is destroyed", s => Object.DestroyImmediate(s.A), true),
        ("an object is destroyed", s => Object.DestroyImmediate(s.B.GameObject), true),
        ("a stretched parent is resized", s => s.Panel.RectTransform.SizeDelta = new Vector2(260, 120), true),
    ];

    /// <summary>
    /// Only the names are passed to the theory, and the test looks up the delegate by name. Names
    /// must therefore be unique, or Single throws.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Select(c => c.Name));

    // The state some changes start from, reached a frame earlier.
    private static void Prepare(string name, Scene s)
    {
        // Matches on parts of the names in Changes, so rewording an entry can silently change its
        // starting state. Five entries contain "clip", among them "a graphic stops being maskable
        // under a clip".
        if (name.Contains("clip")) s.Clip.Enabled = true;
        // The change reads this mask with GetComponent and would fail on null without it.
        if (name.Contains("mask hides")) s.Panel.GameObject.AddComponent<Mask>();
        if (name.Contains("nested group"))
        {
            // At full alpha, ignoring the parent group would draw the same picture, and the change
            // could not show.
            s.Group.Alpha = 0.5f;
            s.B.GameObject.AddComponent<CanvasGroup>();
        }
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_reaches_the_next_frames_draws_as_a_fresh_copy_draws_them(string name)
    {
        var (_, change, shows) = Changes.Single(c => c.Name == name);
        var scene = new Scene();
        using var kit = scene.Kit;
        // The first frame places and collects everything. Only after it can the later frames be
        // incremental.
        kit.Frames(1);
        Prepare(name, scene);
        // Settles the prepared state, so the difference measured below comes from the change
        // alone.
        kit.Frames(1);
        var before = Draws(kit, scene.Canvas);

        change(scene);
        kit.Frames(1);
        var after = Draws(kit, scene.Canvas);
        // Guards against a change that does nothing, for which the comparison with the copy would
        // pass without proving anything. The two direct position writes must instead leave the
        // draws as they were.
        if (shows) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);

        // The copy is new to the canvas update, so its first frame cannot reuse anything kept for
        // the original.
        var copy = Object.Instantiate(scene.Canvas.GameObject).GetComponent<Canvas>()!;
        kit.Frames(1);
        Assert.Equal(Draws(kit, copy), Draws(kit, scene.Canvas));
        // The extra frame and the presence of the copy must not alter the original's draws.
        Assert.Equal(after, Draws(kit, scene.Canvas));
    }

    [Fact]
    public void A_graphic_that_fails_a_later_build_is_left_out_of_that_frame_only()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var failing = UiTestKit.Child(canvas, "failing", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<FailingGraphic>();
        var image = UiTestKit.Box(canvas, "image", new Vector2(20, 0), new Vector2(10, 10));
        // The graphic has to build successfully first, so that the failure hits a graphic that is
        // already being drawn.
        kit.Frames(2);
        Assert.Equal(0, failing.Depth);

        failing.Fail = true;
        // Setting Fail alone causes no rebuild; the mesh must be marked dirty for OnPopulateMesh
        // to run again.
        failing.SetVerticesDirty();
        using (var log = new LogScope())
        {
            kit.Frames(1);
            Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        }
        // The failed graphic gets depth -1 and the image moves up into its place at 0. The failure
        // must not stop the rest of the canvas.
        Assert.Equal(-1, failing.Depth);
        Assert.Equal(0, image.Depth);

        // Fail is still true, so another build would throw again. The graphic returns at depth 0
        // because nothing has marked it dirty since.
        kit.Frames(1);
        Assert.Equal(0, failing.Depth);
        Assert.Equal(1, image.Depth);
    }

    [Fact]
    public void A_rectangle_moved_while_inactive_has_its_new_parents_size_at_once_and_so_do_its_children()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var small = UiTestKit.Child(canvas, "small", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50));
        var large = UiTestKit.Child(canvas, "large", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var fill = UiTestKit.Child(small, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var half = UiTestKit.Child(fill, "half", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        kit.Frames(1);
        // The fill takes the full 100 by 50, and its child takes half the width and all the
        // height.
        Assert.Equal(new Vector2(50, 50), half.Rect.Size);

        fill.GameObject.SetActive(false);
        fill.Transform.SetParent(large.Transform, false);
        // Read with no frame in between and while the object is inactive, so the size cannot come
        // from a later layout pass.
        Assert.Equal(new Vector2(400, 300), fill.Rect.Size);
        Assert.Equal(new Vector2(200, 300), half.Rect.Size);

        // a parent that stops being a rectangle leaves its children their own size
        var plain = new GameObject("plain");
        plain.Transform.SetParent(canvas.Transform, false);
        half.Transform.SetParent(plain.Transform, false);
        // The anchors now have no rectangle to stretch over, leaving only the size delta, which is
        // zero.
        Assert.Equal(Vector2.Zero, half.Rect.Size);
        // Adding the RectTransform makes the parent a rectangle again, so the child at once takes
        // half of 80 and all of 40.
        plain.AddComponent<RectTransform>().SizeDelta = new Vector2(80, 40);
        Assert.Equal(new Vector2(40, 40), half.Rect.Size);
    }

    [Fact]
    public void A_size_listener_reads_the_sizes_below_as_the_new_size_makes_them()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var fill = UiTestKit.Child(panel, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10));
        var half = UiTestKit.Child(fill, "half", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        kit.Frames(1);
        // 200 by 100 less 10 each way is 190 by 90, and half the width is 95.
        Assert.Equal(new Vector2(95, 90), half.Rect.Size);
        var seen = new List<Vector2>();
        // Reads a rectangle two levels down from inside the event. If the event came before the
        // sizes below were refreshed, it would see the old 95 by 90.
        panel.DimensionsChanged += () => seen.Add(half.Rect.Size);

        panel.SizeDelta = new Vector2(300, 200);

        // 300 by 200 less 10 is 290 by 190, halved to 145 by 190. The list also shows that the
        // event was raised exactly once, and within the assignment.
        Assert.Equal([new Vector2(145, 190)], seen);
        Assert.Equal(new Vector2(145, 190), half.Rect.Size);
    }

    [Theory]
    [InlineData("moved to another canvas", "other", 2f)]
    [InlineData("its canvas is disabled", "outer", 1.5f)]
    [InlineData("a canvas is added nearer", "holder", 3f)]
    [InlineData("its canvas is destroyed", "outer", 1.5f)]
    public void A_text_belongs_to_the_canvas_above_it_now_and_builds_at_its_scale(string change, string canvas, float scale)
    {
        using var kit = new UiTestKit();
        var outer = kit.Canvas(name: "outer");
        outer.ScaleFactor = 1.5f;
        // A canvas nested in the outer one. It sets no scale of its own, and the text below it
        // reports the outer canvas's 1.5.
        var inner = UiTestKit.Box(outer, "inner", Vector2.Zero, new Vector2(200, 100)).GameObject.AddComponent<Canvas>();
        var other = kit.Canvas(name: "other");
        other.ScaleFactor = 2f;
        var holder = UiTestKit.Child(inner, "holder", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30));
        var text = UiTestKit.Child(holder, "text", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30)).GameObject.AddComponent<Text>();
        text.Font = UiTestKit.TestFont;
        text.Value = "x";
        kit.Frames(1);
        // Confirms the starting point, so each case below really does change the text's canvas.
        Assert.Same(inner, text.Canvas);
        Assert.Equal(1.5f, text.GetGenerationSettings(Vector2.Zero).ScaleFactor);

        switch (change)
        {
            case "moved to another canvas": holder.Transform.SetParent(other.Transform, false); break;
            // The lookup must skip a disabled canvas and go on up to the outer one.
            case "its canvas is disabled": inner.Enabled = false; break;
            case "a canvas is added nearer":
                var near = holder.GameObject.AddComponent<Canvas>();
                near.ScaleFactor = 3f;
                // Detaching makes the new canvas a root, so its own factor of 3 applies and not
                // the one from the outer canvas.
                holder.Transform.SetParent(null, false);
                break;
            // Destroys only the canvas component. The object stays, so the text still hangs below
            // the outer canvas.
            case "its canvas is destroyed": Object.DestroyImmediate(inner); break;
        }
        kit.Frames(1);
        // Canvases are compared by object name, which is why the one added to the holder is
        // expected as "holder".
        Assert.Equal(canvas, text.Canvas?.Name);
        Assert.Equal(scale, text.GetGenerationSettings(Vector2.Zero).ScaleFactor);
    }

    /// <summary>What a root canvas's graphics draw this frame, in order: path, colour, colour writes and placed mesh, in all its lists.</summary>
    private static List<string> Draws(UiTestKit kit, Canvas root)
    {
        var colorId = Shader.PropertyToID("_Color");
        var draws = new List<string>();
        foreach (var list in kit.Pass.LastFrame)
            foreach (var item in list.Items)
            {
                // The lists hold the draws of all canvases in the frame, so the original and its
                // copy are told apart by root canvas.
                if (item.Source is not Graphic graphic || graphic.Canvas?.RootCanvas != root) continue;
                // Marks where a list begins, so a draw that moves from one list to another changes
                // the text even if the order stays the same. The marker is added only when the
                // list's first item belongs to this root.
                if (item == list.Items[0]) draws.Add("a list");
                var mesh = item.Mesh;
                // Takes only the first VertexCount vertices and places them in world space, so a
                // wrong matrix shows up as clearly as a wrong mesh.
                var vertices = string.Join(" ", mesh.Vertices.Take(mesh.VertexCount).Select(v => Format(Vector3.Transform(v, item.LocalToWorld))));
                // A draw without the property is recorded as 15, so a graphic hidden by its mask
                // can be told from a normal one even at the same place and colour.
                var colourWrites = item.Block is { } block && block.HasProperty("_ColorMask") ? block.GetFloat("_ColorMask") : 15f;
                draws.Add($"{Path(graphic.Transform, root.Transform)} {item.Block?.GetColor(colorId)} writes {colourWrites} [{vertices}]");
            }
        return draws;
    }

    /// <summary>
    /// Walks up to the root and leaves out the root's own name, so the paths of a copied canvas
    /// match those of the original. The transform must be the root or lie below it, or the walk
    /// runs into a null parent.
    /// </summary>
    private static string Path(Transform t, Transform root) => t == root ? "" : Path(t.Parent!, root) + "/" + t.GameObject.Name;

    /// <summary>
    /// One decimal hides float noise between the two ways of computing a position, and the
    /// invariant culture keeps the decimal point the same on all machines.
    /// </summary>
    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#},{v.Y:0.#})");

    /// <summary>
    /// Builds normally until Fail is set, and then throws before any vertices are added.
    /// </summary>
    private sealed class FailingGraphic : Graphic
    {
        public bool Fail { get; set; }

        protected override void OnPopulateMesh(VertexHelper vertices)
        {
            if (Fail) throw new InvalidOperationException("the graphic refuses to build");
            base.OnPopulateMesh(vertices);
        }
    }
}
