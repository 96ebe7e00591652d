using Engine.Timeline;

namespace Game.Plot;

/// <summary>Marks the stretches of a plot that the bound button skips: a click inside one jumps to its end.</summary>
public sealed class ButtonSkipTrack : TimelineTrackBase<ButtonSkipTrack, ButtonSkipMixerBehaviour>
{
    public override Type? BindingType => typeof(UIButton);
}

/// <summary>One skippable stretch; it holds no data.</summary>
public sealed class ButtonSkipClip : TimelineClipBase<ButtonSkipBehaviour>;

[Serializable]
public sealed class ButtonSkipBehaviour : TimelineBehaviourBase;

/// <summary>Listens to the bound button from its first frame and spends a click on the next frame.</summary>
public sealed class ButtonSkipMixerBehaviour : TimelineMixerBase
{
    private UIButton? m_Button;
    private bool m_SkipClick;

    public void OnButtonClick() => m_SkipClick = true;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (!m_SkipClick) return;
        m_SkipClick = false;
        if (director == null) return;
        double time = director.Time;
        var clip = clips.FirstOrDefault(c => c.Start <= time && time < c.End);
        if (clip == null) return;
        GetPlot()?.JumpToTime((float)clip.End, (float)clip.Duration);
        director.Time = clip.End;
    }

    protected override void OnFirstHappened(Playable playable, FrameData info, object? playerData)
    {
        m_Button = playerData as UIButton;
        if (m_Button == null) return;
        m_Button.OnClick.RemoveListener(OnButtonClick);
        m_Button.OnClick.AddListener(OnButtonClick);
    }

    protected override void OnClearFirst(Playable playable) => m_Button?.OnClick.RemoveListener(OnButtonClick);
}
