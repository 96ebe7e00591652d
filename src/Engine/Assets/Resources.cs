namespace Engine;

using Engine.Assets;

/// <summary>
/// The built-in resources: assets shipped inside the program's data, found by path with or without extension.
/// They come from bundles mounted at start-up; the last mounted bundle wins for a path found in several.
/// </summary>
public static class Resources
{
    private static readonly List<AssetBundle> Mounted = new();

    public static void Mount(AssetBundle bundle)
    {
        lock (Mounted) Mounted.Add(bundle);
    }

    public static void UnmountAll()
    {
        lock (Mounted) Mounted.Clear();
    }

    /// <summary>The asset at that path, or null when no mounted bundle has it.</summary>
    public static object? Load(string path)
    {
        return Find(path)?.LoadAsset(Normalise(path));
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Loads on the main thread at the next frame's pump, since built-in objects may be scene objects.</summary>
    public static ResourceRequest LoadAsync(string path) => ResourceRequest.Later(() => Load(path));

    /// <summary>
    /// Destroys one loaded asset (a texture, a template); a plain data object (a text asset) is let go by the
    /// bundles that hold it. Either is loaded afresh when asked for again.
    /// </summary>
    public static void UnloadAsset(object asset)
    {
        if (asset is Object engineObject)
        {
            Object.DestroyImmediate(engineObject);
            return;
        }
        (asset as IDisposable)?.Dispose();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Forget(asset);
    }

    /// <summary>
    /// Assets are managed objects (their device copies go when they are destroyed): what nothing references is
    /// reclaimed by a collection of the old generation. This asks for one when the collector's own accounting says
    /// it is due, as a background collection, rather than forcing a full blocking one that would stall every frame
    /// it lands in; otherwise the collector reclaims them when it next runs. Reported on the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => ResourceRequest.Run(() =>
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        return null;
    });

    private static AssetBundle? Find(string path)
    {
        lock (Mounted)
        {
            for (int i = Mounted.Count - 1; i >= 0; i--)
            {
                var b = Mounted[i];
                if (!b.IsUnloaded && b.Contains(Normalise(path))) return b;
            }
        }
        return null;
    }

    private static string Normalise(string path) => path.Replace('\\', '/');
}

/// <summary>An asynchronous load of a built-in resource.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private ResourceRequest()
    {
    }

    public object? Asset { get; private set; }

    internal static ResourceRequest Later(Func<object?> load)
    {
        var request = new ResourceRequest();
        AssetWork.Attach();
        AssetWork.Post(() =>
        {
            try
            {
                request.Asset = load();
            }
            finally
            {
                request.Finish();
            }
        });
        return request;
    }

    internal static ResourceRequest Run(Func<object?> load)
    {
        var request = new ResourceRequest();
        AssetWork.Start(load, (asset, _) =>
        {
            request.Asset = asset;
            request.Finish();
        });
        return request;
    }
}
