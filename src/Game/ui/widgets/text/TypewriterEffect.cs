using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using GameCommon.Res;

/// <summary>
/// Types a rich-text string into the text on its object one visible character at a time while a looping voice
/// plays. Tags are written whole and never split: the partial text is closed with the end tags of the tags still
/// open, so every step shows valid markup.
/// </summary>
public class TypewriterEffect : Behaviour
{
    public bool IsFastTyper;
    private readonly StringBuilder stringBuilder = new();
    private readonly Stack<char> typeStack = new();
    private readonly StringBuilder typeStringBuilderTemp = new();
    private readonly StringBuilder typeStringBuilder = new();
    private Coroutine? coroutinePlay;
    private string fullContent = "";
    private Action? onComplete;
    private Text? uiText;
    private int audioid;

    public bool IsTyping { get; private set; }

    /// <param name="typerSpaceTime">Pause between characters, in milliseconds.</param>
    public void Play(string content, float typerSpaceTime, string? audioIndex, Action? completeCallback)
    {
        StopRun();
        fullContent = content ?? "";
        onComplete = completeCallback;
        uiText ??= GetComponent<Text>();
        if (!string.IsNullOrEmpty(audioIndex))
            audioid = AudioManager.Instance.PlayLoop(audioIndex, "voice", 1f, Vector3.Zero, 128, true, 1f);
        coroutinePlay = StartCoroutine(Type(fullContent, typerSpaceTime));
    }

    public void Skip(bool withCallback)
    {
        StopRun();
        if (uiText != null) uiText.Value = fullContent;
        if (!withCallback) return;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }

    /// <summary>A hidden or removed typewriter must not leave its voice looping.</summary>
    protected override void OnDisable() => StopRun();

    private void StopRun()
    {
        if (coroutinePlay != null) StopCoroutine(coroutinePlay);
        coroutinePlay = null;
        IsTyping = false;
        StopAudio();
    }

    private void StopAudio()
    {
        if (audioid == 0) return;
        if (SingletonBehaviour2<AudioManager>.TryGetInstance(out var audio)) audio!.StopAudio(audioid);
        audioid = 0;
    }

    private IEnumerator Type(string content, float typerSpaceTime)
    {
        IsTyping = true;
        IsFastTyper = false;
        stringBuilder.Clear();
        typeStack.Clear();
        var i = 0;
        while (i < content.Length)
        {
            var close = content[i] == '<' && i < content.Length - 1 ? content.IndexOf('>', i + 1) : -1;
            if (close > 0)
            {
                if (content[i + 1] == '/')
                {
                    while (typeStack.Count > 0 && typeStack.Pop() != '<') { }
                    stringBuilder.Append(content, i, close - i + 1);
                }
                else
                {
                    for (var k = i; k <= close; k++)
                    {
                        stringBuilder.Append(content[k]);
                        typeStack.Push(content[k]);
                    }
                }
                i = close + 1;
                continue;
            }
            // A "<" without a ">" after it is an ordinary character, so unfinished markup cannot stall the run.
            stringBuilder.Append(content[i]);
            if (uiText != null) uiText.Value = Shown();
            if (!IsFastTyper) yield return new WaitForSeconds(typerSpaceTime / 1000f);
            i++;
        }
        coroutinePlay = null;
        IsTyping = false;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
        StopAudio();
    }

    /// <summary>The typed text closed with the end tags of the open tags, innermost first.</summary>
    private string Shown()
    {
        if (typeStack.Count == 0) return stringBuilder.ToString();
        typeStringBuilderTemp.Clear();
        foreach (var c in typeStack.Reverse()) typeStringBuilderTemp.Append(c);
        typeStringBuilder.Clear().Append(stringBuilder);
        var parts = typeStringBuilderTemp.ToString().Split('>', StringSplitOptions.RemoveEmptyEntries);
        for (var p = parts.Length - 1; p >= 0; p--) typeStringBuilder.Append(EndTag(parts[p]));
        return typeStringBuilder.ToString();
    }

    private static string EndTag(string part) =>
        part.Contains("<color", StringComparison.Ordinal) ? "</color>"
        : part.Contains("<size", StringComparison.Ordinal) ? "</size>"
        : part.Contains("<i", StringComparison.Ordinal) ? "</i>"
        : part.Contains("<b", StringComparison.Ordinal) ? "</b>"
        : "";
}
