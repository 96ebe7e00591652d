using Engine.Audio;

namespace Engine.Timeline;

/// <summary>Plays its clips through the audio source bound to it, the heaviest clip at a time, at its weight's volume.</summary>
public sealed class AudioTrack : TrackAsset
{
    public override Type? BindingType => typeof(AudioSource);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create<AudioMixerBehaviour>(graph, null, inputCount);
}

/// <summary>A sound clip on an audio track.</summary>
public sealed class AudioPlayableAsset : PlayableAsset
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private bool _loop;

    public AudioClip? Clip { get => _clip; set => _clip = value; }

    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(value); }

    /// <summary>Repeats the sound for as long as the clip lasts.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    public override double Duration => _clip?.Length ?? 0d;

    public override ClipCaps ClipCaps => ClipCaps.Looping | ClipCaps.ClipIn | ClipCaps.SpeedMultiplier | ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new AudioClipBehaviour { Clip = _clip, Volume = _volume, Loop = _loop });
}

internal sealed class AudioClipBehaviour : PlayableBehaviour
{
    public AudioClip? Clip { get; init; }

    public float Volume { get; init; }

    public bool Loop { get; init; }
}

/// <summary>
/// Keeps the bound source on the heaviest active clip: starts it at the clip's content time, follows seeks,
/// sets the volume to the clip's volume times its weight; stops it between clips and when the graph ends, and
/// pauses it while the director is paused. Sound only plays while the graph plays, not on single evaluations.
/// </summary>
internal sealed class AudioMixerBehaviour : PlayableBehaviour
{
    /// <summary>How far the source may drift from the clip's time before it is moved back.</summary>
    private const double SyncTolerance = 0.1d;

    private AudioSource? _source;
    private AudioClipBehaviour? _playing;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        _source = playerData as AudioSource;
        if (_source == null) return;
        AudioClipBehaviour? chosen = null;
        Playable? chosenInput = null;
        float best = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            var input = playable.GetInput(i);
            if (input?.GetBehaviour<AudioClipBehaviour>() is not { Clip: not null } clip || input.PlayState != PlayState.Playing) continue;
            float weight = playable.GetInputWeight(i);
            if (weight <= best) continue;
            best = weight;
            chosen = clip;
            chosenInput = input;
        }
        if (chosen == null)
        {
            StopSource();
            return;
        }
        var sound = chosen.Clip!;
        double time = chosenInput!.Time;
        if (chosen.Loop && sound.Length > 0f) time %= sound.Length;
        _source.Volume = chosen.Volume * best;
        if (!playable.Graph.IsPlaying || time >= sound.Length) return;
        if (!ReferenceEquals(_playing, chosen) || !_source.IsPlaying)
        {
            _playing = chosen;
            _source.Clip = sound;
            _source.Loop = chosen.Loop;
            _source.Play();
            _source.Time = (float)time;
        }
        else if (Math.Abs(_source.Time - time) > SyncTolerance)
        {
            _source.Time = (float)time;
        }
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (_playing != null && _source) _source!.Pause();
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (_playing != null && _source) _source!.UnPause();
    }

    public override void OnPlayableDestroy(Playable playable) => StopSource();

    private void StopSource()
    {
        if (_playing != null && _source) _source!.Stop();
        _playing = null;
    }
}
