/*
 * Feeds SkiaGlyphRasterizer faces built by FontFiles: the installed face with its composite glyphs
 * rewired, and a small compact face that is whole, deeply nested, altered by one bit, or given a
 * wrong character map. A face may be refused only by the constructor, with InvalidDataException;
 * once it is open, each draw must return, with a picture inside the expected bounds or with null.
 * Runaway recursion or a native crash would end the whole test process rather than fail one
 * assertion, so getting to the end is part of what is tested.
 */
using System.Buffers.Binary;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Faces of compact (CFF) outlines, whole and with any one bit changed, and TrueType faces whose composite glyphs
/// are made of each other or of a part the face lacks: each reads and draws through the library, or is refused by
/// name, without taking the process down.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class DamagedOutlineTests
{
    [WithSourceFaceTheory]
    [InlineData("two composites made of each other")]
    [InlineData("composites nested sixty deep")]
    [InlineData("a part the face lacks")]
    public void A_face_whose_composites_lead_back_or_nowhere_draws_its_other_glyphs(string damage)
    {
        var face = File.ReadAllBytes(DamagedFontTests.Source);
        var composites = FontFiles.Composites(face);
        // The last argument is the glyph that the chain ends on: its own first member for the
        // loop, glyph 65 - 29 = 36 for the deep nesting. Glyph starts have one entry more than
        // there are glyphs, so Length - 1 is one past the last glyph number.
        var broken = damage switch
        {
            "two composites made of each other" => FontFiles.ChainedComposites(face, composites[..2], composites[0]),
            "composites nested sixty deep" => FontFiles.ChainedComposites(face, composites[..60], 'A' - 29),
            _ => FontFiles.ChainedComposites(face, composites[..1], FontFiles.GlyphStarts(face).Length - 1),
        };

        using var rasterizer = new SkiaGlyphRasterizer("damaged.ttf", broken);

        // The results are not looked at, since these letters may draw or not; the calls only have
        // to return.
        foreach (var c in "AÄÅÉé") rasterizer.Rasterize(c, 24);
        Assert.True(rasterizer.Rasterize('B', 24) is { Width: > 0, Height: > 0 });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_compact_face_reads_and_draws_each_glyph_through_its_programs_and_subroutines(bool cidKeyed)
    {
        using var face = new SkiaGlyphRasterizer("compact.otf", FontFiles.CompactFace(cidKeyed));

        var boxes = FontFiles.CompactCharacters.Select(c => face.Rasterize(c, 30)).ToArray();

        // The bounds are pixels at size 30, and a null box fails the pattern too.
        Assert.All(boxes, box => Assert.True(box is { Width: >= 11 and <= 14, Height: >= 20 and <= 23 }, box.ToString()));
        Assert.Null(face.Rasterize('Z', 30));
    }

    [Fact]
    public void Local_subroutines_nested_nine_deep_draw_their_glyph()
    {
        using var face = new SkiaGlyphRasterizer("deep.otf", FontFiles.CompactFace(cidKeyed: false, localDepth: 9));

        Assert.True(face.Rasterize('B', 30) is { Width: >= 11 and <= 14, Height: >= 20 and <= 23 });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_bit_flipped_in_a_compact_face_draws_within_its_limits_or_is_refused_by_name(bool cidKeyed)
    {
        var face = FontFiles.CompactFace(cidKeyed);

        foreach (var (tag, data) in FontFiles.Tables(face))
        {
            // Each bit gets a face of its own: a table of 100 bytes means 800 faces opened, so the
            // compact face has to stay small.
            for (var at = 0; at < data.Length; at++)
            {
                for (var bit = 0; bit < 8; bit++)
                {
                    SkiaGlyphRasterizer flipped;
                    // Only the opening is inside the try. An InvalidDataException from a draw, or
                    // any other exception from the constructor, fails the test.
                    try
                    {
                        flipped = new SkiaGlyphRasterizer("flipped.otf", FontFiles.Flipped(face, tag, at, bit));
                    }
                    catch (InvalidDataException e)
                    {
                        Assert.StartsWith("Font 'flipped.otf' ", e.Message);
                        continue;
                    }
                    using (flipped)
                        foreach (var c in FontFiles.CompactCharacters)
                            if (flipped.Rasterize(c, 20) is { } glyph)
                                Assert.True(glyph.Width <= SkiaGlyphRasterizer.PictureLimit(20) && glyph.Height <= SkiaGlyphRasterizer.PictureLimit(20));
                }
            }
        }
    }

    [Theory]
    // the compact face's map has its subtable from byte 12: its search range at 20, the first segment's delta at 36
    // (A to C onto glyphs 1 to 3) and range offset at 40
    [InlineData(36, 0xFFC1)]
    [InlineData(20, 0x40)]
    [InlineData(40, 2)]
    public void A_character_map_that_names_a_glyph_the_face_lacks_or_reads_past_its_end_draws_no_other_glyph(int at, int word)
    {
        // The delta 0xFFC1 is one too high: 65 + 0xFFC1 wraps round to 2, so A to C land on glyphs
        // 2 to 4. A range offset of 2 at byte 40 sends 'A' to the word at 40 + 2 = 42, 'B' to 44
        // and 'C' to 46.
        var face = FontFiles.WithTable(FontFiles.CompactFace(cidKeyed: false), "cmap", map =>
        {
            var changed = (byte[])map.Clone();
            BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(at), (ushort)word);
            return changed;
        });

        using var rasterizer = new SkiaGlyphRasterizer("mapped.otf", face);

        // A null is accepted for each character; a picture wider than 14, the most a glyph of the
        // whole face has at this size, would be some other glyph.
        foreach (var c in FontFiles.CompactCharacters + "Z")
            if (rasterizer.Rasterize(c, 30) is { } glyph) Assert.InRange(glyph.Width, 0, 14);
    }
}
