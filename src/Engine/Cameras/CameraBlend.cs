namespace Engine.Cameras;

/// <summary>
/// A change in progress from one camera state source to a virtual camera. The source may itself be a blend
/// (a change begun during another), which keeps moving until this one ends.
/// </summary>
public sealed class CameraBlend : ICameraStateSource
{
    internal CameraBlend(ICameraStateSource from, VirtualCameraBase to, CameraBlendDefinition definition)
    {
        From = from;
        To = to;
        Definition = definition;
    }

    public ICameraStateSource From { get; private set; }

    public VirtualCameraBase To { get; }

    public CameraBlendDefinition Definition { get; }

    public float Duration => Definition.Time;

    public float TimeInBlend { get; private set; }

    /// <summary>The weight of <see cref="To"/>, 0 at the start and 1 at the end.</summary>
    public float BlendWeight => Definition.WeightAt(Duration > 0f ? TimeInBlend / Duration : 1f);

    public bool IsComplete => TimeInBlend >= Duration;

    public CameraState State => CameraState.Lerp(From.State, To.State, BlendWeight);

    public string Name => $"{From.Name} to {To.Name}";

    internal void Advance(float deltaTime)
    {
        deltaTime = MathF.Max(0f, deltaTime);
        if (From is CameraBlend inner)
        {
            inner.Advance(deltaTime);
            if (inner.IsComplete) From = inner.To;
        }
        TimeInBlend = MathF.Min(Duration, TimeInBlend + deltaTime);
    }

    /// <summary>Whether a camera takes part in this blend or in one it blends from.</summary>
    internal bool Uses(VirtualCameraBase camera) =>
        To == camera || From == (ICameraStateSource)camera || (From is CameraBlend inner && inner.Uses(camera));
}
