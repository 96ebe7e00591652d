namespace Engine.Platform.Recording;

/// <summary>The device screen-recording package: its two notifications, its start and its Android options.</summary>
public interface IScreenRecorderPackage
{
    /// <summary>Initialisation finished: state 0 success, 1 failed, and a message.</summary>
    event Action<int, string>? DidInitialise;

    /// <summary>Recording state: 0 started, 1 stopped, 2 failed, 3 available, and a message.</summary>
    event Action<int, string>? DidRecordingStateChange;

    void Initialise();

    AndroidRecordingSettings Android { get; }
}

/// <summary>Options the package reads on Android when it next records.</summary>
public sealed class AndroidRecordingSettings
{
    /// <summary>-1 the screen's size, 0 1080p, 1 720p, 2 480p.</summary>
    public int VideoQuality { get; set; } = -1;

    public CustomBitRate BitRate { get; set; } = new(false, 1f);

    public bool UsesSavePreview { get; set; } = true;

    public bool AllowControllingAudio { get; set; }

    public bool PrioritiseAppAudioWhenUsingMicrophone { get; set; }
}

public sealed record CustomBitRate(bool Allow, float BitrateFactor);

/// <summary>Holds the build's screen-recording package; desktop builds have none and record with their own recorder.</summary>
public static class ScreenRecorderPackages
{
    public static IScreenRecorderPackage? Current { get; set; }

    public static IScreenRecorderPackage Required =>
        Current ?? throw new PlatformNotSupportedException("[ReplayKit] no screen-recording package on this platform");
}
