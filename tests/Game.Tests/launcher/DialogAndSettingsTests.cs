/*
 * Covers the update dialog's texts and templates without a screen, and the reading, defaults and
 * saving of the game settings. Dialog tests call the fixture's dialog and read its text properties
 * back. Settings tests write config/setting.json under the fixture's persistent folder, call
 * GameSetting.Init and inspect the static values. GameSetting and the dialog's template hook are
 * static, so the constructor resets the first and each test that replaces a hook restores it in a
 * finally block.
 */
using System.Text.Json.Nodes;
using Game.Platform;
using Game.UI;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class DialogAndSettingsTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public DialogAndSettingsTests()
    {
        // Fresh data and no event, so that values or listeners left by an earlier test can't reach
        // this one.
        GameSetting.data = new GameSetting.SettingData();
        GameSetting.changeGraphicQualityEvent = null;
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Worked cases: 0.015 is 1.5 percent and rounds to the even 2, 0.025 is 2.5 and also rounds to
    /// 2, and 0.005 is 0.5, which rounds to 0 and so shows no label.
    /// </summary>
    [Theory]
    [InlineData(0.004f, "")]
    [InlineData(0.005f, "")]
    [InlineData(0.015f, "2%")]
    [InlineData(0.025f, "2%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void Progress_label_rounds_half_to_even_and_hides_below_one_percent(float value, string text)
    {
        _f.Dialog.SetProgressValue(value);
        Assert.Equal(text, _f.Dialog.ProgressText);
        // The bar keeps the exact value even where the label is rounded or empty.
        Assert.Equal(value, _f.Dialog.Progressbar);
    }

    /// <summary>
    /// A negative amount alone is still printed, as "-1.00M/5.00M" shows; with both at -1 the text
    /// is empty. Thousands are grouped with a comma.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 20f, "1.50M/20.00M")]
    [InlineData(-1f, 5f, "-1.00M/5.00M")]
    [InlineData(1234.5f, 2000f, "1,234.50M/2,000.00M")]
    [InlineData(-1f, -1f, "")]
    public void Rate_text_shows_megabytes_with_two_decimals(float now, float all, string text)
    {
        _f.Dialog.SetRate(now, all);
        Assert.Equal(text, _f.Dialog.RateText);
    }

    [Fact]
    public void Versions_status_and_alert_texts()
    {
        _f.Dialog.RefreshVersion(5, 12);
        Assert.Equal(("Local 5", "Online 12"), (_f.Dialog.LoaclVersion, _f.Dialog.OnlineVersion));
        // A local version of 0 clears both labels, although the online version is known.
        _f.Dialog.RefreshVersion(0, 12);
        Assert.Equal(("", ""), (_f.Dialog.LoaclVersion, _f.Dialog.OnlineVersion));

        _f.Dialog.SetValue(0.5f, "Unzip");
        Assert.Equal("T:Unzip", _f.Dialog.StatusText);
        // An empty key gives an empty line and is not passed through the text lookup, which would
        // have left its "T:" mark.
        _f.Dialog.SetStatusString("");
        Assert.Equal("", _f.Dialog.StatusText);

        var pressed = new List<string>();
        _f.Dialog.ShowAlert("first", "Yes", "No", () => pressed.Add("sure1"), () => pressed.Add("return1"));
        // An empty or null caption keeps the one the button already had, so "Yes" and "No" survive
        // from the first alert while the content and both actions are replaced.
        _f.Dialog.ShowAlert("second", "", null, () => pressed.Add("sure2"), () => pressed.Add("return2"));
        Assert.Equal(("second", "Yes", "No"), (_f.Dialog.Content, _f.Dialog.SureButtonText, _f.Dialog.ReturnButtonText));
        _f.Dialog.OnSure();
        Assert.False(_f.Dialog.IsAlertShown);
        Assert.Equal(["sure2"], pressed);

        // a failure stops the step the line under the bar names: behind its alert the line is empty
        _f.Dialog.SetValue(0f, "InitSDK");
        _f.Dialog.ShowFailure("BootStrapInvalid", "Retry", "Quit", null, null);
        Assert.Equal("", _f.Dialog.StatusText);
    }

    [Fact]
    public void Create_falls_back_to_the_default_template_and_destroy_unregisters()
    {
        // Only the English template is said to exist, so "vi" and the empty language have to fall
        // back to the plain name.
        DlgResourceUpdate.templateExists = name => name == "DlgResourceUpdate_en";
        try
        {
            Assert.Equal("DlgResourceUpdate", DlgResourceUpdate.TemplateFor("vi"));
            Assert.Equal("DlgResourceUpdate_en", DlgResourceUpdate.TemplateFor("en"));
            Assert.Equal("DlgResourceUpdate", DlgResourceUpdate.TemplateFor(""));
        }
        finally
        {
            DlgResourceUpdate.templateExists = _ => false;
        }
        var second = DlgResourceUpdate.Create("vi");
        Assert.Same(second, DlgResourceUpdate.Instance);
        second.DestroyDialog();
        Assert.Null(DlgResourceUpdate.Instance);
    }

    [Fact]
    public void The_second_form_sits_under_the_ui_frameworks_root_with_the_default_template()
    {
        // Each template is said to exist, so the default name below comes from Create2 itself and
        // not from a failed lookup.
        DlgResourceUpdate.templateExists = _ => true;
        try
        {
            var dialog = DlgResourceUpdate.Create2();
            Assert.Same(UIBaseManager.Instance.uiRoot!.Transform, dialog.Transform.Parent);
            Assert.Equal("DlgResourceUpdate", dialog.templateName);
            // This form hangs under the framework's root and makes none of its own, unlike the one
            // from Create.
            Assert.Null(dialog.rootObject);
            Assert.Same(dialog, DlgResourceUpdate.Instance);
            dialog.DestroyDialog();
        }
        finally
        {
            DlgResourceUpdate.templateExists = _ => false;
            // The framework's manager is shared, so what this test put under it is cleared before
            // the next one; Existing may be null if the test failed early.
            UIBaseManager.Existing?.Clear();
        }
    }

    /// <summary>
    /// Has to run before GameSetting.Init, which reads the file. The folder is created first
    /// because File.WriteAllText does not create missing folders.
    /// </summary>
    private void WriteSettings(string json)
    {
        Directory.CreateDirectory(_f.PersistentFile("config"));
        File.WriteAllText(_f.PersistentFile("config/setting.json"), json);
    }

    [Fact]
    public void A_file_with_one_value_keeps_the_defaults_for_the_rest_and_quality_two()
    {
        // The file asks for quality 0, yet the value after Init is 2: the quality stored in the
        // file does not take effect.
        WriteSettings("{\"gcCollectInterval\": 60.5, \"curGraphicQuality\": 0}");
        int raised = 0;
        GameSetting.Init();
        // The constructor set the event to null and Init creates it, so a listener can only be
        // added from here on. The zero count below therefore covers reading the settings, not
        // Init.
        GameSetting.changeGraphicQualityEvent!.AddListener(_ => raised++);

        Assert.Equal(60.5f, GameSetting.gcCollectInterval);
        Assert.Equal(20, GameSetting.maxAssetLoadCount);
        Assert.Equal(0.03f, GameSetting.maxBundleLoadTime);
        Assert.Equal(2, GameSetting.curGraphicQuality);
        Assert.Equal(0, raised);
        GameSetting.curGraphicQuality = 1;
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// Three ways to be unusable: text that is not JSON, a value of the wrong type, and JSON whose
    /// root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"maxAssetLoadCount\": \"many\"}")]
    [InlineData("[1, 2]")]
    public void A_bad_settings_file_keeps_the_defaults(string json)
    {
        WriteSettings(json);
        GameSetting.Init();

        Assert.Equal(20, GameSetting.maxAssetLoadCount);
        // The event is created even when the file can't be read, so callers may add listeners
        // after a failed Init.
        Assert.NotNull(GameSetting.changeGraphicQualityEvent);
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.StartsWith("GameSetting.Init"));
    }

    [Fact]
    public void Each_record_that_comes_into_force_is_handed_on_and_the_forwards_change_it()
    {
        var handed = new List<GameSetting.SettingData>();
        var boot = GameSetting.installed;
        GameSetting.installed = handed.Add;
        try
        {
            WriteSettings("{\"maxBundleLoadCount\": 7}");
            GameSetting.Init();
            var record = Assert.Single(handed);
            // The hook receives the very object the static properties work on, which is why the
            // change to maxAssetLoadCount below shows in the record already handed over.
            Assert.Same(GameSetting.data, record);
            Assert.Equal(7, record.maxBundleLoadCount);

            GameSetting.maxAssetLoadCount = 5;
            Assert.Equal(5, record.maxAssetLoadCount);
        }
        finally
        {
            GameSetting.installed = boot;
        }
    }

    [Fact]
    public void The_reader_prepared_on_another_thread_brings_no_record_into_force_and_reads_the_file_as_before()
    {
        var handed = new List<GameSetting.SettingData>();
        var boot = GameSetting.installed;
        GameSetting.installed = handed.Add;
        try
        {
            var before = GameSetting.data;
            var worker = new Thread(GameSetting.PrepareReader);
            worker.Start();
            // Joining first means the preparation is complete when the assertions look for side
            // effects.
            worker.Join();
            Assert.Empty(handed);
            Assert.Same(before, GameSetting.data);

            WriteSettings("{\"maxBundleLoadCount\": 7, \"logInfoToFile\": true}");
            GameSetting.Init();
            var record = Assert.Single(handed);
            Assert.Equal((7, true), (record.maxBundleLoadCount, record.logInfoToFile));
            // Line endings are normalised so that the comparison holds on each platform.
            Assert.StartsWith("{\n  \"resourceModuleLog\"", GameSetting.SaveSetting().ReplaceLineEndings("\n"), StringComparison.Ordinal);
        }
        finally
        {
            GameSetting.installed = boot;
        }
    }

    [Fact]
    public void SaveSetting_lists_every_field_with_its_default_in_order()
    {
        var saved = JsonNode.Parse(GameSetting.SaveSetting())!.AsObject();

        // The sequences are compared in order, so a new, renamed or moved field of the record must
        // be entered here at the same place.
        Assert.Equal(["resourceModuleLog", "maxAssetLoadCount", "maxAssetLoadTime", "maxBundleLoadCount", "maxBundleLoadTime",
            "gcCollectInterval", "unloadUnusedAssetCount", "unloadUnusedAssetDuration", "unloadObjectsWhenUnloadBundle",
            "max3DAudioCount", "max2DAudioCount", "recordResourceLoadInfo", "recordResourceFullMode", "audioLruPoolFirstSize",
            "audioLruPoolLruSize", "audioLruPoolLruTimes", "preloadFiles", "collectApkRes", "collectApkResServer", "curGraphicQuality",
            "logInfoToFile", "scriptTimeLimit", "scriptLoadingTimeLimit", "scriptHeapLimitMB"],
            saved.Select(p => p.Key));
        Assert.Equal(300, saved["gcCollectInterval"]!.GetValue<double>());
        Assert.Equal(5, saved["scriptTimeLimit"]!.GetValue<double>());
        Assert.Equal(30, saved["scriptLoadingTimeLimit"]!.GetValue<double>());
        Assert.Equal(512, saved["scriptHeapLimitMB"]!.GetValue<int>());
        // Checks the written text rather than the parsed number: the float must appear as 0.03 and
        // not widened to a double, which would start 0.0299999.
        Assert.Contains("0.03", GameSetting.SaveSetting());
        Assert.Equal(ApplicationManager.GetPath("config/setting.json"), _f.PersistentFile(GameSetting.settingFileFilePath));
    }
}
