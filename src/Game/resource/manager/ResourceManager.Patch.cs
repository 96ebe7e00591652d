/*
 * Answers how much of a bundle is still to download and hooks listeners onto its download. An
 * index is first resolved through the registered loaders to an asset path, and an unregistered one
 * is used as the path itself. Sizes come from the patch service, summed over the dependency table.
 */
using Debug = Engine.Debug;

namespace GameCommon.Res;

public partial class ResourceManager
{
    /// <summary>Bytes still to download for the path and, recursively, its dependencies; each path of a tree is counted once.</summary>
    public static int GetPatchSize(string assetPath) => GetPatchSize(assetPath, new HashSet<string>());

    public static int GetAllPatchSize(string index, Action<string, int>? callback)
    {
        // No patch service counts as state 0, so the answer is 0 without walking any dependency.
        if ((ResourceEnvironment.patch?.GetPatchState() ?? 0) < 1) return 0;
        var path = s_Loaders.TryGetValue(index, out var loader) ? loader.assetPath ?? index : index;
        return GetPatchSize(path);
    }

    /// <summary>Attaches the download callbacks to a bundle the asset manager already knows; starts nothing.</summary>
    public static void BeginDownload(string index, Action<bool>? finish, Action<int>? progress)
    {
        if (s_Loaders.TryGetValue(index, out var loader))
        {
            if (loader.assetPath != null && AssetManager.bundles.TryGetValue(loader.assetPath, out var bundle))
            {
                bundle.onDownloadOver += finish;
                if (progress != null) bundle.onDownloadProgress += progress;
            }
            else
            {
                Debug.Log("BeginDownload loader bundle is null index = " + index);
            }
            return;
        }
        if (AssetManager.bundles.TryGetValue(index, out var own)) own.onDownloadOver += finish;
        else Debug.Log("BeginDownload bundle is null index = " + index);
    }

    private static int GetPatchSize(string assetPath, HashSet<string> seen)
    {
        // Marking the path before descending also ends dependency cycles. If A (10) needs B (20)
        // and C (30), and both need D (40), B returns 60, C returns 30 because D is already seen,
        // and A returns 100.
        if (!seen.Add(assetPath)) return 0;
        int total = ResourceEnvironment.patch?.GetPatchSize(assetPath) ?? 0;
        if (AssetSetting.dependencyInfo.TryGetValue(assetPath, out var dependencies))
        {
            foreach (var dependency in dependencies) total += GetPatchSize(dependency, seen);
        }
        if (total > 0) Debug.Log("GetPatchSize assetPath = " + assetPath + " patchSize = " + total);
        return total;
    }
}
