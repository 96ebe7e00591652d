/*
 * Records the draws of a canvas with one mask inside another and compares their stencil settings,
 * in draw order, with a written list. A mask draws once before its children to raise the stencil
 * and once after them to lower it. A second frame then shows that the draws' value blocks are
 * reused.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The stencil each UI draw carries under nested masks, as the recording backend sees it.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class MaskStencilTests
{
    [Fact]
    public void Nested_masks_push_their_shape_clip_their_children_and_pop_again_each_draw_with_its_own_values_kept_from_frame_to_frame()
    {
        using var kit = new UiTestKit();
        var backend = (NullRenderBackend)Graphics.Backend;
        backend.RecordDraws = true;
        var canvas = kit.Canvas();
        var outer = UiTestKit.Box(canvas, "outer", Vector2.Zero, new Vector2(200, 200));
        outer.GameObject.AddComponent<Mask>();
        var inner = UiTestKit.Box(outer, "inner", Vector2.Zero, new Vector2(100, 100));
        inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        UiTestKit.Box(inner, "deep", Vector2.Zero, new Vector2(50, 50));
        // It lies under the outer mask but opts out, so its draw must carry no stencil test.
        UiTestKit.Box(outer, "beside", new Vector2(60, 60), new Vector2(20, 20)).Maskable = false;
        UiTestKit.Box(canvas, "after", Vector2.Zero, new Vector2(20, 20));

        kit.Frames(1);
        backend.EndFrame(); // the UI pass alone never shows its frame

        // The query is lazy and reads LastFrameDraws when the assertion enumerates it, so that
        // must happen before another frame is drawn.
        var draws = backend.LastFrameDraws.Select(d =>
        {
            var s = d.State.Stencil;
            var colour = d.State.ColorMask != ColorWriteMask.None ? "colour" : "stencil only";
            return $"{((Component)d.Item.Source!).GameObject.Name}: {s.Compare} {s.Reference} {s.Pass}, {colour}";
        });
        Assert.Equal(
        [
            "outer: Equal 0 IncrementSaturate, colour",
            "inner: Equal 1 IncrementSaturate, stencil only",
            "deep: Equal 2 Keep, colour",
            "inner: Equal 2 DecrementSaturate, stencil only",
            "beside: Disabled 0 Keep, colour",
            "outer: Equal 1 DecrementSaturate, stencil only",
            "after: Disabled 0 Keep, colour",
        ], draws);
        // The mask's shape is its picture's opaque pixels, not its rectangle.
        Assert.True((float)backend.LastFrameDraws[0].Values["_ClipAlpha"]! > 0f);
        // Draw 2 is "deep", a plain box that shapes no mask.
        Assert.Equal(0f, backend.LastFrameDraws[2].Values["_ClipAlpha"]);

        // ToArray keeps the first frame's blocks for comparison after the next frame. All seven
        // must differ, so a mask's raising and lowering draws do not share one.
        var blocks = backend.LastFrameDraws.Select(d => d.Item.Block).ToArray();
        kit.Frames(1);
        backend.EndFrame();
        Assert.Equal(blocks.Length, blocks.Distinct().Count());
        Assert.Equal(blocks, backend.LastFrameDraws.Select(d => d.Item.Block));
    }
}
