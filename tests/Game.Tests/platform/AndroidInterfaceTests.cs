/*
 * Checks the Android platform interface against a double of the Java activity, which records each
 * call and plays back prepared results or failures. The constructor installs the double, sets its
 * answers and runs Init, so tests start from an initialised interface and then inspect what
 * reached Java. The version tests work on real files below the persistent data path: a marker, a
 * stored version and a file whose survival shows whether the folder was cleared. CustomInterface,
 * the earlier variant, is run beside it where the two must differ.
 */
using Engine;
using Game.Platform;
using Game.Platform.Android;

namespace Game.Tests.Platform;

/// <summary>
/// The tests change process-wide state such as Application.Platform and the SystemInfo values, so
/// they share a collection and do not run in parallel with its other classes.
/// </summary>
[Collection(PlatformCollection.Name)]
public class AndroidInterfaceTests : PlatformTestBase
{
    private readonly JavaActivityDouble _java;
    private readonly CustomInterfaceSdk _android = new();
    /// <summary>
    /// Captured by the field initialiser, before a test can overwrite the values, and put back in
    /// Dispose.
    /// </summary>
    private readonly (int, int, int) _device = (SystemInfo.ProcessorCount, SystemInfo.SystemMemorySize, SystemInfo.ProcessorFrequency);

    public AndroidInterfaceTests()
    {
        _java = UseJava();
        // 1.2.0 is the running version that apk_version.txt is compared with. Java answers true to
        // both questions, so a false result can only be the interface's own decision.
        _java.Results["getVersion"] = "1.2.0";
        _java.Results["checkVersion"] = true;
        _java.Results["isUpdateState"] = true;
        _android.Init();
    }

    public override void Dispose()
    {
        (SystemInfo.ProcessorCount, SystemInfo.SystemMemorySize, SystemInfo.ProcessorFrequency) = _device;
        base.Dispose();
    }

    private string DataFolder => Path.Combine(Application.PersistentDataPath, "Data");

    /// <summary>
    /// A null text creates just the folder and leaves the file absent, while an empty text writes
    /// an empty file; the version tests need both cases.
    /// </summary>
    private void Store(string name, string? text)
    {
        Directory.CreateDirectory(DataFolder);
        if (text != null) File.WriteAllText(Path.Combine(DataFolder, name), text);
    }

    /// <summary>
    /// The file lies outside the Data folder, so its disappearance shows that the clearing covers
    /// the whole persistent path.
    /// </summary>
    private string StoredFile()
    {
        var kept = Path.Combine(Application.PersistentDataPath, "kept", "bundle.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "x");
        return kept;
    }

    [Fact]
    public void The_launcher_takes_the_applications_version_from_the_platform_interface()
    {
        var platform = Application.Platform;
        try
        {
            Application.Platform = RuntimePlatform.Android;
            Interface.Create().Init();

            Assert.Equal("1.2.0", PatchingLauncherServices.PlatformVersion());
        }
        finally
        {
            // The platform goes back first, because Create has to run under the restored value.
            Application.Platform = platform;
            Interface.Create().Init();
        }
    }

    [Fact]
    public void Init_attaches_the_thread_and_takes_the_storage_folders()
    {
        Assert.Equal(1, _java.Attached);
        // Paths are lower-cased, get forward slashes and are placed under Data. GetPath starts
        // from the persistent folder, GetFilePath and GetBundlePath from the streaming assets.
        Assert.Equal(Application.PersistentDataPath + "/Data/ui/main.ui", _android.GetPath(@"UI\Main.ui"));
        Assert.Equal(Application.StreamingAssetsPath + "/Data/ui/main.ui", _android.GetFilePath(@"UI\Main.ui"));
        Assert.Equal(_android.GetFilePath("a"), _android.GetBundlePath("a"));
    }

    /// <summary>
    /// With no hasupdate.txt nothing is deleted, and both answers are the ones Java gives.
    /// </summary>
    [Fact]
    public void Without_the_marker_the_java_side_decides_and_updates_stay_possible()
    {
        string kept = StoredFile();
        Assert.True(_android.CheckVersion());
        Assert.Contains("checkVersion", _java.Methods);
        Assert.True(_android.IsUpdateState());
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// The marker counts by being there, as its content is empty, and the stored version is
    /// compared without surrounding white space. On a match neither question is passed on to Java.
    /// CheckVersion runs before IsUpdateState here.
    /// </summary>
    [Theory]
    [InlineData("1.2.0")]
    [InlineData("  1.2.0\r\n")]
    public void Data_prepared_for_the_running_version_are_kept_and_updates_turn_off(string stored)
    {
        Store("hasupdate.txt", "");
        Store("apk_version.txt", stored);
        string kept = StoredFile();
        Assert.False(_android.CheckVersion());
        Assert.DoesNotContain("checkVersion", _java.Methods);
        Assert.False(_android.IsUpdateState());
        Assert.DoesNotContain("isUpdateState", _java.Methods);
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// A missing, empty or different version leads to the same result: the persistent folder ends
    /// up completely empty, the marker and version file included, and Java's checkVersion still
    /// gives the answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.1.9")]
    public void Data_of_another_or_unknown_version_are_cleared_before_the_java_check(string? stored)
    {
        Store("hasupdate.txt", "");
        Store("apk_version.txt", stored);
        string kept = StoredFile();
        Assert.True(_android.CheckVersion());
        Assert.False(File.Exists(kept));
        Assert.Empty(Directory.GetFileSystemEntries(Application.PersistentDataPath));
        Assert.Equal("checkVersion", _java.Calls[^1].Method);
    }

    /// <summary>
    /// Null and empty are kept apart, so a caller can tell a missing file from an empty one.
    /// </summary>
    [Fact]
    public void The_stored_version_is_absent_without_its_file_and_empty_when_empty()
    {
        Assert.Null(_android.GetCurVersion());
        Store("apk_version.txt", "");
        Assert.Equal(string.Empty, _android.GetCurVersion());
    }

    /// <summary>
    /// The last two columns are the SDK variant's tier and the earlier variant's. At 8 cores and a
    /// clock of 2200, going from 8192 to 6000 of memory costs the SDK variant a tier but not the
    /// earlier one; 6 cores with 3000 instead of 4096 shows the same. Two cores stay Low however
    /// much memory and clock they have.
    /// </summary>
    [Theory]
    [InlineData(8, 8192, 1800, DeviceType.Middle, DeviceType.Middle)]
    [InlineData(8, 8192, 2200, DeviceType.High, DeviceType.High)]
    [InlineData(8, 6000, 2200, DeviceType.Middle, DeviceType.High)]
    [InlineData(6, 4096, 2200, DeviceType.Middle, DeviceType.Middle)]
    [InlineData(6, 3000, 2200, DeviceType.Low, DeviceType.Middle)]
    [InlineData(4, 4096, 1900, DeviceType.Low, DeviceType.Low)]
    [InlineData(2, 16000, 3000, DeviceType.Low, DeviceType.Low)]
    public void Device_tiers_follow_cores_memory_and_clock(int cores, int memory, int clock, DeviceType sdk, DeviceType earlier)
    {
        (SystemInfo.ProcessorCount, SystemInfo.SystemMemorySize, SystemInfo.ProcessorFrequency) = (cores, memory, clock);
        Assert.Equal(sdk, _android.GetDeviceType());
        Assert.Equal(earlier, new CustomInterface().GetDeviceType());
    }

    /// <summary>
    /// Relies on both RKSDK flags being false at the start: Logout reaches Java only once isLogin
    /// is set, and the status calls simply follow the flags.
    /// </summary>
    [Fact]
    public void Account_calls_go_to_the_bridge_with_an_empty_text_never_an_absent_one()
    {
        _android.Login();
        Assert.Equal(new object?[] { string.Empty }, _java.Single("Login").Args);
        _android.Logout();
        Assert.DoesNotContain("Logout", _java.Methods);
        RKSDK.isLogin = true;
        _android.Logout();
        Assert.Equal(new object?[] { string.Empty }, _java.Single("Logout").Args);
        Assert.Equal(1, _android.GetLoginStatus());
        RKSDK.isLogin = false;
        Assert.Equal(0, _android.GetLoginStatus());
        Assert.False(_android.IsSDKFinished());
        RKSDK.isInit = true;
        Assert.True(_android.IsSDKFinished());
    }

    [Fact]
    public void Device_operations_call_the_activitys_java_methods_by_name_and_type()
    {
        _java.Results["Voice_Start"] = true;
        _java.Results["CompressImage"] = true;
        Assert.True(_android.Voice_Start(true, "voice.amr", false));
        _android.VideoChoose(1, 3000);
        Assert.True(_android.CompressImage("src.png", "thumb.jpg", 200, 100));
        _android.ReStart();
        _android.SetMediaConfig("{}");
        var start = _java.Single("Voice_Start");
        // The declared types are checked as well as the values, because Java finds a method by its
        // signature and a wrong type would match none.
        Assert.Equal([typeof(bool), typeof(string), typeof(bool)], start.ArgTypes);
        Assert.Equal(new object?[] { 1, 3000 }, _java.Single("VideoChoose").Args);
        Assert.Equal(new object?[] { "src.png", "thumb.jpg", 200, 100 }, _java.Single("CompressImage").Args);
        // ReStart goes out under a different Java name, RestartApk, with a fixed argument.
        Assert.Equal(new object?[] { 3 }, _java.Single("RestartApk").Args);
    }

    /// <summary>
    /// The Java double is installed here too, so the missing calls show that this variant answers
    /// with fixed values by itself.
    /// </summary>
    [Fact]
    public void The_earlier_variant_has_no_sdk_behind_it()
    {
        var earlier = new CustomInterface();
        earlier.Init();
        earlier.Login();
        earlier.VideoRecord(1, 1);
        Assert.Equal(100, earlier.GetBattery());
        Assert.Equal(1, earlier.GetLoginStatus());
        Assert.Equal("0", earlier.GetChannel());
        Assert.True(earlier.CompressImage("a", "b", 1, 1));
        Assert.DoesNotContain("Login", _java.Methods);
        Assert.DoesNotContain("VideoRecord", _java.Methods);
    }

    [Fact]
    public void Brightness_is_set_on_the_ui_thread_through_the_window_attributes()
    {
        _android.SetApplicationBrightness(0.4f);
        Assert.DoesNotContain(_java.Methods, m => m.StartsWith("set:"));
        // Assert.Single returns the one queued action and the trailing parentheses run it, playing
        // the UI thread. Until then no attribute may be touched.
        Assert.Single(_java.UiThreadQueue)();
        // The exact list fixes the order, since a changed attribute takes effect only when handed
        // back through setAttributes. It also requires that Init recorded no method calls.
        Assert.Equal(["runOnUiThread", "getWindow", "getAttributes", "set:screenBrightness", "setAttributes"], _java.Methods);
        Assert.Equal(0.4f, _java.Single("set:screenBrightness").Args[0]);
    }

    [Fact]
    public void A_java_failure_reaches_the_caller_and_before_init_there_is_no_activity()
    {
        _java.Failures["getProgress"] = new Engine.Platform.Android.JavaException("no such method");
        Assert.Throws<Engine.Platform.Android.JavaException>(() => _android.GetProgress());
        // Init counts per instance: the double is installed and _android is initialised, yet a new
        // object still has no activity.
        Assert.Throws<InvalidOperationException>(() => new CustomInterfaceSdk().GetVersion());
    }
}
