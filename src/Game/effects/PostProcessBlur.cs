using Engine;

/// <summary>
/// Holds the scene's full-screen blur on while any requester wants it: every enable counts one request
/// against the post-process volume at "/SceneRoot/s_postprocessvolume", every disable gives one back.
/// </summary>
public class PostProcessBlur : Behaviour
{
    public const string VolumePath = "/SceneRoot/s_postprocessvolume";

    public int blurPasses = 3;
    public int downSample = 3;

    private static GameObject? _volumeObject;

    /// <summary>Requests still holding the blur on; shared by every requester of the process.</summary>
    public static int RequestCount { get; private set; }

    /// <summary>
    /// Counts a request and sets the blur override's active flag to whether any is left. A give-back without a
    /// matching request is not counted, so a stray disable can never leave later requests short of the blur.
    /// </summary>
    public static void Enable(bool bEnabled, int blurPassed, int downSample)
    {
        if (bEnabled)
        {
            _volumeObject = GameObject.Find(VolumePath);
            RequestCount++;
        }
        else RequestCount = Math.Max(0, RequestCount - 1);
        if (!_volumeObject)
        {
            RequestCount = 0;
            return;
        }
        if (_volumeObject!.GetComponent<Volume>()?.Profile is not { } profile || !profile.TryGet<Blur>(out var blur)) return;
        blur.Active = RequestCount > 0;
        if (!bEnabled) return;
        blur.BlurPasses.Value = blurPassed;
        blur.Downsample.Value = downSample;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Enable(true, blurPasses, downSample);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Enable(false, 3, 3);
    }
}
