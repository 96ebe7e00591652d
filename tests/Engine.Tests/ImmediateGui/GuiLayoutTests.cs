/*
 * Checks where GUILayout places controls and what the GUI pass hands to the backend. The drawers
 * run inside GuiKit's frames and copy GUILayout.LastRect into locals, which the tests compare
 * after the frame. A frame runs each drawer for layout first and for drawing after, so the rect
 * noted last is the final one. Styles made by GuiKit.Fixed give glyphs of a known width, which
 * lets the expected numbers be worked out by hand.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.ImmediateGui;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class GuiLayoutTests : IDisposable
{
    private readonly GuiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Controls_take_their_places_in_the_first_frame_and_stretching_ones_share_what_is_left()
    {
        var label = GuiKit.Fixed(GUI.Skin.Label);
        var button = GuiKit.Fixed(GUI.Skin.Button);
        var rects = new Dictionary<string, Rect>();
        // Both passes write under the same key, so the drawing pass replaces what the layout pass
        // noted.
        void Note(string key) => rects[key] = GUILayout.LastRect;
        var scroll = Vector2.Zero;
        _kit.Draw(() =>
        {
            GUILayout.BeginArea(new Rect(10, 20, 300, 400));
            GUILayout.Label("title", label); Note("label");
            GUILayout.Button("ok", button, GUILayout.Height(30)); Note("ok");
            GUILayout.BeginHorizontal(); Note("row");
            GUILayout.Button("a", button); Note("a");
            GUILayout.Button("b", button, GUILayout.Width(50)); Note("b");
            GUILayout.EndHorizontal();
            scroll = GUILayout.BeginScrollView(scroll); Note("view");
            for (var i = 0; i < 30; i++) GUILayout.Label("line " + i, label);
            Note("last line");
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });

        _kit.Frames(1);

        var labelHeight = label.CalcSize("title").Y;
        // Rects are relative to the area, so its 10, 20 offset does not show. A margin of 2 on
        // each side leaves 296 of the 300 pixels.
        Assert.Equal(new Rect(2, 2, 296, labelHeight), rects["label"]);
        Assert.Equal(new Rect(2, labelHeight + 6, 296, 30), rects["ok"]);
        var rowTop = labelHeight + 6 + 30 + 2;
        Assert.Equal(rowTop, rects["row"].Y);
        // "b" keeps its fixed width; "a" stretches over the rest of the row, margins included
        Assert.Equal(new Rect(2, rowTop + 2, 242, button.CalcSize("a").Y), rects["a"]);
        // "b" ends at 298, 2 short of the area's edge. Its 50 pixels and four margins of 2 leave
        // 300 - 58 = 242 for "a", which ends at 244, and the two margins between them put "b" at
        // 248.
        Assert.Equal(new Rect(248, rowTop + 2, 50, button.CalcSize("b").Y), rects["b"]);
        // the view fills the area's remaining height; its content runs on below it
        var view = rects["view"];
        Assert.Equal(rects["row"].YMax + 2, view.Y);
        Assert.Equal(398, view.YMax);
        Assert.True(rects["last line"].YMax > view.Height);
    }

    // a closed panel stays in the drawers and runs every frame; it must cost nothing while it draws nothing
    [Fact]
    public void A_drawer_that_draws_nothing_allocates_nothing_a_frame_and_lays_out_as_before_when_it_opens()
    {
        var open = true;
        var label = GuiKit.Fixed(GUI.Skin.Label);
        var rects = new List<Rect>();
        _kit.Draw(() =>
        {
            if (!open) return;
            GUILayout.Label("title", label);
            rects.Add(GUILayout.LastRect);
            GUILayout.BeginArea(new Rect(10, 20, 300, 400));
            GUILayout.Label("inside", label);
            rects.Add(GUILayout.LastRect);
            GUILayout.EndArea();
        });
        _kit.Frames(1);
        // the layout pass notes rects too; the drawing pass's two are the last
        var first = rects[^2..];
        Assert.NotNull(_kit.Pass.LastFrame);

        open = false;
        _kit.Frames(3);
        Assert.Null(_kit.Pass.LastFrame);
        // RenderFrame is called directly, so the ten runs measure the GUI pass alone and not the
        // rest of a tick.
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 10; i++) _kit.Pass.RenderFrame();
        }));

        open = true;
        // The range made a new list for first, so clearing this one leaves the earlier rects to
        // compare with.
        rects.Clear();
        _kit.Frames(1);
        Assert.NotNull(_kit.Pass.LastFrame);
        Assert.Equal(first, rects[^2..]);
        // Outside an area the layout spans the whole screen: 800 less a margin of 2 on each side
        // is 796.
        Assert.Equal(new Rect(2, 2, GuiKit.Width - 4, label.CalcSize("title").Y), first[0]);
    }

    [Fact]
    public void Wrapped_text_is_as_tall_as_its_lines_at_the_width_it_is_given()
    {
        var wrapped = new GUIStyle(GuiKit.Fixed(GUI.Skin.Label)) { WordWrap = true };
        Rect rect = default;
        _kit.Draw(() =>
        {
            // The margins turn 84 into 80. At font size 20 a glyph is 10 wide, so a word takes 40,
            // and two words with a space need 90.
            GUILayout.BeginArea(new Rect(0, 0, 84, 300));
            GUILayout.Label("aaaa bbbb cccc", wrapped);
            rect = GUILayout.LastRect;
            GUILayout.EndArea();
        });

        _kit.Frames(1);

        // 80 pixels less padding hold one 40-pixel word per line, not two with the space between
        Assert.Equal(80, rect.Width);
        Assert.Equal(wrapped.CalcHeight("aaaa bbbb cccc", 80), rect.Height);
        // CalcHeight could agree with the layout and still wrap wrongly; three lines of at least
        // 20 pixels are checked on their own.
        Assert.True(rect.Height >= 3 * 20);
    }

    [Fact]
    public void The_gui_draws_after_the_scene_and_the_canvases_and_cuts_scrolled_content_to_its_view()
    {
        using var scene = new RenderPass(_kit.Loop);
        using var ui = new UiPass(_kit.Loop, scene);
        var label = GuiKit.Fixed(GUI.Skin.Label);
        var view = new Rect(50, 50, 200, 100);
        _kit.Draw(() =>
        {
            // Scrolled by 35, the view shows content from 35 to 135. Row 1 spans 20 to 40 and
            // keeps its lowest 5 pixels; row 6 spans 120 to 140 and loses its last 5.
            GUI.BeginScrollView(view, new Vector2(0, 35), new Rect(0, 0, 190, 400));
            for (var i = 0; i < 20; i++) GUI.Label(new Rect(0, i * 20, 190, 20), "row " + i, label);
            GUI.EndScrollView();
        });

        _kit.Frames(1);

        // The kit made its GUI pass before the scene and canvas passes above, so being last in the
        // frame does not come from the order of creation.
        Assert.Same(_kit.Pass.LastFrame, _kit.Backend.CurrentFrame[^1]);
        var quads = _kit.Pass.Context.Painter.Quads;
        Assert.NotEmpty(quads);
        Assert.All(quads, q => Assert.True(q.Rect.XMin >= view.XMin && q.Rect.XMax <= view.XMax && q.Rect.YMin >= view.YMin && q.Rect.YMax <= view.YMax, $"{q.Rect} leaves the view"));
        // rows scrolled above the view are cut at its top edge, keeping only the part inside
        Assert.Contains(quads, q => q.Texture != Texture2D.WhiteTexture && q.Rect.YMin == view.YMin);
    }
}
