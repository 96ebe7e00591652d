namespace GameCommon.Res;

public interface IAssetLoader
{
    Asset? LoadAsset(string index, Action<Asset?>? callback, ELoadPriority priority);

    Asset? LoadAssetSync(string index);

    void UnLoadAsset(Asset asset);
}

public interface IGameObjectLoader
{
    void LoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters);

    /// <summary>An object of the index waiting in the loader's pool, taken out; false when none waits.</summary>
    bool TryTakePooled(string index, out ResourceBehaviour? pooled);

    void DestroyGameObject(ResourceBehaviour behaviour);
}

/// <summary>
/// How one resource index is loaded: the loader is registered under its <see cref="index"/> and loads its own
/// <see cref="assetPath"/> with its own policy, so several indexes may share one asset path.
/// </summary>
public class ResourceLoader
{
    public string? index;
    public string? assetPath;
    public float cacheTime = -1f;
    protected LoadConfig m_LoadConfig = LoadConfig.ASSET_DEFAULT;

    public virtual LoadConfig loadConfig
    {
        get => m_LoadConfig;
        set => m_LoadConfig = value;
    }

    /// <summary>Sets path, policy and cache time (also recorded as the path's asset cache time); returns the loader.</summary>
    public virtual ResourceLoader InitLoader(string path, LoadConfig loadCfg, float cache)
    {
        assetPath = path;
        loadConfig = loadCfg;
        cacheTime = cache;
        AssetSetting.SetAssetCacheTime(path, cache);
        return this;
    }

    protected string RequirePath() => assetPath ?? throw new ResourceException("[Resource] Loader has no asset path: " + index);
}

/// <summary>A loader of plain assets (textures, atlases, audio, scenes, fonts).</summary>
public class AssetLoader : ResourceLoader, IAssetLoader
{
    public virtual Asset? LoadAsset(string index, Action<Asset?>? callback, ELoadPriority priority) =>
        AssetManager.LoadAsset(RequirePath(), callback, loadConfig, (byte)priority);

    public virtual Asset? LoadAssetSync(string index) => AssetManager.LoadAssetSync(RequirePath(), loadConfig);

    public virtual void UnLoadAsset(Asset asset) => AssetManager.DestroyAsset(asset);
}
