namespace Engine.Scenes;

/// <summary>
/// The queue of scene operations. One runs at a time; when several wait, the one with the highest
/// <see cref="AsyncOperation.Priority"/> goes next (first come first among equals).
/// </summary>
internal sealed class SceneOperations
{
    private readonly List<SceneOperation> _queue = [];
    private SceneOperation? _running;
    private int _sequence;

    public void Enqueue(SceneOperation operation)
    {
        operation.Sequence = _sequence++;
        _queue.Add(operation);
    }

    /// <summary>Advances the running operation by one step; the next one starts in the following frame.</summary>
    public void Step(EngineLoop loop)
    {
        if (_running == null)
        {
            if (_queue.Count == 0) return;
            _running = _queue.OrderByDescending(static o => o.Priority).ThenBy(static o => o.Sequence).First();
            _queue.Remove(_running);
        }
        bool finished;
        try
        {
            finished = _running.Step(loop);
        }
        catch (Exception exception)
        {
            _running.Fail(exception.Message, exception);
            finished = true;
        }
        if (finished) _running = null;
    }
}
