/*
 * Writes small line-based tables into a temporary directory and reads them back through the config
 * manager. The constructor points the application's persistent data path at that directory, and
 * Dispose puts the old path back, because the path lives on a shared instance. Log entries are
 * captured for the whole test, so a missing file can be checked by its message.
 */
using cfg.book;
using Engine;
using Game.Platform;
using GameCommon.Config;

namespace Game.Tests.util.Config;

[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// Forward slashes are needed because the expected error message is built by joining this root
    /// with "/".
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("config-manager").FullName.Replace('\\', '/');
    private readonly string _oldPersistent = ApplicationManager.Instance.persistentDataPath;
    private readonly LogScope _log = new();

    public ConfigManagerTests()
    {
        ApplicationManager.Instance.persistentDataPath = _root;
    }

    public void Dispose()
    {
        _log.Dispose();
        ApplicationManager.Instance.persistentDataPath = _oldPersistent;
        Directory.Delete(_root, true);
    }

    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    private void Write(string relative, params string[] lines)
    {
        // Names given to the manager are relative to config/csv under the data path, so the files
        // must be placed there.
        var path = Path.Combine(_root, "config/csv", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, lines);
    }

    // A BookConfig is id, name, uiorder, a list of story ids (count then items), challengexamrewards, background.
    private static readonly string[] Book7 = ["7", "Legends", "2", "2", "11", "12", "900", "bg_legends"];

    [Fact]
    public void Records_are_read_in_file_order_with_or_without_class_lines()
    {
        // The first line is the record count, followed by one field per line. The second record is
        // the same seven-field block with id 8 in place of 7.
        Write("book/plain.data", ["2", .. Book7, .. Book7.Select((v, i) => i == 0 ? "8" : v)]);
        // In the polymorphic form a class name line precedes the record's fields.
        Write("book/typed.data", ["1", "cfg.book.BookConfig", .. Book7]);

        var plain = ConfigManager.GetConfig<BookConfig>("book/plain.data", polymorphic: false);
        var typed = ConfigManager.GetConfig<BookConfig>("book/typed.data", polymorphic: true);

        Assert.Equal([7, 8], plain.Select(b => b.id));
        Assert.Equal([11, 12], plain[0].story);
        Assert.Equal("bg_legends", Assert.Single(typed).background);
    }

    [Fact]
    public void A_single_table_must_hold_exactly_one_record()
    {
        Write("book/one.data", ["1", .. Book7]);
        Write("book/two.data", ["2", .. Book7, .. Book7]);

        Assert.Equal("Legends", ConfigManager.GetSingleConfig<BookConfig>("book/one.data")!.name);
        var e = Assert.Throws<InvalidDataException>(() => ConfigManager.GetSingleConfig<BookConfig>("book/two.data"));
        // Two records raise an exception, unlike a missing file, which gives null.
        Assert.Equal("single config size!=1", e.Message);
    }

    [Fact]
    public void A_missing_file_logs_its_full_path_and_gives_nothing()
    {
        Assert.Empty(ConfigManager.GetConfig<BookConfig>("book/none.data", false));
        Assert.Null(ConfigManager.GetSingleConfig<BookConfig>("Book\\None.data"));
        Assert.Contains("[Config] Can't find file: " + _root + "/config/csv/book/none.data", Errors);
    }
}
