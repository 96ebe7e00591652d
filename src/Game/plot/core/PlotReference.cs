using Engine;

namespace Game.Plot;

/// <summary>
/// The settings, skip button, wildcards and script callbacks of one plot object: the tracks ask the scripts
/// through it for what the plot cannot do itself (faces, music, voices, translation).
/// </summary>
public sealed class PlotReference : Behaviour
{
    public bool syncCameraOnStart;
    public Transform? cameraEnter;
    public bool syncCameraOnStop;
    public Transform? cameraExit;
    public float stopSyncTime;
    public bool disableMainCameraOnStart = true;
    public GameObject? playerActor;
    public Transform? playerExit;
    public bool muteSubTrackOfPlayer;
    public bool hidePlayerWeapon;
    public bool syncPlayerOnStop;

    public UIButton? skipButton;
    public OrderedDictionary<string, string> wildcards = new(StringComparer.Ordinal);

    private Action<string?>? _onChangePlayerFace;
    private Action<string?>? _onChangeBackgroundMusic;
    private Func<string, int>? _onPlayVoice;
    private Action<int>? _onStopVoice;
    private Func<int, string, string>? _plotTranslator;

    public Action<string?>? onChangePlayerFace { set => _onChangePlayerFace = value; }
    public Action<string?>? onChangeBackgroundMusic { set => _onChangeBackgroundMusic = value; }
    public Func<string, int>? onPlayVoice { set => _onPlayVoice = value; }
    public Action<int>? onStopVoice { set => _onStopVoice = value; }
    public Func<int, string, string>? plotTranslator { set => _plotTranslator = value; }

    public void RegisterOnChangePlayerFace(Action<string?>? action) => _onChangePlayerFace = action;

    public void RegisterOnChangeBackgroundMusic(Action<string?>? action) => _onChangeBackgroundMusic = action;

    public void RegisterOnPlayVoice(Func<string, int>? action) => _onPlayVoice = action;

    public void RegisterOnStopVoice(Action<int>? action) => _onStopVoice = action;

    /// <summary>Adds a click listener to the skip button that reports the plot's progress (0 to 1, or -1 without a plot).</summary>
    public bool RegisterPressSkipButton(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (skipButton == null) return false;
        skipButton.OnClick.AddListener(() =>
        {
            var timeline = GameObject.GetComponent<PlotDirector>()?.director;
            action(timeline == null ? -1f : (float)timeline.Time / (float)timeline.Duration);
        });
        return true;
    }

    /// <exception cref="ArgumentException">The key is empty: it would match between every two characters.</exception>
    public void RegisterWildcard(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        wildcards[key] = value ?? "";
    }

    /// <summary>Stores the translator and, when there is one, translates every static text of the plot at once.</summary>
    public void RegisterTranslator(Func<int, string, string>? translator)
    {
        _plotTranslator = translator;
        if (translator == null) return;
        foreach (var text in GameObject.GetComponentsInChildren<UIStaticText>(includeInactive: true)) text.Value = translator(0, text.Value);
    }

    /// <summary>Applies the wildcards in the order their keys were first added; a later one sees the earlier ones' output.</summary>
    public string ReplaceWildcards(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var (key, value) in wildcards)
        {
            if (string.IsNullOrEmpty(key)) throw new InvalidOperationException($"The plot '{Name}' has a wildcard with an empty key.");
            // a text that grows is judged at what it becomes, for the script that asks, before it is made
            long length = text.Length + (long)text.AsSpan().Count(key) * (value.Length - key.Length);
            if (length > text.Length) Engine.Lua.LuaState.JudgeForScript(2 * length, $"a text of {length} characters");
            text = text.Replace(key, value, StringComparison.Ordinal);
        }
        return text;
    }

    public string Translate(int id, string text) =>
        _plotTranslator == null ? text : _plotTranslator(id, text.Replace("\r", "", StringComparison.Ordinal));

    internal void ChangePlayerFace(string? expression) => _onChangePlayerFace?.Invoke(expression);

    internal void ChangeBackgroundMusic(string? music) => _onChangeBackgroundMusic?.Invoke(music);

    /// <summary>The id of the started voice, or none without a voice callback.</summary>
    internal int? PlayVoice(string voice) => _onPlayVoice?.Invoke(voice);

    internal bool CanStopVoice => _onStopVoice != null;

    internal void StopVoice(int id) => _onStopVoice?.Invoke(id);
}
