using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>
/// Controls time during a plot: dilation clips blend the game's time scale, loop clips send the plot back to
/// their start whenever it reaches their end. The time scale goes back to 1 when the track stops.
/// </summary>
public sealed class TimeDilationTrack : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var playable = Playable.Create<TimeDilationMixerBehaviour>(graph, null, inputCount);
        playable.GetBehaviour<TimeDilationMixerBehaviour>()!.clips = [.. Clips];
        return playable;
    }
}

public sealed class TimeDilationClip : PlayableAsset
{
    public TimeDilationBehaviour template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending | ClipCaps.Extrapolation;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

[Serializable]
public sealed class TimeDilationBehaviour : PlayableBehaviour
{
    public float timeScale = 1f;
}

public sealed class TimeLoopClip : PlayableAsset
{
    public TimeLoopBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

[Serializable]
public sealed class TimeLoopBehaviour : PlayableBehaviour;

/// <summary>Sets the game's time scale each frame (over whatever else set it) and applies the loop clips, in track order.</summary>
public sealed class TimeDilationMixerBehaviour : PlayableBehaviour
{
    public const float defaultTimeScale = 1f;

    /// <summary>The track's clips; clip i is input i.</summary>
    public TimelineClip[] clips = [];

    /// <summary>The behaviour of input <paramref name="port"/> when it is of kind <typeparamref name="T"/> exactly.</summary>
    public static bool TryGetBehaviour<T>(Playable playable, int port, out T? behaviour) where T : PlayableBehaviour
    {
        behaviour = playable.GetInput(port)?.Behaviour is { } found && found.GetType() == typeof(T) ? (T)found : null;
        return behaviour != null;
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        ProcessTimeDilation(playable);
        ProcessTimeLoop(playable);
    }

    public void ProcessTimeDilation(Playable playable)
    {
        int active = 0;
        float blended = 0f, total = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (!TryGetBehaviour<TimeDilationBehaviour>(playable, i, out var clip)) continue;
            float weight = playable.GetInputWeight(i);
            if (weight > 0f) active++;
            blended += weight * clip!.timeScale;
            total += weight;
        }
        Time.TimeScale = active == 0 ? defaultTimeScale : blended + (1f - total) * defaultTimeScale;
    }

    /// <summary>Every loop clip is tested every frame, playing or not, against the time as the ones before it left it.</summary>
    public void ProcessTimeLoop(Playable playable)
    {
        if (playable.Graph.Director is not { } director) return;
        for (int i = 0; i < clips.Length && i < playable.InputCount; i++)
        {
            if (!TryGetBehaviour<TimeLoopBehaviour>(playable, i, out _)) continue;
            if (director.Time >= clips[i].End) director.Time = clips[i].Start;
        }
    }

    public override void OnBehaviourPause(Playable playable, FrameData info) => Time.TimeScale = defaultTimeScale;

    public override void OnGraphStop(Playable playable) => Time.TimeScale = defaultTimeScale;

    public override void OnPlayableDestroy(Playable playable) => Time.TimeScale = defaultTimeScale;
}
