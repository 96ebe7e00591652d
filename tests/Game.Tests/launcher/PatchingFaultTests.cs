/*
 * Runs the patcher through LauncherFixture against three base addresses, /a, /b and /c, some of
 * which serve bad tables or bodies, and checks that it moves on to the next base or tells the
 * player why it stopped. The first tests call Md5Table.ParseRemote directly to pin which rows
 * refuse a table. The later ones follow one order: install a packaged version, publish a newer
 * one, spoil a base, run the patcher, then check files, fetches and log. The last test covers
 * leftovers of an interrupted start.
 */
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>The patcher against a patch server that misbehaves and against what a killed run leaves behind.</summary>
[Collection(LauncherCollection.Name)]
public sealed class PatchingFaultTests : IDisposable
{
    /// <summary>
    /// Tables and game files lie under this path on each base, whereas the version record is asked
    /// for at the base's own root.
    /// </summary>
    private const string Root = "/p/release/android/";
    /// <summary>
    /// The digest for rows judged by their path alone; sharing it also lets a repeated row agree
    /// with the first.
    /// </summary>
    private const string Zero = "00000000000000000000000000000000";
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Packaged and Newer differ in data/a.bundle alone, A1 against A2, so that is the file an
    /// update has to fetch. Both texts are two bytes long, the size the published table gives.
    /// </summary>
    private static ContentBuilder Packaged() => new ContentBuilder().Add("data/a.bundle", "A1").Add("config/setting.json", "{}");

    private static ContentBuilder Newer() => new ContentBuilder().Add("data/a.bundle", "A2").Add("config/setting.json", "{}");

    /// <summary>
    /// The client's own names are reserved at the root, whatever their case, also with something
    /// below them or with a temporary suffix added. The same name in a subfolder is free
    /// (config/version.json), as are near misses (logs, version.json.bak). Spellings that could
    /// reach a reserved name by another route are refused too: a trailing dot or space, "./", "..",
    /// a backslash, and U+212A, the Kelvin sign, whose lower case is k.
    /// </summary>
    [Theory]
    [InlineData("version.json", true)]
    [InlineData("Version.json", true)]
    [InlineData("md5.txt", true)]
    [InlineData("md5_english.txt", true)]
    [InlineData("md5_3.txt", true)]
    [InlineData("newinstall/version.json", true)]
    [InlineData("data/a.bundle.download", false)]
    [InlineData("data/A.BIN.TMP", false)]
    [InlineData("data/a.bundle.temp", false)]
    [InlineData("notes.tmp", false)]
    [InlineData("version.json.tmp", true)]
    [InlineData("md5_english.txt.tmp", true)]
    [InlineData("Storage.lock.tmp", true)]
    [InlineData("data.zip.download", true)]
    [InlineData("damaged.txt.temp.validator", true)]
    [InlineData("PlayerPrefs.dat.tmp", true)]
    [InlineData("il2cpp", true)]
    [InlineData("IL2CPP/cache.bin", true)]
    [InlineData("Player.log", true)]
    [InlineData("player-browser.log", true)]
    [InlineData("md5.txt.tmp", true)]
    [InlineData("unpack.tmp/data/a.bundle", true)]
    [InlineData("log/gamelog.log", true)]
    [InlineData("Log/gamelog_bak.log", true)]
    [InlineData("PlayerPrefs.dat", true)]
    [InlineData("packaged.md5", true)]
    [InlineData("damaged.txt", true)]
    [InlineData("packaged.from", true)]
    [InlineData("version.json/x", true)]
    [InlineData("VERSION.JSON", true)]
    [InlineData("version.json.", true)]
    [InlineData("version.json /x", true)]
    [InlineData("./version.json", true)]
    [InlineData("data/../version.json", true)]
    [InlineData("version.json\\x", true)]
    [InlineData("data//version.json", false)]
    [InlineData("STORAGE.LOC\u212A", true)]
    [InlineData("packaged.md5/x", true)]
    [InlineData("storage.lock", true)]
    [InlineData("Storage.Lock/x", true)]
    [InlineData("log", true)]
    [InlineData("md5.txt/x", true)]
    [InlineData("english", true)]
    [InlineData("English/readme.txt", true)]
    [InlineData("unpack.tmp", true)]
    [InlineData("data.zip", true)]
    [InlineData("newinstall/data/a.bundle", true)]
    [InlineData("data/a.bundle.validator", false)]
    [InlineData("config/version.json", false)]
    [InlineData("data/english/readme.txt", false)]
    [InlineData("logs/readme.txt", false)]
    [InlineData("version.json.bak", false)]
    [InlineData("data/log/readme.txt", false)]
    [InlineData("config/setting.json", false)]
    [InlineData("data/md5.txt", false)]
    public void A_table_row_naming_the_clients_own_files_refuses_the_table(string path, bool refused)
    {
        var table = Md5Table.NewTable();
        var text = $"{path},{Zero},1,0\n";

        // An accepted path has no assertion of its own: an exception from ParseRemote would fail
        // the test.
        if (refused) Assert.Throws<FormatException>(() => Md5Table.ParseRemote(text, table));
        else Md5Table.ParseRemote(text, table);
    }

    /// <summary>
    /// Two digests for one path leave no way to tell which file is meant, so neither row wins. Line
    /// numbers start at 1, and the second case puts another row between the two to show that real
    /// line numbers are told.
    /// </summary>
    [Theory]
    [InlineData("a.bundle,00000000000000000000000000000001,1,0\na.bundle,00000000000000000000000000000002,1,0\n",
        "Lines 1 and 2 give a.bundle two digests: 00000000000000000000000000000001 and 00000000000000000000000000000002")]
    [InlineData("a.bundle,00000000000000000000000000000001,1,0\nb.bundle,0,1,0\na.bundle,00000000000000000000000000000003,1,0\n",
        "Lines 1 and 3 give a.bundle two digests: 00000000000000000000000000000001 and 00000000000000000000000000000003")]
    public void A_file_listed_twice_with_two_digests_refuses_the_table_naming_both_lines(string text, string told)
    {
        var e = Assert.Throws<FormatException>(() => Md5Table.ParseRemote(text, Md5Table.NewTable()));
        Assert.Equal(told, e.Message);
    }

    /// <summary>
    /// A temporary name is harmless alone, as data/a.bundle.download is accepted above; it clashes
    /// when its file is listed as well. The match ignores case and covers the validator beside the
    /// temporary file and paths that use the temporary name as a folder.
    /// </summary>
    [Theory]
    [InlineData("data/a.bundle", "data/a.bundle.download")]
    [InlineData("data/a.bundle", "data/A.bundle.temp")]
    [InlineData("data/a.bundle", "data/a.bundle.temp.validator")]
    [InlineData("data/a.bundle", "data/a.bundle.download/inner.bundle")]
    [InlineData("data/a.bundle", "data/A.BUNDLE.temp/deep/inner.bundle")]
    public void A_file_listed_beside_its_own_downloads_temporary_name_refuses_the_table_naming_both(string file, string temporary)
    {
        // The temporary name comes first, so the clash must be found whatever the order of rows;
        // the message still names the file first.
        var e = Assert.Throws<FormatException>(() => Md5Table.ParseRemote($"{temporary},{Zero},1,0\n{file},{Zero},1,0\n", Md5Table.NewTable()));

        Assert.Equal($"The paths {file} and {temporary} name one file and the temporary file its download is written to.", e.Message);
    }

    [Fact]
    public void A_file_listed_twice_with_one_digest_is_one_row()
    {
        // The counterpart of the two-digest refusal: rows that agree are merged, not refused.
        var table = Md5Table.NewTable();
        Md5Table.ParseRemote($"a.bundle,{Zero},1,0\na.bundle,{Zero},1,0\n", table);
        Assert.Equal(["a.bundle"], table.Keys);
    }

    [Fact]
    public void A_refused_table_on_one_base_moves_on_and_never_touches_the_version_record()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        // /a is left out, so its table below is the bad one and the update can succeed from /b or
        // /c.
        foreach (var b in new[] { "/b", "/c" }) Newer().Publish(_f.Server, b);
        _f.Server.Put("/a" + Root + "md5.txt", $"version.json,{Zero},10,0\n");
        _f.Server.Put("/a" + Root + "version.json", "{\"resversion\": 99}");

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        // No fetch shows the table was refused before its rows were acted on. The record must then
        // hold the published 6; 99 would mean the row had been followed.
        Assert.Equal(0, _f.Fetches("/a" + Root + "version.json"));
        Assert.Equal(6, VersionRecord.GetInt(VersionRecord.Parse(File.ReadAllText(_f.PersistentFile("version.json"))), "resversion"));
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Warning && l.Message.Contains("one of the client's own files"));
    }

    [Fact]
    public void Tables_refused_on_every_base_say_the_table_is_bad_not_that_the_network_is_down()
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) _f.Server.Put(b + Root + "md5.txt", $"md5.txt,{Zero},10,0\n");

        _f.RunPatcherToDone();

        // With every table refused, the dialog must blame the table, since each server did answer.
        Assert.Equal("T:" + PatchManager.TableRefusedText, _f.Dialog.Content);
        Assert.Equal(["18"], _f.Events);
    }

    /// <summary>
    /// Endless announces no length, so the excess shows only while the body is read; None announces
    /// 65536 bytes against a row of 2, so it can show from the headers.
    /// </summary>
    [Theory]
    [InlineData(Fault.Endless)]
    [InlineData(Fault.None)]
    public void A_body_longer_than_its_table_row_fails_the_file_and_the_next_base_serves_it(Fault fault)
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);
        // the first base serves far more than the two bytes its table gives
        _f.Server.Put("/a" + Root + "data/a.bundle", new byte[64 * 1024]);
        _f.Server.SetFault("/a" + Root + "data/a.bundle", fault);

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        Assert.Equal(1, _f.Fetches("/b" + Root + "data/a.bundle"));
        Assert.Contains(_f.ClientLines, l => l.StartsWith("downloadmgr file failed filename = data/a.bundle", StringComparison.Ordinal));
        // The refused body must not stay behind under the download's temporary name.
        Assert.False(File.Exists(DownloadTask.TempOf(DownloadTask.TargetOf(null, "data/a.bundle")).Path));
    }

    [Theory]
    [InlineData("version.json")]
    [InlineData("md5.txt")]
    public void An_endless_version_or_table_body_is_refused_at_the_cap_and_the_next_base_serves(string file)
    {
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);
        var path = file == "md5.txt" ? "/a" + Root + file : "/a/" + file;
        // The endless route repeats this content, so a large block reaches the cap in fewer writes
        // than the short published text would.
        _f.Server.Put(path, new byte[1024 * 1024]);
        _f.Server.SetFault(path, Fault.Endless);

        var patcher = _f.RunPatcherToDone();

        Assert.True(patcher.downloaddone);
        Assert.Equal("A2", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
        // The log line must name the full address and the cap, which tells this refusal from a
        // time-out or a broken connection.
        Assert.Contains(_f.Log, l => l.Message.StartsWith("[Web] GET " + _f.Server.Url + path + ": ", StringComparison.Ordinal)
                                     && l.Message.EndsWith("The body runs past the " + DownloadMgr.MaxTextBytes + " bytes allowed for it.", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_killed_run_left_is_cleaned_at_the_next_start()
    {
        _f.Install(Packaged(), resVersion: 5);
        // Kept to show that cleaning leaves the real record as it was and does not put the
        // half-written one in its place.
        var version = File.ReadAllText(_f.PersistentFile("version.json"));
        // a kill after the unpack's last move, and between a table's write and its rename
        Directory.CreateDirectory(_f.PersistentFile("unpack.tmp/data"));
        File.WriteAllText(_f.PersistentFile("unpack.tmp/data/a.bundle"), "A1");
        File.WriteAllText(_f.PersistentFile("data.zip"), "archive copy");
        File.WriteAllText(_f.PersistentFile("md5.txt.tmp"), "half a table");
        File.WriteAllText(_f.PersistentFile("version.json.tmp"), "half a record");

        // One unzip run has to clear the unpack folder, the archive copy and both half-written
        // temporaries, with the installed file still in place.
        _f.Unzip();

        Assert.True(ApplicationManager.Instance.isUnzipOver);
        Assert.False(Directory.Exists(_f.PersistentFile("unpack.tmp")));
        Assert.False(File.Exists(_f.PersistentFile("data.zip")));
        Assert.False(File.Exists(_f.PersistentFile("md5.txt.tmp")));
        Assert.False(File.Exists(_f.PersistentFile("version.json.tmp")));
        Assert.Equal(version, File.ReadAllText(_f.PersistentFile("version.json")));
        Assert.Equal("A1", File.ReadAllText(_f.PersistentFile("data/a.bundle")));
    }
}
