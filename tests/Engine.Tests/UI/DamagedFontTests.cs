/*
 * Damages copies of one installed TrueType file, then checks that SkiaGlyphRasterizer either
 * refuses the bytes in its constructor or opens them and keeps its pictures within the limit for
 * their size. Two tables pair a damage name with the refusal expected, null meaning that the face
 * must open. The name is looked up in Damage or in DamagedFaces.All, and both theories end in
 * DrawsOrIsRefused. The remaining tests draw from undamaged or specially built faces, and load
 * files through Font.FromFiles from a scratch directory that lives as long as one test case. The
 * attributes at the end skip a test where the source file is not installed.
 */
using System.Buffers.Binary;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Faces cut short, with tables that point past their bytes, or damaged inside their glyphs, made from an installed
/// face: the library reads each as far as it can and draws what it can, or it is refused by name; a face whose line
/// metrics or glyph boxes would make absurd pictures is refused or its glyph draws nothing; and a font goes on with
/// the faces left.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class DamagedFontTests : IDisposable
{
    /// <summary>
    /// The attributes below and DamagedOutlineTests read this path too. Expected numbers here
    /// belong to this one font (an em of 2048 units, a line of 1901 and -483), so another file
    /// would need new ones.
    /// </summary>
    internal const string Source = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases that write the same
    /// file name do not meet.
    /// </summary>
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    /// <summary>
    /// Each name must be a case of Damage, whose default throws. The second value is a part of the
    /// refusal's message, or null where the face must open in spite of the damage.
    /// </summary>
    public static TheoryData<string, string?> Damages() => new()
    {
        { "cut in the directory", "is not a TrueType/OpenType face" },
        { "cut before the glyph locations", "is not a TrueType/OpenType face" },
        { "cut by one byte", null },
        { "a collection", "is not a TrueType/OpenType face" },
        { "no character map", null },
        { "a short header", "is not a TrueType/OpenType face" },
        { "a character map subtable past the map", null },
        { "more glyphs than locations", null },
        { "a glyph past the glyph table", null },
        { "more metrics than glyphs", null },
    };

    public static TheoryData<string, string?> Shapes() => new()
    {
        { "map format 13", null },
        { "repeated top key", null },
        { "part scaled twice", null },
        { "part by points", null },
        { "made of itself", null },
        { "one-unit line", "has lines 1 units high for an em of 2048 units" },
        { "huge box", null },
        { "subroutines nine deep", null },
        { "bytes in glyphs", null },
        { "cut short", "is not a TrueType/OpenType face" },
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_face_draws_what_it_can_or_is_refused_by_name(string damage, string? refused) =>
        DrawsOrIsRefused(Damage(SourceFace(), damage), refused);

    [WithSourceFaceTheory]
    [MemberData(nameof(Shapes))]
    public void A_face_damaged_as_one_that_took_the_native_loader_down_draws_or_is_refused_by_name(string shape, string? refused) =>
        DrawsOrIsRefused(DamagedFaces.All.Single(d => d.Name == shape).Make(SourceFace()), refused);

    /// <summary>
    /// With a refusal given, opening must throw, and nothing is drawn. With null, opening must
    /// succeed, and each picture returned is held to the limit for its size.
    /// </summary>
    private static void DrawsOrIsRefused(byte[] data, string? refused)
    {
        if (refused != null)
        {
            var error = Assert.Throws<InvalidDataException>(() => new SkiaGlyphRasterizer("damaged.ttf", data));
            Assert.StartsWith("Font 'damaged.ttf' ", error.Message);
            Assert.Contains(refused, error.Message);
            return;
        }
        using var face = new SkiaGlyphRasterizer("damaged.ttf", data);
        Assert.InRange(face.AscentRatio, 0f, 1f);
        // The smallest size, an ordinary one and the largest, because the limit is worked out from
        // the size.
        foreach (var size in new[] { 1, 20, Font.MaxRasterSize })
        {
            foreach (var c in "ABCÄÅé%汉 ")
            {
                // Null means that the face has no picture to give for this character, which a
                // damaged face may answer; only pictures that do come back are measured.
                if (face.Rasterize(c, size) is not { } glyph) continue;
                Assert.InRange(glyph.Width, 0, SkiaGlyphRasterizer.PictureLimit(size));
                Assert.InRange(glyph.Height, 0, SkiaGlyphRasterizer.PictureLimit(size));
                Assert.InRange(glyph.Advance, 0f, SkiaGlyphRasterizer.PictureLimit(size));
            }
        }
    }

    [WithSourceFaceFact]
    public void A_glyph_larger_than_its_picture_limit_is_left_to_the_next_face()
    {
        // This damage ignores the face it is given, so an empty array will do.
        using var face = new SkiaGlyphRasterizer("huge.otf", DamagedFaces.All.Single(d => d.Name == "huge box").Make([]));
        using var latin = new SkiaGlyphRasterizer("latin.ttf", SourceFace());

        var huge = face.Rasterize('A', 20);
        var box = face.Rasterize('B', 20);
        // The faces are listed in order of preference: the first gives null for 'A', so the
        // picture has to come from the second.
        var drawn = new Font("pair", [face, latin]).GetGlyph('A', 20, false);

        Assert.Null(huge);
        // 'B' of the same face still draws, which shows that the oversized glyph alone is turned
        // down and not its whole face.
        Assert.True(box is { Width: > 0, Height: > 0 }, box.ToString());
        Assert.True(drawn.HasPicture && drawn.Advance is > 8 and < 20, drawn.ToString());
    }

    [WithSourceFaceFact]
    public void The_whole_face_reads_and_draws_on_its_baseline()
    {
        using var face = new SkiaGlyphRasterizer("whole.ttf", SourceFace());

        // DejaVu's line: an ascender of 1901 and a descender of -483 units
        Assert.Equal(1901f / (1901 + 483), face.AscentRatio, 3);
        var a = Assert.NotNull(face.Rasterize('A', 24));
        var g = Assert.NotNull(face.Rasterize('g', 24));
        Assert.InRange(a.Height, 14, 16);
        // OffsetY counts down from the top of the line, so offset plus height is the row on which
        // the letter stands. Here the ratio is 1901 / 2384 = 0.797, and 24 * 0.797 = 19.1 is cut
        // to 19.
        Assert.Equal((int)(24 * face.AscentRatio), a.OffsetY + a.Height);
        Assert.True(g.OffsetY + g.Height > a.OffsetY + a.Height, "a descender goes below the baseline");
        Assert.Null(face.Rasterize(0x10FFFD, 24));
    }

    [WithSourceFaceFact]
    public void A_face_with_variation_sequences_draws_as_the_face_without()
    {
        using var whole = new SkiaGlyphRasterizer("whole.ttf", SourceFace());
        using var varied = new SkiaGlyphRasterizer("varied.ttf", DamagedFaces.WithVariationSequences(SourceFace()));

        var expected = Assert.NotNull(whole.Rasterize('A', 24));
        // The cut keeps just the picture's own Width * Height values, so anything the array holds
        // beyond them does not count. It is taken before the second face draws.
        var expectedCoverage = expected.Coverage[..(expected.Width * expected.Height)];
        var drawn = Assert.NotNull(varied.Rasterize('A', 24));

        // Coverage is emptied on both sides so that this line compares the other values of the
        // glyph; the next one compares the coverage value by value.
        Assert.Equal(expected with { Coverage = [] }, drawn with { Coverage = [] });
        Assert.Equal(expectedCoverage, drawn.Coverage[..(drawn.Width * drawn.Height)]);
    }

    [WithSourceFaceTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_font_leaves_out_a_damaged_file_with_one_error_naming_it_and_draws_with_the_other(int damaged)
    {
        var data = SourceFace();
        var paths = new[] { Write("first.ttf", data), Write("second.ttf", data) };
        // A hundred bytes hold the 12-byte header and five whole 16-byte table records (12 + 80 =
        // 92), then end inside the sixth. Running with index 0 and 1 shows that the place of the
        // bad file in the list does not matter.
        File.WriteAllBytes(paths[damaged], data[..100]);
        using var log = new LogScope();

        var font = Font.FromFiles("pair", paths);

        var error = Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Contains($"[Font] The font file \"{paths[damaged]}\" cannot be used and is left out of 'pair': Font '{Path.GetFileName(paths[damaged])}' is not a TrueType/OpenType face.", error.Message);
        Assert.True(font.GetGlyph('A', 24, false).HasPicture);
        font.GetGlyph('B', 24, false);
        // Counts entries of every type after both glyphs were drawn: the bad file was reported
        // once, at loading, and drawing added nothing.
        Assert.Single(log.Entries);
    }

    [WithSourceFaceTheory]
    [InlineData("cut")]
    [InlineData("missing")]
    [InlineData("empty")]
    public void A_font_of_no_usable_file_fails_naming_the_first_failure(string fault)
    {
        var data = SourceFace();
        var path = Path.Combine(_scratch.FullName, "only.ttf");
        // For "missing" neither line writes, so the path names a file that does not exist.
        if (fault == "cut") File.WriteAllBytes(path, data[..1000]);
        if (fault == "empty") File.WriteAllBytes(path, []);
        using var log = new LogScope();

        var error = Assert.Throws<InvalidDataException>(() => Font.FromFiles("lone", [path]));

        // The exception names the font, the log entry names the path, and the inner exception
        // carries the cause.
        Assert.Equal("No font file of 'lone' can be used.", error.Message);
        Assert.Contains(path, Assert.Single(log.Entries, e => e.Type == LogType.Error).Message);
        Assert.NotNull(error.InnerException);
    }

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_scratch.FullName, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static byte[] SourceFace()
    {
        return File.ReadAllBytes(Source);
    }

    /// <summary>
    /// Works on a clone and finds its places through the table directory, so it needs a whole face.
    /// Fields are written big-endian, as TrueType stores them, and table checksums are left as they
    /// were.
    /// </summary>
    private static byte[] Damage(byte[] whole, string damage)
    {
        var data = (byte[])whole.Clone();
        switch (damage)
        {
            case "cut in the directory": return data[..100];
            // Keeps the first 10 bytes of the location table, so its record points at more bytes
            // than there are.
            case "cut before the glyph locations": return data[..(Table(data, "loca").Offset + 10)];
            case "cut by one byte": return data[..^1];
            case "a collection": "ttcf"u8.CopyTo(data); return data;
            // Only the tag in the directory changes: the table's bytes stay, but a search for
            // "cmap" no longer finds them.
            case "no character map": "cmaq"u8.CopyTo(data.AsSpan(Record(data, "cmap"))); return data;
            // Byte 12 of a record is the table's length; a "head" table has 54 bytes and now
            // claims 20.
            case "a short header": BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(Record(data, "head") + 12), 20); return data;
            case "a character map subtable past the map":
            {
                var cmap = Table(data, "cmap");
                // Byte 8 of the map is the first subtable's offset, after 4 bytes of header and 4
                // of platform and encoding. Set to the table's length, it points just past the
                // last byte.
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(cmap.Offset + 8), (uint)cmap.Length);
                return data;
            }
            case "more glyphs than locations":
            {
                var maxp = Table(data, "maxp");
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(maxp.Offset + 4), ushort.MaxValue);
                return data;
            }
            case "a glyph past the glyph table":
            {
                var loca = Table(data, "loca");
                // This field of "head" tells whether locations are stored in 4 bytes or in 2;
                // writing the wrong width would damage a different entry.
                var wide = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(Table(data, "head").Offset + 50)) != 0;
                // Entry 7 is both the end of glyph 6 and the start of glyph 7, so the one change
                // spoils both. It lies 28 bytes into a wide table, 14 into a narrow one.
                var at = loca.Offset + 7 * (wide ? 4 : 2);
                if (wide) BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), uint.MaxValue);
                else BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), ushort.MaxValue);
                return data;
            }
            case "more metrics than glyphs":
            {
                var hhea = Table(data, "hhea");
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(hhea.Offset + 34), ushort.MaxValue);
                return data;
            }
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// Gives the place of the table's directory record, not of the table. Records of 16 bytes start
    /// at byte 12, so the third is at 12 + 16 * 2 = 44. A tag that is absent throws, so a damage
    /// cannot quietly leave the face whole.
    /// </summary>
    private static int Record(byte[] data, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < count; i++)
            if (data.AsSpan(12 + 16 * i, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) return 12 + 16 * i;
        throw new InvalidOperationException("no table " + tag);
    }

    private static (int Offset, int Length) Table(byte[] data, string tag)
    {
        var record = Record(data, tag);
        // A record holds the tag, a checksum, the offset at byte 8 and the length at byte 12; the
        // offset counts from the start of the file.
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12)));
    }
}

/// <summary>A test that makes its damaged faces from an installed one; skipped, saying so, where it is not installed.</summary>
public sealed class WithSourceFaceFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text that is not null makes xUnit report the test as skipped, where reading the file
    /// inside the test would fail it.
    /// </summary>
    public WithSourceFaceFactAttribute()
    {
        if (!File.Exists(DamagedFontTests.Source)) Skip = DamagedFontTests.Source + " is not installed";
    }
}

/// <inheritdoc cref="WithSourceFaceFactAttribute"/>
public sealed class WithSourceFaceTheoryAttribute : TheoryAttribute
{
    public WithSourceFaceTheoryAttribute()
    {
        if (!File.Exists(DamagedFontTests.Source)) Skip = DamagedFontTests.Source + " is not installed";
    }
}
