/// <summary>Static forwards to the record in force, and the settings that announce their change.</summary>
public static partial class GameSetting
{
    /// <summary>
    /// Each forward looks up data on every access, so a value set here goes into the record now in
    /// force and is lost once a load installs another. The setters check no range: the bounds in
    /// SettingData.Keys apply only when a settings file or text is read.
    /// </summary>
    public static bool resourceModuleLog { get => data.resourceModuleLog; set => data.resourceModuleLog = value; }
    public static int maxAssetLoadCount { get => data.maxAssetLoadCount; set => data.maxAssetLoadCount = value; }
    public static float maxAssetLoadTime { get => data.maxAssetLoadTime; set => data.maxAssetLoadTime = value; }
    public static int maxBundleLoadCount { get => data.maxBundleLoadCount; set => data.maxBundleLoadCount = value; }
    public static float maxBundleLoadTime { get => data.maxBundleLoadTime; set => data.maxBundleLoadTime = value; }
    public static float gcCollectInterval { get => data.gcCollectInterval; set => data.gcCollectInterval = value; }
    public static float unloadUnusedAssetCount { get => data.unloadUnusedAssetCount; set => data.unloadUnusedAssetCount = value; }
    public static float unloadUnusedAssetDuration { get => data.unloadUnusedAssetDuration; set => data.unloadUnusedAssetDuration = value; }
    public static bool unloadObjectsWhenUnloadBundle { get => data.unloadObjectsWhenUnloadBundle; set => data.unloadObjectsWhenUnloadBundle = value; }
    public static bool recordResourceLoadInfo { get => data.recordResourceLoadInfo; set => data.recordResourceLoadInfo = value; }
    public static bool recordResourceFullMode { get => data.recordResourceFullMode; set => data.recordResourceFullMode = value; }
    public static int audioLruPoolFirstSize { get => data.audioLruPoolFirstSize; set => data.audioLruPoolFirstSize = value; }
    public static int audioLruPoolLruSize { get => data.audioLruPoolLruSize; set => data.audioLruPoolLruSize = value; }
    public static int audioLruPoolLruTimes { get => data.audioLruPoolLruTimes; set => data.audioLruPoolLruTimes = value; }
    /// <summary>
    /// Hands out the record's own list, not a copy, so adding to it changes the settings in force.
    /// </summary>
    public static List<string> preloadFiles { get => data.preloadFiles; set => data.preloadFiles = value; }
    public static bool collectApkRes { get => data.collectApkRes; set => data.collectApkRes = value; }
    public static string collectApkResServer { get => data.collectApkResServer; set => data.collectApkResServer = value; }

    /// <summary>Stores the level, then announces it.</summary>
    public static int curGraphicQuality
    {
        get => data.curGraphicQuality;
        set
        {
            // Stored before the call below, so that a listener reading the setting back sees the
            // new level.
            data.curGraphicQuality = value;
            // The event is null until Init creates it or a caller sets one; a change before that
            // is stored without a call. Setting the same level again still calls the listeners,
            // while writing data.curGraphicQuality directly, as Init does with 2, or installing a
            // new record calls none.
            changeGraphicQualityEvent?.Invoke(value);
        }
    }
}
