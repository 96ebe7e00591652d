namespace GameCommon.Res;

/// <summary>The assets one owner holds a reference to, each at most once, given back together.</summary>
public sealed class AssetReferencer : IDisposable
{
    public string? index;
    public object? owner;
    public readonly HashSet<Asset> assets = new();

    public void RetainAsset(Asset? asset)
    {
        if (asset != null && assets.Add(asset)) asset.Retain();
    }

    /// <summary>Takes over a reference the caller already holds.</summary>
    public void AddAsset(Asset? asset)
    {
        if (asset != null) assets.Add(asset);
    }

    public void RetainAssets(IEnumerable<Asset?>? list)
    {
        if (list == null) return;
        foreach (var a in list) RetainAsset(a);
    }

    public void RetainAssets(IDictionary<string, Asset?>? map) => RetainAssets(map?.Values);

    public void AddAssets(IEnumerable<Asset?>? list)
    {
        if (list == null) return;
        foreach (var a in list) AddAsset(a);
    }

    public void AddAssets(IDictionary<string, Asset?>? map) => AddAssets(map?.Values);

    public void ReleaseAsset(Asset? asset)
    {
        if (asset != null && assets.Remove(asset)) AssetManager.DestroyAsset(asset);
    }

    public void RemoveAsset(Asset? asset)
    {
        if (asset != null) assets.Remove(asset);
    }

    public bool ContainAsset(string index) => assets.Any(a => a.index == index);

    public bool ContainAsset(Asset? asset) => asset != null && assets.Contains(asset);

    public AssetReferencer Clone()
    {
        var copy = new AssetReferencer();
        foreach (var a in assets) copy.RetainAsset(a);
        return copy;
    }

    /// <summary>Makes the target hold this one's assets and index; whatever it held before is given back first.</summary>
    public void CopyTo(AssetReferencer target)
    {
        if (target.assets.Count > 0) target.Dispose();
        foreach (var a in assets) target.RetainAsset(a);
        target.index = index;
    }

    public void Dispose()
    {
        index = null;
        foreach (var a in assets.ToArray()) AssetManager.DestroyAsset(a);
        owner = null;
        assets.Clear();
    }
}
