using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>Asks the scripts to change the background music at each clip's start; the scripts own the music.</summary>
public sealed class BackgroundMusicTrack : TrackAsset;

public sealed class BackgroundMusicClip : PlayableAsset
{
    public BackgroundMusicBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = Playable.Create(graph, template);
        playable.GetBehaviour<BackgroundMusicBehaviour>()!.Director = owner.GetComponent<PlotDirector>();
        return playable;
    }
}

[Serializable]
public sealed class BackgroundMusicBehaviour : PlayableBehaviour
{
    /// <summary>The music key handed to the scripts.</summary>
    public string key = "";
    [NonSerialized] public PlotDirector? Director;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (Director != null && Director.reference != null && !string.IsNullOrEmpty(key)) Director.reference.ChangeBackgroundMusic(key);
    }
}
