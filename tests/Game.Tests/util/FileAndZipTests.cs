/*
 * Checks file operations confined to a writable root, and zip packing and unpacking, against real
 * temporary directories. The file tests set the static root to their own folder and try to leave
 * it by plain paths, by ".." and through symbolic links. The zip tests record callbacks to see
 * which entries were handled and how the run ended. Archives with hostile names are built directly
 * with the platform's zip classes, so the extraction code meets the names unchanged.
 */
using System.IO.Compression;
using Game;

namespace Game.Tests.Util;

/// <summary>
/// Owns a fresh directory and deletes it with its contents on Dispose. Its members Path and File
/// hide the System.IO classes of the same names, which is why those are written in full inside.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("util").FullName;

    /// <summary>
    /// Creates missing parent folders, so a nested file needs no preparation, and returns the full
    /// path.
    /// </summary>
    public string File(string relative, string content = "x")
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, content);
        return full;
    }

    /// <summary>
    /// Only builds the path and creates nothing, so it also serves for names that must not exist.
    /// </summary>
    public string Sub(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose() => Directory.Delete(Path, true);
}

/// <summary>
/// The writable root is static. Tests in one xUnit collection do not run in parallel with each
/// other, so they cannot swap the root mid-test.
/// </summary>
[Collection("LocalFileUtil")]
public class LocalFileUtilTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public LocalFileUtilTests() => LocalFileUtil.WritableRoot = _tmp.Path;

    public void Dispose()
    {
        // The root is reset before the folder goes, so it does not keep naming a deleted
        // directory.
        LocalFileUtil.WritableRoot = string.Empty;
        _tmp.Dispose();
    }

    [Fact]
    public void Write_replaces_the_whole_content_and_refuses_missing_bytes()
    {
        string path = _tmp.File("data.bin", "0123456789");
        // Three bytes over ten: a write that did not truncate would leave the old tail behind.
        Assert.True(LocalFileUtil.Write(path, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.False(LocalFileUtil.Write(path, null));
        // The size is still 3, so the refused null write did not empty the file. A missing file
        // gives -1 here and null from Read.
        Assert.Equal(3, LocalFileUtil.GetFileSize(path));
        Assert.Equal(-1, LocalFileUtil.GetFileSize(_tmp.Sub("none")));
        Assert.Null(LocalFileUtil.Read(_tmp.Sub("none")));
        Assert.Equal(new byte[] { 1, 2, 3 }, LocalFileUtil.Read(path));
    }

    [Fact]
    public void Copy_replaces_the_destination()
    {
        string src = _tmp.File("a.txt", "new");
        // The old text is longer than the new, so leftovers would show.
        string dst = _tmp.File("b.txt", "old content");
        Assert.True(LocalFileUtil.Copy(src, dst));
        Assert.Equal("new", File.ReadAllText(dst));
        Assert.False(LocalFileUtil.Copy(_tmp.Sub("none"), dst));
    }

    [Fact]
    public void DeleteDirectoryFiles_keeps_own_files_and_removes_subfolders()
    {
        string file = _tmp.File("box/keep.txt");
        _tmp.File("box/sub/gone.txt");
        // Files directly in the folder stay, and only its subfolders are removed.
        LocalFileUtil.DeleteDirectoryFiles(_tmp.Sub("box"));
        Assert.True(File.Exists(file));
        Assert.False(Directory.Exists(_tmp.Sub("box/sub")));
        LocalFileUtil.DeleteDirectory(_tmp.Sub("box"));
        Assert.False(LocalFileUtil.BDirectoryExist(_tmp.Sub("box")));
        Assert.False(LocalFileUtil.BDirectoryExist(""));
        // Deleting a folder that does not exist must pass quietly.
        LocalFileUtil.DeleteDirectory(_tmp.Sub("never"));
    }

    [Fact]
    public void Writes_and_deletes_outside_the_writable_storage_are_refused()
    {
        using var outside = new TempFolder();
        string victim = outside.File("victim.txt", "keep");
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(victim, [0]));
        // Both temporary folders are siblings, so climbing one level and naming the other reaches
        // the real victim file. Comparing the unresolved text with the root's prefix would let
        // this through.
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(_tmp.Sub("../" + System.IO.Path.GetFileName(outside.Path) + "/victim.txt"), [0]));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.DeleteDirectory(outside.Path));
        // The source lies inside the root, so it is the destination that gets refused.
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Copy(_tmp.File("a.txt"), victim));
        Assert.Equal("keep", File.ReadAllText(victim));
        LocalFileUtil.CreateDirectory(_tmp.Sub("made/deep"));
        Assert.True(Directory.Exists(_tmp.Sub("made/deep")));
    }

    [Fact]
    public void A_symbolic_link_inside_the_storage_does_not_lead_writes_or_deletes_outside_it()
    {
        using var outside = new TempFolder();
        string victim = outside.File("deep/victim.txt", "keep");
        Directory.CreateSymbolicLink(_tmp.Sub("escape"), outside.Path);
        File.CreateSymbolicLink(_tmp.Sub("victim-link.txt"), victim);
        // The target does not exist yet, so writing through this link would create a file outside.
        // A check that only follows links to existing files would miss it.
        File.CreateSymbolicLink(_tmp.Sub("dangling.txt"), outside.Sub("created.txt"));
        // The link is made before its target folder, which the next line creates.
        Directory.CreateSymbolicLink(_tmp.Sub("inner"), _tmp.Sub("made"));
        Directory.CreateDirectory(_tmp.Sub("made"));

        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(_tmp.Sub("escape/deep/victim.txt"), [0]));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(_tmp.Sub("victim-link.txt"), [0]));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(_tmp.Sub("dangling.txt"), [0]));
        // ".." after a link climbs from where the link led
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(_tmp.Sub("escape/deep/../new.txt"), [0]));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.DeleteDirectory(_tmp.Sub("escape/deep")));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.CreateDirectory(_tmp.Sub("escape/made")));
        // The exceptions alone would not show whether something was written before they were
        // thrown, so the outside folder is inspected too.
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.False(File.Exists(outside.Sub("created.txt")));
        Assert.False(File.Exists(outside.Sub("new.txt")));

        // a link that stays inside is as good as the folder it names
        Assert.True(LocalFileUtil.Write(_tmp.Sub("inner/ok.txt"), [1]));
        Assert.True(File.Exists(_tmp.Sub("made/ok.txt")));
    }

    /// <summary>
    /// The outer value may be an array or an object. In the second row the first member in document
    /// order wins, and "/n/" is ignored.
    /// </summary>
    [Theory]
    [InlineData("[{\"tempdir\":\"/tmp/media/\"}]", "/tmp/media/")]
    [InlineData("{\"first\":{\"tempdir\":\"/m/\"},\"second\":{\"tempdir\":\"/n/\"}}", "/m/")]
    public void SetMediaConfig_reads_tempdir_of_the_first_element(string json, string expected)
    {
        LocalFileUtil.SetMediaConfig(json);
        Assert.Equal(expected, LocalFileUtil.TempDir);
    }
}

public class ZipTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private sealed class Recorder : ZipUtil.ZipCallback
    {
        /// <summary>
        /// Left null, it matches no entry name, so all entries are accepted.
        /// </summary>
        public string? Refuse;
        /// <summary>
        /// A list rather than a flag, so a callback that fires twice is caught.
        /// </summary>
        public readonly List<bool> Finished = [];
        public readonly List<string> Post = [];

        public override bool OnPreZip(ZipUtil.ZipEntry entry) => entry.Name != Refuse;

        public override void OnPostZip(ZipUtil.ZipEntry entry) => Post.Add(entry.Name);

        public override void OnFinished(bool result) => Finished.Add(result);
    }

    private sealed class UnzipRecorder : ZipUtil.UnzipCallback
    {
        public readonly List<bool> Finished = [];

        public override void OnFinished(bool result) => Finished.Add(result);
    }

    private static List<string> EntryNames(string zip)
    {
        // The archive must be closed again, or the open handle could block later access to the
        // file.
        using var archive = ZipFile.OpenRead(zip);
        return archive.Entries.Select(e => e.FullName).ToList();
    }

    [Fact]
    public void Zip_names_a_file_with_a_slash_and_a_folder_by_its_tree_then_round_trips()
    {
        string log = _tmp.File("in/gamelog.log", "log text");
        _tmp.File("in/logs/a.txt", "A");
        _tmp.File("in/logs/old/b.txt", "B");
        string zip = _tmp.Sub("out.zip");
        var recorder = new Recorder();

        Assert.True(ZipUtil.Zip([log, _tmp.Sub("in/logs")], zip, null, recorder));
        // A listed file gets a bare leading slash, while a listed folder keeps its own name. Each
        // folder has an entry of its own, placed before its contents.
        Assert.Equal(new[] { "/gamelog.log", "logs/", "logs/a.txt", "logs/old/", "logs/old/b.txt" }, EntryNames(zip));
        Assert.Equal(new[] { true }, recorder.Finished);

        // A listed file's entry begins with "/", which extraction treats as rooted and refuses.
        var unzipped = new UnzipRecorder();
        Assert.False(ZipUtil.UnzipFile(zip, _tmp.Sub("x"), null, unzipped));
        Assert.Equal(new[] { false }, unzipped.Finished);
        // With the leading slash dropped or resolved against the parent, the file could have
        // landed here.
        Assert.False(File.Exists(_tmp.Sub("gamelog.log")));
    }

    [Fact]
    public void Zipped_folder_round_trips_from_file_and_from_bytes()
    {
        _tmp.File("in/logs/a.txt", "A");
        _tmp.File("in/logs/old/b.txt", "B");
        string zip = _tmp.Sub("out.zip");
        Assert.True(ZipUtil.Zip([_tmp.Sub("in/logs")], zip, null, null));

        var unzipped = new UnzipRecorder();
        Assert.True(ZipUtil.UnzipFile(zip, _tmp.Sub("x"), null, unzipped));
        Assert.Equal(new[] { true }, unzipped.Finished);
        Assert.Equal("B", File.ReadAllText(_tmp.Sub("x/logs/old/b.txt")));
        // The overload taking bytes must give the same tree as the one taking a path.
        Assert.True(ZipUtil.UnzipFile(File.ReadAllBytes(zip), _tmp.Sub("y"), null, null));
        Assert.Equal("A", File.ReadAllText(_tmp.Sub("y/logs/a.txt")));
    }

    [Fact]
    public void Zip_of_a_missing_path_fails_once_and_leaves_no_archive()
    {
        string zip = _tmp.Sub("out.zip");
        var recorder = new Recorder();
        // The first path is valid, so packing may already have begun when the missing one is met.
        // The archive must still be gone afterwards, and the finish callback must fire just once.
        Assert.False(ZipUtil.Zip([_tmp.File("a.txt"), _tmp.Sub("missing")], zip, null, recorder));
        Assert.Equal(new[] { false }, recorder.Finished);
        Assert.False(File.Exists(zip));
        Assert.False(ZipUtil.Zip(null, zip, null, recorder));
        // A password makes the call return false even though the input file exists.
        Assert.False(ZipUtil.Zip([_tmp.File("b.txt")], zip, "secret", null));
    }

    [Fact]
    public void Refused_folder_entry_leaves_out_its_tree_and_still_succeeds()
    {
        _tmp.File("in/logs/a.txt");
        _tmp.File("in/logs/old/b.txt");
        string zip = _tmp.Sub("out.zip");
        // Refusing a folder entry also drops everything beneath it, without turning the result
        // into a failure.
        var recorder = new Recorder { Refuse = "logs/old/" };
        Assert.True(ZipUtil.Zip([_tmp.Sub("in/logs")], zip, null, recorder));
        Assert.Equal(new[] { "logs/", "logs/a.txt" }, EntryNames(zip));
        // The callback for a folder comes after its contents, the reverse of the entry order, and
        // the refused folder gets none.
        Assert.Equal(new[] { "logs/a.txt", "logs/" }, recorder.Post);
    }

    /// <summary>
    /// Names go into the archive exactly as given. Each writer closes before the next entry is
    /// opened, because create mode allows one open entry at a time, and disposing the archive on
    /// return completes the file.
    /// </summary>
    private string ArchiveWith(params string[] names)
    {
        string zip = _tmp.Sub(Guid.NewGuid() + ".zip");
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        foreach (var name in names)
        {
            using var writer = new StreamWriter(archive.CreateEntry(name).Open());
            writer.Write("payload");
        }
        return zip;
    }

    /// <summary>
    /// The rows cover climbing directly, climbing after entering a subfolder, rooted paths,
    /// backslash forms and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/escape.txt")]
    [InlineData("\\escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("C:/escape.txt")]
    public void Entry_escaping_the_output_folder_fails_and_writes_nothing_outside(string evil)
    {
        // The bad entry sits between two good ones to show that extraction goes in order and stops
        // there: the first file stays on disk and the last is not written.
        string zip = ArchiveWith("ok.txt", evil, "after.txt");
        // The target lies two levels down, so a climb of one level would still land inside the
        // temporary folder, where the search below finds it.
        string output = _tmp.Sub("out/target");
        var recorder = new UnzipRecorder();
        Assert.False(ZipUtil.UnzipFile(zip, output, null, recorder));
        Assert.Equal(new[] { false }, recorder.Finished);
        Assert.True(File.Exists(System.IO.Path.Combine(output, "ok.txt")));
        Assert.False(File.Exists(System.IO.Path.Combine(output, "after.txt")));
        Assert.False(File.Exists(_tmp.Sub("out/escape.txt")));
        Assert.False(File.Exists(_tmp.Sub("escape.txt")));
        Assert.Empty(Directory.GetFiles(_tmp.Path, "escape.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void Damaged_archive_is_reported_by_the_file_form_and_raised_by_the_stream_form()
    {
        string bad = _tmp.File("bad.zip", "this is not a zip archive at all");
        var recorder = new UnzipRecorder();
        // The path form turns the damage into false and one failed finish, while the stream form
        // lets InvalidDataException reach the caller, who has to handle it.
        Assert.False(ZipUtil.UnzipFile(bad, _tmp.Sub("o"), null, recorder));
        Assert.Equal(new[] { false }, recorder.Finished);
        Assert.Throws<InvalidDataException>(() => ZipUtil.UnzipFile(File.OpenRead(bad), _tmp.Sub("o"), null, null));
    }
}
