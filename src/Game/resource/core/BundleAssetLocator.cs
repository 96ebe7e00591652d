using Engine.Assets;

namespace GameCommon.Res;

/// <summary>
/// Finds the assets that scene, template and data files name by address through the asset core, so a bundle's
/// dependencies are loaded before it. A reference holds its bundle for as long as the program runs.
/// </summary>
public sealed class BundleAssetLocator : IAssetLocator
{
    private static readonly LoadConfig Config = new(LoadConfig.LoadType.BundleFromFileSync, LoadConfig.DecomType.AllSync,
        LoadConfig.UnloadType.NotUnload, LoadConfig.CacheType.Persistant);

    public object? Load(AssetAddress address)
    {
        try
        {
            return Find(address);
        }
        catch (InvalidDataException e)
        {
            // the entry's own message names only the entry; the file it lies in is what gets mended
            throw new InvalidOperationException($"Asset bundle \"{address.Bundle}\" cannot be loaded: {e.Message}", e);
        }
    }

    private static object? Find(AssetAddress address)
    {
        // An entry naming another entry of its own bundle is read while that bundle is still loading its entries.
        if (address.Entry != null && AssetManager.OpenBundle(address.Bundle) is { } open) return open.LoadAsset(address.Entry);
        var loaded = AssetManager.LoadAssetSync(address.Bundle, Config);
        if (loaded is not AssetFromBundle { bundle.assetBundle: { } bundle } || !loaded.isFinish)
        {
            var reason = string.IsNullOrWhiteSpace(loaded?.error) ? "it is missing or still downloading" : loaded.error.Trim();
            throw new InvalidOperationException($"Asset bundle \"{address.Bundle}\" cannot be loaded: {reason}");
        }
        return address.Entry == null ? loaded.asset : bundle.LoadAsset(address.Entry);
    }
}
