namespace Engine;

/// <summary>
/// One ledger of the client's large memory: web answers, fetched pictures and the textures decoded from them,
/// fetched bundles, font faces and message buffers. Each holder opens a <see cref="LedgerAccount"/>, charges it
/// when the memory is made and gives it back only when it is freed. What comes from outside (an answer, a picture,
/// a fetched bundle) must fit within <see cref="BudgetBytes"/>, counted together with what the client's own holders
/// (faces, message buffers) charge; it waits its turn for room up to <see cref="MaxWait"/> or is refused with the
/// cause. The first <see cref="SmallRoomBytes"/> are kept for small holders (up to <see cref="SmallHolderBytes"/>
/// each), which wait in a queue of their own, so a few large answers never keep a small one out.
/// </summary>
public sealed class MemoryLedger
{
    /// <summary>What outside answers, pictures and bundles may hold together with the client's own large memory.</summary>
    public const long DefaultBudgetBytes = 192L * 1024 * 1024;

    /// <summary>A holder of no more than this is small: a text, a table, a small picture's body.</summary>
    public const long SmallHolderBytes = 1024 * 1024;

    /// <summary>The room only small holders may take by default.</summary>
    public const long DefaultSmallRoomBytes = 16L * 1024 * 1024;

    /// <summary>How long a charge waits for room before it is refused.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan CollectionInterval = TimeSpan.FromMilliseconds(250);
    private static readonly object s_collectionGate = new();
    private static readonly Timer s_collectionTimer = new(Collect);
    private static long s_lastCollection = long.MinValue / 2;
    private static bool s_collectionDue;

    private readonly object _gate = new();
    private readonly HashSet<LedgerAccount.Entry> _holders = [];
    private readonly LinkedList<Waiter> _smallWaiting = new();
    private readonly LinkedList<Waiter> _largeWaiting = new();
    private long _held;

    public MemoryLedger(long budgetBytes, long smallRoomBytes = DefaultSmallRoomBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(smallRoomBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(smallRoomBytes, budgetBytes);
        BudgetBytes = budgetBytes;
        SmallRoomBytes = smallRoomBytes;
    }

    /// <summary>The client's one ledger.</summary>
    public static MemoryLedger Shared { get; } = new(DefaultBudgetBytes);

    public long BudgetBytes { get; }

    public long SmallRoomBytes { get; }

    /// <summary>The most one large holder may take: all but the small room.</summary>
    public long AnswerRoomBytes => BudgetBytes - SmallRoomBytes;

    /// <summary>What all holders hold now.</summary>
    public long HeldBytes
    {
        get
        {
            lock (_gate) return _held;
        }
    }

    /// <summary>Charges waiting for room now.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate) return _smallWaiting.Count + _largeWaiting.Count;
        }
    }

    /// <summary>An account for one holder of outside memory (refused past the budget) or of the client's own.</summary>
    public LedgerAccount Open(string holder, LedgerKind kind = LedgerKind.Outside) => new(this, holder, kind);

    /// <summary>The holders that hold the most now, largest first; holders of the same name are summed.</summary>
    public IReadOnlyList<(string Holder, long Bytes)> LargestHolders(int count)
    {
        lock (_gate)
        {
            return _holders.Where(h => h.Bytes > 0).GroupBy(h => h.Name, StringComparer.Ordinal)
                .Select(g => (g.Key, g.Sum(h => h.Bytes))).OrderByDescending(h => h.Item2).ThenBy(h => h.Key, StringComparer.Ordinal)
                .Take(count).ToList();
        }
    }

    internal void Register(LedgerAccount.Entry entry)
    {
        lock (_gate) _holders.Add(entry);
    }

    /// <summary>Closes an account: what it holds comes back, and the waiting charges that fit now go in.</summary>
    internal void Close(LedgerAccount.Entry entry)
    {
        lock (_gate)
        {
            if (!_holders.Remove(entry)) return;
            _held -= entry.Bytes;
            entry.Bytes = 0;
            LetInLocked();
        }
    }

    /// <summary>Counts the client's own memory, which is never refused: it leaves less room to the outside's.</summary>
    internal void Charge(LedgerAccount.Entry entry, long bytes)
    {
        lock (_gate)
        {
            RequireOpenLocked(entry);
            entry.Bytes += bytes;
            _held += bytes;
        }
    }

    internal void TakeNow(LedgerAccount.Entry entry, long bytes, string what, bool mayPassBudget)
    {
        lock (_gate)
        {
            RequireOpenLocked(entry);
            if (FitsLocked(entry, bytes, mayPassBudget))
            {
                TakeLocked(entry, bytes);
                return;
            }
            throw new NoRoomInMemoryException(NoRoomLocked(what, bytes));
        }
    }

    internal async ValueTask TakeAsync(LedgerAccount.Entry entry, long bytes, string what, CancellationToken cancellation, bool mayPassBudget)
    {
        if (!mayPassBudget && entry.Bytes + bytes > Math.Max(AnswerRoomBytes, SmallHolderBytes))
            throw new NoRoomInMemoryException($"{what} is more than the {AnswerRoomBytes} bytes an answer may hold of the {BudgetBytes} bytes of the memory ledger.");
        LinkedListNode<Waiter> node;
        lock (_gate)
        {
            RequireOpenLocked(entry);
            var queue = QueueFor(entry, bytes);
            if (queue.Count == 0 && FitsLocked(entry, bytes, mayPassBudget))
            {
                TakeLocked(entry, bytes);
                return;
            }
            node = queue.AddLast(new Waiter(entry, bytes, mayPassBudget));
        }
        try
        {
            // the collector is asked again while the charge waits: a holder it could not yet free may be free by now
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                AskForCollection();
                var left = MaxWait - clock.Elapsed;
                if (left <= TimeSpan.Zero) throw new TimeoutException();
                try
                {
                    await node.Value.Granted.Task.WaitAsync(left < CollectionInterval ? left : CollectionInterval, cancellation).ConfigureAwait(false);
                    break;
                }
                catch (TimeoutException) when (clock.Elapsed < MaxWait)
                {
                }
            }
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            string cause;
            lock (_gate)
            {
                if (node.List is { } queue) queue.Remove(node);
                else GiveLocked(entry, bytes); // granted just as the wait ended: it is not kept
                cause = NoRoomLocked(what, bytes);
                LetInLocked(); // the one behind may fit where this one did not
            }
            if (e is OperationCanceledException) throw;
            throw new NoRoomInMemoryException($"{cause} No room came within {MaxWait.TotalSeconds:0} s.");
        }
    }

    /// <summary>
    /// Holders let go of without being disposed (a texture the scripts dropped) give their room back only once the
    /// collector finds them, and it does not know a charge waits for that room, nor that the scripts just let such a
    /// holder go: it is asked, in the background, at most once a quarter of a second; an ask within that time is
    /// kept for its end, so the last holder let go of is found too.
    /// </summary>
    public static void AskForCollection()
    {
        lock (s_collectionGate)
        {
            if (s_collectionDue) return;
            s_collectionDue = true;
            var wait = s_lastCollection + (long)CollectionInterval.TotalMilliseconds - Environment.TickCount64;
            s_collectionTimer.Change(Math.Max(0, wait), Timeout.Infinite);
        }
    }

    private static void Collect(object? _)
    {
        lock (s_collectionGate)
        {
            s_collectionDue = false;
            s_lastCollection = Environment.TickCount64;
        }
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    internal void Give(LedgerAccount.Entry entry, long bytes)
    {
        if (bytes == 0) return;
        lock (_gate)
        {
            GiveLocked(entry, bytes);
            LetInLocked();
        }
    }

    private void RequireOpenLocked(LedgerAccount.Entry entry)
    {
        if (!_holders.Contains(entry)) throw new ObjectDisposedException(entry.Name, $"The ledger account of {entry.Name} is closed.");
    }

    private void TakeLocked(LedgerAccount.Entry entry, long bytes)
    {
        entry.Bytes += bytes;
        _held += bytes;
    }

    private void GiveLocked(LedgerAccount.Entry entry, long bytes)
    {
        var given = Math.Min(bytes, entry.Bytes);
        entry.Bytes -= given;
        _held -= given;
    }

    private LinkedList<Waiter> QueueFor(LedgerAccount.Entry entry, long bytes) => IsSmall(entry, bytes) ? _smallWaiting : _largeWaiting;

    private static bool IsSmall(LedgerAccount.Entry entry, long bytes) => entry.Kind == LedgerKind.Outside && entry.Bytes + bytes <= SmallHolderBytes;

    private void LetInLocked()
    {
        LetInLocked(_smallWaiting);
        LetInLocked(_largeWaiting);
    }

    private void LetInLocked(LinkedList<Waiter> queue)
    {
        while (queue.First is { } node)
        {
            var first = node.Value;
            if (!_holders.Contains(first.Entry))
            {
                queue.Remove(node);
                first.Granted.TrySetCanceled(); // its holder was closed while it waited
                continue;
            }
            if (!FitsLocked(first.Entry, first.Bytes, first.MayPassBudget)) return;
            queue.Remove(node);
            TakeLocked(first.Entry, first.Bytes);
            first.Granted.TrySetResult();
        }
    }

    // A small holder fits in the small room, or beside everything else within the budget. A large one fits only
    // where it leaves the small room free; one allowed past the budget (a fetched bundle) also fits when no other
    // outside holder is large, up to its own cap.
    private bool FitsLocked(LedgerAccount.Entry entry, long bytes, bool mayPassBudget)
    {
        long small = 0, largeOutside = 0;
        foreach (var holder in _holders)
        {
            if (holder == entry) continue;
            if (holder.Kind == LedgerKind.Outside && holder.Bytes <= SmallHolderBytes) small += holder.Bytes;
            else if (holder.Kind == LedgerKind.Outside) largeOutside += holder.Bytes;
        }
        var after = entry.Bytes + bytes;
        if (IsSmall(entry, bytes)) return small + after <= SmallRoomBytes || _held + bytes <= BudgetBytes;
        if (_held - small + bytes + Math.Max(small, SmallRoomBytes) <= BudgetBytes) return true;
        return mayPassBudget && largeOutside == 0;
    }

    private string NoRoomLocked(string what, long bytes)
    {
        var largest = _holders.Where(h => h.Bytes > 0).MaxBy(h => h.Bytes);
        var by = largest == null ? "" : $", the most by {largest.Name} ({largest.Bytes} bytes)";
        return $"{what} found no room: {_held} of the {BudgetBytes} bytes of the memory ledger are held{by}.";
    }

    private sealed record Waiter(LedgerAccount.Entry Entry, long Bytes, bool MayPassBudget)
    {
        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>Whose memory a holder keeps: the outside's is refused past the budget, the client's own only counted.</summary>
public enum LedgerKind
{
    Outside,
    Own,
}

/// <summary>A charge that does not fit in the memory ledger: the request fails, told what holds the room.</summary>
internal sealed class NoRoomInMemoryException(string message) : Web.BodyTooLongException(message);
