/*
 * Checks colour conversions against values worked out by hand: to and from bytes, to and from HSV,
 * and between linear and gamma space.
 */
using Engine;

namespace Engine.Tests.Math;

public class ColorTests
{
    [Fact]
    public void Color32_conversion_rounds_and_clamps()
    {
        Color32 c = new Color(1f, 0.5f, -2f, 3f);
        // 0.5 * 255 is 127.5, which rounds up to 128; -2 and 3 clamp to 0 and 255.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(0.2f, back.B, 0.0001f);
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so green sits at 1/3. Grey has no hue and must report 0
    /// for it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 0.5f, 2f / 3f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    public void Hsv_round_trip(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 0.0001f);
        Assert.Equal(s, ss, 0.0001f);
        Assert.Equal(v, vv, 0.0001f);
        var rgb = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, rgb.R, 0.0001f);
        Assert.Equal(g, rgb.G, 0.0001f);
        Assert.Equal(b, rgb.B, 0.0001f);
    }

    [Fact]
    public void Linear_and_gamma_are_inverse_srgb_curves()
    {
        var mid = new Color(0.5f, 0.5f, 0.5f, 0.3f);
        Assert.Equal(0.2140f, mid.Linear.R, 0.0005f);
        Assert.Equal(0.3f, mid.Linear.A);
        Assert.Equal(0.5f, mid.Linear.Gamma.R, 0.0001f);
        // Green runs from 1 to -0.5 and reads 0.25 halfway; clamping the negative end first would
        // give 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 0.75f), Color.Lerp(Color.White, new Color(0f, -0.5f, 0f, 0.5f), 0.5f));
    }
}
