/*
 * Checks how UIGradient recolours the mesh of a text and cuts its glyphs where the colour keys
 * lie. Title builds a text with a gradient from the given keys and rebuilds it, so the mesh can be
 * read at once. A test that changes the gradient afterwards has to call Rebuild again before it
 * reads the mesh.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UIGradientTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private (Text Text, UIGradient Gradient) Title(string value, params (Color Colour, float Time)[] keys)
    {
        var go = new GameObject("Text_title");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 60);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var text = go.AddComponent<Text>();
        (text.FontSize, text.Value) = (30, value);
        var gradient = go.AddComponent<UIGradient>();
        gradient.gradientColor.SetKeys(keys.Select(k => new GradientColorKey(k.Colour, k.Time)).ToArray(), [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        text.Rebuild();
        return (text, gradient);
    }

    [Fact]
    public void Three_keys_cut_each_glyph_into_two_bands_coloured_exactly_at_the_keys()
    {
        var (text, _) = Title("AB", (new Color(1, 0, 0, 1), 0f), (new Color(0, 1, 0, 1), 0.5f), (new Color(0, 0, 1, 1), 1f));
        // Two glyphs of two bands, each band two triangles with vertices of their own: 2 × 2 × 6 =
        // 24, as many as there are indices.
        Assert.Equal(24, text.Mesh.Vertices.Length);
        Assert.Equal(24, text.Mesh.Triangles.Length);
        var colours = text.Mesh.Colors;
        var positions = text.Mesh.Vertices;
        // The first 12 vertices belong to the first glyph. The exact comparisons below work
        // because top and bottom are taken from these same values.
        var top = positions.Take(12).Max(p => p.Y);
        var bottom = positions.Take(12).Min(p => p.Y);
        for (var v = 0; v < 12; v++)
        {
            var c = colours[v];
            if (positions[v].Y == top) Assert.Equal(new Color(1, 0, 0, 1), c);
            else if (positions[v].Y == bottom) Assert.Equal(new Color(0, 0, 1, 1), c);
            else
            {
                Assert.Equal((top + bottom) * 0.5f, positions[v].Y, 3);
                Assert.Equal(new Color(0, 1, 0, 1), c);
            }
        }
    }

    [Fact]
    public void Multiplying_white_by_an_opaque_red_key_gives_254()
    {
        // 255 × 255 / 256 is 254.004, cut to 254; dividing by 255 instead would give 255 and fail
        // here.
        Assert.Equal(new Color32(254, 0, 0, 254), UIGradient.Multiply(new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255)));
        var (text, gradient) = Title("A", (new Color(1, 0, 0, 1), 0f), (new Color(1, 0, 0, 1), 1f));
        gradient.isMultiplyTextColor = true;
        text.Rebuild();
        Assert.All(text.Mesh.Colors, c => Assert.Equal(new Color32(254, 0, 0, 254), (Color32)c));
    }

    [Fact]
    public void A_single_key_colours_the_whole_glyph_and_keeps_it_visible()
    {
        var (text, _) = Title("AB", (new Color(1, 1, 0, 1), 0f));
        // A single key makes no cut, so two glyphs keep six vertices each.
        Assert.Equal(12, text.Mesh.Vertices.Length);
        Assert.All(text.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 0, 1), c));
    }

    [Fact]
    public void Four_keys_put_every_cut_at_its_own_place()
    {
        // The keys are spaced unevenly on purpose: cuts spread evenly would lie at one and two
        // thirds. Keys 0 and 1 fall on the glyph's edges, so four different x values remain.
        var (text, gradient) = Title("A", (Color.White, 0f), (Color.White, 0.25f), (Color.White, 0.5f), (Color.White, 1f));
        gradient.isVertical = false;
        text.Rebuild();
        var xs = text.Mesh.Vertices.Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal(4, xs.Length);
        var width = xs[^1] - xs[0];
        Assert.Equal(xs[0] + width * 0.25f, xs[1], 3);
        Assert.Equal(xs[0] + width * 0.5f, xs[2], 3);
    }
}
