/*
 * Checks that UIVirticalText sets each line of a Text as a column, by comparing glyph centres in
 * the rebuilt mesh. Centres builds the text and returns one point per drawn glyph, in text order.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UIVirticalTextTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>The centre of each drawn glyph after the columns are set.</summary>
    private List<Vector3> Centres(string value, float lineSpacing = 1f)
    {
        var go = new GameObject("Text_columns");
        // A 200 × 300 rect around its centre has its left edge at -100 and its top at 150, which
        // the expected positions start from.
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 300);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var text = go.AddComponent<Text>();
        text.FontSize = 20;
        text.LineSpacing = lineSpacing;
        text.Value = value;
        go.AddComponent<UIVirticalText>();
        text.Rebuild();
        var positions = text.Mesh.Vertices.ToArray();
        // Each glyph has four vertices in a row; the first and third are opposite corners, so
        // their midpoint is the centre.
        return Enumerable.Range(0, positions.Length / 4).Select(q => (positions[q * 4] + positions[q * 4 + 2]) * 0.5f).ToList();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Each_line_is_a_column_one_line_spacing_right_of_the_one_before(float lineSpacing)
    {
        var centres = Centres("ab\ncd", lineSpacing);
        Assert.Equal(4, centres.Count);
        // the first column stands at the left edge, half a glyph in; glyphs run down from the top by the font size
        var (left, top) = (-100f + 10f, 150f - 10f);
        Assert.Equal(new Vector3(left, top, 0), centres[0]);
        Assert.Equal(new Vector3(left, top - 20, 0), centres[1]);
        // Columns stand font size times line spacing apart: 20 at spacing 1 and 30 at 1.5.
        Assert.Equal(new Vector3(left + 20 * lineSpacing, top, 0), centres[2]);
        Assert.Equal(new Vector3(left + 20 * lineSpacing, top - 20, 0), centres[3]);
    }

    [Fact]
    public void Spaces_take_no_place_in_a_column()
    {
        // The space yields no glyph, so there are two centres, and "b" stands 20 below "a" as if
        // they were neighbours.
        var centres = Centres("a b");
        Assert.Equal(2, centres.Count);
        Assert.Equal(centres[0].Y - 20, centres[1].Y, 3);
        Assert.Equal(centres[0].X, centres[1].X, 3);
    }
}
