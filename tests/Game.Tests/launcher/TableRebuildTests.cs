/*
 * Damages md5.txt in a fresh install, unpacks again and checks that the table comes back line for
 * line. The fixture installs data version 5, Damage spoils the table in one of four ways, and
 * _f.Unzip brings about the repair; a patcher run afterwards shows that the result is accepted as
 * it is. A second test puts two bad lines among the good ones and checks how each is logged.
 */
using Engine;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// The installed table of an install at the packaged data's version, lost: the unpacking step rebuilds it whole from
/// the packaged table and the storage, and the launcher has nothing to ask the patch server.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class TableRebuildTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ContentBuilder Content => new ContentBuilder().Add("data/a.bundle", "A1").Add("data/b.bundle", "B1").Add("config/setting.json", "{}");

    private string Table => _f.PersistentFile("md5.txt");

    private string Outside => Path.Combine(_f.Root, "outside.txt");

    private void Damage(string how)
    {
        switch (how)
        {
            case "removed": File.Delete(Table); break;
            case "emptied": File.WriteAllText(Table, string.Empty); break;
            case "a link out":
                File.WriteAllText(Outside, "not a table");
                File.Delete(Table);
                File.CreateSymbolicLink(Table, Outside);
                break;
            case "a row torn":
                // Cuts the row inside its second field: "data/b.bundle," is 14 characters, so 20
                // of them leave the path and only 6 characters after the comma.
                File.WriteAllLines(Table, File.ReadAllLines(Table).Select(line => line.StartsWith("data/b.bundle,", StringComparison.Ordinal) ? line[..20] : line));
                break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("removed", "is missing")]
    [InlineData("emptied", "is empty")]
    [InlineData("a link out", "is no plain file (Link)")]
    [InlineData("a row torn", "has 1 line(s) that are no row")]
    public void A_lost_table_at_the_packaged_version_is_rebuilt_whole_and_nothing_is_asked_of_the_server(string how, string told)
    {
        _f.Install(Content, resVersion: 5);
        // Taken before the damage, as the text the rebuilt table has to match.
        var packaged = File.ReadAllLines(Table);
        Damage(how);

        _f.Unzip();

        Assert.Equal(packaged, File.ReadAllLines(Table));
        // A link must be replaced and not written through: the table is a plain file again, and
        // the target outside keeps its text.
        Assert.Equal(EntryKind.Regular, StorageEntry.KindAt(Table));
        Assert.Contains($"[Launcher] The installed table md5.txt {told}: rebuilt from the installed data (3 rows, 0 of them downloads found in the storage); it holds data version 5, the packaged data's", _f.LogText);
        Assert.DoesNotContain("recheck", File.ReadAllText(_f.PersistentFile("version.json")));
        if (how == "a link out") Assert.Equal("not a table", File.ReadAllText(Outside));

        // The server offers the same version 5, so the patcher has to finish without fetching the
        // remote table.
        _f.PublishVersion(5);
        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.Equal(0, _f.Fetches("/a/p/release/android/md5.txt"));
    }

    [Fact]
    public void The_lines_a_rebuilt_table_drops_are_each_told_with_the_file_and_line()
    {
        _f.Install(Content, resVersion: 5);
        var rows = File.ReadAllLines(Table);
        // rows[0] stays first, which puts the bad lines at 2 and 3. The second of them has all its
        // fields and is dropped for its name; the log cuts it short and gives its full length: 12
        // characters of name and comma, 32 digits and 4 more make 48.
        File.WriteAllLines(Table, [rows[0], "torn,abc", "damaged.txt,00000000000000000000000000000000,0,1", .. rows[1..]]);

        _f.Unzip();

        Assert.Equal(
            [
                $"[Launcher] {Table} line 2 is not a row and is dropped: 'torn,abc'",
                $"[Launcher] {Table} line 3 names one of the client's own files: damaged.txt and is dropped: 'damaged.txt,0000000000000000000000000000... (48 characters)'",
            ],
            _f.Log.Where(l => l.Message.Contains(" and is dropped: ", StringComparison.Ordinal)).Select(l => l.Message));
        Assert.Equal(rows, File.ReadAllLines(Table));
    }
}
