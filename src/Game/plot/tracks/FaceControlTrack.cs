using Engine;
using Engine.Timeline;

namespace Game.Plot.Model;

/// <summary>Asks the scripts for the player's facial expression for the length of each clip.</summary>
public sealed class FaceControlTrack : TrackAsset;

public sealed class FaceControlClip : TimelineClipBase<FaceControlBehaviour>
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = base.CreatePlayable(graph, owner);
        playable.GetBehaviour<FaceControlBehaviour>()!.reference = owner.GetComponent<PlotReference>();
        return playable;
    }
}

[Serializable]
public sealed class FaceControlBehaviour : TimelineBehaviourBase
{
    public string animName = "";
    [NonSerialized] public PlotReference? reference;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (reference != null && !string.IsNullOrEmpty(animName)) reference.ChangePlayerFace(animName);
    }

    /// <summary>A null expression tells the scripts to end the face.</summary>
    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (reference != null && !string.IsNullOrEmpty(animName)) reference.ChangePlayerFace(null);
    }
}
