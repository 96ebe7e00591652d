using Engine;
using Engine.Cameras;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>
/// The control the scripts run a plot with: it wires the plot object (timeline director, reference, nested
/// plots), turns the timeline director's notifications into script events, binds and mutes tracks by name,
/// routes the skip button and calls the late-frame callbacks of playing clip behaviours.
/// </summary>
public sealed class PlotDirector : Behaviour
{
    public PlayableDirector? director;
    public PlotReference? reference;
    public PlotDirector[] children = [];
    public PlayStateChangeEvent onPlayed = new();
    public PlayStateChangeEvent onPaused = new();
    public PlayStateChangeEvent onStopped = new();
    public PlayStateChangeEvent onSkip = new();
    public PlaySkipTimeEvent onJumpTime = new();
    public PlaySkipTimeEvent onSkipPlot = new();

    private readonly HashSet<Action> _lateUpdates = [];
    private PlotBindings? _bindings;
    private PlayableDirector? _subscribed;
    private bool _wired;

    /// <summary>The plot director of <paramref name="instance"/>, added and wired when it has none.</summary>
    public static PlotDirector Create(GameObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var plot = instance.GetComponent<PlotDirector>() ?? instance.AddComponent<PlotDirector>();
        if (!plot._wired) plot.Wire();
        return plot;
    }

    public bool CheckValidate() => director != null && director.PlayableAsset != null;

    public void Play(bool replay)
    {
        var timeline = Timeline;
        if (replay && timeline.State == PlayState.Playing) timeline.Stop();
        timeline.Play();
    }

    /// <summary>
    /// Builds the timeline's graph ahead of its first play (a stop tears it down again) and lays out every line of
    /// its talk tracks on the panels bound to them, so that a line's first showing finds its glyphs and the layout
    /// storage it needs made; its cameras make their draw lists and per-camera state ahead of their first drawing, and
    /// its canvases their draw lists and the room their graphics take.
    /// </summary>
    public void Prepare()
    {
        var timeline = Timeline;
        timeline.Prepare();
        foreach (var camera in GameObject.GetComponentsInChildren<Camera>(includeInactive: true)) camera.PrepareDrawing();
        foreach (var canvas in GameObject.GetComponentsInChildren<Engine.UI.Canvas>(includeInactive: true)) canvas.PrepareDrawing();
        foreach (var track in timeline.PlayableAsset?.AllTracks().OfType<TalkDialogTrack>() ?? [])
        {
            if (timeline.GetGenericBinding(track) is not TalkDialogPanel panel) continue;
            foreach (var line in track.Clips.Select(clip => clip.Asset).OfType<TalkDialogClip>())
            {
                if (panel.talker != null) RowTexts.LayOutAhead(panel.talker, line.template.talker);
                if (panel.content != null) RowTexts.LayOutAhead(panel.content, line.template.content);
            }
        }
    }

    public void Pause() => Timeline.Pause();

    public void Stop() => Timeline.Stop();

    public void Sample(float time)
    {
        var timeline = Timeline;
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"The plot '{Name}' samples times from 0 on, in seconds.");
        timeline.Time = time;
        timeline.Evaluate();
    }

    public void DestroyInstance() => Destroy(GameObject);

    /// <summary>
    /// The music keys the plot's music tracks hand to the scripts, each once, in track and clip order: what the
    /// scripts play for it, to load ahead.
    /// </summary>
    public string[] MusicKeys() => (Timeline.PlayableAsset?.AllTracks() ?? [])
        .OfType<BackgroundMusicTrack>()
        .SelectMany(track => track.Clips)
        .Select(clip => (clip.Asset as BackgroundMusicClip)?.template.key)
        .OfType<string>()
        .Where(key => key.Length > 0)
        .Distinct()
        .ToArray();

    public void OnDirectorPlayed(PlayableDirector? target) => onPlayed.Invoke(this);

    public void OnDirectorPaused(PlayableDirector? target) => onPaused.Invoke(this);

    public void OnDirectorStopped(PlayableDirector? target) => onStopped.Invoke(this);

    public void RegisterOnPlayed(Action<PlotDirector> action) => Replace(onPlayed, action);

    public void RegisterOnPaused(Action<PlotDirector> action) => Replace(onPaused, action);

    public void RegisterOnStopped(Action<PlotDirector> action) => Replace(onStopped, action);

    public void RegisterOnJump(Action<PlotDirector, float, float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onJumpTime.RemoveAllListeners();
        onJumpTime.AddListener(action);
    }

    /// <summary>
    /// Makes the skip button's clicks raise <see cref="onSkipPlot"/> for <paramref name="action"/>; the button's
    /// other listeners are taken off (stored ones switched off), and the click itself neither stops nor moves the plot.
    /// </summary>
    public bool RegisterOnSkip(Action<PlotDirector, float, float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (reference == null || reference.skipButton == null) return false;
        onSkipPlot.RemoveAllListeners();
        onSkipPlot.AddListener(action);
        var click = reference.skipButton.OnClick;
        click.RemoveAllListeners();
        for (int i = 0; i < click.GetPersistentEventCount(); i++) click.SetPersistentListenerState(i, false);
        click.AddListener(() =>
        {
            var timeline = Timeline;
            onSkipPlot.Invoke(this, (float)timeline.Time, (float)timeline.Duration);
        });
        return true;
    }

    /// <summary>Raises <see cref="onJumpTime"/> with the current time and duration; the arguments are not passed on.</summary>
    public void JumpToTime(float time, float duration)
    {
        var timeline = Timeline;
        onJumpTime.Invoke(this, (float)timeline.Time, (float)timeline.Duration);
    }

    public bool HasGenericBinding(string key, bool strict) => Bindings.Find(key, strict) != null;

    public Engine.Object? GetGenericBinding(string key, bool strict) =>
        Bindings.Find(key, strict) is { } track ? Timeline.GetGenericBinding(track) : null;

    public void SetGenericBinding(string key, Engine.Object? value, bool strict)
    {
        foreach (var track in Bindings.FindAll(key, strict)) Timeline.SetGenericBinding(track, value);
    }

    public void SetReferenceValue(string key, Engine.Object? value) => Timeline.SetReferenceValue(key, value);

    /// <summary>Mutes the sub-tracks of <paramref name="key"/> whose names lack <paramref name="except"/> and unmutes the rest.</summary>
    public void MuteSubTracksExcept(string key, string except)
    {
        ArgumentNullException.ThrowIfNull(except);
        foreach (var child in Bindings.SubTracks(key)) child.Muted = !child.Name.Contains(except, StringComparison.Ordinal);
    }

    public void UnMuteSubTrack(string key, string match)
    {
        ArgumentNullException.ThrowIfNull(match);
        foreach (var child in Bindings.SubTracks(key))
        {
            if (child.Name.Contains(match, StringComparison.Ordinal)) child.Muted = false;
        }
    }

    public Component? GetChildComponent(Type type, string? path)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Find(path) is { } found ? found.GameObject.GetComponent(type) : null;
    }

    public Component? GetChildComponent(string? path) => Find(path);

    // no path finds no object, like a path that names none
    private Transform? Find(string? path) => path == null ? null : Transform.Find(path);

    /// <summary>Calls <paramref name="callback"/> once each late frame until removed; adding it again keeps one entry.</summary>
    internal void AddLateUpdate(Action callback) => _lateUpdates.Add(callback);

    internal void RemoveLateUpdate(Action callback) => _lateUpdates.Remove(callback);

    protected override void LateUpdate()
    {
        foreach (var callback in _lateUpdates.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    protected override void OnDestroy() => Subscribe(null);

    private PlayableDirector Timeline => director ?? throw new InvalidOperationException($"The plot '{Name}' has no timeline director.");

    private PlotBindings Bindings => _bindings ??= new PlotBindings(
        (Timeline.PlayableAsset ?? throw new InvalidOperationException($"The plot '{Name}' has no timeline asset.")).Outputs);

    private static void Replace(PlayStateChangeEvent plotEvent, Action<PlotDirector> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        plotEvent.RemoveAllListeners();
        plotEvent.AddListener(action);
    }

    private void Wire()
    {
        _wired = true;
        director = GameObject.GetComponent<PlayableDirector>() ?? GameObject.AddComponent<PlayableDirector>();
        reference = GameObject.GetComponent<PlotReference>() ?? GameObject.AddComponent<PlotReference>();
        foreach (var nested in GameObject.GetComponentsInChildren<PlotReference>(includeInactive: true))
        {
            if (nested.GameObject == GameObject) continue;
            var plot = nested.GameObject.GetComponent<PlotDirector>() ?? nested.GameObject.AddComponent<PlotDirector>();
            plot._wired = true;
            plot.reference = nested;
            plot.director = nested.GameObject.GetComponent<PlayableDirector>();
            plot.Subscribe(plot.director);
        }
        children = GameObject.GetComponentsInChildren<PlotDirector>(includeInactive: true).Where(p => p != this).ToArray();
        foreach (var brain in GameObject.GetComponentsInChildren<CameraBrain>(includeInactive: true))
        {
            if (brain.GetComponent<Camera>() != null && brain.GetComponent<PlotCamera>() == null) brain.GameObject.AddComponent<PlotCamera>();
        }
        Subscribe(director);
    }

    private void Subscribe(PlayableDirector? timeline)
    {
        if (_subscribed != null)
        {
            _subscribed.Played -= OnDirectorPlayed;
            _subscribed.Paused -= OnDirectorPaused;
            _subscribed.Stopped -= OnDirectorStopped;
        }
        _subscribed = timeline;
        if (timeline == null) return;
        timeline.Played += OnDirectorPlayed;
        timeline.Paused += OnDirectorPaused;
        timeline.Stopped += OnDirectorStopped;
    }
}
