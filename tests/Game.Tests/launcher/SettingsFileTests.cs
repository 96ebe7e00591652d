/*
 * Pins down how GameSetting.LoadSetting turns settings JSON into the static GameSetting.data and
 * what it reports. Given bytes it returns the refusals as a list, and given a string it logs them;
 * in both forms JSON that is not an object throws FormatException. The tests pass short literal
 * files through Load, then compare the exact refusal texts and the record in force after the call.
 * In the test over the key table, expected defaults come from a fresh SettingData by way of
 * Written, so they follow the record's own defaults.
 */
using System.Text;

namespace Game.Tests.launcher;

/// <summary>
/// The settings file read against its keys: every key is tried with the values a broken file holds, and each bad
/// value is refused alone, by key and place, keeping its default while the good values of the file are taken.
/// </summary>
public sealed class SettingsFileTests
{
    private static readonly GameSetting.SettingData Defaults = new();

    // per key: whether 0 and -1 are values it takes; 1e400, a string (but for a text key) and a repeat fit none
    public static TheoryData<string, bool, bool> EveryKey => new()
    {
        { "resourceModuleLog", false, false },
        { "maxAssetLoadCount", false, false },
        { "maxAssetLoadTime", false, false },
        { "maxBundleLoadCount", false, false },
        { "maxBundleLoadTime", false, false },
        { "gcCollectInterval", true, false },
        { "unloadUnusedAssetCount", true, false },
        { "unloadUnusedAssetDuration", true, false },
        { "unloadObjectsWhenUnloadBundle", false, false },
        { "max3DAudioCount", true, false },
        { "max2DAudioCount", true, false },
        { "recordResourceLoadInfo", false, false },
        { "recordResourceFullMode", false, false },
        { "audioLruPoolFirstSize", true, false },
        { "audioLruPoolLruSize", true, false },
        { "audioLruPoolLruTimes", true, false },
        { "preloadFiles", false, false },
        { "collectApkRes", false, false },
        { "collectApkResServer", false, false },
        { "curGraphicQuality", true, false },
        { "logInfoToFile", false, false },
        { "scriptTimeLimit", false, false },
        { "scriptLoadingTimeLimit", false, false },
        { "scriptHeapLimitMB", false, false },
    };

    [Fact]
    public void The_table_names_every_key_the_record_writes()
    {
        // The keys are read off the saved record itself, so a setting added there without a row in
        // the table fails here, and so does a row whose key is gone.
        var written = System.Text.Json.Nodes.JsonNode.Parse(GameSetting.SaveSetting())!.AsObject().Select(p => p.Key);
        Assert.Equal(EveryKey.Select(row => (string)row[0]).Order(), written.Order());
    }

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void Each_value_a_key_does_not_take_is_refused_by_key_and_place_and_its_default_holds(string key, bool takesZero, bool takesMinusOne)
    {
        var isText = key == "collectApkResServer";
        // Judged by the JSON kind of the default: only a number key reports 1e400 as too large to
        // read, while for a flag, a text or a list it is merely the wrong kind of value.
        var isNumber = System.Text.Json.Nodes.JsonNode.Parse(Written(Defaults, key))!.GetValueKind() == System.Text.Json.JsonValueKind.Number;
        // Each load must start from the defaults and not from the record before it:
        // gcCollectInterval takes 0 in the first round, and once -1 is refused in the second its
        // default has to be back.
        foreach (var (value, taken) in new[] { ("0", takesZero), ("-1", takesMinusOne), ("1e400", false), ("\"many\"", isText) })
        {
            // A second, good value rides along to show that one refusal does not spoil the rest.
            // When maxAssetLoadCount is itself under test, maxBundleLoadCount carries the 7, as
            // the file would otherwise repeat a key: for the value 0 it reads {
            // "maxAssetLoadCount": 0, "maxBundleLoadCount": 7 }.
            var refusals = Load($"{{ \"{key}\": {value}, \"maxAssetLoadCount\": 7 }}".Replace("\"maxAssetLoadCount\": 7", key == "maxAssetLoadCount" ? "\"maxBundleLoadCount\": 7" : "\"maxAssetLoadCount\": 7"));
            if (taken)
            {
                Assert.Empty(refusals);
                // This needs a default that differs from the value tried, or taking the value
                // could not be told from ignoring it.
                Assert.NotEqual(Written(Defaults, key), Written(GameSetting.data, key));
            }
            else
            {
                var refusal = Assert.Single(refusals);
                // a number no double holds is said to be one; any other value is not what the key takes
                if (value == "1e400" && isNumber) Assert.Equal($"sets {key} to 1e400 at line 1, column 3, a number too large to read: {Written(Defaults, key)} holds.", refusal);
                else Assert.StartsWith($"sets {key} to {value} at line 1, column 3, not ", refusal);
                Assert.EndsWith($": {Written(Defaults, key)} holds.", refusal);
                Assert.Equal(Written(Defaults, key), Written(GameSetting.data, key));
            }
            // the file's other value is taken all the same
            Assert.Equal(7, key == "maxAssetLoadCount" ? GameSetting.data.maxBundleLoadCount : GameSetting.data.maxAssetLoadCount);
        }

        // Both values are the default and good by themselves, so the repeat is the only ground for
        // refusal. The place told is that of the second key, after the line break and two spaces.
        var twice = Load($"{{ \"{key}\": {Written(Defaults, key)},\n  \"{key}\": {Written(Defaults, key)} }}");
        Assert.Equal([$"sets {key} a second time at line 2, column 3: neither value is taken, {Written(Defaults, key)} holds."], twice);
    }

    /// <summary>
    /// The place is where the key's opening quote stands: after the brace and the space, column 3.
    /// 2147483648 is whole and one past the largest int, so it is past the most, whereas
    /// 2147483648.5 is no count at all, whatever its size. 1e39 fits a double but not a float, so
    /// the key's own limit is told, while -1e400 fits neither and is too large to read.
    /// </summary>
    [Theory]
    [InlineData("{ \"maxBundleLoadTime\": 0 }", "sets maxBundleLoadTime to 0 at line 1, column 3, not a time above 0 s: 0.03 holds.")]
    [InlineData("{ \"maxAssetLoadTime\": -1 }", "sets maxAssetLoadTime to -1 at line 1, column 3, not a time above 0 s: 0.03 holds.")]
    [InlineData("{ \"maxAssetLoadTime\": 1e39 }", "sets maxAssetLoadTime to 1e39 at line 1, column 3, past the most it takes (3.4028234663852886E+38): 0.03 holds.")]
    [InlineData("{ \"maxAssetLoadCount\": 2.5 }", "sets maxAssetLoadCount to 2.5 at line 1, column 3, not a count of 1 or more: 20 holds.")]
    [InlineData("{ \"preloadFiles\": [\"a\", \"\"] }", "sets preloadFiles to a list at line 1, column 3, not a list of names, none of them empty: [] holds.")]
    [InlineData("{ \"preloadFiles\": null }", "sets preloadFiles to null at line 1, column 3, not a list of names, none of them empty: [] holds.")]
    [InlineData("{ \"scriptTimeLimit\": 1e300 }", "sets scriptTimeLimit to 1e300 at line 1, column 3, past the most it takes (461168601842.7388): 5 holds.")]
    // a whole number past what the key holds is past its most, not short of its least; a fraction is no count
    [InlineData("{ \"maxAssetLoadCount\": 2147483648 }", "sets maxAssetLoadCount to 2147483648 at line 1, column 3, past the most it takes (2147483647): 20 holds.")]
    [InlineData("{ \"max2DAudioCount\": 1e12 }", "sets max2DAudioCount to 1e12 at line 1, column 3, past the most it takes (2147483647): 10 holds.")]
    [InlineData("{ \"maxAssetLoadCount\": 2147483648.5 }", "sets maxAssetLoadCount to 2147483648.5 at line 1, column 3, not a count of 1 or more: 20 holds.")]
    [InlineData("{ \"scriptLoadingTimeLimit\": -1e400 }", "sets scriptLoadingTimeLimit to -1e400 at line 1, column 3, a number too large to read: 30 holds.")]
    // the script limits' real bounds: a time limit of one look of the watch at least, a heap with room for the bindings
    [InlineData("{ \"scriptTimeLimit\": 1e-9 }", "sets scriptTimeLimit to 1e-9 at line 1, column 3, not a time of 0.01 s or more (one look of the watch): 5 holds.")]
    [InlineData("{ \"scriptLoadingTimeLimit\": 1e-300 }", "sets scriptLoadingTimeLimit to 1e-300 at line 1, column 3, not a time of 0.01 s or more (one look of the watch): 30 holds.")]
    [InlineData("{ \"scriptTimeLimit\": 0.0099 }", "sets scriptTimeLimit to 0.0099 at line 1, column 3, not a time of 0.01 s or more (one look of the watch): 5 holds.")]
    [InlineData("{ \"scriptHeapLimitMB\": 1 }", "sets scriptHeapLimitMB to 1 at line 1, column 3, not a size of 4 MB or more (room for the bindings): 512 holds.")]
    public void A_refusal_says_the_value_the_place_what_the_key_takes_and_the_default(string file, string refusal) =>
        Assert.Equal([refusal], Load(file));

    [Fact]
    public void The_script_limits_take_their_least_values()
    {
        // The bounds are inclusive: 0.01 passes here where 0.0099 is refused above, and 4 MB
        // passes where 1 is refused.
        Assert.Empty(Load("{ \"scriptTimeLimit\": 0.01, \"scriptLoadingTimeLimit\": 0.01, \"scriptHeapLimitMB\": 4 }"));
        Assert.Equal((0.01, 0.01, 4), (GameSetting.data.scriptTimeLimit, GameSetting.data.scriptLoadingTimeLimit, GameSetting.data.scriptHeapLimitMB));
    }

    // the keys are described in an order of their own: the refusals follow the file's, whatever the keys' order
    [Fact]
    public void The_refusals_come_in_the_files_order()
    {
        var refusals = Load("{ \"scriptHeapLimitMB\": 0,\n  \"maxBundleLoadCount\": 0,\n  \"scriptHeapLimitMB\": 5,\n  \"maxAssetLoadCount\": -1 }");

        Assert.Equal([
            "sets maxBundleLoadCount to 0 at line 2, column 3, not a count of 1 or more: 20 holds.",
            "sets scriptHeapLimitMB a second time at line 3, column 3: neither value is taken, 512 holds.",
            "sets maxAssetLoadCount to -1 at line 4, column 3, not a count of 1 or more: 20 holds.",
        ], refusals);
    }

    [Fact]
    public void Good_values_of_every_kind_are_taken_and_a_key_of_no_description_is_passed_over()
    {
        // The text opens with a byte order mark, which the reading has to step over.
        var refusals = Load("\uFEFF{ \"maxBundleLoadTime\": 0.5, \"logInfoToFile\": true, \"preloadFiles\": [\"a.bundle\"], \"collectApkResServer\": \"host\", \"scriptHeapLimitMB\": 64, \"unknown\": {} }");

        Assert.Empty(refusals);
        var data = GameSetting.data;
        Assert.Equal((0.5f, true, "a.bundle", "host", 64), (data.maxBundleLoadTime, data.logInfoToFile, Assert.Single(data.preloadFiles), data.collectApkResServer, data.scriptHeapLimitMB));
    }

    /// <summary>
    /// In the first row the place is that of the closing brace: two spaces, 20 characters of quoted
    /// key, a colon and a space put it at column 25. The first and last rows also hold a good 7,
    /// which is lost with the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"maxAssetLoadCount\": 7,\n  \"maxBundleLoadCount\": }", "line 2, column 25: '}' is an invalid start of a value.")]
    [InlineData("null", "line 1, column 1: it holds null, not an object of settings")]
    [InlineData("[1, 2]", "line 1, column 1: it holds a list, not an object of settings")]
    [InlineData("{ \"maxAssetLoadCount\": 7 } {}", "line 1, column 28: '{' is invalid after a single JSON value. Expected end of data.")]
    public void A_file_that_is_no_object_of_keys_is_refused_whole_at_one_place_and_the_record_in_force_stays(string file, string told)
    {
        var before = GameSetting.data;
        var e = Assert.Throws<FormatException>(() => GameSetting.LoadSetting(Encoding.UTF8.GetBytes(file)));
        Assert.Equal(told, e.Message);
        // Same, not Equal: the very object must stay, so a failed load may not even swap in a
        // copy.
        Assert.Same(before, GameSetting.data);
    }

    // the scripts hand the text itself: the same reading, each refusal logged
    [Fact]
    public void Settings_text_from_the_scripts_is_read_as_the_file_is_and_its_refusals_are_logged()
    {
        var errors = ErrorsLoggedBy(() => GameSetting.LoadSetting("{ \"maxAssetLoadCount\": 9, \"maxAssetLoadTime\": 0 }"));

        Assert.Equal((9, 0.03f), (GameSetting.data.maxAssetLoadCount, GameSetting.data.maxAssetLoadTime));
        Assert.Equal(["GameSetting.LoadSetting: the settings text sets maxAssetLoadTime to 0 at line 1, column 27, not a time above 0 s: 0.03 holds."], errors);
        Assert.Throws<FormatException>(() => GameSetting.LoadSetting("[]"));
    }

    // the limits on the scripts are the game's file's: settings text the scripts hand cannot lift them
    [Fact]
    public void Settings_text_from_the_scripts_keeps_the_limits_on_the_scripts_in_force()
    {
        // These limits differ from the defaults 5, 30 and 512, so keeping what is in force can be
        // told from falling back to a default.
        Load("{ \"scriptTimeLimit\": 2, \"scriptLoadingTimeLimit\": 20, \"scriptHeapLimitMB\": 64 }");

        var errors = ErrorsLoggedBy(() =>
            GameSetting.LoadSetting("{ \"maxAssetLoadCount\": 9,\n \"scriptTimeLimit\": 1e9, \"scriptHeapLimitMB\": 100000, \"scriptLoadingTimeLimit\": \"x\" }"));

        var data = GameSetting.data;
        Assert.Equal((9, 2.0, 20.0, 64), (data.maxAssetLoadCount, data.scriptTimeLimit, data.scriptLoadingTimeLimit, data.scriptHeapLimitMB));
        // One reason serves all three keys whatever their values: a number like 1e9 and the string
        // "x" are turned down in the same words.
        const string why = "a limit on the scripts, which only the game's settings file sets";
        Assert.Equal([
            $"GameSetting.LoadSetting: the settings text sets scriptTimeLimit at line 2, column 2, {why}: 2 holds.",
            $"GameSetting.LoadSetting: the settings text sets scriptHeapLimitMB at line 2, column 26, {why}: 64 holds.",
            $"GameSetting.LoadSetting: the settings text sets scriptLoadingTimeLimit at line 2, column 55, {why}: 20 holds.",
        ], errors);
    }

    // the errors logged in this test's own log flow while the action runs
    private static List<string> ErrorsLoggedBy(Action action)
    {
        // Declared outside the using so that the entries can be read after the scope has closed.
        var log = new Engine.LogScope();
        using (log)
        {
            action();
        }
        return log.Entries.Where(l => l.Type == Engine.LogType.Error).Select(l => l.Message).ToList();
    }

    private static List<string> Load(string file) => GameSetting.LoadSetting(Encoding.UTF8.GetBytes(file));

    /// <summary>
    /// Gives one setting as JSON text, such as 0.03 or [], by serialising the whole record and
    /// picking the key. Numbers, flags, texts and lists can then be compared in one way, in the
    /// form the refusals use for a default. A key that is missing or null ends in a
    /// NullReferenceException.
    /// </summary>
    private static string Written(GameSetting.SettingData record, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(record))![key]!.ToJsonString();
}
