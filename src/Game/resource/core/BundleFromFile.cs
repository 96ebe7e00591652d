using System.Collections;
using Engine;
using Engine.Assets;

namespace GameCommon.Res;

/// <summary>
/// A bundle opened from its local file. On the asynchronous path a file still in the patch set is downloaded
/// first (up to three attempts, each on the patch URL its attempt number selects), or waited for while the
/// patch downloader fetches it.
/// </summary>
public sealed class BundleFromFile : Bundle
{
    private const string NullPathText = "Bundle path can't be null, please check dependency file.";
    public AssetBundleCreateRequest? request;
    public BundleDownload? webRequest;
    public int failedTimes;
    public int checkFailedTimes;
    public bool isWaitingPatch;
    public bool isDownloading;
    public float lastCheckTime;

    /// <summary>Opens the file as it lies, whether the patch set holds it or not.</summary>
    public override void Run()
    {
        ResourceEnvironment.addClientLog("BundleFromFile Run index = " + index);
        if (string.IsNullOrEmpty(index))
        {
            AppendError(NullPathText);
        }
        else
        {
            var path = AssetSetting.GetFilePath(index);
            if (string.IsNullOrEmpty(path) || path.StartsWith('.'))
            {
                error = "Bundle path error, index:" + index + ", path:" + path;
                Debug.LogError(error);
            }
            else
            {
                try
                {
                    assetBundle = AssetBundle.LoadFromFile(path);
                }
                catch (Exception e)
                {
                    error = e.Message;
                    cause = NotInContent(path) ?? e.Message;
                    if (cause == e.Message) Debug.LogError("[Resource]: Load AssetBundle Failed: " + index + ": " + e);
                    ResourceEnvironment.bundleFailed(index, e.Message);
                }
            }
        }
        if (assetBundle == null && error == null) error = "Load failed: " + index;
        OnFinish();
    }

    public override IEnumerator RunAsync()
    {
        if (string.IsNullOrEmpty(index))
        {
            AppendError(NullPathText);
            OnFinish();
            yield break;
        }
        var patch = ResourceEnvironment.patch;
        bool inPatch = ResourceEnvironment.IsInPatchList(index);
        if (inPatch && patch!.CancelDownloadTask(index))
        {
            isWaitingPatch = false;
            isDownloadOver = false;
            ResourceEnvironment.addClientLog("Load AssetBundle InPatchList index = " + index);
            if (!IsSafeRelativePath(index))
            {
                Fail("Bundle path error, index:" + index + ", path:" + index);
                yield break;
            }
            webRequest = ResourceEnvironment.startDownload(patch.GetResUrl(failedTimes, index), ResourceEnvironment.paths.GetPath(index));
            isDownloading = true;
            AssetManager.AddDownload(this);
            yield return webRequest;

            isDownloadOver = true;
            isDownloading = false;
            var download = webRequest;
            if (download.error == null)
            {
                ResourceEnvironment.addClientLog("Load AssetBundle Success InPatchList index = " + index);
                failedTimes = 0;
                OnDownloadFinish(true);
                patch.DownloadBundleDone(index);
                // The patch manager checks and records the file in its next frame; only then does the path resolve to it.
                yield return null;
                if (!StartOpen())
                {
                    OnFinish();
                    webRequest = null;
                    yield break;
                }
                ResourceEnvironment.addClientLog("Load AssetBundle Success index = " + index);
                yield return request;
                webRequest = null;
                OpenDone();
                yield break;
            }

            failedTimes++;
            ResourceEnvironment.addClientLog("Load AssetBundle Failed InPatchList index = " + index + " failedTimes = " + failedTimes);
            AppendError("[Resource]: Load AssetBundle Failed: " + index + "\n");
            download.Abort();
            webRequest = null;
            if (failedTimes > 2)
            {
                OnDownloadFinish(false);
                OnFinish();
            }
            else
            {
                AssetManager.LoadBundleFinish(this);
                AssetManager.AddToBundleTask(this);
            }
            yield break;
        }

        if (inPatch)
        {
            int size = patch!.GetDownloadSize(index);
            ResourceEnvironment.addClientLog("IsDownloading index = " + index + " size = " + size);
            OnDownloadProcess(size);
            isWaitingPatch = true;
            AssetManager.LoadBundleFinish(this);
            AssetManager.AddToBundleTask(this);
            yield break;
        }

        if (isWaitingPatch)
        {
            OnDownloadFinish(true);
            isWaitingPatch = false;
        }
        if (!StartOpen())
        {
            OnFinish();
            yield break;
        }
        yield return request;
        OpenDone();
    }

    /// <summary>One look per second at a running download; one without progress for more than 10 looks is aborted.</summary>
    public override void CheckDownload()
    {
        if (isDownloadOver || !isDownloading || webRequest == null) return;
        float now = ResourceEnvironment.realtimeSinceStartup();
        if (now - lastCheckTime < 1f)
        {
            AssetManager.AddDownload(this);
            return;
        }
        lastCheckTime = now;
        int downloaded = (int)Math.Min(int.MaxValue, webRequest.downloadedBytes);
        if (downloaded > DownloadSize)
        {
            checkFailedTimes = 0;
            OnDownloadProcess(downloaded);
        }
        else if (++checkFailedTimes > 10)
        {
            OnDownloadProcess(0);
            checkFailedTimes = 0;
            webRequest.Abort();
            return;
        }
        AssetManager.AddDownload(this);
    }

    public override void Reset()
    {
        base.Reset();
        request = null;
        webRequest?.Abort();
        webRequest = null;
    }

    /// <summary>A download target must stay inside the writable storage: no rooted path and no ".." segment.</summary>
    internal static bool IsSafeRelativePath(string index) =>
        !Path.IsPathRooted(index) && !index.Replace('\\', '/').Split('/').Any(s => s == ".." || s.Length == 0);

    /// <summary>
    /// The cause of a bundle whose file is in neither the storage nor the packaged data: a gap in the content,
    /// told once by the load that wanted it rather than also as a broken file. Null when the file is there.
    /// </summary>
    private string? NotInContent(string? path) =>
        string.IsNullOrEmpty(path) || File.Exists(path) ? null : "the file is not in the content: " + index + " is neither installed nor packaged";

    private bool StartOpen()
    {
        string? failure = null;
        if (string.IsNullOrEmpty(index))
        {
            failure = "Bundle index error. index:" + index;
        }
        else
        {
            var path = AssetSetting.GetFilePath(index);
            if (string.IsNullOrEmpty(path) || path.StartsWith('.')) failure = "Bundle path error, index:" + index + ", path:" + path;
            else request = AssetBundle.LoadFromFileAsync(path);
        }
        if (failure == null) return true;
        error = failure;
        Debug.LogError(failure);
        assetBundle = null;
        return false;
    }

    private void OpenDone()
    {
        var open = request;
        request = null;
        if (open == null || !open.IsDone || open.AssetBundle == null)
        {
            if (open?.Error != null)
            {
                cause = NotInContent(AssetSetting.GetFilePath(index!)) ?? open.Error;
                if (cause == open.Error) Debug.LogError("[Resource]: Load AssetBundle Failed: " + index + ": " + open.Error);
                ResourceEnvironment.bundleFailed(index!, open.Error);
            }
            ResourceEnvironment.addClientLog("Load AssetBundle Failed index = " + index);
            AppendError("[Resource]: Load AssetBundle Failed: " + index + "\n");
        }
        assetBundle = open?.AssetBundle;
        OnFinish();
    }
}
