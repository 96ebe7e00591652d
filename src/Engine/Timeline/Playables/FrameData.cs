namespace Engine.Timeline;

/// <summary>Whether a frame comes from playback or from an explicit evaluation (a seek, a sample).</summary>
public enum FrameEvaluationType
{
    Evaluate,
    Playback,
}

/// <summary>What the graph tells a playable about the frame being evaluated.</summary>
public readonly record struct FrameData(float DeltaTime, float Weight, float EffectiveWeight, FrameEvaluationType EvaluationType, PlayableOutput? Output)
{
    public static FrameData Empty => new(0f, 1f, 1f, FrameEvaluationType.Evaluate, null);
}
