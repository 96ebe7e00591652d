/*
 * Compares ScriptFormat.Format with string.Format, which serves as the reference for both the text
 * made and the formats refused. Limits that ScriptFormat adds have no such reference, so they are
 * checked by exact message and by the bytes allocated on the test's thread. The data rows name
 * their arguments by position in a shared array.
 */
using System.Globalization;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// A script's composite format makes the runtime's text, refuses what the runtime refuses, and refuses a text past
/// its bound (widths, an argument named again and again, a large precision) before anything of that size is made.
/// </summary>
public class ScriptFormatTests
{
    public static TheoryData<string> AsTheRuntimeFormats => new()
    {
        "plain text",
        "{0}",
        "[{0,8}] [{0,-8}] [{1,3}]",
        "{{0}} is {0}, }}{{ twice",
        "{0:F2} {0:E3} {1:X4} {1:D6} {2}",
        "{0 , 6 :F1}|{1 ,-4}|",
        "{0:}{3}{4}", "{0:}}}", "{0,9999}",
        "{2}{1}{0}{1}{2}",
        "{0:0.00#} {0:#,##0} {1:00000}",
        "{5:yyyy-MM-dd HH:mm}",
    };

    /// <summary>
    /// Six items, so {5} is the last valid index and {6} is refused. The null at index 3 formats as
    /// nothing.
    /// </summary>
    private static readonly object?[] Args = [12345.678, 255L, "text", null, true, new DateTime(2024, 2, 29, 13, 5, 0)];

    [Theory]
    [MemberData(nameof(AsTheRuntimeFormats))]
    public void A_format_makes_the_runtimes_text(string format)
    {
        // InvariantCulture is read-only, so a clone is changed. With the separators swapped,
        // {0:#,##0} gives 12.346 instead of 12,346, which shows that the culture passed in is
        // used.
        var commas = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        (commas.NumberFormat.NumberDecimalSeparator, commas.NumberFormat.NumberGroupSeparator) = (",", ".");
        foreach (var culture in new[] { CultureInfo.InvariantCulture, commas })
            Assert.Equal(string.Format(culture, format, Args), ScriptFormat.Format(culture, format, Args));
    }

    public static TheoryData<string> NotFormats => new() { "{", "}", "a } b", "{x}", "{0", "{0,}", "{0,-}", "{-1}", "{ 0}", "{0:{1}}", "{6}", "{0,10000000}", "{0:a}}b}" };

    [Theory]
    [MemberData(nameof(NotFormats))]
    public void What_the_runtime_refuses_is_refused(string format)
    {
        // Asking the runtime first proves that the row really is a bad format.
        Assert.Throws<FormatException>(() => string.Format(CultureInfo.InvariantCulture, format, Args));
        Assert.Throws<FormatException>(() => ScriptFormat.Format(CultureInfo.InvariantCulture, format, Args));
    }

    /// <summary>
    /// The bound is 4,194,304 characters: 5 × 999,999 = 4,999,995 and 5 × 1,048,576 = 5,242,880
    /// both pass it.
    /// </summary>
    public static TheoryData<string, string, string> PastTheBound => new()
    {
        // five widths of a million characters
        { string.Concat(Enumerable.Repeat("{0,999999}", 5)), "", "The format makes 4999995 characters or more; a script's makes at most 4194304." },
        // a text of a megabyte named five times
        { "{0}{0}{0}{0}{0}", new string('x', 1 << 20), "The format makes 5242880 characters or more; a script's makes at most 4194304." },
        // the runtime pads a number to any precision below a billion digits
        { "{1:D999999999}", "", "The item at character 0 asks a precision past 99 (\"D999999999\")." },
        { "ab{1:F100}", "", "The item at character 2 asks a precision past 99 (\"F100\")." },
        { "{1:" + new string('0', 33) + "}", "", "The item at character 0 gives a format of 33 characters; a script's may have 32." },
    };

    [Theory]
    [MemberData(nameof(PastTheBound))]
    public void A_text_past_the_bound_is_refused_by_name_before_it_is_made(string format, string text, string message)
    {
        // The text argument exists before counting starts, so only what Format allocates is
        // measured. Five copies of a megabyte of characters, at two bytes each, would take about
        // 10 MB, far over the 1 MB allowed.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var refusal = Assert.Throws<FormatException>(() => ScriptFormat.Format(CultureInfo.InvariantCulture, format, text, 7L));
        long made = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(message, refusal.Message);
        Assert.True(made < 1 << 20, $"{made} bytes were made for a refused format");
    }

    [Fact]
    public void The_bound_itself_and_the_largest_precision_are_made()
    {
        // Four widths give 3,999,996 characters and the bars fill the remaining 194,308, so the
        // text lands exactly on the bound.
        var format = string.Concat(Enumerable.Repeat("{0,-999999}", 4)) + new string('|', ScriptFormat.MaxChars - 4 * 999999);
        var widest = ScriptFormat.Format(CultureInfo.InvariantCulture, format, "x");
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, format, "x"), widest);
        Assert.Equal(ScriptFormat.MaxChars, widest.Length);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:F99}", 1.5), ScriptFormat.Format(CultureInfo.InvariantCulture, "{0:F99}", 1.5));
    }
}
