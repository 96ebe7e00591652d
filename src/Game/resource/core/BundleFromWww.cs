/*
 * Hands the bundle's location to the engine's web loader and yields until it is done, so only the
 * asynchronous path loads.
 */
using System.Collections;
using Engine;
using Engine.Assets;

namespace GameCommon.Res;

/// <summary>A bundle fetched from its web (or "file://") location.</summary>
public sealed class BundleFromWww : Bundle
{
    public override void Run() => throw new ArgumentException("[Resource] Can't load bundle for www by sync.");

    public override IEnumerator RunAsync()
    {
        var request = AssetBundle.LoadFromWebAsync(AssetSetting.GetBundlePath(index!));
        yield return request;
        // A missing bundle, not the error text, decides failure; both branches go on to OnFinish.
        if (request.AssetBundle == null)
        {
            error = request.Error;
            Debug.LogError(string.Format("[Resource] LoadFromWww: {0} failed! www error:{1}", index, request.Error));
        }
        else
        {
            assetBundle = request.AssetBundle;
        }
        OnFinish();
    }

    /// <summary>
    /// The request stays local to RunAsync, leaving nothing to poll.
    /// </summary>
    public override void CheckDownload()
    {
    }
}
