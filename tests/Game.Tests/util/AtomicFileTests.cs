/*
 * Tests that a record is written completely through a temporary place beside it, whatever was left
 * there before, and that a failure names the record. Each test works in a fresh temporary folder
 * that Dispose deletes with all its contents.
 */
using Engine;
using GameModule.Update;

namespace Game.Tests.Util;

/// <summary>A record written whole: whatever an interrupted run left at its temporary place goes, and a record that cannot be written is told by its path.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Record => Path.Combine(_dir, "version.json");

    /// <summary>
    /// Serves as the target of the link case: writing through the link instead of removing it would
    /// change this file.
    /// </summary>
    private string Outside => Path.Combine(_dir, "outside.txt");

    [Theory]
    [InlineData("nothing")]
    [InlineData("a torn file")]
    [InlineData("a folder")]
    [InlineData("a link")]
    [InlineData("a FIFO")]
    public void Whatever_stands_at_the_temporary_place_the_record_is_written_and_nothing_else_is(string what)
    {
        var temp = Record + AtomicFile.TempSuffix;
        File.WriteAllText(Outside, "outside");
        switch (what)
        {
            case "a torn file": File.WriteAllText(temp, "{\"res"); break;
            // The folder holds a file, so a delete that handles only empty folders would not clear
            // the way.
            case "a folder": File.WriteAllText(Path.Combine(Directory.CreateDirectory(temp).FullName, "x"), "x"); break;
            case "a link": File.CreateSymbolicLink(temp, Outside); break;
            case "a FIFO":
                // Opening a FIFO for writing normally waits for a reader, so the leftover has to
                // be removed without being opened. The case needs the mkfifo command on the
                // machine.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [temp])!) mkfifo.WaitForExit();
                break;
        }

        AtomicFile.WriteAllText(Record, "{\"resversion\": 2}");

        Assert.Equal("{\"resversion\": 2}", File.ReadAllText(Record));
        Assert.Equal(EntryKind.None, StorageEntry.KindAt(temp));
        Assert.Equal("outside", File.ReadAllText(Outside));
    }

    [Fact]
    public void A_record_whose_folder_cannot_be_made_is_told_as_that_record_with_its_path()
    {
        // A plain file takes the folder's name, so the folder for the record cannot be created.
        File.WriteAllText(Path.Combine(_dir, "blocked"), "a file where the folder goes");
        var record = Path.Combine(_dir, "blocked", "md5.txt");

        // Assert.Throws accepts the exact type only, so a derived exception such as
        // DirectoryNotFoundException passing through unwrapped would fail.
        var error = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(record, "a,m,1,1\n"));

        Assert.StartsWith("The record " + record + " cannot be written: ", error.Message);
    }
}
