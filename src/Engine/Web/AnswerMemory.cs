namespace Engine.Web;

/// <summary>
/// One budget for what all web requests keep in memory at once: the answers buffered whole and the pixels of the
/// pictures being decoded from them. A cap per answer alone lets a few parallel answers fill the memory. A request
/// takes its announced length before its body starts, waiting in turn up to <see cref="MaxWait"/> for room; one
/// that does not announce it takes room as its body grows and fails at once when there is none. Either failure
/// names the budget. A request allowed to pass the budget (a bundle of a few hundred megabytes) takes its announced
/// length once nothing else is held and the requests before it are in; until it gives it back, the others wait
/// behind it. So what is held stays within the budget, or within that one request's own cap.
/// </summary>
public sealed class AnswerMemory
{
    /// <summary>What all answers kept in memory may hold together: two answers of a script's largest size.</summary>
    public const long DefaultBudgetBytes = 128L * 1024 * 1024;

    /// <summary>How long a request waits for room before it fails.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private long _held;

    public AnswerMemory(long budgetBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        BudgetBytes = budgetBytes;
    }

    /// <summary>The budget the engine's requests share.</summary>
    public static AnswerMemory Shared { get; } = new(DefaultBudgetBytes);

    public long BudgetBytes { get; }

    /// <summary>What the requests hold now.</summary>
    public long HeldBytes
    {
        get
        {
            lock (_gate) return _held;
        }
    }

    /// <summary>Takes <paramref name="bytes"/> when they fit now, without waiting: for a body that is already growing.</summary>
    /// <exception cref="NoRoomInMemoryException">They do not fit.</exception>
    internal void TakeNow(long bytes, string what)
    {
        lock (_gate)
        {
            if (_held + bytes <= BudgetBytes)
            {
                _held += bytes;
                return;
            }
        }
        throw new NoRoomInMemoryException($"{what} would pass the {BudgetBytes} bytes all answers kept in memory may hold together.");
    }

    /// <summary>Takes <paramref name="bytes"/>, after the requests that asked before, waiting up to <see cref="MaxWait"/>.</summary>
    /// <param name="mayPassBudget">More than the whole budget may be taken, while nothing else is held.</param>
    /// <exception cref="NoRoomInMemoryException">They can never fit, or no room came in time.</exception>
    internal async ValueTask TakeAsync(long bytes, string what, CancellationToken cancellation, bool mayPassBudget = false)
    {
        if (bytes > BudgetBytes && !mayPassBudget)
            throw new NoRoomInMemoryException($"{what} is more than the {BudgetBytes} bytes all answers kept in memory may hold together.");
        LinkedListNode<Waiter> node;
        lock (_gate)
        {
            if (_waiting.Count == 0 && FitsLocked(bytes))
            {
                _held += bytes;
                return;
            }
            node = _waiting.AddLast(new Waiter(bytes));
        }
        try
        {
            await node.Value.Granted.Task.WaitAsync(MaxWait, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            if (!Withdraw(node)) Give(bytes); // granted just as the wait ended
            if (e is OperationCanceledException) throw;
            throw new NoRoomInMemoryException(
                $"{what} found no room within {MaxWait.TotalSeconds:0} s in the {BudgetBytes} bytes all answers kept in memory may hold together.");
        }
    }

    /// <summary>Gives back what was taken, and lets the waiting requests in, in turn, while they fit.</summary>
    internal void Give(long bytes)
    {
        if (bytes == 0) return;
        lock (_gate)
        {
            _held -= bytes;
            LetInLocked();
        }
    }

    private bool Withdraw(LinkedListNode<Waiter> node)
    {
        lock (_gate)
        {
            if (node.List == null) return false;
            _waiting.Remove(node);
            LetInLocked(); // the one behind may fit where this one did not
            return true;
        }
    }

    private void LetInLocked()
    {
        while (_waiting.First is { } first && FitsLocked(first.Value.Bytes))
        {
            _held += first.Value.Bytes;
            _waiting.RemoveFirst();
            first.Value.Granted.TrySetResult();
        }
    }

    // more than the budget is only ever asked for by a request allowed to pass it, and then it must be alone
    private bool FitsLocked(long bytes) => bytes > BudgetBytes ? _held == 0 : _held + bytes <= BudgetBytes;

    private sealed record Waiter(long Bytes)
    {
        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>An answer that does not fit in what all answers kept in memory may hold: the request fails, told so.</summary>
internal sealed class NoRoomInMemoryException(string message) : BodyTooLongException(message);
