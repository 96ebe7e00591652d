using System.Buffers.Binary;
using Engine.Rendering.Raylib;

namespace Engine.Tests.UI;

/// <summary>
/// Faces whose tables lie inside the file but whose glyphs are damaged: a composite glyph made of itself or of a
/// loop, bytes shifted inside the glyph table, a changed bit in the compact outlines. The native rasterizer would
/// recurse until the stack is gone or read past the file; each is refused by name before it sees them, and a face
/// that passes draws without taking the process down.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class DamagedOutlineTests
{
    private static readonly byte[] Inserted = [1, 2, 3, 4, 5, 6, 7, 8];

    public static TheoryData<string, string> GlyphDamages() => new()
    {
        { "a composite made of itself", "is made of itself" },
        { "two composites made of each other", "'s parts lead back to glyph" },
        { "composites nested past the limit", $"composite glyphs nest more than {TrueTypeOutlines.MaxDepth} deep" },
        { "a part the face lacks", "which the face lacks" },
        { "8 bytes inserted in the glyph table", "is damaged: glyph" },
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(GlyphDamages))]
    public void A_face_with_damaged_glyphs_is_refused_by_name(string damage, string expected)
    {
        var face = File.ReadAllBytes(DamagedFontTests.Source);
        var composites = FontFiles.Composites(face);
        var broken = damage switch
        {
            "a composite made of itself" => FontFiles.ChainedComposites(face, composites[..1], composites[0]),
            "two composites made of each other" => FontFiles.ChainedComposites(face, composites[..2], composites[0]),
            "composites nested past the limit" => FontFiles.ChainedComposites(face, composites[..(TrueTypeOutlines.MaxDepth + 1)], 'A' - 29),
            "a part the face lacks" => FontFiles.ChainedComposites(face, composites[..1], FontFiles.GlyphStarts(face).Length - 1),
            _ => FontFiles.InsertedInGlyphs(face, FontFiles.GlyphStarts(face).Length / 2, Inserted),
        };

        var error = Assert.Throws<InvalidDataException>(() => new RaylibGlyphRasterizer("damaged.ttf", broken));

        Assert.StartsWith("Font 'damaged.ttf' is damaged: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [WithSourceFaceFact]
    public void Composites_nested_to_the_limit_still_read_and_draw()
    {
        var face = File.ReadAllBytes(DamagedFontTests.Source);
        var composites = FontFiles.Composites(face);
        var nested = FontFiles.ChainedComposites(face, composites[..TrueTypeOutlines.MaxDepth], 'A' - 29);

        var rasterizer = new RaylibGlyphRasterizer("nested.ttf", nested);

        Assert.NotNull(rasterizer.Rasterize('A', 24));
    }

    [WithSourceFaceFact]
    public void Bytes_inserted_at_any_glyph_are_refused_by_name()
    {
        var face = File.ReadAllBytes(DamagedFontTests.Source);
        var glyphs = FontFiles.GlyphStarts(face).Length - 1;

        for (var glyph = 1; glyph < glyphs; glyph += glyphs / 40)
        {
            var broken = FontFiles.InsertedInGlyphs(face, glyph, Inserted);
            var error = Assert.Throws<InvalidDataException>(() => new RaylibGlyphRasterizer("shifted.ttf", broken));
            Assert.StartsWith("Font 'shifted.ttf' is damaged: glyph ", error.Message);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_compact_face_reads_and_draws_each_glyph_through_its_programs_and_subroutines(bool cidKeyed)
    {
        var face = new RaylibGlyphRasterizer("compact.otf", FontFiles.CompactFace(cidKeyed));

        var boxes = FontFiles.CompactCharacters.Select(c => face.Rasterize(c, 30)).ToArray();

        Assert.All(boxes, box => Assert.True(box is { Width: >= 11 and <= 14, Height: >= 20 and <= 23 }, box.ToString()));
        Assert.Null(face.Rasterize('Z', 30));
    }

    public static TheoryData<bool, string, string> CompactDamages() => new()
    {
        { false, "the glyph programs' place", "its glyph program index lies past the table's end" },
        { false, "the private dictionary's place", "a private dictionary lies past the table's end" },
        { false, "the name index's offset size", "its name index has offsets of" },
        { false, "the count of glyph programs", "glyph programs for 4 glyphs" },
        { true, "the font dictionaries' place", "its font dictionary index lies past the table's end" },
        { true, "the selection's place", "its font dictionary selection" },
    };

    [Theory]
    [MemberData(nameof(CompactDamages))]
    public void A_compact_face_with_a_changed_bit_is_refused_by_name(bool cidKeyed, string damage, string expected)
    {
        var face = FontFiles.CompactFace(cidKeyed);
        var cff = FontFiles.Table(face, "CFF ");
        var (at, bit) = damage switch
        {
            "the glyph programs' place" => (OperandAt(cff, 17), 6),
            "the private dictionary's place" => (OperandAt(cff, 18), 6),
            "the name index's offset size" => (4 + 2, 3),
            "the font dictionaries' place" => (OperandAt(cff, 12, 36), 6),
            "the selection's place" => (OperandAt(cff, 12, 37) + 3, 0),
            _ => (CountAt(cff), 2),
        };

        var error = Assert.Throws<InvalidDataException>(() => new RaylibGlyphRasterizer("compact.otf", FontFiles.Flipped(face, "CFF ", at, bit)));

        Assert.StartsWith("Font 'compact.otf' is damaged in its compact outlines: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_bit_flipped_in_a_compact_face_is_refused_by_name_or_draws(bool cidKeyed)
    {
        var face = FontFiles.CompactFace(cidKeyed);
        var bits = 0;
        var refused = 0;

        foreach (var (tag, data) in FontFiles.Tables(face))
        {
            for (var at = 0; at < data.Length; at++)
            {
                for (var bit = 0; bit < 8; bit++, bits++)
                {
                    RaylibGlyphRasterizer flipped;
                    try
                    {
                        flipped = new RaylibGlyphRasterizer("flipped.otf", FontFiles.Flipped(face, tag, at, bit));
                    }
                    catch (InvalidDataException e)
                    {
                        Assert.StartsWith("Font 'flipped.otf' ", e.Message);
                        refused++;
                        continue;
                    }
                    foreach (var c in FontFiles.CompactCharacters) flipped.Rasterize(c, 20);
                }
            }
        }

        Assert.InRange(refused, 1, bits - 1);
    }

    [Theory]
    // the compact face's map has its subtable from byte 12: its search range at 20, the first segment's delta at 36
    // (A to C onto glyphs 1 to 3) and range offset at 40
    [InlineData(36, 0xFFC1, "maps a character to glyph 4, past the face's 4")]
    [InlineData(20, 0x40, "has search steps past its segments")]
    [InlineData(40, 2, "reads glyph numbers past its end")]
    public void A_character_map_that_names_a_glyph_the_face_lacks_or_reads_past_its_end_is_refused(int at, int word, string expected)
    {
        var face = FontFiles.WithTable(FontFiles.CompactFace(cidKeyed: false), "cmap", map =>
        {
            var changed = (byte[])map.Clone();
            BinaryPrimitives.WriteUInt16BigEndian(changed.AsSpan(at), (ushort)word);
            return changed;
        });

        var error = Assert.Throws<InvalidDataException>(() => new RaylibGlyphRasterizer("mapped.otf", face));

        Assert.Equal($"Font 'mapped.otf' is damaged: its character map (format 4) {expected}.", error.Message);
    }

    // The first of the four bytes of the whole number before a dictionary's operator.
    private static int OperandAt(byte[] cff, params byte[] op)
    {
        for (var i = 0; i + 5 + op.Length <= cff.Length; i++)
            if (cff[i] == 29 && cff.AsSpan(i + 5, op.Length).SequenceEqual(op)) return i + 1;
        throw new InvalidOperationException("no such operator");
    }

    // The low byte of the glyph programs' count, at the place the top dictionary names.
    private static int CountAt(byte[] cff)
    {
        var at = OperandAt(cff, 17);
        return (cff[at] << 24 | cff[at + 1] << 16 | cff[at + 2] << 8 | cff[at + 3]) + 1;
    }
}
