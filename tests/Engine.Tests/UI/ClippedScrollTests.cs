using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Graphics cut by a rect mask as their content scrolls under it: the cut copies are made again each frame.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class ClippedScrollTests
{
    [Fact]
    public void Rows_cut_by_a_rect_mask_while_the_content_scrolls_allocate_nothing_once_cut_before()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var view = UiTestKit.Box(canvas, "view", Vector2.Zero, new Vector2(200, 100));
        view.GameObject.AddComponent<RectMask2D>();
        var content = UiTestKit.Child(view, "content", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 400));
        for (var i = 0; i < 8; i++)
        {
            var row = UiTestKit.Child(content, $"row{i}", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 175 - 50 * i), new Vector2(200, 50));
            var text = row.GameObject.AddComponent<Text>();
            text.Font = UiTestKit.TestFont;
            text.Value = $"row {i}: the quick brown fox";
        }
        void Scroll(float y)
        {
            content.AnchoredPosition = new Vector2(0, y);
            Graphics.Backend.BeginFrame();
            kit.Pass.RenderFrame();
            Graphics.Backend.EndFrame();
        }
        kit.Frames(1);
        // every row is cut at both edges once, the clip copies growing to the most any row needs
        for (var y = 0; y <= 150; y += 5) Scroll(y);
        for (var y = 150; y >= 0; y -= 5) Scroll(y);

        var allocated = ThreadAllocation.Least(3, () =>
        {
            for (var y = 3; y <= 150; y += 7) Scroll(y);
        });

        // the same scroll again: its frames drew rows cut at the view's edges, and rows whole inside it
        var drawn = new List<string>();
        for (var y = 3; y <= 150; y += 7)
        {
            Scroll(y);
            drawn.AddRange(kit.Pass.LastFrame.SelectMany(l => l.Items).Select(i => i.Mesh.Name));
        }
        Assert.Contains(drawn, name => name.StartsWith("row", StringComparison.Ordinal) && name.EndsWith("(UI clipped)", StringComparison.Ordinal));
        Assert.Contains(drawn, name => name.StartsWith("row", StringComparison.Ordinal) && name.EndsWith("(UI)", StringComparison.Ordinal));
        Assert.Equal(0, allocated);
    }
}
