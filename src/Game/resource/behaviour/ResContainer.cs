using Engine;

namespace GameCommon.Res;

/// <summary>A scene object under the pool manager that keeps a set of assets loaded for as long as it lives.</summary>
public class ResContainer : Behaviour
{
    [NonSerialized]
    public AssetReferencer referencer = new();
    [NonSerialized]
    public HashSet<string> assetIndexes = new();

    public ResContainer() => referencer.owner = this;

    public static ResContainer CreateContainer(string name)
    {
        var go = new GameObject("ResContainer_" + name);
        go.Transform.SetParent(PoolManager.Instance.Transform, true);
        return go.AddComponent<ResContainer>();
    }

    /// <summary>Loads an index once per container; an asset arriving after the container went is given back.</summary>
    public void Load(string index, ELoadPriority priority)
    {
        if (!assetIndexes.Add(index)) return;
        ResourceManager.LoadAsset(index, asset =>
        {
            if (asset == null) return;
            if (!this || referencer.ContainAsset(asset)) AssetManager.DestroyAsset(asset);
            else referencer.AddAsset(asset);
        }, priority);
    }

    public void Load(string index) => Load(index, ELoadPriority.Lowest);

    public void Load(List<string> indexes)
    {
        foreach (var index in indexes) Load(index, ELoadPriority.Lowest);
    }

    public void LoadController(string index, int animSelectType)
    {
        var controller = AssetSetting.animatorInfoDict[index].GetController(animSelectType);
        if (!string.IsNullOrEmpty(controller)) Load(controller, ELoadPriority.Lowest);
    }

    public void DestroyContainer() => Destroy(GameObject);

    protected override void OnDestroyed()
    {
        referencer.Dispose();
        assetIndexes.Clear();
    }
}
