namespace Engine;

/// <summary>
/// A piece of work that finishes over several frames (scene loads, asset loads, web requests).
/// Routines can wait on it; <see cref="Completed"/> fires once, on the main thread, when it is done.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private float _progress;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; reaches 1 when done.</summary>
    public float Progress
    {
        get => IsDone ? 1f : _progress;
        protected set => _progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Lower values finish later when several operations of one kind are queued.</summary>
    public int Priority { get; set; }

    /// <summary>When false, a scene load stops at 0.9 until it is set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Runs at once when added after the operation finished.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/> exactly once.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
