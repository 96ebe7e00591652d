using System.Collections;

namespace GameCommon.Res;

/// <summary>The first asset of the bundle of the same index, with everything else the bundle holds.</summary>
public sealed class AssetFromBundle : Asset
{
    public Bundle? bundle;
    public Engine.Assets.AssetBundleRequest? request;

    /// <summary>Gets the bundle once; a repeated load of a failed asset waits on the bundle it already holds.</summary>
    public override void Load(bool async)
    {
        bundle ??= AssetManager.LoadBundle(index!, config, async, priority);
        if (bundle.isFinish) OnDependencyFinish(bundle);
        else if (!bundle.parents.Contains(this)) bundle.parents.Add(this);
    }

    public override void Run()
    {
        var loaded = bundle?.assetBundle;
        if (loaded == null)
        {
            Fail(bundle?.error ?? string.Empty, logged: bundle?.failedOnTheDependencyMap == true);
            return;
        }
        if (AssetSetting.IsScene(index))
        {
            OnFinish(true);
            return;
        }
        Take(loaded.LoadAllAssets(), "[Resource]: Decompress Assets Failed: ");
    }

    public override IEnumerator RunAsync()
    {
        var loaded = bundle?.assetBundle;
        if (loaded == null)
        {
            // the map's cause goes to the caller, who tells it
            if (bundle is { failedOnTheDependencyMap: true }) Fail(bundle.error ?? string.Empty, logged: true);
            else Fail("[Resource]: LoadBundle failed." + index);
            yield break;
        }
        if (AssetSetting.IsScene(index))
        {
            OnFinish(true);
            yield break;
        }
        request = loaded.LoadAllAssetsAsync();
        yield return request;
        var all = request.AllAssets;
        var failure = request.Error;
        request = null;
        if (failure != null) AppendError(failure + "\n");
        Take(all, "[Resource]: Load Assets Failed: ");
    }

    // a bundle that opened and holds nothing lacks the file its asset is made from; one whose entries are there
    // read none of them, and the error text says why
    protected override string? FailureCause => bundle?.cause ?? (bundle?.assetBundle is { } opened && assets is { Length: 0 }
        ? opened.GetAllAssetNames().Length == 0 ? "the bundle holds no asset: its file is not in it" : "the bundle holds its file, but it did not read"
        : null);

    public override bool CanRemove() => refCount < 1 && (bundle == null || bundle.refCount < 2);

    public override void Unload(bool force)
    {
        UnloadDependency();
        base.Unload(force);
    }

    public override void UnloadDependency()
    {
        if (bundle != null) AssetManager.DestroyBundle(bundle);
        bundle = null;
    }

    public override void Reset()
    {
        base.Reset();
        asset = null;
        assets = null;
        bundle = null;
        request = null;
    }

    public override string ToString() => string.Format("{0}, Bundle -> {1}", base.ToString(), bundle?.ToString() ?? "null");

    private void Take(object[] all, string failureText)
    {
        assets = all;
        asset = all.Length > 0 ? all[0] : null;
        if (all.Length == 0) AppendError(failureText + index + "\n");
        OnFinish(asset != null);
    }
}
