namespace Engine;

/// <summary>
/// The live players of one kind in one frame loop, stepped from a snapshot so that players joining or leaving
/// during a step change only the next one. The snapshot array is kept, so a steady set allocates nothing.
/// </summary>
internal sealed class LoopPlayers<T> where T : Behaviour
{
    private readonly List<T> _live = [];
    private T[] _snapshot = [];

    private bool _attached;

    /// <summary>Makes the loop step its players of this kind in its animation phase at <paramref name="order"/>; once per loop.</summary>
    public static void Attach(EngineLoop loop, int order, Action<T, FrameClock> step)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var players = LoopLocal<LoopPlayers<T>>.Of(loop);
        if (players._attached) return;
        players._attached = true;
        loop.Animation.Add(() => players.StepAll(step, loop.Clock), order);
    }

    public static void Join(T player) => LoopLocal<LoopPlayers<T>>.Of(player.GameObject.Loop).Add(player);

    // the step's copy grows as a player joins, so a player that joined once before (a cutscene's, shown as it loaded
    // and hidden again) joins again later without the step making a larger copy in that frame
    private void Add(T player)
    {
        _live.Add(player);
        if (_snapshot.Length < _live.Count) _snapshot = new T[_live.Capacity];
    }

    public static void Leave(T player) => LoopLocal<LoopPlayers<T>>.Of(player.GameObject.Loop).Remove(player);

    // by reference: a list's removal asks the type's equality comparer, made on its first use (a screen's first hiding)
    private void Remove(T player)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            if (!ReferenceEquals(_live[i], player)) continue;
            _live.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Steps each player of the loop still active and enabled by that loop's clock, whichever loop is current; a
    /// player's failure is logged and the others go on.
    /// </summary>
    public static void StepAll(EngineLoop loop, Action<T, FrameClock> step) => LoopLocal<LoopPlayers<T>>.Of(loop).StepAll(step, loop.Clock);

    private void StepAll(Action<T, FrameClock> step, FrameClock clock)
    {
        // the copy only grows: players that come and go (a hidden screen's) are stepped from the array made before
        // by a local: a player joining during the step may give the list a larger copy for the next one
        var count = _live.Count;
        var snapshot = _snapshot;
        _live.CopyTo(snapshot);
        snapshot.AsSpan(count).Clear();
        for (var i = 0; i < count; i++)
        {
            var player = snapshot[i];
            if (!player.IsActiveAndEnabled) continue;
            try
            {
                step(player, clock);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
