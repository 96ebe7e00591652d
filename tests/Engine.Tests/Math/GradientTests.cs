/*
 * Checks how a gradient picks a colour and an alpha for a time, both from keys set in code and
 * from keys read out of JSON. Colour and alpha have separate key lists with their own times, so
 * each expected value combines two independent lookups. Sample supplies the shared key set, and
 * the mode decides whether a lookup mixes neighbouring keys or holds one.
 */
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Tests.Math;

public sealed class GradientTests
{
    /// <summary>Red at 0, blue at 0.5, green at 1 (given out of order); opaque at 0 fading to clear at 1.</summary>
    private static Gradient Sample(GradientMode mode)
    {
        var gradient = new Gradient { Mode = mode };
        gradient.SetKeys([new(Color.Green, 1f), new(Color.Red, 0f), new(Color.Blue, 0.5f)], [new(1f, 0f), new(0f, 1f)]);
        return gradient;
    }

    /// <summary>
    /// Blend at 0.1 is a fifth of the way from red (0) to blue (0.5): red 0.8, blue 0.2, alpha 0.9.
    /// Fixed takes the first key at or after the time, so 0.25 is already blue with the alpha 0 of
    /// the key at 1, and 0.5 itself is still blue. Times beyond the ends take the end key.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0f, 0.5f, 0.75f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(GradientMode.Blend, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(GradientMode.Blend, 0.1f, 0.8f, 0f, 0.2f, 0.9f)]
    [InlineData(GradientMode.Blend, -3f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 4f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.6f, 0f, 1f, 0f, 0f)]
    public void Evaluate_blends_or_holds_between_keys(GradientMode mode, float time, float r, float g, float b, float a)
    {
        var c = Sample(mode).Evaluate(time);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A }, (x, y) => MathF.Abs(x - y) < 1e-5f);
    }

    [Fact]
    public void Keys_come_back_sorted_and_a_gradient_without_keys_is_opaque_white()
    {
        var gradient = Sample(GradientMode.Blend);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, gradient.ColorKeys.Select(k => k.Time));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        gradient.SetKeys([], []);
        Assert.Equal(Color.White, gradient.Evaluate(0.7f));
    }

    [Fact]
    public void A_gradient_is_written_in_scene_files_by_its_keys_and_mode()
    {
        using var json = JsonDocument.Parse("""
            { "Mode": "Fixed", "ColorKeys": [ { "Color": "#0000FF", "Time": 0.5 }, { "Color": "#FF0000", "Time": 0 } ],
              "AlphaKeys": [ { "Alpha": 0.5, "Time": 1 } ] }
            """);
        var gradient = (Gradient)FieldValueReader.ForAssetFile("test").Read(json.RootElement, typeof(Gradient))!;
        // Time 0.3 falls to the blue key at 0.5 although the file lists it first; the single alpha
        // key at 1 gives 0.5 at both times.
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), gradient.Evaluate(0.3f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), gradient.Evaluate(0f));
    }
}
