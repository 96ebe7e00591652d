using Engine.Timeline;

namespace Game.Plot;

/// <summary>
/// A plot track's mixer: each frame it walks its clips in track order, clip i with input i (the timeline
/// connects them so), after a first-frame hook that runs once per graph and is undone when the graph goes.
/// </summary>
public abstract class TimelineMixerBase : PlayableBehaviour
{
    private IReadOnlyList<TimelineClip> m_Clips = [];
    private bool m_FirstFrameHappened;
    private PlayableDirector? m_Director;

    public IReadOnlyList<TimelineClip> clips => m_Clips;

    public PlayableDirector? director => m_Director;

    /// <summary>The plot that plays this track: on the timeline director's object or its nearest ancestor.</summary>
    public PlotDirector? GetPlot() => m_Director?.GetComponentInParent<PlotDirector>(includeInactive: true);

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (!m_FirstFrameHappened)
        {
            OnFirstHappened(playable, info, playerData);
            m_FirstFrameHappened = true;
        }
        for (int i = 0; i < m_Clips.Count; i++) OnProcessEachClip(m_Clips[i], playable.GetInput(i), playable, info, playerData);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (m_FirstFrameHappened) OnClearFirst(playable);
        m_FirstFrameHappened = false;
    }

    protected virtual void OnFirstHappened(Playable playable, FrameData info, object? playerData)
    {
    }

    /// <param name="input">The clip's playable; its weight is read from <paramref name="playable"/>.</param>
    protected virtual void OnProcessEachClip(TimelineClip clip, Playable? input, Playable playable, FrameData info, object? playerData)
    {
    }

    protected virtual void OnClearFirst(Playable playable)
    {
    }

    internal void Attach(IReadOnlyList<TimelineClip> trackClips, PlayableDirector? timelineDirector)
    {
        m_Clips = trackClips;
        m_Director = timelineDirector;
    }
}
