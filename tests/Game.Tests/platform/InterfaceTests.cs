/*
 * Covers the platform interface: which implementation `Interface.Create` picks, what the defaults
 * answer without an SDK, and how calls are passed on to Java. Tests of pass-through calls install
 * a double with `UseJava` and compare the recorded method names, arguments and argument types.
 * Screen size, running platform and the current `Interface.Instance` are global state, so the
 * class belongs to the shared platform collection.
 */
using Engine;
using Game.Platform;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class InterfaceTests : PlatformTestBase
{
    /// <summary>
    /// The safe area rows are calculated for this size; `Dispose` sets 1280 by 720 again for the
    /// tests that follow.
    /// </summary>
    public InterfaceTests() => Screen.SetSize(1920, 1080, 96f);

    public override void Dispose()
    {
        Screen.SetSize(1280, 720, 96f);
        base.Dispose();
    }

    /// <summary>
    /// With the intervals in use, x is the left one and the width is 1920 - 40 - 60 = 1820.
    /// Otherwise both are ignored and the full width remains.
    /// </summary>
    [Theory]
    [InlineData(true, 40f, 60f, 40f, 1820f)]
    [InlineData(false, 40f, 60f, 0f, 1920f)]
    [InlineData(false, 0f, 0f, 0f, 1920f)]
    public void FindSafeArea_takes_the_intervals_only_when_asked(bool custom, float left, float right, float x, float w)
    {
        new Game.Platform.Win.CustomInterface().FindSafeArea(custom, left, right, out var ax, out var ay, out var aw, out var ah);
        Assert.Equal((x, 0f, w, 1080f), (ax, ay, aw, ah));
    }

    [Fact]
    public void The_application_makes_the_platforms_interface_once_and_hands_it_out()
    {
        var first = ApplicationManager.interfaceInst;

        Assert.Same(Interface.Instance, first);
        // a later start keeps the interface there is
        GameSingletons.ResetAll();
        // The singletons were reset just before, so this is a fresh manager, and it must take over
        // the existing interface instead of creating another.
        ApplicationManager.Instance.Init();
        Assert.Same(first, ApplicationManager.interfaceInst);
        Assert.Equal(Application.PersistentDataPath, ApplicationManager.Instance.persistentDataPath);
    }

    [Theory]
    [InlineData(@"UI\DlgMain.UI", "ui/dlgmain.ui")]
    [InlineData(@"Config\Setting.JSON", "config/setting.json")]
    [InlineData("already/lower.txt", "already/lower.txt")]
    public void StandardlizePath_uses_slashes_and_lower_case(string path, string expected) =>
        Assert.Equal(expected, Interface.StandardlizePath(path));

    [Fact]
    public void The_base_defaults_let_the_game_run_without_platform_services()
    {
        // The iOS class serves as the sample here; these answers let callers go on without a null
        // or an exception.
        var platform = new Game.Platform.iOS.CustomInterface();
        Assert.Equal("0", platform.GetChannel());
        Assert.Equal(1, platform.GetLoginStatus());
        Assert.True(platform.IsSDKFinished());
        Assert.Equal(-1, platform.Voice_GetFileLength());
        Assert.Equal(DeviceType.High, platform.GetDeviceType());
        Assert.False(platform.isInReview());
        Assert.True(platform.CompressImage("a", "b", 1, 1));
        Assert.Equal(string.Empty, platform.GetPath("x"));
    }

    /// <summary>
    /// The choice and the runtime number are separate: macOS shares the Windows class, Linux uses
    /// the editor's, and all of these report 5.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, typeof(Game.Platform.Win.CustomInterface), 5)]
    [InlineData(RuntimePlatform.OSXPlayer, typeof(Game.Platform.Win.CustomInterface), 5)]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(Game.Platform.iOS.CustomInterface), 3)]
    [InlineData(RuntimePlatform.Android, typeof(Game.Platform.Android.CustomInterfaceSdk), 2)]
    [InlineData(RuntimePlatform.LinuxPlayer, typeof(Game.Platform.Editor.CustomInterface), 5)]
    [InlineData(RuntimePlatform.WindowsEditor, typeof(Game.Platform.Editor.CustomInterface), 5)]
    public void Create_makes_the_running_platforms_implementation(RuntimePlatform running, Type expected, int runtime)
    {
        // `Create` reads the running platform from here, so it has to be set first.
        Application.Platform = running;
        var made = Interface.Create();
        Assert.IsType(expected, made);
        // Creating also replaces the shared instance, so callers of `Interface.Instance` get the
        // new object from now on.
        Assert.Same(made, Interface.Instance);
        Assert.Equal(runtime, made.GetRuntime());
        Assert.False(made.isInReview());
    }

    [Fact]
    public void Only_the_base_refuses_to_start_desktop_and_ios_start_quietly()
    {
        // The bare base class cannot be started; the subclasses below must complete `Init` without
        // throwing.
        var refused = Assert.Throws<ArgumentNullException>(() => new Interface().Init());
        Assert.Equal("interface", refused.ParamName);
        new Game.Platform.Win.CustomInterface().Init();
        new Game.Platform.iOS.CustomInterface().Init();
        new Game.Platform.Editor.CustomInterface().Init();
    }

    [Fact]
    public void Investigation_opens_the_questionnaire_web_view()
    {
        var java = UseJava();
        new Game.Platform.Win.CustomInterface().Investigation("T", "C");
        var call = java.Single("callWebView");
        Assert.Equal(new object?[] { "T", 0, 1, "enq", "C" }, call.Args);
        // The types are checked beside the values because a Java method is selected by its
        // signature, so an int sent as another number type would not match.
        Assert.Equal([typeof(string), typeof(int), typeof(int), typeof(string), typeof(string)], call.ArgTypes);
    }

    [Fact]
    public void Without_a_publisher_sdk_the_pass_throughs_answer_quietly()
    {
        var platform = new Game.Platform.Win.CustomInterface();
        using var log = new Util.LogCapture();
        string language = platform.GetSysLangue();
        platform.PrintGameEvent("1", string.Empty);
        platform.setSDKLangue("en");
        // The language depends on the machine running the test, so only its presence is checked;
        // the mapping has its own test below.
        Assert.False(string.IsNullOrEmpty(language));
        Assert.Equal(string.Empty, platform.GetPushToken());
        Assert.Equal(0, platform.CheckSystemPushFlag());
        Assert.Empty(log.Errors);
        Assert.Contains(log.Entries, e => e.Message.Contains("game event 1"));
    }

    /// <summary>
    /// An encoding suffix is ignored and underscore and hyphen are equal. Chinese needs the region,
    /// as in `zh_TW` giving "zh-hant", and a locale without a known language, such as "C", falls
    /// back to English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-hans")]
    [InlineData("zh-Hans", "zh-hans")]
    [InlineData("zh_TW.UTF-8", "zh-hant")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("vi_VN", "vi")]
    [InlineData("th-TH", "th")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("", "en")]
    public void The_desktop_language_is_the_games_language_code(string locale, string expected) =>
        Assert.Equal(expected, DesktopSdkAnswers.SystemLanguage(locale));

    [Fact]
    public void Fixed_operations_pass_their_arguments_through_in_order()
    {
        var java = UseJava();
        var platform = new Game.Platform.Win.CustomInterface();
        platform.PushLocalNotify("t", "c", "d", "h", "m");
        platform.NoticeCenterState(1, "n");
        platform.OpenBBS(2, "type", "custom");
        RKSDK.isLogin = true;
        platform.DoPayWithLimit(3, "name", 2, "id", "reg", 6.5, "custom", "des");
        // The full list is compared, so an additional or reordered Java call fails as well.
        Assert.Equal(["doAddLocalPush", "noticeCenterState", "openBBS", "DoPayWithLimit"], java.Methods);
        Assert.Equal(new object?[] { "t", "c", "d", "h", "m" }, java.Calls[0].Args);
        Assert.Equal(new object?[] { 1, "n" }, java.Calls[1].Args);
        Assert.Equal(new object?[] { 3, "name", 2, "id", "reg", 6.5, "custom", "des" }, java.Calls[3].Args);
        // Argument 5 is the 6.5: it must be declared as a double, which comparing boxed values
        // does not show by itself.
        Assert.Equal(typeof(double), java.Calls[3].ArgTypes[5]);
        // Four calls were made and each must release two handles, eight in all; a lower count
        // would mean that Java references are leaking.
        Assert.Equal(2 * 4, java.HandlesReleased);
    }
}
