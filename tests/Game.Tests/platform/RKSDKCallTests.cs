/*
 * Exercises RKSDK from the game's side and checks what reaches Java and the crash reporter. Both
 * are replaced by recording doubles in the constructor, and Dispose takes the crash reporter out
 * again because it sits in a static property. Most calls work through RKSDK.Instance without a
 * component in the scene, but those using the cached player class and DoCoroutine need one to be
 * added first. The static isLogin flag decides whether payment, account and game-start calls are
 * passed on.
 */
using Engine;
using Engine.Platform.Crash;

namespace Game.Tests.Platform;

/// <summary>Records what the crash-reporting service was told.</summary>
public sealed class CrashReporterDouble : ICrashReporter
{
    /// <summary>
    /// One list for all the calls, each with its own prefix, lets a test assert the order between
    /// different kinds of call.
    /// </summary>
    public List<string> Calls { get; } = [];
    public void SetDebugOutput(bool enabled) => Calls.Add("debug:" + enabled);
    public void SetUploadEndpoint(string endpoint) => Calls.Add("endpoint:" + endpoint);
    public void Init(string appId) => Calls.Add("init:" + appId);
    public void RegisterAllMonitors() => Calls.Add("monitors");
    public void EnableExceptionHandler() => Calls.Add("handler");
    public void SetUserId(string userId) => Calls.Add("user:" + userId);
}

[Collection(PlatformCollection.Name)]
public class RKSDKCallTests : PlatformTestBase
{
    private readonly JavaActivityDouble _java;
    private readonly CrashReporterDouble _crash = new();

    public RKSDKCallTests()
    {
        _java = UseJava();
        CrashReporting.Reporter = _crash;
    }

    public override void Dispose()
    {
        // The reporter is static and would otherwise keep recording into this test's double during
        // later tests.
        CrashReporting.Reporter = null;
        base.Dispose();
    }

    /// <summary>
    /// Looked up again at each use, so a bridge added halfway through a test is picked up by the
    /// next call.
    /// </summary>
    private static RKSDK Sdk => RKSDK.Instance;

    [Fact]
    public void Payment_and_account_calls_need_a_login_success()
    {
        // Without a login these four calls return quietly and send nothing; they do not throw.
        Sdk.DoPay("gem", 1, "id", "reg", 6.0, "c", "d");
        Sdk.GetProductsList();
        Sdk.Logout("x");
        Sdk.DoPayWithLimit(1, "gem", 1, "id", "reg", 6.0, "c", "d");
        Assert.Empty(_java.Calls);

        RKSDK.isLogin = true;
        Sdk.DoPay("gem", 2, "id", "reg", 6.5, "c", "d");
        var pay = _java.Single("DoPay");
        Assert.Equal(new object?[] { "gem", 2, "id", "reg", 6.5, "c", "d" }, pay.Args);
        // The argument types are checked beside the values because Java methods are found by
        // signature: an int sent as a double would name a different method.
        Assert.Equal([typeof(string), typeof(int), typeof(string), typeof(string), typeof(double), typeof(string), typeof(string)], pay.ArgTypes);

        RKSDK.isLogin = false;
        Sdk.DoPay("gem", 2, "id", "reg", 6.5, "c", "d");
        // Still the single call made while logged in, so the flag is read at each call and not
        // remembered.
        Assert.Single(_java.Calls);
    }

    [Fact]
    public void Each_call_takes_and_releases_its_own_handles()
    {
        _java.Results["getChannelID"] = "77";
        Assert.Equal("77", Sdk.getChannelID());
        Sdk.SwitchUser();
        Assert.Equal(2, _java.ClassHandlesMade);
        // Two calls make two class handles and release four handles, so each call gives back two
        // of its own.
        Assert.Equal(4, _java.HandlesReleased);
    }

    [Fact]
    public void A_failing_call_raises_after_releasing_its_handles()
    {
        _java.Failures["GetDeviceID"] = new Engine.Platform.Android.JavaException("no activity");
        Assert.Throws<Engine.Platform.Android.JavaException>(() => Sdk.GetDeviceID());
        // The same two handles as for one successful call, so the release also happens on the way
        // out of an exception.
        Assert.Equal(2, _java.HandlesReleased);
    }

    /// <summary>
    /// The crash reporter is told the user whether or not a login exists; only GameStart depends on
    /// the flag. Parameters without GameUid are accepted and give an empty user.
    /// </summary>
    [Theory]
    [InlineData("{\"GameUid\":\"u-1\",\"RoleId\":\"r\"}", false, "u-1")]
    [InlineData("{\"GameUid\":\"u-1\"}", true, "u-1")]
    [InlineData("{\"RoleId\":\"r\"}", true, "")]
    public void StartGame_reports_when_logged_in_and_always_tells_the_crash_reporter(string gameparams, bool loggedIn, string user)
    {
        RKSDK.isLogin = loggedIn;
        Sdk.StartGame(gameparams);
        Assert.Equal(["user:" + user], _crash.Calls);
        if (loggedIn) Assert.Equal(new object?[] { gameparams }, _java.Single("GameStart").Args);
        else Assert.Empty(_java.Calls);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"GameUid\":42}")]
    public void StartGame_with_bad_parameters_fails_before_anything_is_sent(string gameparams)
    {
        RKSDK.isLogin = true;
        // The three inputs fail in different ways (no JSON, an array, a number for GameUid), so no
        // exact exception type is asked for. What counts is that parsing comes before both sends,
        // leaving neither side half informed.
        Assert.ThrowsAny<Exception>(() => Sdk.StartGame(gameparams));
        Assert.Empty(_java.Calls);
        Assert.Empty(_crash.Calls);
    }

    [Fact]
    public void Init_starts_the_crash_reporter_with_the_android_settings_in_order()
    {
        var settings = Game.Platform.RKSDKSettings.Instance;
        // The settings must be filled in before Init, which reads them when it runs.
        settings.CrashEndpointAndroid = "https://crash.example/upload";
        settings.CrashAppIdAndroid = "0123456789";
        Sdk.Init();
        // Debug output and endpoint are set before the reporter's init, monitors and handler after
        // it.
        Assert.Equal(["debug:False", "endpoint:https://crash.example/upload", "init:0123456789", "monitors", "handler"], _crash.Calls);
        Assert.Empty(_java.Calls);
    }

    [Fact]
    public void Calls_keep_the_sdk_names_and_argument_shapes()
    {
        Sdk.ResetGuest("ignored");
        Sdk.doshare("s");
        Sdk.doGetImagePath(1, 2);
        Sdk.joinQQGroup();
        Sdk.restorePayment();
        Sdk.showAndroidToast("t");
        Sdk.doStartRecord();
        // Seven calls leave four entries: restorePayment, showAndroidToast and doStartRecord send
        // nothing to Java. Two names change on the way, ResetGuest to reSetGuest and doshare to
        // doShare.
        Assert.Equal(["reSetGuest", "doShare", "doGetImagePath", "joinQQGroup"], _java.Methods);
        // The text given to ResetGuest is not passed on.
        Assert.Empty(_java.Single("reSetGuest").Args);
        Assert.Equal(new object?[] { 1, 2 }, _java.Single("doGetImagePath").Args);
    }

    [Fact]
    public void Calls_on_the_cached_player_class_need_a_woken_bridge()
    {
        // No component exists yet. Instance can still be used, but these calls throw instead of
        // making a class handle themselves.
        Assert.Throws<InvalidOperationException>(() => Sdk.printGameEventLog("1", ""));
        Assert.Throws<InvalidOperationException>(() => Sdk.WebInvestigation());
        Assert.Throws<InvalidOperationException>(() => RKSDK.DoCoroutine(Empty(), null));

        var bridge = new GameObject("RKSDK").AddComponent<RKSDK>();
        Assert.Same(bridge, RKSDK.Instance);
        Sdk.printGameEventLog("1", "r");
        Sdk.PathOrder();
        Assert.Equal(new object?[] { "1", "r" }, _java.Single("printGameEventLog").Args);
        // Two calls share one class handle, unlike the calls above that make one each.
        Assert.Equal(1, _java.ClassHandlesMade);
    }

    [Fact]
    public void DoCoroutine_runs_the_routine_to_its_end_then_the_completion()
    {
        new GameObject("RKSDK").AddComponent<RKSDK>();
        var steps = new List<string>();
        RKSDK.DoCoroutine(Steps(steps), () => steps.Add("done"));
        // The routine yields once, so four frames are more than it needs; the spare ones would
        // reveal a completion that ran twice.
        for (int i = 0; i < 4; i++) Loop.Tick(0.02f);
        Assert.Equal(["a", "b", "done"], steps);
    }

    [Fact]
    public void Language_calls_are_logged_around_the_sdk()
    {
        _java.Results["getSysLangue"] = "vi";
        using var log = new Util.LogCapture();
        Sdk.setSDKLangue("en");
        Assert.Equal("vi", Sdk.getSysLangue());
        // The setter logs the argument it was given and the getter logs the result it received,
        // and nothing else is logged.
        Assert.Equal(["setSDKLangue en", "getSysLangue vi"], log.Entries.Select(e => e.Message));
    }

    private static IEnumerator<object?> EmptyEnumerator() { yield break; }

    private static System.Collections.IEnumerator Empty() => EmptyEnumerator();

    private static System.Collections.IEnumerator Steps(List<string> steps)
    {
        steps.Add("a");
        yield return null;
        steps.Add("b");
    }
}
