/*
 * Drives one text component from the weighted caption clips of a track. Attach must supply the
 * clips and the director before frames run, since the clips' start and duration turn the
 * director's time into typing progress. ProcessFrame captures the caption's look once, then mixes
 * colour and size by weight but takes the text from a single clip. OnPlayableDestroy writes the
 * captured look back.
 */
using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Game.Plot;

/// <summary>Blends the clips' colours and sizes over the caption's own, shows the strongest clip's text and puts the caption back at the end.</summary>
public sealed class TextSwitcherMixerBehaviour : PlayableBehaviour
{
    private Color m_DefaultColor;
    private int m_DefaultFontSize;
    private string m_DefaultText = "";
    private Text? m_TrackBinding;
    private bool m_FirstFrameHappened;
    private PlayableDirector? m_PlayableDirector;
    private TimelineClip[] m_Clips = [];

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        m_TrackBinding = playerData as Text;
        if (m_TrackBinding == null) return;
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = m_TrackBinding.Color;
            m_DefaultFontSize = m_TrackBinding.FontSize;
            m_DefaultText = m_TrackBinding.Value;
            m_FirstFrameHappened = true;
        }
        var blendedColor = new Color(0f, 0f, 0f, 0f);
        float blendedSize = 0f, total = 0f, greatest = 0f;
        int active = 0;
        double time = m_PlayableDirector?.Time ?? 0d;
        // Clip i is paired with input i; without attached clips the loop is skipped and the
        // caption keeps its captured look.
        for (int i = 0; i < m_Clips.Length && i < playable.InputCount; i++)
        {
            if (PlotClips.Of<TextSwitcherBehaviour>(playable, i) is not { } clip) continue;
            float weight = playable.GetInputWeight(i);
            blendedColor += clip.color * weight;
            blendedSize += weight * (clip.fontSize < 0 ? m_DefaultFontSize : clip.fontSize);
            total += weight;
            // The strict comparison lets the earlier input keep the text when weights tie.
            if (weight > greatest)
            {
                var span = m_Clips[i];
                // A clip starting at 2 and lasting 4 is a quarter through at director time 3, so
                // GetText receives 0.25.
                m_TrackBinding.Value = clip.GetText((float)((time - span.Start) / span.Duration));
                greatest = weight;
            }
            if (Math.Abs(weight) > 1e-6f) active++;
        }
        m_TrackBinding.Color = blendedColor + m_DefaultColor * (1f - total);
        m_TrackBinding.FontSize = (int)Math.Round(blendedSize + (1f - total) * m_DefaultFontSize, MidpointRounding.ToEven);
        // A lone clip keeps its text even at weight 0.1; two clips at 0.3 and 0.2 leave 0.5, more
        // than either, so the captured text returns.
        if (active != 1 && 1f - total > greatest) m_TrackBinding.Value = m_DefaultText;
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding == null) return;
        m_TrackBinding.Color = m_DefaultColor;
        m_TrackBinding.FontSize = m_DefaultFontSize;
        m_TrackBinding.Value = m_DefaultText;
    }

    internal void Attach(TimelineClip[] clips, PlayableDirector? director)
    {
        m_Clips = clips;
        m_PlayableDirector = director;
    }
}
