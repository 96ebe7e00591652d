using System.Collections;
using Debug = Engine.Debug;

namespace GameCommon.Res;

/// <summary>
/// Owns every asset and bundle. Each frame it starts queued loads within a time and a count budget, highest
/// priority first; counts down the cache time of units nobody holds and unloads them; asks the engine to
/// unload unused assets after many removals or some seconds; and looks at one on-demand bundle download.
/// Its static operations are the only way to load and release assets and bundles.
/// </summary>
public partial class AssetManager : SingletonBehaviour<AssetManager>
{
    private static readonly AssetGroup<Asset> s_Assets = new();
    private static readonly AssetGroup<Bundle> s_Bundles = new();
    private static readonly Dictionary<Type, Action<Asset>> s_Processors = new();
    private static readonly Queue<Bundle> m_CheckDownload = new();
    // The routines of asynchronous units and of the engine unload, stepped at the start of each update.
    private static readonly RoutineRunner s_Routines = new();

    private int m_UnloadCount;
    private float m_UnloadTime;
    private float m_LastFrameTime = ResourceEnvironment.realtimeSinceStartup();
    public RoutineRunner.Routine? unloadUnusedAssets;

    public static AssetGroup<Asset> assets => s_Assets;

    public static AssetGroup<Bundle> bundles => s_Bundles;

    public static Asset? LoadAsset(string index, Action<Asset?>? callback, LoadConfig loadCfg) =>
        LoadAsset(index, callback, loadCfg, (byte)ELoadPriority.Normal);

    /// <summary>Asynchronous load; a request without an index is logged and its callback hears nothing at once.</summary>
    public static Asset? LoadAsset(string index, Action<Asset?>? callback, LoadConfig loadCfg, byte priority)
    {
        if (string.IsNullOrEmpty(index))
        {
            Debug.LogError("[Asset] Asset index can't be null.");
            callback?.Invoke(null);
            return null;
        }
        if (!s_Assets.TryGetValue(index, out var asset))
        {
            asset = CreateAsset(loadCfg);
            asset.priority = priority;
            s_Assets.Add(index, asset);
            asset.onFinish += callback;
            asset.Retain();
            LoadGuarded(asset, true);
            return asset;
        }
        asset.Retain();
        asset.priority = Math.Max(asset.priority, priority);
        if (asset.isFinish && asset.asset != null)
        {
            asset.InvokeCallback(callback, string.IsNullOrEmpty(asset.error));
        }
        else if (asset.isFinish)
        {
            // the new load says why it fails in its own words; the last load's text would pile up with each request
            asset.error = null;
            asset.onFinish += callback;
            asset.isFinish = false;
            LoadGuarded(asset, true);
        }
        else
        {
            asset.onFinish += callback;
        }
        return asset;
    }

    public static Asset? LoadAssetSync(string index, LoadConfig loadCfg)
    {
        if (string.IsNullOrEmpty(index))
        {
            Debug.LogError("[Asset] Asset index can't be null.");
            return null;
        }
        if (s_Assets.TryGetValue(index, out var existing))
        {
            existing.Retain();
            return existing;
        }
        var asset = CreateAsset(loadCfg);
        asset.priority = (byte)ELoadPriority.Normal;
        s_Assets.Add(index, asset);
        asset.Retain();
        LoadGuarded(asset, false);
        if (!asset.isFinish) RunGuarded(asset);
        return asset;
    }

    /// <summary>
    /// Loads every index and calls back once with the map from index to asset (nothing for a failure) when each
    /// distinct index has reported; an index named twice is loaded and counted once.
    /// </summary>
    public static void LoadAssets(List<string>? indices, Action<Dictionary<string, Asset?>> callback, LoadConfig loadCfg)
    {
        var map = new Dictionary<string, Asset?>();
        if (indices == null || indices.Count == 0)
        {
            callback(map);
            return;
        }
        var distinct = indices.Distinct().ToList();
        bool called = false;
        foreach (var index in distinct)
        {
            var key = index ?? string.Empty;
            void Report(Asset? a)
            {
                if (called || map.ContainsKey(key)) return;
                map[key] = a;
                if (map.Count == distinct.Count)
                {
                    called = true;
                    callback(map);
                }
            }
            LoadAsset(key, Report, loadCfg, (byte)ELoadPriority.Normal);
        }
    }

    /// <summary>
    /// Forgets every load that ended without its asset or bundle, for a step the player retries: the step's
    /// requests then read the files again (a mended bundle, dependency map or scene) instead of the kept failure.
    /// </summary>
    public static void ForgetFailedLoads()
    {
        s_Assets.ForgetFailed(a => a.asset == null && !string.IsNullOrEmpty(a.error));
        s_Bundles.ForgetFailed(b => b.assetBundle == null && !string.IsNullOrEmpty(b.error));
        RepeatedLoadFailures.Clear();
    }

    /// <summary>
    /// Lets go at once of the asset and the bundle of an index that nobody holds, so that the next request opens the
    /// bundle's file again: a load asked for again right after it failed then reads the mended file, not the copy
    /// that failed. What is still held stays.
    /// </summary>
    public static void UnloadUnheld(string index)
    {
        var unloadObjects = ResourceEnvironment.settings.unloadObjectsWhenUnloadBundle;
        s_Assets.UnloadNow(index, unloadObjects);
        s_Bundles.UnloadNow(index, unloadObjects);
    }

    public static void DestroyAsset(Asset asset)
    {
        asset.Release();
        if (asset.refCount >= 1) return;
        asset.time = AssetSetting.GetAssetCacheTime(asset.index ?? string.Empty);
        s_Assets.AddRemove(asset);
    }

    public static Bundle LoadBundle(string index, LoadConfig config, bool async, byte priority)
    {
        if (s_Bundles.TryGetValue(index, out var bundle))
        {
            bundle.priority = Math.Max(bundle.priority, priority);
            bundle.Retain();
            return bundle;
        }
        bundle = CreateBundle(config);
        bundle.priority = priority;
        s_Bundles.Add(index, bundle);
        bundle.Retain();
        LoadGuarded(bundle, async);
        if (!async && !bundle.isFinish) RunGuarded(bundle);
        return bundle;
    }

    /// <summary>The engine bundle of an index once it is open, finished loading or not.</summary>
    internal static Engine.Assets.AssetBundle? OpenBundle(string index) =>
        s_Bundles.TryGetValue(index, out var bundle) ? bundle.assetBundle : null;

    public static void DestroyBundle(Bundle bundle)
    {
        bundle.Release();
        if (bundle.refCount >= 1) return;
        bundle.time = AssetSetting.GetBundleCacheTime(bundle.index ?? string.Empty);
        s_Bundles.AddRemove(bundle);
    }

    public static void AddDownload(Bundle bundle) => m_CheckDownload.Enqueue(bundle);

    public static void AddToAssetTask(IAssetTask task) => s_Assets.AddTask(task);

    public static void AddToBundleTask(IAssetTask task) => s_Bundles.AddTask(task);

    public static void LoadAssetFinish(Asset asset)
    {
        s_Assets.RemoveRunning(asset);
        if (asset.asset != null && s_Processors.TryGetValue(asset.asset.GetType(), out var processor)) processor(asset);
    }

    public static void LoadBundleFinish(Bundle bundle) => s_Bundles.RemoveRunning(bundle);

    public static void AddAssetProcessor<T>(Action<Asset> processor) => s_Processors.Add(typeof(T), processor);

    /// <summary>One frame of loading, unloading and download checks.</summary>
    protected override void Update()
    {
        s_Routines.Step();

        var settings = ResourceEnvironment.settings;
        float now = ResourceEnvironment.realtimeSinceStartup();
        float delta = Math.Max(0f, now - m_LastFrameTime);
        m_LastFrameTime = now;

        s_Bundles.RunTasks(this, settings.maxBundleLoadTime, settings.maxBundleLoadCount);
        s_Assets.RunTasks(this, settings.maxAssetLoadTime, settings.maxAssetLoadCount);

        m_UnloadCount += s_Assets.UpdateRemoves(delta, settings.unloadObjectsWhenUnloadBundle);
        m_UnloadCount += s_Bundles.UpdateRemoves(delta, settings.unloadObjectsWhenUnloadBundle);

        // The engine's unload is a full collection of the managed heap; with nothing unloaded since the last one it
        // would find no asset to reclaim, so the timer only brings forward the reclaiming of units actually unloaded.
        if (m_UnloadCount > settings.unloadUnusedAssetCount || (m_UnloadCount > 0 && now - m_UnloadTime > settings.unloadUnusedAssetDuration))
        {
            m_UnloadCount = 0;
            m_UnloadTime = now;
            s_Routines.Stop(unloadUnusedAssets);
            unloadUnusedAssets = s_Routines.Start(UnloadUnusedAssets());
        }

        if (m_CheckDownload.Count > 0) m_CheckDownload.Dequeue().CheckDownload();
        RepeatedLoadFailures.Flush();
    }

    /// <summary>Number of engine unloads started so far; diagnostics and tests read it.</summary>
    public int engineUnloadCount { get; private set; }

    /// <summary>
    /// Closes the files of the bundles it opened, then empties both groups (their units neither released nor unloaded),
    /// the processors and the settings tables. What was loaded from the bundles stays with its holders; a restart
    /// opens the files anew, so each one it makes would otherwise leave every bundle's file open once more.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var bundle in s_Bundles.m_Assets.Values) bundle.assetBundle?.Unload(false);
        s_Assets.Clear();
        s_Bundles.Clear();
        RepeatedLoadFailures.Clear();
        s_Processors.Clear();
        m_CheckDownload.Clear();
        s_Routines.StopAll();
        AssetSetting.ClearData();
        ReleaseInstance();
    }

    /// <summary>Runs a queued task: a synchronous one at once, an asynchronous one as a routine whose first step runs now.</summary>
    internal void StartTask(IAssetTask task)
    {
        if (task.isAsync) s_Routines.Start(Guard(task, task.RunAsync()));
        else RunGuarded(task);
    }

    private IEnumerator UnloadUnusedAssets()
    {
        engineUnloadCount++;
        yield return null;
        yield return Engine.Resources.UnloadUnusedAssets();
        unloadUnusedAssets = null;
    }

    /// <summary>A unit whose load cannot start (an unreadable dependency map) finishes failed, so no caller waits for ever.</summary>
    private static void LoadGuarded<T>(T unit, bool async) where T : ReferencedObject, IAssetTask
    {
        try
        {
            unit.Load(async);
        }
        catch (Exception e)
        {
            FailTask(unit, e);
        }
    }

    /// <summary>A task that throws finishes with the exception's text as its error, which frees its running slot.</summary>
    private static void RunGuarded(IAssetTask task)
    {
        try
        {
            task.Run();
        }
        catch (Exception e)
        {
            FailTask(task, e);
        }
    }

    private static IEnumerator Guard(IAssetTask task, IEnumerator body) => Game.GuardedRoutine.Run(body, e => FailTask(task, e));

    private static void FailTask(IAssetTask task, Exception e)
    {
        // a fault of the content (a file that does not read, the dependency map) is the load's error, told once by
        // the load's failure line or by the caller that hears it; anything else is this code's and keeps its stack
        bool content = e is InvalidDataException or FormatException or DependencyMapException;
        if (!content) Debug.LogError("[Resource] Load failed: " + (task as ReferencedObject)?.index + ": " + e);
        if (task.isFinish) return;
        switch (task)
        {
            case Asset asset:
                asset.Fail(e.Message, logged: !content);
                break;
            case Bundle bundle:
                bundle.Fail(e.Message, onTheDependencyMap: e is DependencyMapException);
                break;
            default:
                task.error = e.Message;
                task.isFinish = true;
                break;
        }
    }

    private static Asset CreateAsset(LoadConfig config)
    {
        Asset asset = (byte)config.load switch
        {
            0 or 1 or 2 => new AssetFromResource(),
            16 or 17 or 19 or 32 or 33 => new AssetFromBundle(),
            _ => throw new ArgumentException("[Resource] Load Config load type error: " + config.load),
        };
        asset.config = config;
        asset.isAsync = config.isAsync;
        return asset;
    }

    private static Bundle CreateBundle(LoadConfig config)
    {
        Bundle bundle = (byte)config.load switch
        {
            16 or 17 => new BundleFromFile(),
            19 => new BundleFromWww(),
            32 or 33 => new BundleFromBytes(),
            _ => throw new ArgumentException("[Resource] Load Config load type error: " + config.load),
        };
        bundle.config = config;
        bundle.isAsync = config.isAsync;
        return bundle;
    }
}
