using Engine;
using Engine.Timeline;
using GameCommon.Res;

namespace Game.Plot;

/// <summary>Moves the game's audio mixer to a named snapshot at each clip's start; the snapshot stays after the clip.</summary>
public sealed class AudioControlTrack : TrackAsset;

public sealed class AudioControlClip : PlayableAsset
{
    public AudioControlBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

[Serializable]
public sealed class AudioControlBehaviour : PlayableBehaviour
{
    public string snapshot = "";
    /// <summary>Seconds of the blend into the snapshot.</summary>
    public float transitionTime;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!string.IsNullOrEmpty(snapshot)) AudioManager.Instance.SwitchSnapShot(snapshot, transitionTime);
    }
}
