using Engine;
using Engine.UI;

namespace Game.Plot;

/// <summary>The dialog panel of a plot's UI that the talk dialog track shows its lines on; any part may be missing.</summary>
public class TalkDialogPanel : Behaviour
{
    public UIButton? button;
    public Text? talker;
    public Text? content;
    public UITypewriter? typewriter;
    public CanvasGroup? canvasGroup;

    public void SetTalker(string value)
    {
        if (talker != null) talker.Value = value;
    }

    /// <summary>Shows the line with its leading <paramref name="percent"/> (0 to 1) typed.</summary>
    public void SetContent(string value, float percent)
    {
        if (content != null) content.Value = value;
        if (typewriter != null) typewriter.Percent = percent;
    }
}
