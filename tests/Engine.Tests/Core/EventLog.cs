/*
 * Turns engine callbacks into text entries that tests can compare in order. Each override passes
 * its name to Note, which writes to the recorder's list and then hands control to an optional
 * handler, where a test can act in the middle of a callback.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Behaviour that writes each callback it receives, as "name.Callback", into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>Where new recorders write, so that Awake during AddComponent is caught too.</summary>
    [ThreadStatic] public static List<string>? DefaultLog;

    /// <summary>
    /// Read once, at construction: changing DefaultLog later does not redirect existing recorders.
    /// </summary>
    public List<string>? Log = DefaultLog;
    public Action<Recorder, string>? OnEvent;

    /// <summary>
    /// The entry is written before the handler runs, so it stays in the log even if the handler
    /// throws.
    /// </summary>
    protected void Note(string callback)
    {
        Log?.Add($"{Name}.{callback}");
        OnEvent?.Invoke(this, callback);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
