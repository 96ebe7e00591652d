using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>A loop with directors attached, frames of an eighth of a second, and a director to play with.</summary>
public abstract class TimelineFixture
{
    protected TimelineFixture()
    {
        Loop = new EngineLoop(() => 0d);
        PlayableDirector.Attach(Loop);
        Time.TimeScale = 1f;
    }

    protected EngineLoop Loop { get; }

    protected static PlayableDirector Director(TimelineAsset timeline, DirectorWrapMode wrap = DirectorWrapMode.Hold,
        DirectorUpdateMode mode = DirectorUpdateMode.GameTime, bool playOnAwake = false)
    {
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.PlayOnAwake = playOnAwake;
        director.ExtrapolationMode = wrap;
        director.TimeUpdateMode = mode;
        director.PlayableAsset = timeline;
        return director;
    }

    protected void Run(double seconds)
    {
        for (int i = (int)System.Math.Round(seconds * 8d); i > 0; i--) Loop.Tick(0.125f);
    }
}

/// <summary>A clip of a fixed length that reports the samples an animation track hands its target.</summary>
public sealed class FakeAnimationClip(string name, float length) : Object, ITimelineAnimationClip
{
    public override string Name { get; set; } = name;

    public float Length { get; } = length;
}

/// <summary>Poses a point: each clip moves it along x at one unit a second of content time, blended by weight.</summary>
public sealed class PointAnimator : Behaviour, ITimelineAnimationTarget
{
    public List<AnimationClipSample> Last { get; } = [];

    public float X { get; private set; }

    public bool Released { get; private set; }

    public void ApplyTimelineSamples(IReadOnlyList<AnimationClipSample> samples)
    {
        Last.Clear();
        Last.AddRange(samples);
        X = samples.Sum(s => s.Weight * (float)s.Time);
    }

    public void EndTimelineControl() => Released = true;

    public float WeightOf(string clip) => Last.Where(s => ((Object)s.Clip).Name == clip).Sum(s => s.Weight);
}
