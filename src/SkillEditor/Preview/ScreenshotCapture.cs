using Engine;

namespace SkillEditor;

/// <summary>
/// Records the preview: from its start the clock runs at <see cref="FrameRate"/> frames a second, and every rendered
/// frame is written to "shot NNNN.png" in <see cref="Folder"/>, numbered by the engine's frame count.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    public string Folder { get; set; } = "CaptureOutput";

    public int FrameRate { get; set; } = 24;

    public static string ShotPath(string folder, int frame) => string.Format("{0}/shot {1:D04}.png", folder, frame);

    protected override void Start()
    {
        Time.CaptureFramerate = FrameRate;
        new WriteRoot(Folder).Create();
    }

    protected override void Update() => ScreenCapture.CaptureScreenshot(ShotPath(Folder, Time.FrameCount));

    protected override void OnDestroy() => Time.CaptureFramerate = 0;
}
