/*
 * Pins the plane geometry and bit helpers of LandformMath to small cases that can be worked out by
 * hand. The grid walk is driven by a callback that records its calls, or counts them and asks to
 * stop, over a stub grid that holds nothing but its dimensions. The other tests call one helper
 * after another with literal numbers, including parallel, collinear and vertical segments.
 */
using System.Numerics;
using Engine;
using Landform;

namespace Game.Tests.Terrain.Landform;

public class LandformMathTests
{
    private sealed class Squares(int x, int z, float g) : IGridMap
    {
        public int xCount => x;
        public int zCount => z;
        public float interval => g;
    }

    [Fact]
    public void Grid_walk_visits_squares_in_order_with_the_pieces_of_the_segment()
    {
        var calls = new List<(int last, int id, Vector3 s, Vector3 t)>();
        var hit = new LandformHit();
        // The line enters column 1 at z 0.75, row 1 at x 1.5 and column 2 at z 1.25, so four
        // squares are visited: (0,0), (1,0), (1,1), (2,1).
        bool stopped = LandformMath.RaycastGrids(new Squares(4, 4, 1f), new Vector3(0.5f, 0f, 0.5f), new Vector3(2.5f, 0f, 1.5f), ref hit,
            (int last, int id, Vector3 s, Vector3 t, ref LandformHit _) => { calls.Add((last, id, s, t)); return false; });
        Assert.False(stopped);
        // An id holds z in the high 16 bits and x in the low ones: square (1,1) is 65536 + 1 =
        // 65537.
        Assert.Equal([0, 1, 65537, 65538], calls.Select(c => c.id));
        // The callback also gets the square it came from, with -1 on the first call.
        Assert.Equal([-1, 0, 1, 65537], calls.Select(c => c.last));
        Assert.Equal(new Vector3(2.5f, 0f, 1.5f), calls[^1].t);
        // The pieces must join without a gap, and the comparison is exact.
        for (int i = 1; i < calls.Count; i++) Assert.Equal(calls[i - 1].t, calls[i].s);

        calls.Clear();
        LandformMath.RaycastGrids(new Squares(4, 4, 1f), new Vector3(0.2f, 0f, 0.2f), new Vector3(0.8f, 0f, 0.7f), ref hit,
            (int last, int id, Vector3 s, Vector3 t, ref LandformHit _) => { calls.Add((last, id, s, t)); return false; });
        // A segment that stays inside one square is handed over whole in a single call.
        Assert.Equal((-1, 0, new Vector3(0.2f, 0f, 0.2f), new Vector3(0.8f, 0f, 0.7f)), Assert.Single(calls));
    }

    [Fact]
    public void Grid_walk_stops_at_the_first_callback_that_asks()
    {
        int calls = 0;
        var hit = new LandformHit();
        // The callback returns true on its third call. The walk must then end at once and pass
        // that true on, although the diagonal has more squares ahead of it.
        Assert.True(LandformMath.RaycastGrids(new Squares(8, 8, 1f), new Vector3(7.5f, 0f, 7.5f), new Vector3(0.5f, 0f, 0.5f), ref hit,
            (int _, int id, Vector3 _, Vector3 _, ref LandformHit _) => ++calls == 3));
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Segment_and_rectangle_tests_match_the_worked_examples()
    {
        Assert.True(LandformMath.LineInersect(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        // Segments on one line count as meeting even with a gap between them, here from x = 1 to x
        // = 2.
        Assert.True(LandformMath.LineInersect(new(0, 0), new(1, 0), new(2, 0), new(3, 0)));
        var rect = new Rect(0, 0, 2, 2);
        Assert.True(LandformMath.SegCrossRect(rect, new(3, 1), new(1, 1)));
        Assert.False(LandformMath.SegCrossRect(rect, new(0, -1.5f), new(1, -1.5f)));
        Assert.Equal(1f, LandformMath.DistancePointToSeg(new(0, 0), new(10, 0), new(5, 1), out var nearest));
        Assert.Equal(new Vector2(5, 0), nearest);
        // A marker value: at distance 0 the ref point is left as it was, so a caller can't read a
        // nearest point from it then.
        var keep = new Vector2(9, 9);
        Assert.Equal(0f, LandformMath.DistanceLineToRect(rect, new(0.5f, 0.5f), new(1.5f, 1.5f), ref keep));
        Assert.Equal(new Vector2(9, 9), keep);
        Assert.Equal(1f, LandformMath.DistanceLineToRect(rect, new(3, 0), new(3, 2), ref keep));
        // Parallel lines have no crossing; the answer is a point that is not finite, which callers
        // have to test for.
        Assert.False(float.IsFinite(LandformMath.SegmentCrossPoint(new(0, 0, 0), new(1, 0, 1), new(0, 0, 1), new(1, 0, 2)).X));
        Assert.Equal(new Vector3(1, 0, 1), LandformMath.SegmentCrossPoint(new(0, 5, 0), new(2, 5, 2), new(0, 0, 2), new(2, 0, 0)));
    }

    /// <summary>
    /// The smaller index goes into the high 16 bits and the larger into the low ones: 3 * 65536 + 7
    /// = 196615.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 196615)]
    [InlineData(3, 7, 196615)]
    public void Border_index_is_the_same_for_both_orders(int a, int b, int expected) =>
        Assert.Equal(expected, LandformMath.GetBorderIndex(a, b));

    [Fact]
    public void Bits_and_path_mask_helpers()
    {
        // All 32 bits of -1 are set, yet bit 31 reads as false: the highest bit that can be read
        // is 30.
        Assert.False(LandformMath.GetBitValue(-1, 31));
        Assert.True(LandformMath.GetBitValue(-1, 30));
        Assert.Equal(0x20000 | 0x40000 | 0x80000, LandformMath.SetUseEngineFindPath(LandformMath.SetUseRaycastModifier(LandformMath.SetUseWaypoint(0))));
        Assert.True(LandformMath.IsUseRaycastModifier(0x40000));
        Assert.False(LandformMath.IsUseWaypoint(0x40000));
    }

    [Fact]
    public void Crossing_and_angle_helpers()
    {
        Assert.True(LandformMath.IsTwoLineCross(new(0, 0, 0), new(2, 0, 2), new(0, 0, 2), new(2, 0, 0)));
        // The lines through these segments would meet at (1, 1), but the second segment starts at
        // x = 2, so they don't cross.
        Assert.False(LandformMath.IsTwoLineCross(new(0, 0, 0), new(1, 0, 1), new(2, 0, 0), new(3, 0, -1)));
        // The first segment has a constant x, a case in which a slope of z over x would divide by
        // zero.
        Assert.True(LandformMath.IsTwoLineCross(new(1, 0, -1), new(1, 0, 1), new(0, 0, 0), new(2, 0, 0)));
        Assert.Equal(-MathF.PI / 2, LandformMath.AngleXz(Vector3.UnitX, Vector3.UnitZ), 5);
        // The second argument is the full size, so the box runs from -1 to 1, and both ends of the
        // ray are overwritten with the points where it enters and leaves.
        var box = new Bounds(Vector3.Zero, new Vector3(2f));
        Vector3 s = new(-5, 0, 0), t = new(5, 0, 0);
        Assert.True(LandformMath.ClippingRay(box, ref s, ref t));
        Assert.Equal(-1f, s.X, 4);
        Assert.Equal(1f, t.X, 4);
    }
}
