/*
 * Checks what ContentPackager and PatchTreePackager write: resolved addresses, bundles, the data
 * archive, the patch tree and the stamp behind PackIfChanged. Tests pack either a small content
 * folder they build themselves or the sample content, then read the results back from disk. Output
 * goes to a temporary folder that Dispose deletes.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Game.Tests.e2e;

/// <summary>
/// xUnit creates a new instance for each test case, so no case sees the packaged data of another.
/// </summary>
public class ContentPackagerTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("packager-");

    /// <summary>
    /// Only a path: the folder does not exist until a packing creates it.
    /// </summary>
    private string Packaged => Path.Combine(_scratch.FullName, "packaged");

    public void Dispose() => _scratch.Delete(true);

    /// <summary>
    /// A relative address becomes an absolute file URI below the packaged folder, while one that
    /// already has a scheme stays as it is. The address is placed both at the top level and in a
    /// nested array, so both places must be handled.
    /// </summary>
    [Theory]
    [InlineData("patch", true)]
    [InlineData("patch/bootstrap.json", true)]
    [InlineData("http://127.0.0.1:8080/patch", false)]
    [InlineData("file:///srv/patch", false)]
    public void AddressesThatAreNotUrlsNameFoldersOfThePackagedData(string address, bool resolved)
    {
        var json = new JsonObject { ["bootstrap"] = address, ["formal"] = new JsonObject { ["patch_url"] = new JsonArray(address) } }.ToJsonString();

        var result = JsonNode.Parse(PatchTreePackager.ResolveAddresses(json, Packaged, "bootstrap.json"))!;

        // Building the expected value through Uri gives it the same escaping and slashes on each
        // system.
        var expected = resolved ? new Uri(Path.GetFullPath(Path.Combine(Packaged, address))).AbsoluteUri : address;
        Assert.Equal(expected, result["bootstrap"]!.GetValue<string>());
        Assert.Equal(expected, result["formal"]!["patch_url"]![0]!.GetValue<string>());
    }

    [Theory]
    // the launcher reads the packaged copy and names this file when it stops: packing says nothing
    [InlineData("bootstrap.json", false)]
    // fetched from the patch tree's address, it would be named by that alone: packing names the file
    [InlineData("patch/bootstrap.json", true)]
    public void ABootstrapFileThatIsNotJsonIsPackagedAsItIsAndItsPlaceLoggedOnce(string file, bool loggedByPacking)
    {
        var content = Path.Combine(_scratch.FullName, "content");
        Directory.CreateDirectory(Path.Combine(content, "patch"));
        // A valid root file is written first. In the first case the next write replaces it with
        // the broken text; in the second it stays valid and points to the broken file.
        File.WriteAllText(Path.Combine(content, "bootstrap.json"), "{ \"bootstrap\": \"patch/bootstrap.json\" }");
        File.WriteAllText(Path.Combine(content, file), "{\n  \"bootstrap\" \"x\"\n}");
        using var log = new Game.Tests.Util.LogCapture();

        ContentPackager.Pack(content, Packaged);

        // The broken text must arrive unchanged, whether or not packing logs it.
        Assert.Equal("{\n  \"bootstrap\" \"x\"\n}", File.ReadAllText(Path.Combine(Packaged, file)));
        if (!loggedByPacking)
        {
            Assert.Empty(log.Errors);
            return;
        }
        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(content, file) + " is not valid JSON at line 2, column 15", error);
    }

    [Fact]
    public void TheSamplesCharacterIsPackedAsAModelEntry()
    {
        ContentPackager.Pack(SampleRun.ContentFolder, Packaged);

        var bundle = Engine.Assets.AssetBundle.LoadFromFile(Path.Combine(Packaged, "character", "sample_hero.bundle"));
        try
        {
            var model = Assert.IsType<Engine.Model>(bundle.LoadAsset("sample_hero"));
            // The comparison covers the order of the clips as well as their names.
            Assert.Equal(["idle", "walk", "run", "attack", "hit"], model.Clips.Select(c => c.Name));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Compares two md5 tables, the one inside the packaged archive and the one in the patch tree,
    /// to show that the sample patch changes exactly one bundle.
    /// </summary>
    [Fact]
    public void TheSamplesPatchTreeDiffersFromThePackagedDataInThePatchedBundleOnly()
    {
        ContentPackager.Pack(SampleRun.ContentFolder, Packaged);

        string packagedTable;
        using (var zip = ZipFile.OpenRead(Path.Combine(Packaged, ContentPackager.DataArchive)))
        {
            Assert.NotNull(zip.GetEntry("version.json"));
            // The table is read to its end here, because the entry's stream cannot be used once
            // the archive is closed.
            using var reader = new StreamReader(zip.GetEntry("md5.txt")!.Open());
            packagedTable = reader.ReadToEnd();
        }
        var server = Path.Combine(Packaged, "patch", "p", "release", "android");
        var local = Rows(packagedTable);
        var remote = Rows(File.ReadAllText(Path.Combine(server, "md5.txt")));

        // Equal key sets are asserted first, so the lookup by remote key below cannot miss.
        Assert.Equal(local.Keys.Order(), remote.Keys.Order());
        Assert.Equal(["scripts/lua.bundle"], remote.Where(r => local[r.Key] != r.Value).Select(r => r.Key));
        Assert.True(File.Exists(Path.Combine(server, "scripts", "lua.bundle")));
        Assert.True(File.Exists(Path.Combine(server, "md5_english.txt")));
        Assert.True(File.Exists(Path.Combine(Packaged, "patch", "version.json")));
        // The sample's bootstrap address must have been rewritten to a file URI while packing.
        Assert.StartsWith("file://", JsonNode.Parse(File.ReadAllText(Path.Combine(Packaged, "bootstrap.json")))!["bootstrap"]!.GetValue<string>());
    }

    /// <summary>
    /// Each case packs once, makes one change and packs again. The case "nothing" matches no branch
    /// of the switch and is the only one where the second call must return false.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("content file changed")]
    [InlineData("content file added")]
    [InlineData("packaged file deleted")]
    [InlineData("packaged file changed")]
    [InlineData("stamp missing")]
    public void ContentIsPackedAgainOnlyWhenTheContentOrThePackagedDataChanged(string change)
    {
        var content = Path.Combine(_scratch.FullName, "content");
        Directory.CreateDirectory(Path.Combine(content, "builtin"));
        Directory.CreateDirectory(Path.Combine(content, "bundles", "ui", "dlgtest"));
        File.WriteAllText(Path.Combine(content, "builtin", "launcher.txt"), "Title \"Hello\"");
        File.WriteAllText(Path.Combine(content, "bundles", "ui", "dlgtest", "a.txt"), "first");
        Assert.True(ContentPackager.PackIfChanged(content, Packaged, TimeProvider.System));
        var bundle = Path.Combine(Packaged, "ui", "dlgtest.bundle");
        // Taken before the change, so an unchanged time later shows that a skipped packing did not
        // rewrite the bundle.
        var packedAt = File.GetLastWriteTimeUtc(bundle);

        switch (change)
        {
            case "content file changed":
                File.AppendAllText(Path.Combine(content, "bundles", "ui", "dlgtest", "a.txt"), " and more");
                break;
            case "content file added":
                File.WriteAllText(Path.Combine(content, "bundles", "ui", "dlgtest", "b.txt"), "second");
                break;
            case "packaged file deleted":
                File.Delete(Path.Combine(Packaged, ContentPackager.BuiltinBundle));
                break;
            case "packaged file changed":
                // Alters the output rather than the content, so comparing the content alone would
                // not notice it.
                File.AppendAllText(bundle, "x");
                break;
            case "stamp missing":
                File.Delete(Path.Combine(Packaged, PackagedStamp.FileName));
                break;
        }

        var packed = ContentPackager.PackIfChanged(content, Packaged, TimeProvider.System);

        Assert.Equal(change != "nothing", packed);
        if (!packed) Assert.Equal(packedAt, File.GetLastWriteTimeUtc(bundle));
        // Holds in all cases, and proves for the deleted file that the second packing brought it
        // back.
        Assert.True(File.Exists(Path.Combine(Packaged, ContentPackager.BuiltinBundle)));
        var built = Engine.Assets.AssetBundle.LoadFromFile(bundle);
        try
        {
            // Only the added b.txt raises the count to 2; the other cases still hold a.txt alone.
            Assert.Equal(change == "content file added" ? 2 : 1, built.GetAllAssetNames().Length);
        }
        finally
        {
            built.Unload(true);
        }
        // A repacking must also renew what the check compares with, or each later call would pack
        // again.
        Assert.False(ContentPackager.PackIfChanged(content, Packaged, TimeProvider.System));
    }

    /// <summary>
    /// Maps the first comma-separated field of each line to the second and ignores further ones. A
    /// repeated key or a line without a comma throws, which fails the test.
    /// </summary>
    private static Dictionary<string, string> Rows(string table) =>
        table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToDictionary(f => f[0], f => f[1]);
}
