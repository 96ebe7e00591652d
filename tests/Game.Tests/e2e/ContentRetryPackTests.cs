using Game.Tests.Util;

namespace Game.Tests.e2e;

/// <summary>A Retry packs the content folder again only when a file of it changed, and says when the install must follow.</summary>
public sealed class ContentRetryPackTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("retry-pack-");

    private string Content => Path.Combine(_scratch.FullName, "content");

    private string Packaged => Path.Combine(_scratch.FullName, "packaged");

    public void Dispose() => _scratch.Delete(true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    // nothing changed: the packing serves as it is
    [InlineData(false, false, false)]
    // a bundle's file changed: packed again; without a data archive there is no install to bring up to date
    [InlineData(true, false, false)]
    // with a data archive the install no longer matches it: the launcher has to unpack it again
    [InlineData(true, true, true)]
    public void A_changed_content_file_is_packed_again_and_an_outdated_install_is_said(bool change, bool withData, bool installOutdated)
    {
        Write("bundles/ui/dlg/dlg.txt", "first");
        if (withData) Write("data/config/setting.json", "{}");
        Assert.True(ContentPackager.PackIfChanged(Content, Packaged, TimeProvider.System));
        if (change) Write("bundles/ui/dlg/dlg.txt", "mended");
        using var log = new LogCapture();

        Assert.Equal(installOutdated, GameContent.RepackForRetry(Content, Packaged, TimeProvider.System));

        var bundle = Engine.Assets.AssetBundle.LoadFromFile(Path.Combine(Packaged, "ui", "dlg.bundle"));
        try
        {
            Assert.Equal(change ? "mended" : "first", System.Text.Encoding.UTF8.GetString(bundle.LoadRawBytes("dlg.txt")!));
        }
        finally
        {
            bundle.Unload(true);
        }
        Assert.Equal(change, log.Entries.Any(e => e.Message == "[Content] Packed again for the retry: a file of " + Content + " changed"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_packing_that_cannot_be_written_is_logged_and_the_last_packing_serves()
    {
        Write("bundles/ui/dlg/dlg.txt", "first");
        ContentPackager.PackIfChanged(Content, Packaged, TimeProvider.System);
        Write("bundles/ui/dlg/dlg.txt", "mended");
        // where the new packing is written before it is switched in, a file stands
        File.WriteAllText(Path.GetFullPath(Packaged) + ".new", "in the way");
        using var log = new LogCapture();

        Assert.False(GameContent.RepackForRetry(Content, Packaged, TimeProvider.System));

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("[Content] The content could not be packed again for the retry; the last packing serves: ", error);
        Assert.Contains(Path.GetFileName(Packaged) + ".new", error);
        // the last packing is whole and still taken as one
        var bundle = Engine.Assets.AssetBundle.LoadFromFile(Path.Combine(Packaged, "ui", "dlg.bundle"));
        try
        {
            Assert.Equal("first", System.Text.Encoding.UTF8.GetString(bundle.LoadRawBytes("dlg.txt")!));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_packing_cut_short_leaves_the_last_whole_packing_current_and_the_next_start_packs_whole()
    {
        Write("bundles/ui/dlg/dlg.txt", "first");
        ContentPackager.PackIfChanged(Content, Packaged, TimeProvider.System);
        var stamp = File.ReadAllText(Path.Combine(Packaged, "packaged.stamp"));
        // a kill in the middle of a packing leaves its folder half written beside the whole one
        Directory.CreateDirectory(Path.GetFullPath(Packaged) + ".new/ui");
        File.WriteAllText(Path.GetFullPath(Packaged) + ".new/ui/dlg.bundle", "half");

        Assert.False(ContentPackager.PackIfChanged(Content, Packaged, TimeProvider.System));
        Assert.Equal(stamp, File.ReadAllText(Path.Combine(Packaged, "packaged.stamp")));

        Write("bundles/ui/dlg/dlg.txt", "mended");
        Assert.True(ContentPackager.PackIfChanged(Content, Packaged, TimeProvider.System));
        Assert.False(Directory.Exists(Path.GetFullPath(Packaged) + ".new"));
        Assert.False(Directory.Exists(Path.GetFullPath(Packaged) + ".old"));
        Assert.False(ContentPackager.PackIfChanged(Content, Packaged, TimeProvider.System));
    }
}
