/*
 * Runs the faces made by ColourFaces and FontFiles through both ways of loading a face. A
 * SkiaGlyphRasterizer made directly shows what one face can do alone and throws when it refuses
 * the face, while Font.FromFiles, given the face and then the source face, logs the refusal and
 * draws from the next one. Comparing the two tells a glyph the face drew from one the fallback
 * supplied. The test files go to a scratch directory that Dispose deletes.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Valid faces whose glyphs are pictures or colour layers, in front of the Latin face: what the face can draw it
/// draws as coverage, what it cannot goes to the next face, and a face that draws none of its glyphs is refused by
/// name as a damaged one is.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ColourFontTests : IDisposable
{
    /// <summary>
    /// Holds 'A' and 'e', the glyphs ColourFaces alters, among letters and digits it leaves as
    /// outlines, and spaces, which have an advance but no picture.
    /// </summary>
    private const string Shown = "Sample Realm Login Account Password Offline 0123456789";
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("colour-fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    /// <summary>
    /// The names must match those in ColourFaces.All, or Single throws. The garbage picture cannot
    /// be decoded, so its 'A' falls back to the outline; the colour layers reuse each glyph's own
    /// outline, so their shape is the plain letter's.
    /// </summary>
    public static TheoryData<string, bool> Kinds() => new()
    {
        // the kind, and whether its 'A' is the face's picture (a filled square) rather than its outline
        { "sbix picture", true },
        { "CBLC/CBDT picture", true },
        { "garbage CBLC/CBDT", false },
        { "COLR layers", false },
        { "COLR paint graph", false },
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(Kinds))]
    public void A_colour_or_picture_face_draws_every_letter_from_its_pictures_layers_or_outlines(string kind, bool pictureA)
    {
        var data = ColourFaces.All.Single(k => k.Name == kind).Make(File.ReadAllBytes(DamagedFontTests.Source));
        using var log = new LogScope();
        var font = Font.FromFiles("colour", [Write("colour.ttf", data), DamagedFontTests.Source]);
        // The face without its fallback: in the font above, the source face would hide any letter
        // this one fails to draw.
        using var alone = new SkiaGlyphRasterizer("colour.ttf", data);
        using var whole = new SkiaGlyphRasterizer("whole.ttf", File.ReadAllBytes(DamagedFontTests.Source));

        Assert.Equal(whole.AscentRatio, alone.AscentRatio, 3);
        // The picture strikes are made for 16 pixels an em, so these sizes call for both shrinking
        // and enlarging.
        foreach (var size in new[] { 12, 20, 48, 90 })
        {
            var missing = Shown.Where(c => c != ' ' && alone.Rasterize(c, size) is not { Width: > 0 }).ToArray();
            Assert.True(missing.Length == 0, $"{kind} at {size}: the face alone draws no picture for '{new string(missing)}'");
            Assert.All(Shown, c => Assert.True(font.GetGlyph(c, size, false) is { Advance: > 0 } g && (c == ' ' || g.HasPicture), $"{kind} at {size}: '{c}'"));
        }
        Assert.Empty(log.Entries);

        // Dividing before multiplying keeps the slice at the start of a row: a height of 16 gives
        // row 5. The red square fills 12 of its picture's 16 columns, so even with the clear
        // border kept 0.75 of the row is solid, above the 0.6 asked for.
        var a = Assert.NotNull(alone.Rasterize('A', 20));
        // a third of the way down, the square is solid across and the letter two strokes near its apex
        var row = a.Coverage.AsSpan(a.Height / 3 * a.Width, a.Width).ToArray().Count(b => b > 128) / (double)a.Width;
        Assert.True(pictureA ? row > 0.6 : row < 0.5, $"{kind}: 'A' {a.Width}x{a.Height}, {row:P0} of a row solid");
        // Coverage arrays compare by reference, so both are swapped for the shared empty array and
        // the glyphs are compared by their remaining values, such as size and advance.
        if (!pictureA) Assert.Equal(Assert.NotNull(whole.Rasterize('A', 20)) with { Coverage = [] }, a with { Coverage = [] });
    }

    // a face drawn from its pictures and from its outlines is held twice by the font library, and charged so
    [WithSourceFaceTheory]
    [InlineData("sbix picture", 2)]
    [InlineData("CBLC/CBDT picture", 2)]
    [InlineData("COLR layers", 2)]
    [InlineData("plain", 1)]
    public void A_loaded_face_is_charged_for_every_copy_the_font_library_holds_until_its_font_is_destroyed(string kind, int copies)
    {
        var source = File.ReadAllBytes(DamagedFontTests.Source);
        var data = kind == "plain" ? source : ColourFaces.All.Single(k => k.Name == kind).Make(source);
        var name = $"charged {kind}";
        // Sums what the process-wide ledger holds under this font's name; the kind is part of the
        // name, which keeps the cases apart.
        long Charged() => MemoryLedger.Shared.LargestHolders(1000).Where(h => h.Holder == $"the faces of font '{name}'").Sum(h => h.Bytes);

        var font = Font.FromFiles(name, [Write("face.ttf", data), DamagedFontTests.Source]);

        // The first face counts once per copy held and the fallback once more: "plain" gives 1 x
        // source + source, twice the file's length.
        Assert.Equal(copies * (long)data.Length + source.Length, Charged());
        Assert.True(font.GetGlyph('A', 20, false).HasPicture);
        Object.DestroyImmediate(font);
        Assert.Equal(0, Charged());
    }

    public static TheoryData<string> Useless() => ["huge glyphs"];

    [WithSourceFaceTheory]
    [MemberData(nameof(Useless))]
    public void A_face_that_draws_none_of_its_glyphs_is_refused_by_name_once_and_the_next_face_draws(string kind)
    {
        var source = File.ReadAllBytes(DamagedFontTests.Source);
        var data = kind == "huge glyphs" ? ColourFaces.HugeGlyphs(source) : ColourFaces.All.Single(k => k.Name == kind).Make(source);
        // The rasterizer throws where the font below only logs. The caught message is used again
        // there, so both paths must give the same reason.
        var error = Assert.Throws<InvalidDataException>(() => new SkiaGlyphRasterizer("useless.ttf", data));
        Assert.Equal("Font 'useless.ttf' draws none of its glyphs: each is a picture it cannot decode or larger than a glyph may be.", error.Message);

        using var log = new LogScope();
        var path = Write("useless.ttf", data);
        var font = Font.FromFiles("pair", [path, DamagedFontTests.Source]);
        Assert.All(Shown.Where(c => c != ' '), c => Assert.True(font.GetGlyph(c, 20, false).HasPicture, c.ToString()));
        // Single also covers the glyph requests above: asking for many letters must not report the
        // refused face again.
        var refused = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, refused.Type);
        Assert.StartsWith($"[Font] The font file \"{path}\" cannot be used and is left out of 'pair': {error.Message}", refused.Message);
    }

    public static TheoryData<string, string> Containers() => new()
    {
        { "woff", "it is a WOFF face, which is not read" },
        { "woff bomb", "it is a WOFF face, which is not read" },
        { "woff2", "it is a WOFF2 face, which is not read" },
        { "collection", "it is a font collection, which is not read" },
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(Containers))]
    public void A_compressed_face_or_a_collection_is_refused_by_name_before_anything_is_unpacked(string kind, string why)
    {
        var face = File.ReadAllBytes(DamagedFontTests.Source);
        // The bomb claims to unpack to 1 GB (1 << 30) and must get the plain WOFF answer, before
        // any unpacking. For WOFF2 only the four signature bytes are swapped. The collection
        // header is 16 bytes long (tag, version, a count of 1, an offset of 16), so the face
        // starts just where the offset points.
        var data = kind switch
        {
            "woff" => FontFiles.Woff(face),
            "woff bomb" => FontFiles.Woff(face, inflated: 1L << 30),
            "woff2" => [.. "wOF2"u8, .. FontFiles.Woff(face)[4..]],
            _ => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, .. face],
        };
        var path = Write("packed.font", data);
        using var log = new LogScope();

        var error = Assert.Throws<InvalidDataException>(() => SkiaGlyphRasterizer.FromFile(path));
        var font = Font.FromFiles("pair", [path, DamagedFontTests.Source]);

        Assert.Equal($"Font 'packed.font' is not a TrueType/OpenType face: {why}.", error.Message);
        Assert.Contains($"left out of 'pair': {error.Message}", Assert.Single(log.Entries).Message);
        Assert.True(font.GetGlyph('A', 20, false).HasPicture);
    }

    [Fact]
    public void A_face_past_the_size_a_face_may_take_is_refused_by_name_unread()
    {
        var path = Path.Combine(_scratch.FullName, "vast.ttf");
        // One byte past the limit, and closed before it is read. Only the length is set, since the
        // content should not matter.
        using (var file = File.Create(path)) file.SetLength(SkiaGlyphRasterizer.MaxFaceBytes + 1L);

        var error = Assert.Throws<InvalidDataException>(() => SkiaGlyphRasterizer.FromFile(path));
        var fromBytes = Assert.Throws<InvalidDataException>(() => new SkiaGlyphRasterizer("vast.ttf", new byte[SkiaGlyphRasterizer.MaxFaceBytes + 1]));

        // Both figures read 128 MB because the single extra byte is lost in rounding.
        Assert.Equal("Font 'vast.ttf' is 128 MB, more than the 128 MB a face may take.", error.Message);
        Assert.Equal(error.Message, fromBytes.Message);
    }

    [WithSourceFaceFact]
    public void A_blank_glyph_keeps_its_advance_in_its_own_face()
    {
        using var latin = new SkiaGlyphRasterizer("latin.ttf", File.ReadAllBytes(DamagedFontTests.Source));
        // A blank must come back as a glyph of no size with an advance, not as null, which would
        // count as the face lacking it.
        foreach (var blank in new[] { ' ', '\u00A0', '\u2003' })
            Assert.True(latin.Rasterize(blank, 20) is { Width: 0, Height: 0, Advance: > 0 }, $"U+{(int)blank:X4}");
    }

    /// <summary>
    /// Returns the full path, which the font's log message quotes; the rasterizer's own errors
    /// carry the file name alone.
    /// </summary>
    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_scratch.FullName, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
