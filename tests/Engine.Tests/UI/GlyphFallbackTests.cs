using System.Buffers.Binary;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A glyph its face's pictures or colour layers leave blank is drawn from the face's outlines, with the face's own
/// advance; a glyph past the limit a glyph may take goes to the next face; one header field past sense costs no
/// glyph. Each is compared with the whole face the damaged one is made from.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class GlyphFallbackTests
{
    private const string Shown = "Sample Realm Login 0123456789";

    private static byte[] Head(byte[] face, int at, ushort value) =>
        FontFiles.WithTable(face, "head", head =>
        {
            var changed = (byte[])head.Clone();
            BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(at), value);
            return changed;
        });

    public static TheoryData<string> Damages() =>
    [
        "damaged space strike", "looping paint graph", "monochrome strike",
        "xMin 0x7FFF", "yMin 0x7FFF", "xMax 0x8000", "yMax 0x8000",
    ];

    private static byte[] Damaged(string damage, byte[] face) => damage switch
    {
        "damaged space strike" => ColourFaces.DamagedSpaceStrike(face),
        "looping paint graph" => ColourFaces.LoopingPaintGraph(face),
        "monochrome strike" => ColourFaces.MonochromeStrike(face),
        "xMin 0x7FFF" => Head(face, 36, 0x7FFF),
        "yMin 0x7FFF" => Head(face, 38, 0x7FFF),
        "xMax 0x8000" => Head(face, 40, 0x8000),
        _ => Head(face, 42, 0x8000),
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(Damages))]
    public void Every_letter_and_space_draws_as_the_whole_face_draws_it(string damage)
    {
        var source = File.ReadAllBytes(DamagedFontTests.Source);
        using var whole = new SkiaGlyphRasterizer("whole.ttf", source);
        using var damaged = new SkiaGlyphRasterizer("damaged.ttf", Damaged(damage, source));

        foreach (var size in new[] { 12, 20, 48 })
        {
            foreach (var c in Shown)
            {
                var expected = Assert.NotNull(whole.Rasterize(c, size));
                var drawn = damaged.Rasterize(c, size);
                Assert.True(drawn is { } d && d with { Coverage = [] } == expected with { Coverage = [] }
                    && d.Coverage.AsSpan(0, d.Width * d.Height).SequenceEqual(expected.Coverage.AsSpan(0, expected.Width * expected.Height)),
                    $"{damage} at {size}: '{c}' {drawn} where the whole face gives {expected}");
            }
        }
    }

    // the limit at 20 pixels is 96: an advance of three lines (60) is a wide glyph, one of five lines (100) a damaged one
    [WithSourceFaceTheory]
    [InlineData(3, true)]
    [InlineData(5, false)]
    [InlineData(27, false)]
    public void An_advance_past_the_limit_leaves_the_glyph_to_the_next_face(int lines, bool kept)
    {
        var source = File.ReadAllBytes(DamagedFontTests.Source);
        var a = ColourFaces.Glyph(source, 'A');
        var hhea = FontFiles.Table(source, "hhea");
        var line = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4)) - BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        var wide = FontFiles.WithTable(source, "hmtx", hmtx =>
        {
            var changed = (byte[])hmtx.Clone();
            BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(4 * a), (ushort)System.Math.Min(lines * line, ushort.MaxValue));
            return changed;
        });
        using var face = new SkiaGlyphRasterizer("wide.ttf", wide);
        using var latin = new SkiaGlyphRasterizer("latin.ttf", source);

        var own = face.Rasterize('A', 20);
        if (kept) Assert.InRange(Assert.NotNull(own).Advance, 59f, 60f);
        else Assert.Null(own);
        // the face's other glyphs are as they were
        Assert.Equal(latin.Rasterize('B', 20)!.Value.Advance, face.Rasterize('B', 20)!.Value.Advance);
        var drawn = new Font("pair", [face, latin]).GetGlyph('A', 20, false);
        Assert.Equal((own ?? latin.Rasterize('A', 20))!.Value.Advance, drawn.Advance);
    }

    [WithSourceFaceFact]
    public void A_face_whose_every_advance_is_absurd_is_refused_by_name()
    {
        var absurd = FontFiles.WithTable(File.ReadAllBytes(DamagedFontTests.Source), "hmtx", hmtx =>
        {
            var changed = (byte[])hmtx.Clone();
            for (var at = 0; at + 1 < changed.Length; at += 4) BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(at), ushort.MaxValue);
            return changed;
        });
        var error = Assert.Throws<InvalidDataException>(() => new SkiaGlyphRasterizer("absurd.ttf", absurd));
        Assert.StartsWith("Font 'absurd.ttf' draws none of its glyphs", error.Message);
    }
}
