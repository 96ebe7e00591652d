/*
 * Tests the static ReplayKit bridge against a double of the recording package. The constructor
 * makes the double the current package, the tests raise its two events by hand, and Inited and
 * Changed write what arrives into one list. Init and Disable work as a pair, one subscription
 * added or removed each time, while the desktop recorder started by InitWin reports separately.
 */
using Engine.Platform.Recording;

namespace Game.Tests.Platform;

/// <summary>The screen-recording package as the bridge sees it; the test raises its notifications.</summary>
public sealed class RecorderPackageDouble : IScreenRecorderPackage
{
    public event Action<int, string>? DidInitialise;
    public event Action<int, string>? DidRecordingStateChange;

    /// <summary>
    /// Counts the calls, which shows whether Init or InitWin reached the package.
    /// </summary>
    public int Initialised { get; private set; }

    public AndroidRecordingSettings Android { get; } = new();

    public void Initialise() => Initialised++;

    public void RaiseInitialised(int state, string message) => DidInitialise?.Invoke(state, message);

    public void RaiseState(int state, string message) => DidRecordingStateChange?.Invoke(state, message);
}

[Collection(PlatformCollection.Name)]
public class ReplayKitTests : PlatformTestBase
{
    private readonly RecorderPackageDouble _package = new();
    private readonly List<string> _calls = [];

    public ReplayKitTests() => ScreenRecorderPackages.Current = _package;

    public override void Dispose()
    {
        // ReplayKit and the current package are both static, so functions stored by one test would
        // still be called in the next.
        ReplayKit.Reset();
        ScreenRecorderPackages.Current = null;
        base.Dispose();
    }

    private void Inited(int state, string message) => _calls.Add($"init {state} {message}");

    private void Changed(int state, string message) => _calls.Add($"state {state} {message}");

    [Fact]
    public void Each_init_adds_a_subscription_and_each_disable_removes_one()
    {
        ReplayKit.Init(Inited, Changed);
        ReplayKit.Init(Inited, Changed);
        _package.RaiseState(3, "/v.mp4");
        // One notification is reported twice, because the second Init adds to the first instead of
        // replacing it.
        Assert.Equal(["state 3 /v.mp4", "state 3 /v.mp4"], _calls);
        Assert.Equal(2, _package.Initialised);

        _calls.Clear();
        ReplayKit.Disable();
        _package.RaiseState(1, "");
        // The first Disable takes away one of the two subscriptions, so one report remains.
        Assert.Equal(["state 1 "], _calls);
        _calls.Clear();
        ReplayKit.Disable();
        _package.RaiseState(1, "");
        _package.RaiseInitialised(0, "");
        Assert.Empty(_calls);

        ReplayKit.Init(Inited, Changed);
        _package.RaiseInitialised(0, "ok");
        // One report again: the two Disable calls left nothing behind that a new Init would add
        // to.
        Assert.Equal(["init 0 ok"], _calls);
    }

    [Fact]
    public void The_desktop_recorder_reports_to_the_same_function_even_after_disable()
    {
        ReplayKit.InitWin(Changed);
        // The desktop route takes only the state function and leaves the package uninitialised.
        Assert.Equal(0, _package.Initialised);
        var first = ReplayKit.winPlay;
        Assert.NotNull(first);
        ReplayKit.Disable();
        Loop.Tick(0f);
        // This program exits at once without recording anything, which is enough for the recorder
        // to report state 0 with an empty message.
        first!.binaryPath = "/bin/true";
        first.StartREC();
        Assert.Equal(["state 0 "], _calls);

        ReplayKit.InitWin(Changed);
        Assert.NotSame(first, ReplayKit.winPlay);
        // A second InitWin makes a new recorder but does not destroy the one before it.
        Assert.True(Engine.Object.IsAlive(first));
    }

    [Fact]
    public void A_notification_without_a_stored_function_is_dropped()
    {
        // Null functions are accepted, and the notifications raised afterwards must not throw.
        ReplayKit.Init(null, null);
        _package.RaiseState(2, "x");
        _package.RaiseInitialised(1, "x");
        Assert.Empty(_calls);
    }

    [Fact]
    public void Settings_go_to_the_packages_android_section()
    {
        ReplayKit.SetQuality(1);
        ReplayKit.SetCustomBitRate(true, 1.5f);
        ReplayKit.SetPrioritiseAppAudio(true);
        ReplayKit.SetAllowControllingAudio(true);
        ReplayKit.SetUsesSavePreview(false);
        var android = _package.Android;
        // Everything is compared as one tuple, so the bit rate has to compare by value, not by
        // reference.
        Assert.Equal((1, new CustomBitRate(true, 1.5f), true, true, false),
            (android.VideoQuality, android.BitRate, android.PrioritiseAppAudioWhenUsingMicrophone, android.AllowControllingAudio, android.UsesSavePreview));
    }
}
