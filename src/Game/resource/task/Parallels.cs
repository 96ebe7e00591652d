namespace GameCommon.Res;

/// <summary>
/// The parallel loop helpers of the task library, passed through to plain sequential calls on the calling thread:
/// the client runs its game state on the main thread, so nothing is spread over workers.
/// </summary>
public static class Parallels
{
    /// <summary>Calls <paramref name="action"/> with 0 to <paramref name="count"/> - 1, in order.</summary>
    public static void For(int count, Action<int> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        for (var i = 0; i < count; i++) action(i);
    }

    /// <summary>Calls <paramref name="action"/> with each element, in order.</summary>
    public static void ForEach<T>(IEnumerable<T> collection, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in collection) action(item);
    }

    /// <summary>Calls each action, in order.</summary>
    public static void Invoke(params Action[] actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        foreach (var action in actions) action();
    }
}

/// <summary>The task library's place for a pool of worker threads; jobs run on threads of their own, so it holds nothing.</summary>
public sealed class TaskThreadPool;
