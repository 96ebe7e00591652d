namespace Game;

/// <summary>
/// The game's plain singletons: every <see cref="Singleton{T}"/> and the few process-wide facades that keep
/// their own instance (the voice facade and its engine, the publisher SDK's bridge). They live until the
/// program quits; <see cref="ResetAll"/> forgets them all at once, so that the next use of each makes a new one.
/// The component singletons under the client's main object are not here: they end with the hot-update
/// restart and are made anew when next asked for.
/// </summary>
public static class GameSingletons
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Resets = [];

    /// <summary>
    /// Forgets every plain singleton made so far (their objects are left to the collector, not closed): a test
    /// starts from fresh ones with it. The program itself never calls it.
    /// </summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }

    /// <summary>Adds how one kind of singleton forgets its instance; each kind registers once, when first used.</summary>
    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }
}
