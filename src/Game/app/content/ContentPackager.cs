using System.IO.Compression;
using Engine.Assets;

namespace Game;

/// <summary>
/// Builds the packaged data of a content folder: the built-in resources ("builtin/" into "builtin.bundle"), the
/// asset bundles ("bundles/a/b/" into "a/b.bundle"), the data archive ("data/" into "data.zip") and the bootstrap
/// file. Scripts and data tables go into their bundles under the asset names the script loader and the data
/// reader ask for; files of the "scene" folder's bundles are scenes.
/// </summary>
public static class ContentPackager
{
    public const string BuiltinBundle = "builtin.bundle";

    public static void Pack(string contentFolder, string packagedFolder)
    {
        Directory.CreateDirectory(packagedFolder);
        var builtin = Path.Combine(contentFolder, "builtin");
        if (Directory.Exists(builtin)) new AssetBundleBuilder().AddFolder(builtin).Write(Path.Combine(packagedFolder, BuiltinBundle));

        var bundles = Path.Combine(contentFolder, "bundles");
        if (Directory.Exists(bundles))
        {
            foreach (var group in Directory.GetDirectories(bundles))
            {
                foreach (var bundle in Directory.GetDirectories(group))
                {
                    var index = Path.GetFileName(group) + "/" + Path.GetFileName(bundle) + ".bundle";
                    BuildBundle(index, bundle).Write(Path.Combine(packagedFolder, index));
                }
            }
        }

        var data = Path.Combine(contentFolder, "data");
        if (Directory.Exists(data)) WriteArchive(data, Path.Combine(packagedFolder, LocalLauncherServices.DataArchive));

        var streaming = Path.Combine(contentFolder, "streaming");
        if (Directory.Exists(streaming))
        {
            foreach (var (full, relative) in Files(streaming))
            {
                var target = Path.Combine(packagedFolder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(full, target, true);
            }
        }

        var bootstrap = Path.Combine(contentFolder, LocalLauncherServices.BootStrapFile);
        if (File.Exists(bootstrap)) File.Copy(bootstrap, Path.Combine(packagedFolder, LocalLauncherServices.BootStrapFile), true);
    }

    /// <summary>The entries of one bundle; its index picks the naming rule of its files.</summary>
    internal static AssetBundleBuilder BuildBundle(string index, string folder)
    {
        var builder = new AssetBundleBuilder();
        foreach (var (full, relative) in Files(folder))
        {
            if (index.StartsWith("scene/", StringComparison.Ordinal))
                builder.Add(relative.Replace(".scene.json", ".scene"), AssetKind.Scene, File.ReadAllBytes(full));
            else if (index == GameCommon.Res.ResourceManager.LuaBundleIndex || index.StartsWith("scripts/lua", StringComparison.Ordinal))
                builder.Add("assets/gameassets/" + ScriptsFolder(index) + "/" + relative + ".bytes", AssetKind.Text, File.ReadAllBytes(full));
            else if (index == GameCommon.Res.ResourceManager.CONFIG_BUNDLE)
                builder.Add(LuaHelper.DataAssetName(relative), AssetKind.Text, File.ReadAllBytes(full));
            else
                builder.AddFile(relative, full);
        }
        return builder;
    }

    private static string ScriptsFolder(string index) => index == "scripts/lua32.bundle" ? "scripts32" : "scripts";

    private static IEnumerable<(string Full, string Relative)> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (f, Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Item2, StringComparer.Ordinal);

    /// <summary>Writes the archive beside the target and moves it into place, so a reader never sees half of it.</summary>
    private static void WriteArchive(string folder, string archive)
    {
        var temp = archive + ".tmp";
        File.Delete(temp);
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var (full, relative) in Files(folder)) zip.CreateEntryFromFile(full, relative);
        }
        File.Move(temp, archive, true);
    }
}
