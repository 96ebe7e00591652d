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

    /// <summary>
    /// Finishes the asset after a few frames, as a slow load would: 1 to 4 frames, 10 to 24 for background
    /// music; successful when an object is loaded.
    /// </summary>
    public IEnumerator FinishAsync()
    {
        bool music = index != null && index.Contains("bgm", StringComparison.Ordinal);
        int frames = music ? Random.Shared.Next(10, 25) : Random.Shared.Next(1, 5);
        for (int i = 0; i < frames; i++) yield return null;
        OnFinish(asset != null);
    }

    /// <summary>A built-in object is always handed to the engine's single-asset unload.</summary>
    public override void Unload(bool force)
    {
        if (asset != null) Engine.Resources.UnloadAsset(asset);
    }
}
