/*
 * Checks how DataStream turns lines into typed values and how it fails. Most tests build a stream
 * over in-memory lines with FromLines; those about bytes, encodings and line ends write a
 * temporary file and open it with Create. Each read takes the next line, so the order of the
 * getter calls must match the order of the lines, and a null from GetNext marks the end. Failure
 * tests pin exception types and often the exact message, so rewording a message in the reader
 * breaks them.
 */
using System.Globalization;
using System.Text;
using cfg;

namespace Config.Tests;

public class DataStreamTests
{
    /// <summary>
    /// Called with no arguments it gives a stream without lines, which suits tests that must fail
    /// before anything is read.
    /// </summary>
    private static DataStream Lines(params string[] lines) => DataStream.FromLines(lines);

    /// <summary>
    /// The mark turns into one line feed wherever it stands: "a.g9~/b" gives a, line feed, b. Outer
    /// blanks survive, and a backslash followed by n stays two characters.
    /// </summary>
    [Theory]
    [InlineData("a.g9~/b", "a\nb")]
    [InlineData(".g9~/", "\n")]
    [InlineData("", "")]
    [InlineData("  keep blanks ", "  keep blanks ")]
    [InlineData("a\\nb", "a\\nb")]
    public void GetString_replaces_only_the_line_feed_mark(string line, string expected) =>
        Assert.Equal(expected, Lines(line).GetString());

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    public void GetBool_lower_cases_then_compares(string line, bool expected) => Assert.Equal(expected, Lines(line).GetBool());

    /// <summary>
    /// Unlike the number readers, GetBool does not trim, so " true" fails. The message quotes the
    /// line after lower-casing: "YES" is reported as "yes".
    /// </summary>
    [Theory]
    [InlineData(" true", " true isn't bool")]
    [InlineData("", " isn't bool")]
    [InlineData("YES", "yes isn't bool")]
    public void GetBool_rejects_anything_else_with_the_lower_cased_line(string line, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => Lines(line).GetBool()).Message);

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    public void GetInt_allows_blanks_and_a_sign(string line, int expected) => Assert.Equal(expected, Lines(line).GetInt());

    /// <summary>
    /// 2147483648 is int.MaxValue + 1. ThrowsAny lets malformed text and overflow fail with
    /// different exception types.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    [InlineData("2147483648")]
    public void GetInt_rejects_what_is_no_plain_integer(string line) =>
        Assert.ThrowsAny<Exception>(() => Lines(line).GetInt());

    [Fact]
    public void GetLong_reads_the_64_bit_range() => Assert.Equal(long.MinValue, Lines("-9223372036854775808").GetLong());

    /// <summary>
    /// The expected values are exact in binary, so the comparison needs no tolerance.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("-1e3", -1000f)]
    [InlineData(" 2.5E-1 ", 0.25f)]
    public void GetFloat_reads_the_invariant_form(string line, float expected) => Assert.Equal(expected, Lines(line).GetFloat());

    [Theory]
    [InlineData("0,5")]
    [InlineData("1,000.25")]
    [InlineData("1,5e3")]
    public void GetFloat_refuses_a_separator_naming_the_line_rather_than_reading_0_5_as_5(string line)
    {
        // The valid first line puts the bad one second, so LineNumber 2 shows that the counter
        // still points at the refused line after the failure.
        DataStream ds = Lines("1.5", line);
        Assert.Equal(1.5f, ds.GetFloat());
        Assert.Throws<FormatException>(() => ds.GetFloat());
        Assert.Equal(2, ds.LineNumber);
    }

    /// <summary>
    /// 1e39 lies above float.MaxValue (about 3.4e38). A plain float.Parse on current .NET gives
    /// infinity there and also accepts "Infinity" and "NaN", so the reader has to refuse them
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("Infinity")]
    [InlineData("NaN")]
    public void GetFloat_rejects_values_outside_the_float_range(string line) =>
        Assert.ThrowsAny<Exception>(() => Lines(line).GetFloat());

    [Fact]
    public void Numbers_do_not_follow_a_comma_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // A comma culture would read "0.5" as 5.
            CultureInfo.CurrentCulture = WithComma((CultureInfo)CultureInfo.InvariantCulture.Clone());
            Assert.Equal(0.5f, Lines("0.5").GetFloat());
        }
        finally
        {
            // The culture belongs to the thread, so without this a failed assertion would leave
            // the comma culture to later tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_missing_line_fails_with_read_not_enough_and_GetNext_gives_none()
    {
        DataStream ds = Lines("1");
        Assert.Equal(1, ds.GetInt());
        Assert.Null(ds.GetNext());
        Assert.Equal("read not enough", Assert.ThrowsAny<Exception>(() => ds.GetString()).Message);
    }

    [Fact]
    public void Byte_order_mark_and_line_ends_do_not_change_the_lines()
    {
        string[] expected = ["1", "", "two"];
        // The forms cover LF, CRLF and lone CR, with and without a final line end, then the marks
        // of UTF-8, UTF-16 and UTF-32. A final line end adds no fourth line, and the empty middle
        // line must survive.
        byte[][] forms =
        [
            Encoding.UTF8.GetBytes("1\n\ntwo\n"),
            Encoding.UTF8.GetBytes("1\r\n\r\ntwo"),
            Encoding.UTF8.GetBytes("1\r\rtwo\r"),
            [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("1\n\ntwo")],
            [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("1\n\ntwo")],
            [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes("1\n\ntwo")],
            [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes("1\n\ntwo")],
        ];
        foreach (byte[] bytes in forms)
        {
            DataStream ds = DataStream.Create(TestFiles.WriteBytes(bytes), null);
            Assert.Equal(expected, new[] { ds.GetString(), ds.GetString(), ds.GetString() });
            Assert.Null(ds.GetNext());
        }
    }

    /// <summary>
    /// In the first case CRLF, CR, CRLF and LF each end an empty line, giving four empty lines
    /// before the text with its blanks. The lone surrogate cannot be decoded and has to come out
    /// just as the framework's reader replaces it.
    /// </summary>
    public static TheoryData<string, byte[]> RawFiles() => new()
    {
        { "mixed line ends", Encoding.UTF8.GetBytes("\r\n\r\r\n\n 大家好 \r") },
        { "a mark alone", [.. Encoding.UTF8.GetPreamble()] },
        { "UTF-32 big-endian", [.. new UTF32Encoding(true, true).GetPreamble(), .. new UTF32Encoding(true, true).GetBytes("x\r\ny")] },
        { "UTF-16 with a lone surrogate", [.. Encoding.Unicode.GetPreamble(), (byte)'a', 0, 0x00, 0xD8, (byte)'\n', 0] },
    };

    [Theory]
    [MemberData(nameof(RawFiles))]
    public void A_file_reads_as_the_lines_a_text_reader_gives(string form, byte[] bytes)
    {
        string file = TestFiles.WriteBytes(bytes);
        DataStream ds = DataStream.Create(file, null);
        var lines = new List<string>();
        while (ds.GetNext() is { } line)
            lines.Add(line);
        // File.ReadAllLines is the reference, so no expected lines are written out by hand.
        Assert.True(File.ReadAllLines(file).SequenceEqual(lines), $"{form}: [{string.Join("|", lines)}]");
    }

    /// <summary>
    /// The number is the 1-based line of the first bad byte, with CRLF counted once and a lone CR
    /// also ending a line. In "a CR b CR CR c FF" the lines are a, b, an empty one and c, hence 4.
    /// The byte order mark adds no line.
    /// </summary>
    public static TheoryData<string, byte[], int> NotUtf8Files() => new()
    {
        // "再见" saved in GBK
        { "a table saved in GBK", [(byte)'1', (byte)'\n', (byte)'x', (byte)'\r', (byte)'\n', 0xD4, 0xD9, 0xBC, 0xFB, (byte)'\n'], 3 },
        { "a stray byte after CR line ends", [(byte)'a', (byte)'\r', (byte)'b', (byte)'\r', (byte)'\r', (byte)'c', 0xFF], 4 },
        { "a sequence cut off by the file's end", [(byte)'1', (byte)'\n', 0xE5, 0xA4], 2 },
        { "an encoded surrogate", [.. Encoding.UTF8.GetPreamble(), 0xED, 0xA0, 0x80], 1 },
    };

    [Theory]
    [MemberData(nameof(NotUtf8Files))]
    public void Bytes_that_are_no_UTF_8_are_refused_naming_their_line(string form, byte[] bytes, int line)
    {
        // Create itself throws, before any line is read. The line number travels in the message
        // and also under FaultLineKey in the exception's Data.
        FormatException e = Assert.Throws<FormatException>(() => DataStream.Create(TestFiles.WriteBytes(bytes), null));
        Assert.True($"line {line} is not UTF-8 text" == e.Message, $"{form}: {e.Message}");
        Assert.Equal(line, e.Data[CfgMgr.FaultLineKey]);
    }

    /// <summary>
    /// .NET number parsing tolerates trailing NUL characters, so "1\0" would pass as 1 without a
    /// check of its own. Numbers must refuse it just as the stream getters do.
    /// </summary>
    [Theory]
    [InlineData("1\0")]
    [InlineData("\01")]
    [InlineData("1\0\0")]
    public void A_number_line_holding_a_NUL_is_refused(string line)
    {
        Assert.Throws<FormatException>(() => Lines(line).GetInt());
        Assert.Throws<FormatException>(() => Lines(line).GetLong());
        Assert.Throws<FormatException>(() => Lines(line).GetFloat());
        Assert.Throws<FormatException>(() => Numbers.ParseInt(line));
        Assert.Throws<FormatException>(() => Numbers.ParseFloat(line));
    }

    /// <summary>
    /// The result is typed as object only to give the readers one signature; the test looks at the
    /// exception alone. The class name case takes the line as text first and then looks it up as a
    /// type.
    /// </summary>
    public static TheoryData<string, Func<DataStream, object>> Readers() => new()
    {
        { "int", ds => ds.GetInt() },
        { "long", ds => ds.GetLong() },
        { "float", ds => ds.GetFloat() },
        { "bool", ds => ds.GetBool() },
        { "class name", ds => ds.GetObject(ds.GetString()) },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_fault_quotes_a_huge_line_cut_short_with_its_length(string reader, Func<DataStream, object> read)
    {
        // One three-byte character and 10,485,760 nines make 10,485,763 bytes but 10,485,761
        // characters, so the two length forms accepted below really differ.
        string huge = "大" + new string('9', 10 << 20);
        Exception e = Assert.ThrowsAny<Exception>(() => read(Lines(huge)));

        Assert.True(e.Message.Length < 200, $"{reader}: {e.Message.Length} characters");
        Assert.Contains($"大{new string('9', 60)}", e.Message);
        // the length as bytes of the line, or as characters of a text made of it
        Assert.Matches($@"… \(({Encoding.UTF8.GetByteCount(huge)} bytes|{huge.Length} characters)\)", e.Message);
    }

    /// <summary>
    /// Malformed text gives FormatException and a well-formed number out of range gives
    /// OverflowException; Assert.Throws demands the exact type.
    /// </summary>
    [Fact]
    public void A_fault_quotes_a_short_line_whole()
    {
        Assert.Equal("'12x' is not an integer", Assert.Throws<FormatException>(() => Lines("12x").GetInt()).Message);
        Assert.Equal("'99999999999' is outside the range of Int32", Assert.Throws<OverflowException>(() => Lines("99999999999").GetInt()).Message);
        Assert.Equal("'1e39' is outside the float range", Assert.Throws<OverflowException>(() => Lines("1e39").GetFloat()).Message);
    }

    [Fact]
    public void Texts_that_repeat_in_a_file_share_one_string()
    {
        DataStream ds = DataStream.Create(TestFiles.WriteText("icon_a\nicon_b\nicon_a\n大家好\n大家好\nicon_b.g9~/\n"), null);
        string[] texts = [ds.GetString(), ds.GetString(), ds.GetString(), ds.GetString(), ds.GetString(), ds.GetString()];

        Assert.Equal(["icon_a", "icon_b", "icon_a", "大家好", "大家好", "icon_b\n"], texts);
        // Same compares references, which the equality check above cannot show. Equal texts read
        // from one file must be one string object.
        Assert.Same(texts[0], texts[2]);
        Assert.Same(texts[3], texts[4]);
    }

    /// <summary>
    /// A break inside an item would make two lines in a file, so FromLines refuses the item instead
    /// of splitting it.
    /// </summary>
    [Theory]
    [InlineData("a\nb")]
    [InlineData("a\r")]
    [InlineData("\r\n")]
    public void Lines_in_memory_hold_no_line_break(string line) =>
        Assert.Throws<ArgumentException>(() => DataStream.FromLines(["1", line]));

    [Fact]
    public void Lines_in_memory_are_no_null() => Assert.Throws<ArgumentNullException>(() => DataStream.FromLines(["1", null!]));

    [Fact]
    public void An_empty_file_has_no_lines() => Assert.Null(DataStream.Create(TestFiles.WriteText(""), "utf-8").GetNext());

    [Fact]
    public void A_missing_file_fails_in_Create() =>
        Assert.Throws<FileNotFoundException>(() => DataStream.Create(Path.Combine(TestFiles.NewDirectory(), "none.data"), null));

    /// <summary>
    /// The stream is empty, so an attempt to read fields would fail with "read not enough"; this
    /// message shows that the name is refused first.
    /// </summary>
    [Theory]
    [InlineData("PortalLink")]
    [InlineData("cfg.rune.RuneBase")]
    [InlineData("System.String")]
    public void GetObject_builds_only_concrete_record_classes(string name) =>
        Assert.Equal("未知的类型：" + name, Assert.ThrowsAny<Exception>(() => Lines().GetObject(name)).Message);

    /// <summary>
    /// Only the class name line is consumed before the cast fails, so the next read still gives
    /// "name", the record's first field line.
    /// </summary>
    [Fact]
    public void GetObject_checks_the_family_before_reading_anything()
    {
        DataStream ds = Lines("cfg.rune.BuffRune", "name", "model", "1");
        Assert.Throws<InvalidCastException>(() => ds.GetPolymorphic<cfg.rune.RuneCreateType>());
        Assert.Equal("name", ds.GetString());
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and ends the process, so depth is counted:
    /// MaxNesting calls of Enter pass and the next one throws.
    /// </summary>
    [Fact]
    public void Nesting_deeper_than_the_cap_fails_instead_of_overflowing_the_stack()
    {
        DataStream ds = Lines();
        for (int i = 0; i < DataStream.MaxNesting; i++)
            ds.Enter();
        Assert.Throws<FormatException>(ds.Enter);
    }

    /// <summary>
    /// Changes the given culture in place, so the caller must pass a writable clone;
    /// InvariantCulture itself is read-only.
    /// </summary>
    private static CultureInfo WithComma(CultureInfo c)
    {
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }
}
