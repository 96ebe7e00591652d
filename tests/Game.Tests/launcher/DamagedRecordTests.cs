using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>The storage's own records damaged on disk: named once with their file and line, mended, and kept off the console whole.</summary>
[Collection(LauncherCollection.Name)]
public sealed class DamagedRecordTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Damaged_rows_of_the_installed_md5_table_are_told_with_the_file_and_line_and_dropped_from_it()
    {
        _f.Install(new ContentBuilder().Add("data/a.bundle", "A1").Add("config/setting.json", "{}"), resVersion: 5);
        _f.PublishVersion(5);
        var table = _f.PersistentFile("md5.txt");
        var rows = File.ReadAllLines(table);
        // a cut that would split a pair, and the separators that would break the line
        var cutInPair = new string('e', 39) + "\U0001F600tail";
        File.WriteAllLines(table, [rows[0], "torn,abc", rows[1], "bad\u0001row,m,x,1", cutInPair, "sep\u2028ara\u2029tor", .. rows[2..]]);

        _f.RunPatcherToDone();

        // the check of an installed data set reads the table for its updated files, and tells each bad line once
        var told = _f.Log.Where(l => l.Message.Contains(table, StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                $"LoadHasUpdateSet error line = torn,abc ({table} line 2, dropped from the table)",
                $"LoadHasUpdateSet error line = bad\\u0001row,m,x,1 ({table} line 4, dropped from the table)",
                $"LoadHasUpdateSet error line = {new string('e', 39)}... (45 characters) ({table} line 5, dropped from the table)",
                $"LoadHasUpdateSet error line = sep\\u2028ara\\u2029tor ({table} line 6, dropped from the table)",
            ],
            told.Select(l => l.Message));
        Assert.All(told, l => Assert.Equal(Engine.LogType.Error, l.Type));
        Assert.Equal(rows, File.ReadAllLines(table));
    }

    [Fact]
    public void A_damaged_repair_record_is_told_in_a_short_escaped_line_and_kept_as_it_is()
    {
        var names = Enumerable.Range(0, 4000).Select(i => $"ui/bundle{i:D4}.bundle").Prepend("ui/\u001b[31mred\u0007.bundle").Prepend("a" + new string('x', 5000));
        var text = string.Join("\n", names) + "\n";
        File.WriteAllText(_f.PersistentFile(InstallRepair.DamagedFile), text);

        var reason = InstallRepair.ReasonToUnpackAgain("digest")!;

        Assert.True(reason.Length < 1000, reason);
        Assert.DoesNotContain(reason, char.IsControl);
        Assert.StartsWith("installed files failed to load: a" + new string('x', 119) + "... (5001 characters), ui/\\u001B[31mred\\u0007.bundle, ui/bundle0000.bundle, ", reason);
        Assert.EndsWith(" and 3997 more in damaged.txt", reason);
        Assert.Equal(text, File.ReadAllText(_f.PersistentFile(InstallRepair.DamagedFile)));
    }
}
