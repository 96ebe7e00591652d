namespace Game;

/// <summary>
/// Short notices for the player where the game plays on without a piece that failed (a model, a video, a HUD
/// module): the program's notice banner shows each for a while. The caller logs the failure with its file and
/// cause; the notice says in a sentence what the player is missing. Any thread may post.
/// </summary>
public static class Notices
{
    // a banner takes them each frame; without one a few wait, so a failure that repeats cannot fill memory
    private const int MaxPending = 16;

    private static readonly object Gate = new();
    private static readonly Queue<string> Pending = new();

    /// <exception cref="ArgumentException">An empty text: a notice says what is missing.</exception>
    public static void Show(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        lock (Gate)
        {
            if (Pending.Contains(text)) return;
            if (Pending.Count == MaxPending) Pending.Dequeue();
            Pending.Enqueue(text);
        }
    }

    /// <summary>The oldest notice not yet taken, for the banner that shows them.</summary>
    public static bool TryTake(out string text)
    {
        lock (Gate) return Pending.TryDequeue(out text!);
    }

    /// <summary>Raised when every notice is taken back, the ones on screen too (<see cref="Withdraw"/>).</summary>
    public static event Action? Withdrawn;

    /// <summary>
    /// Takes every notice back, pending or on screen: what a start that failed told of its pieces is not true of
    /// the start that Retry runs. Main thread only.
    /// </summary>
    public static void Withdraw()
    {
        Clear();
        Withdrawn?.Invoke();
    }

    /// <summary>Drops the notices not yet taken: tests start from none.</summary>
    public static void Clear()
    {
        lock (Gate) Pending.Clear();
    }
}
