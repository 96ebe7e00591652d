using System.Text.Json.Nodes;
using Engine.Assets;
using GameModule.Update;

namespace Game;

/// <summary>
/// Builds the offline patch tree of a content folder's "patch/" into "patch/" of the packaged data, laid out as
/// a patch server serves it: the remote bootstrap configuration, "version.json", and under "p/release/android/"
/// the md5 table of the bundles (each patched bundle is its packaged folder with the patch's files laid over it),
/// the bundles and, per language folder of "patch/lang/", its table "md5_{folder}.txt" and files. Addresses in
/// the bootstrap files that are not URLs name folders of the packaged data and become file:// URLs.
/// </summary>
internal static class PatchTreePackager
{
    public const string PatchFolder = "patch";
    public const string ServerFolder = PatchManager.ResUrl + "/" + PatchManager.platform;

    /// <summary>Writes the tree; returns the md5 table of the packaged bundles as they are, for the data archive.</summary>
    /// <param name="addressedAs">The folder the packaged data will be read from, when it is written elsewhere first.</param>
    public static string Pack(string contentFolder, string packagedFolder, string? addressedAs = null)
    {
        var bundles = BundleFolders(Path.Combine(contentFolder, "bundles")).ToList();
        var local = new List<string>();
        foreach (var (index, _) in bundles) local.Add(Row(index, Path.Combine(packagedFolder, index)));
        var packagedTable = TableText(local);

        var patch = Path.Combine(contentFolder, PatchFolder);
        if (!Directory.Exists(patch)) return packagedTable;
        var target = Path.Combine(packagedFolder, PatchFolder);
        var into = new Engine.WriteRoot(packagedFolder, "the packaged data");
        into.ConfirmOwn(target).Clear();
        var server = Path.Combine(target, ServerFolder);
        into.ConfirmOwn(server).CreateFolder();

        var remote = new List<string>();
        foreach (var (index, folder) in bundles)
        {
            var overlay = Path.Combine(patch, "bundles", index[..^".bundle".Length]);
            var file = Path.Combine(server, index);
            if (Directory.Exists(overlay)) ContentPackager.BuildBundle(index, folder, overlay).Write(file);
            else into.ConfirmOwn(file).CopyFrom(Path.Combine(packagedFolder, index));
            remote.Add(Row(index, file));
        }
        WriteTable(into, Path.Combine(server, PatchManager.Md5FileName), remote);

        var languages = Path.Combine(patch, "lang");
        if (Directory.Exists(languages))
        {
            foreach (var language in Directory.GetDirectories(languages))
            {
                var name = Path.GetFileName(language);
                var rows = new List<string>();
                foreach (var (full, relative) in ContentPackager.Files(language))
                {
                    var copy = Path.Combine(server, name, relative);
                    into.ConfirmOwn(copy).CopyFrom(full);
                    rows.Add(Row(relative, copy));
                }
                WriteTable(into, Path.Combine(server, string.Format(PatchManager.Md5LanguageFile, name)), rows);
            }
        }

        var version = Path.Combine(patch, PatchManager.VersionFileName);
        if (File.Exists(version)) into.ConfirmOwn(Path.Combine(target, PatchManager.VersionFileName)).CopyFrom(version);
        var config = Path.Combine(patch, BootStrapConfig.bootStrapFile);
        if (File.Exists(config))
            into.ConfirmOwn(Path.Combine(target, BootStrapConfig.bootStrapFile)).Replace(AtomicFile.Utf8NoBom.GetBytes(ResolveAddresses(Engine.PlainFile.ReadAllText(config), addressedAs ?? packagedFolder, config)));
        return packagedTable;
    }

    /// <summary>
    /// The packaged bootstrap file: its "bootstrap" address and any "patch_url" list resolved. A file that is not a
    /// JSON object is packaged as it is, and said so unless <paramref name="launcherNamesIt"/>: the launcher
    /// reports the packaged file it reads in its dialog, by the content's file where it knows it.
    /// </summary>
    public static string ResolveAddresses(string json, string packagedFolder, string fileName, bool launcherNamesIt = false)
    {
        JsonObject document;
        try
        {
            document = JsonFileText.ParseObject(json, fileName);
        }
        catch (FormatException e)
        {
            if (!launcherNamesIt) Engine.Debug.LogError("[Content] " + fileName + " keeps its addresses as they are: " + e);
            return json;
        }
        if (document["bootstrap"] is JsonValue address && address.TryGetValue(out string? text)) document["bootstrap"] = ToUrl(text, packagedFolder);
        foreach (var (_, section) in document)
        {
            if (section is JsonObject { } fields && fields["patch_url"] is JsonArray urls)
            {
                for (int i = 0; i < urls.Count; i++)
                {
                    if (urls[i] is JsonValue url && url.TryGetValue(out string? value)) urls[i] = ToUrl(value, packagedFolder);
                }
            }
        }
        return document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    private static string ToUrl(string address, string packagedFolder) =>
        address.Contains("://", StringComparison.Ordinal) ? address : new Uri(Path.GetFullPath(Path.Combine(packagedFolder, address))).AbsoluteUri.TrimEnd('/');

    private static IEnumerable<(string Index, string Folder)> BundleFolders(string bundles)
    {
        if (!Directory.Exists(bundles)) yield break;
        foreach (var group in Directory.GetDirectories(bundles).Order(StringComparer.Ordinal))
        {
            foreach (var bundle in Directory.GetDirectories(group).Order(StringComparer.Ordinal))
                yield return (Path.GetFileName(group) + "/" + Path.GetFileName(bundle) + ".bundle", bundle);
        }
    }

    private static string Row(string path, string file) =>
        Md5Table.FormatRow(path, MD5Util.ComputeHash(Engine.PlainFile.ReadAllBytes(file)), checked((int)new System.IO.FileInfo(file).Length), 0);

    private static string TableText(List<string> rows) => string.Join("\n", rows) + "\n";

    private static void WriteTable(Engine.WriteRoot into, string path, List<string> rows) => into.ConfirmOwn(path).Replace(AtomicFile.Utf8NoBom.GetBytes(TableText(rows)));
}
