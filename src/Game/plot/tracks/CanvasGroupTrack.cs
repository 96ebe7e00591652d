using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Game.Plot;

/// <summary>Fades a piece of the plot's UI by blending the alpha of the bound canvas group.</summary>
public sealed class CanvasGroupTrack : PlotBoundTrack<CanvasGroup, CanvasGroupMixerBehaviour>;

public sealed class CanvasGroupClip : PlayableAsset
{
    public CanvasGroupBehaviour template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

[Serializable]
public sealed class CanvasGroupBehaviour : PlayableBehaviour
{
    public float alpha = 1f;
}

/// <summary>Blends the clips' alphas over the alpha the group had on the first frame, and puts that back at the end.</summary>
public sealed class CanvasGroupMixerBehaviour : PlayableBehaviour
{
    private float m_DefaultAlpha;
    private CanvasGroup? m_TrackBinding;
    private bool m_FirstFrameHappened;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        m_TrackBinding = playerData as CanvasGroup;
        if (m_TrackBinding == null) return;
        if (!m_FirstFrameHappened)
        {
            m_DefaultAlpha = m_TrackBinding.Alpha;
            m_FirstFrameHappened = true;
        }
        float blended = 0f, total = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (PlotClips.Of<CanvasGroupBehaviour>(playable, i) is not { } clip) continue;
            float weight = playable.GetInputWeight(i);
            blended += weight * clip.alpha;
            total += weight;
        }
        m_TrackBinding.Alpha = blended + (1f - total) * m_DefaultAlpha;
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding != null) m_TrackBinding.Alpha = m_DefaultAlpha;
    }
}
