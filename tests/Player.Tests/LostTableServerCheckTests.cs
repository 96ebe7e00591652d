using System.Security.Cryptography;
using System.Text;

namespace Player.Tests;

/// <summary>
/// A lost installed table, rebuilt without the downloads only the patch server's table names (a file the packaged
/// data does not have): the start checks the storage against that table, keeping a download that matches its row
/// without fetching it again and fetching one that does not.
/// </summary>
public sealed class LostTableServerCheckTests : IDisposable
{
    private const string Notes = PatchedSample.PatchRoot + "notes.txt";

    private readonly PatchedSample _sample = new("player-lost-table-server-");

    public void Dispose() => _sample.Dispose();

    private string Table => Path.Combine(_sample.Storage, "md5.txt");

    private string NotesFile => Path.Combine(_sample.Storage, "notes.txt");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_download_only_the_servers_table_names_is_recorded_as_found_or_fetched_again_when_it_differs(bool altered)
    {
        _sample.Publish(2, ("notes.txt", "patched notes"));
        _sample.LogIn();
        Assert.Single(_sample.Server.PathsFetched, p => p == Notes);
        File.Delete(Table);
        if (altered) File.WriteAllText(NotesFile, "notes changed on disk");

        var run = _sample.LogIn();

        Assert.Contains("[Warning] [Launcher] The installed table md5.txt is missing: rebuilt from the installed data (", run.All);
        Assert.Contains("[Patch] " + (altered ? 0 : 1) + " file(s) of the patch server's table found in the storage as they should be", run.All);
        Assert.Equal(altered ? 2 : 1, _sample.Server.PathsFetched.Count(p => p == Notes));
        Assert.Equal("patched notes", File.ReadAllText(NotesFile));
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("patched notes")));
        Assert.Contains($"notes.txt,{digest},13,1", File.ReadAllLines(Table));
        Assert.Equal(2, _sample.RecordedVersion());
        Assert.DoesNotContain("recheck", File.ReadAllText(Path.Combine(_sample.Storage, "version.json")));
    }
}
