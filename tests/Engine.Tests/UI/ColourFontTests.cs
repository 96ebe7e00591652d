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
    private const string Shown = "Sample Realm Login Account Password Offline 0123456789";
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("colour-fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    public static TheoryData<string, bool> Kinds() => new()
    {
        // the kind, and whether the face draws its own 'A'
        { "sbix picture", true },
        { "CBLC/CBDT picture", true },
        { "COLR layers", true },
        { "COLR paint graph", true },
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(Kinds))]
    public void A_colour_or_picture_face_draws_its_glyphs_and_leaves_the_rest_to_the_next_face(string kind, bool drawsA)
    {
        var data = ColourFaces.All.Single(k => k.Name == kind).Make(File.ReadAllBytes(DamagedFontTests.Source));
        using var log = new LogScope();
        var font = Font.FromFiles("colour", [Write("colour.ttf", data), DamagedFontTests.Source]);

        foreach (var size in new[] { 12, 20, 48, 90 })
        {
            var missing = Shown.Where(c => c != ' ' && !font.GetGlyph(c, size, false).HasPicture).ToArray();
            Assert.True(missing.Length == 0, $"{kind} at {size}: no picture for '{new string(missing)}'");
            Assert.True(Shown.All(c => font.GetGlyph(c, size, false).Advance > 0), $"{kind} at {size}: a letter without an advance");
        }
        Assert.Empty(log.Entries);

        using var face = new SkiaGlyphRasterizer("colour.ttf", data);
        var own = face.Rasterize('A', 20);
        Assert.Equal(drawsA, own is { Width: > 0, Height: > 0 });
        if (own is { } a) Assert.Contains(a.Coverage[..(a.Width * a.Height)], b => b > 128);
    }

    public static TheoryData<string> Useless() => ["garbage CBLC/CBDT", "huge glyphs"];

    [WithSourceFaceTheory]
    [MemberData(nameof(Useless))]
    public void A_face_that_draws_none_of_its_glyphs_is_refused_by_name_once_and_the_next_face_draws(string kind)
    {
        var source = File.ReadAllBytes(DamagedFontTests.Source);
        var data = kind == "huge glyphs" ? ColourFaces.HugeGlyphs(source) : ColourFaces.All.Single(k => k.Name == kind).Make(source);
        var error = Assert.Throws<InvalidDataException>(() => new SkiaGlyphRasterizer("useless.ttf", data));
        Assert.Equal("Font 'useless.ttf' draws none of its glyphs: each is a picture it cannot decode or larger than a glyph may be.", error.Message);

        using var log = new LogScope();
        var path = Write("useless.ttf", data);
        var font = Font.FromFiles("pair", [path, DamagedFontTests.Source]);
        Assert.All(Shown.Where(c => c != ' '), c => Assert.True(font.GetGlyph(c, 20, false).HasPicture, c.ToString()));
        var refused = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, refused.Type);
        Assert.StartsWith($"[Font] The font file \"{path}\" cannot be used and is left out of 'pair': {error.Message}", refused.Message);
    }

    [WithSourceFaceFact]
    public void A_blank_glyph_keeps_its_advance_in_its_own_face()
    {
        using var latin = new SkiaGlyphRasterizer("latin.ttf", File.ReadAllBytes(DamagedFontTests.Source));
        foreach (var blank in new[] { ' ', '\u00A0', '\u2003' })
            Assert.True(latin.Rasterize(blank, 20) is { Width: 0, Height: 0, Advance: > 0 }, $"U+{(int)blank:X4}");
    }

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_scratch.FullName, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
