using Engine;
using Engine.Timeline;
using Engine.Video;

namespace Game.Plot;

/// <summary>Plays pre-rendered video in step with the plot; each clip names its video player itself.</summary>
public sealed class VideoScriptPlayableTrack : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var playable = Playable.Create<VideoSchedulerPlayableBehaviour>(graph, null, inputCount);
        playable.GetBehaviour<VideoSchedulerPlayableBehaviour>()!.Attach([.. Clips], owner.GetComponent<PlayableDirector>());
        return playable;
    }
}

public sealed class VideoScriptPlayableAsset : PlayableAsset
{
    public ExposedReference<VideoPlayer> videoPlayer;
    /// <summary>The video, saved by its path in the packaged data folder.</summary>
    public VideoClip? videoClip;
    public bool mute;
    public bool loop = true;
    /// <summary>Seconds before the clip's start at which the video is prepared.</summary>
    public double preloadTime = 0.3;
    /// <summary>The video time at which the clip begins.</summary>
    public double clipInTime;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new VideoPlayableBehaviour
        {
            videoPlayer = videoPlayer.Resolve(graph.Resolver),
            videoClip = videoClip,
            mute = mute,
            loop = loop,
            preloadTime = preloadTime,
            clipInTime = clipInTime,
        });
}

/// <summary>Prepares each clip's video inside its preload window and stops it outside, in clip order.</summary>
public sealed class VideoSchedulerPlayableBehaviour : PlayableBehaviour
{
    private IReadOnlyList<TimelineClip> m_Clips = [];
    private PlayableDirector? m_Director;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (m_Director == null) return;
        double time = m_Director.Time;
        for (int i = 0; i < m_Clips.Count && i < playable.InputCount; i++)
        {
            if (playable.GetInput(i)?.GetBehaviour<VideoPlayableBehaviour>() is not { } video) continue;
            var clip = m_Clips[i];
            double preload = Math.Max(0d, video.preloadTime);
            if (time >= clip.End || time <= clip.Start - preload) video.StopOwnVideo();
            else video.PrepareVideo();
        }
    }

    internal void Attach(IReadOnlyList<TimelineClip> clips, PlayableDirector? director)
    {
        m_Clips = clips;
        m_Director = director;
    }
}
