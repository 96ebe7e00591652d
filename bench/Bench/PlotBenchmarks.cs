using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Timeline;
using Engine.UI;
using Game.Plot;

namespace Bench;

/// <summary>
/// One evaluated frame of a plot with 20 canvas group tracks of 50 blending clips each, every track bound to
/// its own canvas group, against the same frame of a plot with an empty timeline.
/// </summary>
[MemoryDiagnoser]
public class PlotBenchmarks
{
    private const int Tracks = 20;
    private const int Clips = 50;
    private PlotDirector _empty = null!;
    private PlotDirector _full = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Plot(new TimelineAsset { FixedDuration = Clips });
        var timeline = new TimelineAsset();
        _full = Plot(timeline);
        for (int t = 0; t < Tracks; t++)
        {
            var track = timeline.CreateTrack<CanvasGroupTrack>("fade" + t);
            for (int c = 0; c < Clips; c++) track.CreateClip<CanvasGroupClip>(c, 1.5d);
            _full.SetGenericBinding("fade" + t, new GameObject("panel" + t).AddComponent<CanvasGroup>(), true);
        }
        _empty.Play(false);
        _full.Play(false);
    }

    [Benchmark(Baseline = true)]
    public void EmptyPlot() => _empty.Sample(NextTime());

    [Benchmark]
    public void TwentyTracksOfFiftyClips() => _full.Sample(NextTime());

    private float NextTime() => _time = (_time + 0.37f) % Clips;

    private static PlotDirector Plot(TimelineAsset timeline)
    {
        var go = new GameObject("plot");
        var director = go.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.PlayableAsset = timeline;
        return PlotDirector.Create(go);
    }
}
