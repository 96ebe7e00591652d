/*
 * Builds a track whose clips each carry a colour that the mixer applies to one image. Each frame
 * the mixer sums the clip colours by input weight and fills the weight left over with the image's
 * own colour, captured on the first frame that has an image. Destroying the playable writes that
 * captured colour back.
 */
using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Game.Plot;

/// <summary>Fades the screen by blending the colour of the bound full-screen image.</summary>
public sealed class ScreenFaderTrack : PlotBoundTrack<Image, ScreenFaderMixerBehaviour>;

public sealed class ScreenFaderClip : PlayableAsset
{
    public ScreenFaderBehaviour template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

[Serializable]
public sealed class ScreenFaderBehaviour : PlayableBehaviour
{
    public Color color = new(0f, 0f, 0f, 1f);
}

/// <summary>Blends the clips' colours over the colour the image had on the first frame, and puts that back at the end.</summary>
public sealed class ScreenFaderMixerBehaviour : PlayableBehaviour
{
    private Color m_DefaultColor;
    private Image? m_TrackBinding;
    private bool m_FirstFrameHappened;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        m_TrackBinding = playerData as Image;
        // Leaving before the capture means a non-null binding implies a captured default colour,
        // which OnPlayableDestroy relies on.
        if (m_TrackBinding == null) return;
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = m_TrackBinding.Color;
            m_FirstFrameHappened = true;
        }
        var blended = new Color(0f, 0f, 0f, 0f);
        float total = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (PlotClips.Of<ScreenFaderBehaviour>(playable, i) is not { } clip) continue;
            float weight = playable.GetInputWeight(i);
            blended += clip.color * weight;
            total += weight;
        }
        // With a white image and one opaque black clip at weight 0.25, this gives 0.75 grey at
        // alpha 1; with no weight, the image's own colour.
        m_TrackBinding.Color = blended + m_DefaultColor * (1f - total);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding != null) m_TrackBinding.Color = m_DefaultColor;
    }
}
