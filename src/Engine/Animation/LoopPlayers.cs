namespace Engine;

/// <summary>
/// The live players of one kind in one frame loop, stepped from a snapshot so that players joining or leaving
/// during a step change only the next one. The snapshot array is kept, so a steady set allocates nothing.
/// </summary>
internal sealed class LoopPlayers<T> where T : Behaviour
{
    private readonly List<T> _live = [];
    private T[] _snapshot = [];

    /// <summary>Set once the loop runs these players, so a second attach adds no second hook.</summary>
    public bool Attached { get; set; }

    public void Join(T player) => _live.Add(player);

    public void Leave(T player) => _live.Remove(player);

    /// <summary>Steps each player still active and enabled; a player's failure is logged and the others go on.</summary>
    public void StepAll(Action<T> step)
    {
        if (_snapshot.Length != _live.Count) _snapshot = new T[_live.Count];
        _live.CopyTo(_snapshot);
        foreach (var player in _snapshot)
        {
            if (!player.IsActiveAndEnabled) continue;
            try
            {
                step(player);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
