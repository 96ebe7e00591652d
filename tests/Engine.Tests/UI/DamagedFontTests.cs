using System.Buffers.Binary;
using Engine.Rendering.Raylib;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Faces cut short or with tables that point past their bytes, made from an installed face: each is refused by name
/// before the native rasterizer reads it (which would take the process down), and a font goes on with the faces left.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class DamagedFontTests : IDisposable
{
    internal const string Source = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("fonts-");

    public void Dispose() => _scratch.Delete(recursive: true);

    public static TheoryData<string, string> Damages() => new()
    {
        { "cut in the directory", "is cut short: its table directory" },
        { "cut before the glyph locations", "is cut short: its table 'loca' ends at byte" },
        { "cut by one byte", "is cut short: its table 'prep' ends at byte" },
        { "a collection", "is a font collection" },
        { "no character map", "has no 'cmap' table" },
        { "a short header", "its table 'head' holds 20 bytes, fewer than the 54 it needs" },
        { "a character map subtable past the map", "a character map subtable lies past the map's end" },
        { "more glyphs than locations", "its table 'loca' holds" },
        { "a glyph past the glyph table", "glyph 7 lies past the end of its glyph table" },
        { "more metrics than glyphs", "horizontal metrics for" },
    };

    [WithSourceFaceTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_face_is_refused_by_name_before_it_is_rasterized(string damage, string expected)
    {
        var data = SourceFace();
        var broken = Damage(data, damage);

        var error = Assert.Throws<InvalidDataException>(() => new RaylibGlyphRasterizer("cut.ttf", broken));

        Assert.StartsWith("Font 'cut.ttf' ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [WithSourceFaceFact]
    public void The_whole_face_still_reads_and_draws()
    {
        var face = new RaylibGlyphRasterizer("whole.ttf", SourceFace());

        Assert.NotNull(face.Rasterize('A', 24));
    }

    [WithSourceFaceTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_font_leaves_out_a_damaged_file_with_one_error_naming_it_and_draws_with_the_other(int damaged)
    {
        var data = SourceFace();
        var paths = new[] { Write("first.ttf", data), Write("second.ttf", data) };
        File.WriteAllBytes(paths[damaged], data[..620_000]);
        using var log = new LogScope();

        var font = Font.FromFiles("pair", paths);

        var error = Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Contains($"[Font] The font file \"{paths[damaged]}\" cannot be used and is left out of 'pair': Font '{Path.GetFileName(paths[damaged])}' is cut short", error.Message);
        Assert.True(font.GetGlyph('A', 24, false).HasPicture);
        font.GetGlyph('B', 24, false);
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
        if (fault == "cut") File.WriteAllBytes(path, data[..1000]);
        if (fault == "empty") File.WriteAllBytes(path, []);
        using var log = new LogScope();

        var error = Assert.Throws<InvalidDataException>(() => Font.FromFiles("lone", [path]));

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

    private static byte[] Damage(byte[] whole, string damage)
    {
        var data = (byte[])whole.Clone();
        switch (damage)
        {
            case "cut in the directory": return data[..100];
            case "cut before the glyph locations": return data[..(Table(data, "loca").Offset + 10)];
            case "cut by one byte": return data[..^1];
            case "a collection": "ttcf"u8.CopyTo(data); return data;
            case "no character map": "cmaq"u8.CopyTo(data.AsSpan(Record(data, "cmap"))); return data;
            case "a short header": BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(Record(data, "head") + 12), 20); return data;
            case "a character map subtable past the map":
            {
                var cmap = Table(data, "cmap");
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
                var wide = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(Table(data, "head").Offset + 50)) != 0;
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
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12)));
    }
}

/// <summary>A test that makes its damaged faces from an installed one; skipped, saying so, where it is not installed.</summary>
public sealed class WithSourceFaceFactAttribute : FactAttribute
{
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
