/*
 * Describes the settings record key by key: name, accepted values, and how to read and store each
 * one. Both LoadSetting methods pass the table to SettingsFileReader.Read with a fresh record, so
 * a key that is refused or absent leaves that record's starting value. The table's order is also
 * the order in which SaveSetting writes the keys, because OrderKeys sorts the JSON properties by
 * their index here. A property missing from the table gets index -1 and is written ahead of the
 * rest, so a new setting needs both a property and an entry.
 */
using System.Globalization;
using GameCommon.Settings;

public static partial class GameSetting
{
    public sealed partial class SettingData
    {
        /// <summary>
        /// These phrases only word what a key accepts; the numbers passed beside them in the table
        /// set the bound. Change the two together, or the wording will contradict the check.
        /// </summary>
        private const string Count = "a count of 1 or more";
        /// <summary>
        /// Shared by whole-number keys and by unloadUnusedAssetCount, which is a float, so the
        /// phrase does not promise a whole number.
        /// </summary>
        private const string Amount = "a count of 0 or more";
        /// <summary>
        /// Zero itself is excluded, which is why Seconds passes true after its lower bound of 0.
        /// </summary>
        private const string Time = "a time above 0 s";

        /// <summary>
        /// What each key of the file takes. A load count or time that lets no load run would hold the start at 0%
        /// for ever, so both are above 0. A script time limit is one look of the watch at least (it stops no sooner)
        /// and needs room in a time span; the scripts' heap needs room for the bindings.
        /// </summary>
        internal static readonly SettingKey<SettingData>[] Keys =
        [
            SettingKey<SettingData>.Switch(nameof(resourceModuleLog), d => d.resourceModuleLog, (d, v) => d.resourceModuleLog = v),
            SettingKey<SettingData>.Whole(nameof(maxAssetLoadCount), Count, 1, int.MaxValue, d => d.maxAssetLoadCount, (d, v) => d.maxAssetLoadCount = v),
            Seconds(nameof(maxAssetLoadTime), d => d.maxAssetLoadTime, (d, v) => d.maxAssetLoadTime = v),
            SettingKey<SettingData>.Whole(nameof(maxBundleLoadCount), Count, 1, int.MaxValue, d => d.maxBundleLoadCount, (d, v) => d.maxBundleLoadCount = v),
            Seconds(nameof(maxBundleLoadTime), d => d.maxBundleLoadTime, (d, v) => d.maxBundleLoadTime = v),
            SettingKey<SettingData>.Number(nameof(gcCollectInterval), "a time of 0 s (never) or more", 0, false, float.MaxValue,
                d => d.gcCollectInterval, (d, v) => d.gcCollectInterval = (float)v),
            SettingKey<SettingData>.Number(nameof(unloadUnusedAssetCount), Amount, 0, false, float.MaxValue,
                d => d.unloadUnusedAssetCount, (d, v) => d.unloadUnusedAssetCount = (float)v),
            SettingKey<SettingData>.Number(nameof(unloadUnusedAssetDuration), "a time of 0 s or more", 0, false, float.MaxValue,
                d => d.unloadUnusedAssetDuration, (d, v) => d.unloadUnusedAssetDuration = (float)v),
            SettingKey<SettingData>.Switch(nameof(unloadObjectsWhenUnloadBundle), d => d.unloadObjectsWhenUnloadBundle, (d, v) => d.unloadObjectsWhenUnloadBundle = v),
            SettingKey<SettingData>.Whole(nameof(max3DAudioCount), Amount, 0, int.MaxValue, d => d.max3DAudioCount, (d, v) => d.max3DAudioCount = v),
            SettingKey<SettingData>.Whole(nameof(max2DAudioCount), Amount, 0, int.MaxValue, d => d.max2DAudioCount, (d, v) => d.max2DAudioCount = v),
            SettingKey<SettingData>.Switch(nameof(recordResourceLoadInfo), d => d.recordResourceLoadInfo, (d, v) => d.recordResourceLoadInfo = v),
            SettingKey<SettingData>.Switch(nameof(recordResourceFullMode), d => d.recordResourceFullMode, (d, v) => d.recordResourceFullMode = v),
            SettingKey<SettingData>.Whole(nameof(audioLruPoolFirstSize), Amount, 0, int.MaxValue, d => d.audioLruPoolFirstSize, (d, v) => d.audioLruPoolFirstSize = v),
            SettingKey<SettingData>.Whole(nameof(audioLruPoolLruSize), Amount, 0, int.MaxValue, d => d.audioLruPoolLruSize, (d, v) => d.audioLruPoolLruSize = v),
            SettingKey<SettingData>.Whole(nameof(audioLruPoolLruTimes), Amount, 0, int.MaxValue, d => d.audioLruPoolLruTimes, (d, v) => d.audioLruPoolLruTimes = v),
            SettingKey<SettingData>.Names(nameof(preloadFiles), d => d.preloadFiles, (d, v) => d.preloadFiles = v),
            SettingKey<SettingData>.Switch(nameof(collectApkRes), d => d.collectApkRes, (d, v) => d.collectApkRes = v),
            SettingKey<SettingData>.Text(nameof(collectApkResServer), d => d.collectApkResServer, (d, v) => d.collectApkResServer = v),
            SettingKey<SettingData>.Whole(nameof(curGraphicQuality), "a level of 0 or more", 0, int.MaxValue, d => d.curGraphicQuality, (d, v) => d.curGraphicQuality = v),
            SettingKey<SettingData>.Switch(nameof(logInfoToFile), d => d.logInfoToFile, (d, v) => d.logInfoToFile = v),
            ScriptSeconds(nameof(scriptTimeLimit), d => d.scriptTimeLimit, (d, v) => d.scriptTimeLimit = v),
            ScriptSeconds(nameof(scriptLoadingTimeLimit), d => d.scriptLoadingTimeLimit, (d, v) => d.scriptLoadingTimeLimit = v),
            SettingKey<SettingData>.Whole(nameof(scriptHeapLimitMB),
                string.Create(CultureInfo.InvariantCulture, $"a size of {ScriptLimitBounds.LeastHeapMegabytes} MB or more (room for the bindings)"),
                ScriptLimitBounds.LeastHeapMegabytes, int.MaxValue, d => d.scriptHeapLimitMB, (d, v) => d.scriptHeapLimitMB = v),
        ];

        /// <summary>Whether the key is one of the limits on the scripts themselves.</summary>
        internal static bool IsScriptLimit(string name) => name is nameof(scriptTimeLimit) or nameof(scriptLoadingTimeLimit) or nameof(scriptHeapLimitMB);

        /// <summary>
        /// Describes a float setting through a double-valued key: reading widens the float exactly,
        /// and storing narrows the double. The upper bound of float.MaxValue keeps that cast from
        /// turning a huge number into infinity. A file value of 0.03 is stored as 0.03f, which
        /// reads back as about 0.0299999993.
        /// </summary>
        private static SettingKey<SettingData> Seconds(string name, Func<SettingData, float> read, Action<SettingData, float> store) =>
            SettingKey<SettingData>.Number(name, Time, 0, true, float.MaxValue, d => read(d), (d, v) => store(d, (float)v));

        /// <summary>
        /// The script limits are doubles, so store is passed on without a cast. The lower bound is
        /// inclusive: exactly LeastSeconds is accepted. The upper one is half of what a TimeSpan
        /// can hold, about 461 billion seconds, so an accepted value still converts to a TimeSpan
        /// without overflow. The invariant culture keeps a decimal point in the phrase whatever the
        /// machine's locale.
        /// </summary>
        private static SettingKey<SettingData> ScriptSeconds(string name, Func<SettingData, double> read, Action<SettingData, double> store) =>
            SettingKey<SettingData>.Number(name, string.Create(CultureInfo.InvariantCulture, $"a time of {ScriptLimitBounds.LeastSeconds} s or more (one look of the watch)"),
                ScriptLimitBounds.LeastSeconds, false, ScriptLimitBounds.MostSeconds, d => read(d), store);
    }
}
