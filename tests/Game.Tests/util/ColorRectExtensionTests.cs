/*
 * Pins down how packed ARGB integers become colours and back, and which touching rectangles count
 * as overlapping each other or the screen. The colour tests feed known bit patterns through the
 * unpacking extensions, then check that packing reproduces them. The rectangle tests sit on the
 * exact edges, where a change between strict and non-strict comparison would show.
 */
using Engine;

namespace Game.Tests.Util;

public class ColorRectExtensionTests
{
    [Fact]
    public void ToColor4_unpacks_argb_for_signed_and_unsigned()
    {
        uint packed = 0x80FF0000;
        foreach (var color in new[] { packed.ToColor4(), unchecked((int)packed).ToColor4() })
        {
            Assert.Equal(1f, color.R);
            Assert.Equal(0f, color.G);
            Assert.Equal(0f, color.B);
            Assert.Equal(128f / 255f, color.A);
        }
    }

    [Fact]
    public void ToColor3_reads_rgb_with_opaque_alpha_and_does_not_mask_red()
    {
        var color = 0xFF8000.ToColor3();
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), color);
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), 0xFF8000u.ToColor3());
        // Red is whatever remains above bit 16: 0x01FF8000 >> 16 is 0x1FF, and 511 / 255 is about
        // 2.
        Assert.True(0x01FF8000u.ToColor3().R > 1f);
    }

    /// <summary>
    /// Channels are cut, not rounded: 0.5 * 255 = 127.5 becomes 0x7F.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, unchecked((int)0xFFFF7F00))]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, unchecked((int)0xCC336699))]
    public void ToInt32_packs_truncated_channels(float r, float g, float b, float a, int expected) =>
        Assert.Equal(expected, new Color(r, g, b, a).ToInt32());

    [Fact]
    public void Packing_round_trips_whole_bytes()
    {
        foreach (uint packed in new uint[] { 0x12345678, 0xFF000000, 0x00FFFFFF, 0x7F7F7F7F })
            Assert.Equal(unchecked((int)packed), packed.ToColor4().ToInt32());
    }

    [Fact]
    public void Invalid_colour_needs_all_four_at_minus_one()
    {
        Assert.True(ExtendedColor.COLOR_INVALID_VALUE.IsInvalid());
        Assert.False(new Color(-1, -1, -1, 0).IsInvalid());
    }

    /// <summary>
    /// A gap is needed to separate two rectangles: x 10 touches the right edge at 10 and counts,
    /// while -6 + 5 = -1 stops short of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 10, 0, 5, 5, true)]
    [InlineData(0, 0, 10, 10, 10.5f, 0, 5, 5, false)]
    [InlineData(0, 0, 10, 10, 2, 2, 3, 3, true)]
    [InlineData(0, 0, 10, 10, -6, 0, 5, 5, false)]
    [InlineData(0, 0, 10, 10, 0, 10, 5, 5, true)]
    public void IsIntersect_counts_touching_edges(float x, float y, float w, float h, float ox, float oy, float ow, float oh, bool expected) =>
        Assert.Equal(expected, new Rect(x, y, w, h).IsIntersect(new Rect(ox, oy, ow, oh)));

    /// <summary>
    /// The edges differ: ending at 0 counts as on screen, but starting at 1280 or 720 does not.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, 10, 10, true)]
    [InlineData(-10.5f, 0, 10, 10, false)]
    [InlineData(100, 100, 10, 10, true)]
    [InlineData(1280, 0, 10, 10, false)]
    [InlineData(0, 720, 10, 10, false)]
    [InlineData(0, -10, 10, 10, true)]
    public void IsInScreen_against_the_default_screen(float x, float y, float w, float h, bool expected)
    {
        // The rows assume this size, so a different default fails here first.
        Assert.Equal((1280, 720), (Graphics.Backend.ScreenWidth, Graphics.Backend.ScreenHeight));
        Assert.Equal(expected, new Rect(x, y, w, h).IsInScreen());
    }
}
