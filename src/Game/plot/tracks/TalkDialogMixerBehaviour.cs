using Engine.Timeline;

namespace Game.Plot;

/// <summary>
/// Shows the weighted lines on the panel each frame and turns panel clicks into moves of the plot: a click
/// while a line types completes it, the next goes to the line's end; a marked line holds until released.
/// </summary>
[Serializable]
public sealed class TalkDialogMixerBehaviour : PlayableBehaviour
{
    [NonSerialized] public bool isFirstFrame = true;
    [NonSerialized] public bool skipClicked;
    [NonSerialized] public UIButton? button;
    /// <summary>The track's clips, entry i being the clip of input i.</summary>
    [NonSerialized] public List<TimelineClip> clips = [];
    /// <summary>The inputs whose hold a click released since the mixer last started playing.</summary>
    [NonSerialized] public HashSet<int> skipped = [];

    public void OnButtonClick() => skipClicked = true;

    public override PlayableBehaviour Clone()
    {
        var copy = (TalkDialogMixerBehaviour)base.Clone();
        copy.clips = [];
        copy.skipped = [];
        return copy;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        isFirstFrame = true;
        skipped.Clear();
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (!isFirstFrame && button) button!.OnClick.RemoveListener(OnButtonClick);
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        // a panel destroyed while a line shows has nothing left to show on or click: the lines play through
        if (playerData is not TalkDialogPanel panel || !panel) return;
        if (isFirstFrame)
        {
            isFirstFrame = false;
            if (panel.button != null)
            {
                button = panel.button;
                button.OnClick.RemoveListener(OnButtonClick);
                button.OnClick.AddListener(OnButtonClick);
            }
        }
        UpdateTalkDialogControl(playable, info);
        UpdateTalkDialogContent(playable, info, panel);
    }

    public void UpdateTalkDialogControl(Playable playable, FrameData info)
    {
        if (playable.Graph.Director is not { } director) return;
        double target = director.Time + info.DeltaTime;
        for (int i = 0; i < playable.InputCount && i < clips.Count; i++)
        {
            var input = playable.GetInput(i);
            if (input?.GetBehaviour<TalkDialogBehaviour>() is not { } line) continue;
            var clip = clips[i];
            if (!skipClicked)
            {
                if (skipped.Contains(i) || line.marker == null) continue;
                if (target < clip.End) continue;
                director.Time = line.marker.Time;
                return;
            }
            if (input.PlayState != PlayState.Playing) continue;
            skipClicked = false;
            if (line.marker != null)
            {
                if (target > line.marker.Time) Release(i, clip, director);
                else director.Time = line.marker.Time;
                continue;
            }
            double typed = clip.Start + line.GetFadeTime();
            if (target >= typed || typed >= clip.End) Release(i, clip, director);
            else director.Time = typed;
        }
    }

    public void UpdateTalkDialogContent(Playable playable, FrameData info, TalkDialogPanel panel)
    {
        bool visible = false;
        float sum = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float weight = playable.GetInputWeight(i);
            if (weight <= float.Epsilon || playable.GetInput(i) is not { } input || input.GetBehaviour<TalkDialogBehaviour>() is not { } line) continue;
            panel.SetTalker(line.displayTalker);
            panel.SetContent(line.displayContent, line.GetDisplayPercent((float)input.Time));
            visible = true;
            sum += weight;
        }
        panel.GameObject.SetActive(visible);
        if (panel.canvasGroup != null) panel.canvasGroup.Alpha = Math.Clamp(sum, 0f, 1f);
    }

    private void Release(int input, TimelineClip clip, PlayableDirector director)
    {
        skipped.Add(input);
        director.Time = clip.End;
    }
}
