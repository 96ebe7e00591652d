/*
 * Builds one filesystem entry per case in a scratch folder and checks how StorageEntry classifies
 * it and whether it may be read. Make turns a kind's name into an entry and returns its path; the
 * tests hand that path to KindAt, which answers with an EntryKind, or to RequireReadable, which
 * answers by throwing or not. xUnit creates a new instance per case, so the fixed name "entry"
 * does not meet an earlier case's entry.
 */
using Engine;

namespace Engine.Tests.Platform.Storage;

public sealed class StorageEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("entry-kind-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A kind with no case, such as "none", makes nothing, so the returned path names no entry.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Combine(_dir, "entry");
        switch (kind)
        {
            case "file": File.WriteAllText(path, "x"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a file": File.WriteAllText(path + ".target", "x"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!) mkfifo.WaitForExit();
                break;
            case "device": return "/dev/null";
            case "below a file": File.WriteAllText(path, "x"); return Path.Combine(path, "inner");
            case "name too long": return Path.Combine(_dir, new string('n', 300));
            // 900 times the five characters of "/deep" is 4500, past Linux's 4096-byte limit on a
            // path, though the single names stay short.
            case "path too long": return _dir + string.Concat(Enumerable.Repeat("/deep", 900));
        }
        return path;
    }

    [Theory]
    [InlineData("none", EntryKind.None)]
    [InlineData("file", EntryKind.Regular)]
    [InlineData("folder", EntryKind.Folder)]
    [InlineData("link to a file", EntryKind.Link)]
    [InlineData("dangling link", EntryKind.Link)]
    [InlineData("fifo", EntryKind.Special)]
    [InlineData("device", EntryKind.Special)]
    [InlineData("below a file", EntryKind.None)]
    [InlineData("name too long", EntryKind.None)]
    [InlineData("path too long", EntryKind.None)]
    public void The_kind_is_read_without_following_or_opening_the_entry(string kind, EntryKind expected)
    {
        Assert.Equal(expected, StorageEntry.KindAt(Make(kind)));
    }

    [Theory]
    [InlineData("fifo", true)]
    [InlineData("device", true)]
    [InlineData("file", false)]
    [InlineData("none", false)]
    public void Only_a_fifo_or_a_device_is_refused_before_a_read_and_the_refusal_names_it(string kind, bool refused)
    {
        var path = Make(kind);
        var link = Path.Combine(_dir, "link");
        // For "none" this link dangles, and RequireReadable must accept it just as it accepts the
        // missing path.
        File.CreateSymbolicLink(link, path);

        foreach (var named in new[] { path, link })
        {
            // The message must carry the path as it was passed in, so a refusal through the link
            // names the link, not its target.
            var e = Record.Exception(() => StorageEntry.RequireReadable(named));
            if (!refused) Assert.Null(e);
            else Assert.Contains(named + " is no plain file", Assert.IsAssignableFrom<IOException>(e).Message);
        }
    }

    [Fact]
    public void A_path_holding_a_NUL_is_refused_rather_than_read_as_the_name_before_it()
    {
        var file = Make("file");

        // The part before the NUL names a real file, so a check that stopped there would answer
        // Regular instead of throwing.
        Assert.Throws<ArgumentException>(() => StorageEntry.KindAt(file + "\0.fifo"));
        Assert.Throws<ArgumentException>(() => StorageEntry.RequireReadable(file + "\0.fifo"));
    }
}
