namespace Engine.Scenes;

/// <summary>A scene load or unload that the frame loop advances one step per frame.</summary>
public abstract class SceneOperation : AsyncOperation
{
    internal int Sequence { get; set; }

    /// <summary>Why the operation failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    internal Exception? Cause { get; private set; }

    /// <summary>Whether a failure is logged here; a caller that tells the failure itself, with what it was for, turns it off.</summary>
    public bool LogsFailure { get; set; } = true;

    /// <summary>Does this frame's share of the work; returns true when the operation has finished.</summary>
    internal abstract bool Step(EngineLoop loop);

    internal void Complete() => Finish();

    internal void Report(float progress) => Progress = progress;

    /// <summary>Finishes the operation with <see cref="Error"/> set; logs the failure unless the caller
    /// receives it as an exception or tells it itself.</summary>
    internal void Fail(string message, Exception? cause, bool log = true)
    {
        Error = message;
        Cause = cause;
        if (log && LogsFailure) Debug.LogError(cause == null ? message : $"{message}\n{cause}");
        Finish();
    }
}
