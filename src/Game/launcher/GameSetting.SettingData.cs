public static partial class GameSetting
{
    /// <summary>The record of "config/setting.json"; a key the file lacks keeps its default.</summary>
    public sealed class SettingData
    {
        /// <summary>
        /// The initialisers here are the defaults, so changing one changes the behaviour wherever
        /// the file is silent.
        /// </summary>
        public bool resourceModuleLog { get; set; } = true;
        public int maxAssetLoadCount { get; set; } = 20;
        public float maxAssetLoadTime { get; set; } = 0.03f;
        public int maxBundleLoadCount { get; set; } = 20;
        public float maxBundleLoadTime { get; set; } = 0.03f;
        public float gcCollectInterval { get; set; } = 300f;
        /// <summary>
        /// A float, unlike the load counts above, so comparing it with an integer count is done in
        /// floating point.
        /// </summary>
        public float unloadUnusedAssetCount { get; set; } = 100f;
        public float unloadUnusedAssetDuration { get; set; } = 30f;
        /// <summary>
        /// With no initialiser this starts as false and has to be switched on by the file, as do
        /// recordResourceFullMode and collectApkRes.
        /// </summary>
        public bool unloadObjectsWhenUnloadBundle { get; set; }
        public int max3DAudioCount { get; set; } = 6;
        public int max2DAudioCount { get; set; } = 10;
        public bool recordResourceLoadInfo { get; set; } = true;
        public bool recordResourceFullMode { get; set; }
        public int audioLruPoolFirstSize { get; set; } = 20;
        public int audioLruPoolLruSize { get; set; } = 20;
        public int audioLruPoolLruTimes { get; set; } = 2;
        /// <summary>
        /// Starts as an empty list, so without the key it can still be enumerated.
        /// </summary>
        public List<string> preloadFiles { get; set; } = new();
        public bool collectApkRes { get; set; }
        public string collectApkResServer { get; set; } = "192.168.1.100";
        public int curGraphicQuality { get; set; } = 2;
    }
}
