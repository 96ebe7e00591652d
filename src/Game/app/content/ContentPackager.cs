using System.IO.Compression;
using Engine.Assets;

namespace Game;

/// <summary>
/// Builds the packaged data of a content folder: the built-in resources ("builtin/" into "builtin.bundle"), the
/// asset bundles ("bundles/a/b/" into "a/b.bundle"), the data archive ("data/" into "data.zip") and the bootstrap
/// file, with the offline patch tree of "patch/" (<see cref="PatchTreePackager"/>). Scripts and data tables go into their bundles under the asset names the script loader and the data
/// reader ask for; files of the "scene" folder's bundles are scenes.
/// </summary>
public static class ContentPackager
{
    public const string BuiltinBundle = "builtin.bundle";
    public const string DataArchive = Game.Platform.ApplicationManager.m_DataFile;
    public const string BootStrapFile = GameModule.Update.BootStrapConfig.bootStrapFile;

    /// <summary>
    /// Packs unless the packaged folder already holds a finished packing of the content as it is; true when it packed.
    /// The packing is written into a folder of its own and switched in whole once its record is written, under a lock
    /// that a second program on the same packaged data waits for: a reader never sees half a packing, and one cut
    /// short leaves the last whole one in place.
    /// </summary>
    /// <param name="clock">What the wait for another program's packing is measured by.</param>
    public static bool PackIfChanged(string contentFolder, string packagedFolder, TimeProvider clock)
    {
        packagedFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packagedFolder));
        using var packing = PackagedLock.Take(packagedFolder, clock);
        if (PackagedStamp.IsCurrent(contentFolder, packagedFolder)) return false;
        var fresh = packagedFolder + ".new";
        ClearFolder(fresh);
        try
        {
            Pack(contentFolder, fresh, addressedAs: packagedFolder);
            PackagedStamp.Write(contentFolder, fresh, recordedAs: packagedFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // half a packing would only hold the room a second try needs
            ClearFolder(fresh);
            if (!GameModule.Update.StorageSpace.IsFull(e)) throw;
            var folder = Path.GetDirectoryName(packagedFolder)!;
            var free = GameModule.Update.StorageSpace.Free(folder);
            // a full volume held less than the packing: at least a megabyte more than it has now
            throw new GameModule.Update.StorageFullException(folder, Math.Max(PackedSize(contentFolder), free + (1L << 20)), free, e);
        }
        SwitchIn(fresh, packagedFolder);
        return true;
    }

    /// <summary>
    /// About what a packing of the content takes: each bundle's files twice (the packaged bundle and its copy in the
    /// patch tree), every other file once.
    /// </summary>
    internal static long PackedSize(string contentFolder)
    {
        long size = 0;
        foreach (var (full, relative) in Files(contentFolder))
            size += new FileInfo(full).Length * (relative.StartsWith("bundles/", StringComparison.Ordinal) ? 2 : 1);
        return size;
    }

    private static void SwitchIn(string fresh, string packagedFolder)
    {
        var old = Beside(packagedFolder + ".old");
        var packaged = Beside(packagedFolder);
        ClearFolder(old.Path);
        if (packaged.Kind == Engine.EntryKind.Folder) packaged.MoveTo(old);
        Beside(fresh).MoveTo(packaged);
        try
        {
            ClearFolder(old.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the next packing removes it; the new data is in place
            Engine.Debug.LogWarning("[Content] The last packing in " + old + " could not be removed yet: " + e);
        }
    }

    /// <param name="addressedAs">The folder the packaged data will be read from, when it is written elsewhere first.</param>
    public static void Pack(string contentFolder, string packagedFolder, string? addressedAs = null)
    {
        TellUnreadable(contentFolder);
        var into = new Engine.WriteRoot(packagedFolder, "the packaged data");
        into.Create();
        PackagedStamp.Clear(packagedFolder);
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

        // the unpacked data carries the md5 table of the packaged bundles, so the patcher downloads only what changed
        var table = PatchTreePackager.Pack(contentFolder, packagedFolder, addressedAs);
        var data = Path.Combine(contentFolder, "data");
        if (Directory.Exists(data)) WriteArchive(data, table, Path.Combine(packagedFolder, DataArchive));

        var streaming = Path.Combine(contentFolder, "streaming");
        if (Directory.Exists(streaming))
        {
            foreach (var (full, relative) in Files(streaming))
            {
                into.ConfirmOwn(Path.Combine(packagedFolder, relative)).CopyFrom(full);
            }
        }

        var bootstrap = Path.Combine(contentFolder, BootStrapFile);
        if (File.Exists(bootstrap))
            into.ConfirmOwn(Path.Combine(packagedFolder, BootStrapFile)).Replace(new System.Text.UTF8Encoding(false).GetBytes(
                PatchTreePackager.ResolveAddresses(Engine.PlainFile.ReadAllText(bootstrap), addressedAs ?? packagedFolder, bootstrap, launcherNamesIt: true)));
    }

    /// <summary>The entries of one bundle; its index picks the naming rule of its files. Files of an overlay folder replace or join them.</summary>
    internal static AssetBundleBuilder BuildBundle(string index, string folder, string? overlay = null)
    {
        var builder = new AssetBundleBuilder();
        var files = Files(folder).ToDictionary(f => f.Relative, f => f.Full, StringComparer.Ordinal);
        if (overlay != null)
        {
            foreach (var (full, relative) in Files(overlay)) files[relative] = full;
        }
        foreach (var (relative, full) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (index.StartsWith("scene/", StringComparison.Ordinal))
                builder.Add(relative.Replace(".scene.json", ".scene"), AssetKind.Scene, Engine.PlainFile.ReadAllBytes(full));
            else if (index == GameCommon.Res.ResourceManager.LuaBundleIndex || index.StartsWith("scripts/lua", StringComparison.Ordinal))
                builder.Add("assets/gameassets/" + ScriptsFolder(index) + "/" + relative + ".bytes", AssetKind.Text, Engine.PlainFile.ReadAllBytes(full));
            else if (index == GameCommon.Res.ResourceManager.CONFIG_BUNDLE)
                builder.Add(LuaHelper.DataAssetName(relative), AssetKind.Text, Engine.PlainFile.ReadAllBytes(full));
            else
                builder.AddFile(relative, full);
        }
        return builder;
    }

    private static string ScriptsFolder(string index) => index == "scripts/lua32.bundle" ? "scripts32" : "scripts";

    /// <summary>The files of <paramref name="folder"/> that can be read: a FIFO or a device is left out (<see cref="TellUnreadable"/>).</summary>
    internal static IEnumerable<(string Full, string Relative)> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(Engine.PlainFile.IsReadable)
            .Select(f => (f, Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Item2, StringComparer.Ordinal);

    // Reading a FIFO or a device in the content would hold the start for ever: each is named once as the content is
    // packed, and the packing goes on without it.
    private static void TellUnreadable(string contentFolder)
    {
        foreach (var file in Directory.GetFiles(contentFolder, "*", SearchOption.AllDirectories).Where(f => !Engine.PlainFile.IsReadable(f)))
            Engine.Debug.LogError($"[Content] The content file {file.Replace('\\', '/')} is no plain file (a FIFO, a socket or a device stands there): it is left out of the game");
    }

    /// <summary>Writes the archive through the one replace, so a reader never sees half of it.</summary>
    private static void WriteArchive(string folder, string table, string archive) =>
        Engine.WriteRoot.Beside(archive).ConfirmOwn(archive).Replace(file =>
        {
            using var zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (full, relative) in Files(folder))
            {
                // read through the one reader: a FIFO put in the file's place since it was listed is refused, not waited on
                using var source = Engine.PlainFile.OpenRead(full);
                var packed = zip.CreateEntry(relative);
                packed.LastWriteTime = File.GetLastWriteTime(full);
                using var target = packed.Open();
                source.CopyTo(target);
            }
            using var entry = new StreamWriter(zip.CreateEntry(GameModule.Update.PatchManager.Md5FileName).Open(), new System.Text.UTF8Encoding(false));
            entry.Write(table);
        });

    // a packing's folders lie beside the packaged data, in the folder that holds them all
    private static Engine.WritePlace Beside(string folder) => Engine.WriteRoot.Beside(folder).ConfirmOwn(folder);

    // only a folder is a packing's: anything else there is left, and fails the packing by name
    private static void ClearFolder(string folder)
    {
        var place = Beside(folder);
        if (place.Kind == Engine.EntryKind.Folder) place.DeleteFolder();
    }
}
