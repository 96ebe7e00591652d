using Engine;
using Engine.Timeline;
using Game.Plot;

namespace Game.Tests.plot;

/// <summary>A loop that plays timeline directors in frames of a quarter second, and plots to play in it.</summary>
public abstract class PlotFixture
{
    protected PlotFixture()
    {
        Loop = new EngineLoop(() => 0d);
        PlayableDirector.Attach(Loop);
        Engine.Time.TimeScale = 1f;
    }

    protected EngineLoop Loop { get; }

    /// <summary>A plot object whose timeline lasts <paramref name="duration"/> seconds and has the named tracks.</summary>
    protected static PlotDirector Plot(double duration, params string[] tracks)
    {
        var timeline = new TimelineAsset { FixedDuration = duration };
        foreach (var name in tracks) timeline.CreateTrack<PlainTrack>(name);
        var go = new GameObject("plot");
        var timelineDirector = go.AddComponent<PlayableDirector>();
        timelineDirector.PlayOnAwake = false;
        timelineDirector.ExtrapolationMode = DirectorWrapMode.Hold;
        timelineDirector.PlayableAsset = timeline;
        return PlotDirector.Create(go);
    }

    protected static TrackAsset Track(PlotDirector plot, string name) =>
        plot.director!.PlayableAsset!.AllTracks().Single(t => t.Name == name);

    protected void Run(double seconds)
    {
        for (int i = (int)System.Math.Round(seconds * 4d); i > 0; i--) Loop.Tick(0.25f);
    }
}

/// <summary>A track of no particular kind: it binds any object and has no mixer of its own.</summary>
public sealed class PlainTrack : TrackAsset
{
    public override Type? BindingType => typeof(Engine.Object);
}
