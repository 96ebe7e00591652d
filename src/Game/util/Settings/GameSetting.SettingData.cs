using GameCommon.Res;

public static partial class GameSetting
{
    /// <summary>
    /// The record of "config/setting.json"; a key the file lacks keeps its default. The loading, unloading and
    /// recording values are those the asset manager reads, so the record in force is its settings object too.
    /// </summary>
    public sealed partial class SettingData : ResourceSettings
    {
        public int max3DAudioCount { get; set; } = 6;
        public int max2DAudioCount { get; set; } = 10;
        public int audioLruPoolFirstSize { get; set; } = 20;
        public int audioLruPoolLruSize { get; set; } = 20;
        public int audioLruPoolLruTimes { get; set; } = 2;
        public bool collectApkRes { get; set; }
        public string collectApkResServer { get; set; } = "192.168.1.100";
        public int curGraphicQuality { get; set; } = 2;

        /// <summary>The client log file takes the engine's information lines too, not only its errors.</summary>
        public bool logInfoToFile { get; set; }

        /// <summary>Seconds one call into the scripts may run before it is stopped as hung, once the game has started.</summary>
        public double scriptTimeLimit { get; set; } = 5;

        /// <summary>The same while the scripts start, when a call may load and build much more.</summary>
        public double scriptLoadingTimeLimit { get; set; } = 30;

        /// <summary>The most the scripts' heap may hold, in MB; the sample game's scripts peak near 2 MB.</summary>
        public int scriptHeapLimitMB { get; set; } = 512;
    }
}
