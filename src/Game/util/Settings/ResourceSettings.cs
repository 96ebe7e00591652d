/*
 * Supplies the starting values that SettingData inherits, so they hold for each key a settings
 * file leaves out. The setters accept anything; ranges are checked only while settings text is
 * read against SettingData.Keys.
 */
namespace GameCommon.Res;

/// <summary>The settings that the asset manager reads every frame, with their defaults.</summary>
public class ResourceSettings
{
    public float maxBundleLoadTime { get; set; } = 0.03f;
    public int maxBundleLoadCount { get; set; } = 20;
    public float maxAssetLoadTime { get; set; } = 0.03f;
    public int maxAssetLoadCount { get; set; } = 20;
    public float unloadUnusedAssetCount { get; set; } = 100f;
    public float unloadUnusedAssetDuration { get; set; } = 30f;
    public bool unloadObjectsWhenUnloadBundle { get; set; }
    public float gcCollectInterval { get; set; } = 300f;
    /// <summary>
    /// Created per record, so adding names to one leaves another's list alone.
    /// </summary>
    public List<string> preloadFiles { get; set; } = new();
    public bool resourceModuleLog { get; set; } = true;
    public bool recordResourceLoadInfo { get; set; } = true;
    public bool recordResourceFullMode { get; set; }
}
