using System.Collections;

namespace GameCommon.Res;

/// <summary>An asset of the built-in resources, found by the path that the path services give for its index.</summary>
public sealed class AssetFromResource : Asset
{
    public Engine.ResourceRequest? request;

    public override void Load(bool async)
    {
        if (async) AssetManager.AddToAssetTask(this);
    }

    public override void Run()
    {
        asset = Engine.Resources.Load(AssetSetting.GetResourcePath(index!));
        OnFinish(asset != null);
    }

    public override IEnumerator RunAsync()
    {
        request = Engine.Resources.LoadAsync(AssetSetting.GetResourcePath(index!));
        yield return request;
        asset = request.Asset;
        request = null;
        OnFinish(asset != null);
    }

    /// <summary>A built-in object is always handed to the engine's single-asset unload.</summary>
    public override void Unload(bool force)
    {
        if (asset != null) Engine.Resources.UnloadAsset(asset);
    }
}
