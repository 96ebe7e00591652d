using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>One caption clip: its text (typed over the first part of the clip when asked), colour and size.</summary>
[Serializable]
public sealed class TextSwitcherBehaviour : PlayableBehaviour
{
    public Color color = new(1f, 1f, 1f, 1f);
    /// <summary>The size to blend; negative for the text's own size.</summary>
    public int fontSize = 60;
    public string text = "";
    public bool wildcard;
    /// <summary>The share of the clip's length over which the text is typed; 0 or less shows it whole.</summary>
    public float typingEffect;

    [NonSerialized] public PlotDirector? director;
    [NonSerialized] public string displayText = "";

    /// <summary>The part of the text shown at <paramref name="x"/> of the clip (0 at its start, 1 at its end).</summary>
    public string GetText(float x)
    {
        if (typingEffect <= float.Epsilon || x >= typingEffect) return displayText;
        if (x <= 0f) return "";
        int length = (int)Math.Clamp(Math.Round(x / typingEffect * displayText.Length, MidpointRounding.ToEven), 0, displayText.Length);
        return displayText[..length];
    }

    /// <summary>Translates the authored text afresh on each start, so a replayed clip never hands the translator its own answer.</summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (director?.reference is not { } reference)
        {
            displayText = text;
            return;
        }
        string translated = reference.Translate(0, text);
        displayText = translated.Length > 0 && wildcard ? reference.ReplaceWildcards(translated) : translated;
    }
}
