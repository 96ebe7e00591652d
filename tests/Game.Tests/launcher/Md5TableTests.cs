/*
 * Pins how Md5Table reads and writes tables whose rows are path, digest, size and a flag. The two
 * readers differ: ParseRemote fills the caller's table or throws FormatException and leaves it
 * empty, while ReadLocal skips a bad line and passes its number to a callback. Save and Append are
 * checked through the file they leave, mostly by reading it back with ReadLocal. xUnit builds a
 * new instance per test, so tests share no directory and Dispose removes what each one wrote.
 */
using GameModule.Update;

namespace Game.Tests.launcher;

public sealed class Md5TableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("md5-tests").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Remote_table_takes_four_field_lines_any_line_end_and_the_last_line_of_a_path()
    {
        var table = Md5Table.NewTable();
        // Spaces before a path are dropped, and \r\n, a lone \r and \n all end a line. The path a
        // comes twice with one digest, so its later size 4 and flag 1 replace 1 and 0, yet it
        // stays ahead of c.
        Md5Table.ParseRemote("  a,md5a,1,0\r\n\rc,md5c,3,1\na,md5a,4,1\n\n", table);

        Assert.Equal(["a", "c"], table.Keys);
        Assert.Equal(("md5a", 4, 1), (table["a"].md5, table["a"].size, table["a"].include));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Remote_table_holds_at_most_its_bound_of_rows_blank_lines_not_counted(int over, bool taken)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < Md5Table.MaxRows + over; i++) text.Append("f").Append(i).Append(",m,1,0\r\n\n");
        var table = Md5Table.NewTable();

        if (taken)
        {
            Md5Table.ParseRemote(text.ToString(), table);
            Assert.Equal(Md5Table.MaxRows, table.Count);
            return;
        }
        var refused = Assert.Throws<FormatException>(() => Md5Table.ParseRemote(text.ToString(), table));
        Assert.Equal("has more than 250,000 rows: line " + (2 * Md5Table.MaxRows + 1) + " is one too many; no install of the game has that many files", refused.Message);
        Assert.Empty(table);
    }

    [Theory]
    [InlineData("../x,m,1,0")]
    [InlineData("/etc/x,m,1,0")]
    [InlineData("a\\b,m,1,0")]
    [InlineData("c:/x,m,1,0")]
    [InlineData("a/\0b,m,1,0")]
    [InlineData("a,m,1x,0")]
    [InlineData("A.bundle,m,1,0\na.bundle,m,1,0")]
    [InlineData("b,md5b,2,1,extra")]
    [InlineData("b,md5b,2")]
    [InlineData("</html>")]
    public void Remote_table_with_an_unsafe_or_unreadable_line_is_refused_whole(string text)
    {
        var table = Md5Table.NewTable();
        // The good first row makes the empty table below meaningful: rows read before the bad line
        // must not stay.
        Assert.Throws<FormatException>(() => Md5Table.ParseRemote("ok,m,1,0\n" + text, table));
        Assert.Empty(table);
    }

    [Fact]
    public void Local_table_skips_torn_and_unsafe_lines_and_reports_them()
    {
        var path = Path.Combine(_dir, "md5.txt");
        File.WriteAllText(path, "a,m,1,1\n../b,m,2,0\nc,m,3\nd,m,4,\n");
        var bad = new List<int>();

        var rows = Md5Table.ReadLocal(path, (number, _, _) => bad.Add(number));

        Assert.Equal(["a"], rows.Select(r => r.Key));
        Assert.Equal([2, 3, 4], bad);
    }

    [Fact]
    public void Append_after_a_torn_line_starts_a_new_line()
    {
        var path = Path.Combine(_dir, "md5.txt");
        File.WriteAllText(path, "a,m,1,1\nb,m,");
        // Without a line end first, the new row would fuse with the torn one into "b,m,c,m,3,1"
        // and be lost with it.
        Md5Table.Append(path, "c", "m", 3, 1);

        var rows = Md5Table.ReadLocal(path);

        Assert.Equal(["a", "c"], rows.Select(r => r.Key));
    }

    [Fact]
    public void Save_replaces_the_file_whole_without_byte_order_mark_and_leaves_no_temporary()
    {
        var path = Path.Combine(_dir, "md5.txt");
        File.WriteAllText(path, "old,m,1,0\n");
        Md5Table.Save(path, [new("x/y", new GameModule.Update.FileInfo { md5 = "d", size = 7, update = 1 })]);

        Assert.Equal("x/y,d,7,1" + Environment.NewLine, File.ReadAllText(path));
        // ReadAllText drops a byte order mark, so the first raw byte is checked too; 0xEF begins
        // the UTF-8 mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Needs the program on the PATH; a non-zero exit code fails the test before its real checks
    /// start.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(program, args)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>What stands at the table's place before the rows are appended: a link to a file outside, a second name of its file, a FIFO.</summary>
    [Theory]
    [InlineData("symbolic link")]
    [InlineData("hard link")]
    [InlineData("fifo")]
    public void Rows_are_appended_to_a_new_file_at_the_tables_place_never_through_what_stood_there(string kind)
    {
        var path = Path.Combine(_dir, "md5.txt");
        var other = Path.Combine(_dir, "elsewhere.txt");
        if (kind == "fifo") Run("mkfifo", path);
        else
        {
            File.WriteAllText(other, "a,m,1,1\n");
            if (kind == "hard link") Run("ln", other, path);
            else File.CreateSymbolicLink(path, other);
        }

        // The first append meets the foreign entry and must put a regular file in its place; the
        // second must then extend that file, keeping row b.
        Md5Table.Append(path, "b", "m", 2, 1);
        Md5Table.Append(path, "c", "m", 3, 1);

        Assert.Equal(Engine.EntryKind.Regular, Engine.StorageEntry.KindAt(path));
        // a second name shares the table's rows; a link's target is not the table's to read
        Assert.Equal(kind == "hard link" ? ["a", "b", "c"] : ["b", "c"], Md5Table.ReadLocal(path).Select(r => r.Key));
        if (kind != "fifo") Assert.Equal("a,m,1,1\n", File.ReadAllText(other));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_table_rewritten_between_two_rows_gets_the_second_row_in_its_new_file()
    {
        var path = Path.Combine(_dir, "md5.txt");
        Md5Table.Append(path, "a", "m", 1, 1);
        // The rewrite drops row a, so the next append must build on the file as it now stands, not
        // on what the first call left.
        File.WriteAllText(path, "x,m,9,1\ny,m,8,1\n");

        Md5Table.Append(path, "b", "m", 2, 1);

        Assert.Equal(["x", "y", "b"], Md5Table.ReadLocal(path).Select(r => r.Key));
    }
}
