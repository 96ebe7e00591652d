/*
 * Checks the lines DataWriter collects in its two modes: ForDataStream, whose output DataStream
 * reads back, and ForCfgGen, which escapes strings and closes collections with "]]". Each test
 * creates its own writer, writes values and compares Lines; only the last one goes through Save
 * and a file.
 */
using cfg.marshal;

namespace Config.Tests;

public class DataWriterTests
{
    /// <summary>
    /// Writes two lines and no name of its own. The "Pair" lines in the collection test come from
    /// the writer, which takes the short class name.
    /// </summary>
    private sealed class Pair(int a, string b) : IMarshaller
    {
        public void Write(DataWriter io)
        {
            io.Write(a);
            io.Write(b);
        }
    }

    /// <summary>
    /// Null and the empty string both become null, so the real text "null" needs a leading % to
    /// stay distinct. Each ] and # is escaped too, but a lone % is not.
    /// </summary>
    [Theory]
    [InlineData("", "null")]
    [InlineData(null, "null")]
    [InlineData("null", "%null")]
    [InlineData("a]b#c", "a%]b%#c")]
    [InlineData("]]", "%]%]")]
    [InlineData("50%", "50%")]
    public void CfgGen_mode_escapes_strings(string? value, string line)
    {
        var w = new DataWriter(DataWriter.Mode.ForCfgGen);
        w.Write(value);
        Assert.Equal([line], w.Lines);
    }

    [Theory]
    [InlineData("null", "null")]
    [InlineData("", "")]
    [InlineData("a]b#c", "a]b#c")]
    [InlineData("two\r\nlines\nhere", "two.g9~/lines.g9~/here")]
    public void DataStream_mode_keeps_strings_and_marks_line_breaks(string value, string line)
    {
        var w = new DataWriter(DataWriter.Mode.ForDataStream);
        w.Write(value);
        Assert.Equal([line], w.Lines);
        // CRLF and LF both become one mark, so a CRLF comes back as a plain line feed.
        Assert.Equal(value.Replace("\r\n", "\n"), cfg.DataStream.FromLines([.. w.Lines!]).GetString());
    }

    /// <summary>
    /// A mode value outside the enum behaves like ForCfgGen.
    /// </summary>
    [Theory]
    [InlineData(DataWriter.Mode.ForDataStream, new[] { "0" })]
    [InlineData(DataWriter.Mode.ForCfgGen, new[] { "]]" })]
    [InlineData((DataWriter.Mode)7, new[] { "]]" })]
    public void An_empty_list_is_one_line(DataWriter.Mode mode, string[] lines)
    {
        var w = new DataWriter(mode);
        w.Write(new List<int>(), false);
        Assert.Equal(lines, w.Lines);
    }

    /// <summary>
    /// Floats keep seven significant digits: 123456789 is written as 1.234568E+08.
    /// </summary>
    [Fact]
    public void Scalars_are_one_line_each_in_the_invariant_form()
    {
        var w = new DataWriter(DataWriter.Mode.ForDataStream);
        w.Write(true);
        w.Write(-12);
        w.Write(long.MaxValue);
        w.Write(0.5f);
        w.Write(123456789f);
        Assert.Equal(["true", "-12", "9223372036854775807", "0.5", "1.234568E+08"], w.Lines);
    }

    /// <summary>
    /// The list gives its count 2, then name and fields per element. The map gives count 1, key 5
    /// without a name (first flag false), then the named value.
    /// </summary>
    [Fact]
    public void Collections_with_names_give_counts_names_and_elements()
    {
        var w = new DataWriter(DataWriter.Mode.ForDataStream);
        w.Write(new List<Pair> { new(1, "x"), new(2, "y") }, true);
        w.Write(new Dictionary<int, Pair> { [5] = new(3, "z") }, false, true);
        Assert.Equal(["2", "Pair", "1", "x", "Pair", "2", "y", "1", "5", "Pair", "3", "z"], w.Lines);
    }

    [Fact]
    public void CfgGen_collections_have_no_count_and_end_with_a_closing_line()
    {
        var w = new DataWriter(DataWriter.Mode.ForCfgGen);
        w.Write(new HashSet<string> { "a", "" }, false);
        Assert.Equal(["a", "null", "]]"], w.Lines);
    }

    /// <summary>
    /// The failing write adds no line, and what was written before stays.
    /// </summary>
    [Fact]
    public void Unknown_value_types_fail_with_their_full_name()
    {
        var w = new DataWriter(DataWriter.Mode.ForDataStream);
        w.Write(1);
        Exception e = Assert.ThrowsAny<Exception>(() => w.Write((object)1.5));
        Assert.Equal("unknown marshal type;System.Double", e.Message);
        Assert.Equal(["1"], w.Lines);
    }

    [Fact]
    public void Save_writes_utf8_lines_and_keeps_them_for_later_writes()
    {
        var w = new DataWriter(DataWriter.Mode.ForDataStream);
        w.Write("é");
        w.Write((string?)null);
        string path = Path.Combine(TestFiles.NewDirectory(), "out.data");
        w.Save(path);
        byte[] bytes = File.ReadAllBytes(path);
        // 0xEF would begin a UTF-8 byte order mark, while "é" begins with 0xC3.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(["é", ""], File.ReadAllLines(path));
        w.Write(3);
        // Saving again replaces the file with all lines so far; nothing is appended twice.
        w.Save(path);
        Assert.Equal(["é", "", "3"], File.ReadAllLines(path));
    }
}
