using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>Shows speech bubbles in the scene while its clips play; the clips name the objects that carry them.</summary>
public sealed class BubbleDialogTrack : TrackAsset
{
    public BubbleDialogMixerBehaviour template = new();

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var playable = Playable.Create(graph, template, inputCount);
        playable.GetBehaviour<BubbleDialogMixerBehaviour>()!.clips = [.. Clips];
        return playable;
    }
}

public sealed class BubbleDialogClip : PlayableAsset
{
    public ExposedReference<Transform> parent;
    public BubbleDialogBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = Playable.Create(graph, template);
        var behaviour = playable.GetBehaviour<BubbleDialogBehaviour>()!;
        behaviour.parent = parent.Resolve(graph.Resolver);
        behaviour.director = graph.Director;
        return playable;
    }
}

/// <summary>
/// A click on the dialog button skips the bubble shown: the plot is told, through its jump event, the end and
/// length of each bubble clip under the playhead.
/// </summary>
[Serializable]
public sealed class BubbleDialogMixerBehaviour : PlayableBehaviour
{
    public ExposedReference<UIButton> dialogButton;
    /// <summary>The track's clips, entry i being the clip of input i.</summary>
    [NonSerialized] public List<TimelineClip> clips = [];
    [NonSerialized] public bool skip;

    private Action? m_OnClick;
    private PlayableDirector? m_Director;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        m_Director = playable.Graph.Director;
        if (dialogButton.Resolve(playable.Graph.Resolver) is { } button) button.OnClick.AddListener(m_OnClick ??= OnDialogClick);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (m_OnClick != null && dialogButton.Resolve(playable.Graph.Resolver) is { } button) button.OnClick.RemoveListener(m_OnClick);
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (!skip || m_Director == null) return;
        skip = false;
        if (m_Director.GetComponent<PlotDirector>() is not { } plot) return;
        double time = m_Director.Time;
        foreach (var clip in clips)
        {
            if (clip.Start <= time && time < clip.End) plot.JumpToTime((float)clip.End, (float)clip.Duration);
        }
    }

    public override PlayableBehaviour Clone()
    {
        var copy = (BubbleDialogMixerBehaviour)base.Clone();
        copy.clips = [];
        copy.m_OnClick = null;
        return copy;
    }

    private void OnDialogClick() => skip = true;
}
