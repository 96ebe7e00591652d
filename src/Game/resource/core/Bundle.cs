/*
 * Carries a bundle from load to unload as a node in a graph of dependencies and parents. Load
 * requests the dependencies from AssetManager, and the last one to finish puts this bundle in the
 * task queue; OnFinish then tells the parents in the same way. Download reports take a separate
 * path: they climb through parents that are bundles, and one without such a parent calls the
 * callbacks. Unload gives the dependencies back and resets the state.
 */
using System.Collections;
using Engine;
using Engine.Assets;

namespace GameCommon.Res;

/// <summary>
/// The load unit of one bundle file. It loads the bundles its index depends on first and holds them while it
/// lives; download progress and outcome of patched files travel up the tree of bundles to its top.
/// </summary>
public abstract class Bundle : ReferencedObject, IAssetTask
{
    /// <summary>What the engine said when the bundle would not open, for the log lines of the assets waiting on it.</summary>
    public string? cause;

    /// <summary>
    /// It failed because the dependency map cannot be used: the map fails the first load, the start's main bundle,
    /// and the start stops with the map's cause, so the assets waiting on this bundle do not tell it again.
    /// </summary>
    internal bool failedOnTheDependencyMap;

    public AssetBundle? assetBundle;
    /// <summary>
    /// Each entry stands for one LoadBundle call, and Unload answers each with one DestroyBundle.
    /// </summary>
    public readonly List<Bundle> dependencies = new();
    /// <summary>
    /// Tasks to notify when this one ends. Load adds a parent only while the dependency is
    /// unfinished, since a finished one would not call back.
    /// </summary>
    public readonly List<IAssetTask> parents = new(2);
    public Action<bool>? onDownloadOver;
    public Action<int>? onDownloadProgress;
    public LoadConfig config;
    /// <summary>
    /// Dependencies still to finish; reaching zero queues this bundle.
    /// </summary>
    public int loadingDependencyCount;
    /// <summary>
    /// Direct dependencies that were in the patch list at Load, the number downloadSucceedCount
    /// must reach.
    /// </summary>
    public int downloadingDependencyCount;
    public int downloadSucceedCount;
    public int downloadFailededCount;
    private bool m_IsAsync;
    private byte m_Priority = (byte)ELoadPriority.Normal;

    public virtual bool isAsync
    {
        get => m_IsAsync;
        set => m_IsAsync = value;
    }

    public virtual byte priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    /// <summary>
    /// Covers the bundle's own file and starts true when there is nothing to patch; a failed
    /// dependency download sets it back to false.
    /// </summary>
    public bool isDownloadOver { get; set; }

    public int DownloadSize { get; set; }

    /// <summary>
    /// Bytes of this bundle plus the totals of its patched dependencies, whereas DownloadSize is
    /// its own bytes only.
    /// </summary>
    public int TotalDownloadSize { get; set; }

    public int PatchSize { get; set; }

    public abstract void Run();

    public abstract IEnumerator RunAsync();

    public abstract void CheckDownload();

    public override void Load(bool async)
    {
        loadingDependencyCount = downloadingDependencyCount = downloadSucceedCount = downloadFailededCount = 0;
        DownloadSize = TotalDownloadSize = 0;
        if (ResourceEnvironment.IsInPatchList(index))
        {
            isDownloadOver = false;
            PatchSize = ResourceEnvironment.patch!.GetPatchSize(index!);
            Debug.Log("IsInPatchList index = " + index + " patchsize = " + PatchSize);
        }
        else
        {
            PatchSize = 0;
            isDownloadOver = true;
        }

        var list = string.IsNullOrEmpty(index) ? null : AssetSetting.GetDependencies(index);
        if (list == null)
        {
            if (async) AssetManager.AddToBundleTask(this);
            return;
        }
        // The full count is set before the loop because finished dependencies count down inside
        // it. With two already finished it goes 2, 1, 0 and queues once; counting up along the way
        // would reach zero at the first.
        loadingDependencyCount = list.Count;
        foreach (var dependencyIndex in list.ToArray())
        {
            var dependency = AssetManager.LoadBundle(dependencyIndex, config, async, priority);
            dependencies.Add(dependency);
            if (ResourceEnvironment.IsInPatchList(dependencyIndex)) downloadingDependencyCount++;
            if (dependency.isFinish) OnDependencyFinish(dependency);
            else dependency.parents.Add(this);
        }
    }

    /// <summary>A dependency has ended; a failed one still lets this bundle load, with the dependency's error carried along.</summary>
    public virtual void OnDependencyFinish(IAssetTask dependency)
    {
        // The error is added before the countdown, so it is in place when the bundle is queued.
        if (!string.IsNullOrEmpty(dependency.error)) AppendError(dependency.error);
        loadingDependencyCount--;
        if (loadingDependencyCount == 0) AssetManager.AddToBundleTask(this);
    }

    public void OnFinish()
    {
        // Marked finished before anyone is told, so a Load that runs during the callbacks sees the
        // final state. The parents are walked as a copy, which lets callbacks change the list.
        isFinish = true;
        AssetManager.LoadBundleFinish(this);
        foreach (var parent in parents.ToArray()) parent.OnDependencyFinish(this);
    }

    public override void Unload(bool force)
    {
        foreach (var dependency in dependencies.ToArray())
        {
            // Detached first, so a dependency still loading does not report to an unloaded bundle.
            // Reset comes last because it clears the list and the assetBundle used here.
            dependency.parents.Remove(this);
            AssetManager.DestroyBundle(dependency);
        }
        assetBundle?.Unload(force);
        Reset();
    }

    public override void Reset()
    {
        base.Reset();
        assetBundle = null;
        cause = null;
        failedOnTheDependencyMap = false;
        dependencies.Clear();
        parents.Clear();
        loadingDependencyCount = downloadingDependencyCount = downloadSucceedCount = downloadFailededCount = 0;
    }

    public void OnDownloadProcess(int downloadedBytes)
    {
        // The argument is a running total, so only the growth is added: with 100 own bytes in a
        // total of 500, a report of 150 gives 550.
        TotalDownloadSize += downloadedBytes - DownloadSize;
        DownloadSize = downloadedBytes;
        ReportProgress();
    }

    public void OnDependencyDownloadProcess()
    {
        // Summed afresh from current values, so repeated reports do not count bytes twice.
        int total = DownloadSize;
        foreach (var dependency in dependencies)
        {
            if (dependency.PatchSize > 0) total += dependency.TotalDownloadSize;
        }
        TotalDownloadSize = total;
        ReportProgress();
    }

    public void OnDownloadFinish(bool result)
    {
        isDownloadOver = result;
        if (result)
        {
            // Reports the full patch size, so progress ends complete even if the last report fell
            // short.
            OnDownloadProcess(PatchSize);
            if (downloadSucceedCount == downloadingDependencyCount) ReportDownload(true);
        }
        else
        {
            ReportDownload(false);
        }
    }

    public void OnDependencyDownload(IAssetTask dependency, bool result)
    {
        if (result)
        {
            downloadSucceedCount++;
            // Success needs both the dependencies and the own file, and whichever comes last
            // reports it. Failure is passed up at once.
            if (downloadSucceedCount == downloadingDependencyCount && isDownloadOver) ReportDownload(true);
        }
        else
        {
            isDownloadOver = false;
            ReportDownload(false);
        }
    }

    public override string ToString() =>
        string.IsNullOrEmpty(index)
            ? string.Format("[Index:null, AssetBundle:{0}]", assetBundle?.ToString() ?? "null")
            : string.Format("[Index:{0}, AssetBundle:{1}]", index, assetBundle?.ToString() ?? "null");

    /// <summary>
    /// Ends the load as failed. The flag and error are set before OnFinish, because parents read
    /// the error during that call.
    /// </summary>
    internal void Fail(string text, bool onTheDependencyMap = false)
    {
        failedOnTheDependencyMap = onTheDependencyMap;
        AppendError(text);
        assetBundle = null;
        OnFinish();
    }

    private IEnumerable<Bundle> ParentBundles => parents.OfType<Bundle>();

    private void ReportProgress()
    {
        bool any = false;
        foreach (var parent in ParentBundles.ToArray())
        {
            any = true;
            parent.OnDependencyDownloadProcess();
        }
        // Only a bundle without bundle parents calls back; parents of other kinds do not count as
        // a level above.
        if (!any) onDownloadProgress?.Invoke(TotalDownloadSize);
    }

    private void ReportDownload(bool result)
    {
        bool any = false;
        foreach (var parent in ParentBundles.ToArray())
        {
            any = true;
            parent.OnDependencyDownload(this, result);
        }
        if (!any) onDownloadOver?.Invoke(result);
    }
}
