using Engine.Assets;

namespace GameCommon.Res;

/// <summary>
/// Packs a folder of sources into bundles and writes "config/dependency.json". Every folder whose name has an
/// extension ("ui/dlgmain.ui/", "scene/main.bundle/") is one bundle, written at the same relative path (lower
/// case): its files are the entries, the file named like the folder first (the main asset), the rest in ordinal
/// order. A "dependencies.txt" in the folder lists, one per line, the bundles to load before it. An entry's kind
/// follows its extension (<see cref="AssetBundleBuilder.KindOf"/>): ".asset" files are data assets as
/// <see cref="Engine.DataAsset.ToBytes"/> writes them, ".mesh" meshes, ".mat" materials, ".shader" shader sources.
/// </summary>
public static class BundlePacker
{
    public const string DependencyList = "dependencies.txt";

    /// <summary>Writes the bundles and the dependency map under <paramref name="outputRoot"/>; returns the map.</summary>
    public static Dictionary<string, List<string>> Pack(string sourceRoot, string outputRoot)
    {
        var bundles = FindBundleFolders(sourceRoot).ToList();
        var indices = bundles.Select(b => b.Index).ToHashSet();
        var map = new Dictionary<string, List<string>>();
        foreach (var (index, folder) in bundles)
        {
            var listFile = Path.Combine(folder, DependencyList);
            if (!File.Exists(listFile)) continue;
            var dependencies = File.ReadAllLines(listFile).Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0).ToList();
            foreach (var dependency in dependencies)
            {
                if (!indices.Contains(dependency)) throw new ArgumentException($"Bundle {index} depends on {dependency}, which is not among the sources.");
            }
            if (dependencies.Count > 0) map[index] = dependencies;
        }
        var cycle = DependencyCycles.Find(map);
        if (cycle != null) throw new ArgumentException("Bundle dependencies form a cycle: " + string.Join(" -> ", cycle));

        foreach (var (index, folder) in bundles) BuildBundle(folder).Write(Path.Combine(outputRoot, index));
        AssetSetting.WriteDependencyFile(Path.Combine(outputRoot, AssetSetting.DEPENDENCY_FILE), map);
        return map;
    }

    private static AssetBundleBuilder BuildBundle(string folder)
    {
        var main = Path.GetFileNameWithoutExtension(folder);
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Name: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(f => f.Name != DependencyList)
            .OrderBy(f => Path.GetFileNameWithoutExtension(f.Name) == main ? 0 : 1)
            .ThenBy(f => f.Name, StringComparer.Ordinal);
        var builder = new AssetBundleBuilder();
        foreach (var (full, name) in files) builder.AddFile(name, full);
        return builder;
    }

    private static IEnumerable<(string Index, string Folder)> FindBundleFolders(string root)
    {
        foreach (var folder in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (Path.GetExtension(folder).Length == 0) continue;
            var relative = Path.GetRelativePath(root, folder).Replace('\\', '/');
            // A bundle folder inside another bundle folder is part of that bundle.
            if (Path.GetDirectoryName(relative)?.Split('/').Any(s => Path.GetExtension(s).Length > 0) == true) continue;
            yield return (relative.ToLowerInvariant(), folder);
        }
    }
}
