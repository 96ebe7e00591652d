using Engine.Timeline;

namespace Game.Plot;

/// <summary>One spoken line while the graph lives: the texts shown, the typing speed and the voice that plays.</summary>
[Serializable]
public sealed class TalkDialogBehaviour : PlayableBehaviour
{
    public string talker = "";
    public string content = "";
    public bool wildcard;
    /// <summary>Characters typed per second; 0 or less shows the whole line at once.</summary>
    public float speed;
    public string voice = "";

    [NonSerialized] public string displayTalker = "";
    [NonSerialized] public string displayContent = "";
    [NonSerialized] public TalkDialogMarker? marker;
    [NonSerialized] public int voiceId;

    public float GetDisplayPercent(float time) =>
        Typed ? Math.Clamp(speed * time / displayContent.Length, 0f, 1f) : 1f;

    /// <summary>The seconds the whole line takes to type.</summary>
    public float GetFadeTime() => Typed ? displayContent.Length / speed : 0f;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (PlotOf(playable)?.reference is not { } reference) return;
        displayTalker = wildcard && talker.Length > 0 ? reference.ReplaceWildcards(talker) : talker;
        displayContent = wildcard && content.Length > 0 ? reference.ReplaceWildcards(content) : content;
        if (voice.Length > 0 && reference.PlayVoice(voice) is { } id) voiceId = id;
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (voiceId == 0 || voice.Length == 0 || PlotOf(playable)?.reference is not { } reference || !reference.CanStopVoice) return;
        reference.StopVoice(voiceId);
        voiceId = 0;
    }

    private bool Typed => speed > float.Epsilon && displayContent.Length > 0;

    private static PlotDirector? PlotOf(Playable playable) => playable.Graph.Director?.GetComponent<PlotDirector>();
}
