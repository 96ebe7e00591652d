using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One ledger of the client's large memory: web answers, fetched pictures and the textures decoded from them,
/// fetched bundles, font faces and message buffers. Each holder opens a <see cref="LedgerAccount"/>, charges it
/// when the memory is made and gives it back only when it is freed. What comes from outside (an answer, a picture,
/// a fetched bundle) must fit within <see cref="BudgetBytes"/>, counted together with what the client's own holders
/// (faces, message buffers) charge; it waits its turn for room up to <see cref="MaxWait"/> on the ledger's
/// <see cref="Time"/>, or is refused naming the largest holder. Small holders (up to <see cref="SmallHolderBytes"/>
/// each) have <see cref="SmallRoomBytes"/> of their own, which no large one takes and which they never pass, and a
/// queue of their own. A body under way declares the most it may come to, and room goes to others only while the
/// bodies under way could still all finish one after another, so answers that grow together never all wait on each
/// other. What the ledger holds is told to the runtime as memory pressure, so its collector's own pacing finds the
/// holders let go of without being disposed.
/// </summary>
public sealed class MemoryLedger
{
    /// <summary>What outside answers, pictures and bundles may hold together with the client's own large memory.</summary>
    public const long DefaultBudgetBytes = 192L * 1024 * 1024;

    /// <summary>A holder of no more than this is small: a text, a table, a small picture's body.</summary>
    public const long SmallHolderBytes = 1024 * 1024;

    /// <summary>The room kept for small holders by default, and all they may take.</summary>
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
    // what the holders of each name hold, kept as they move, so the largest are read without grouping them each time
    private readonly Dictionary<string, long> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<LedgerAccount.Entry> _underWay = [];
    private readonly LinkedList<Waiter> _smallWaiting = new();
    private readonly LinkedList<Waiter> _largeWaiting = new();
    private readonly List<(long Need, long Bytes)> _needs = [];
    private long _held;
    private long _wanted;
    private long _smallHeld;
    private long _largeOutsideHeld;
    private long _toldRuntime;

    /// <param name="time">The clock the waits for room are measured on; the system's unless given.</param>
    public MemoryLedger(long budgetBytes, long smallRoomBytes = DefaultSmallRoomBytes, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(smallRoomBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(smallRoomBytes, budgetBytes);
        BudgetBytes = budgetBytes;
        SmallRoomBytes = smallRoomBytes;
        Time = time ?? TimeProvider.System;
    }

    /// <summary>The client's one ledger.</summary>
    public static MemoryLedger Shared { get; } = new(DefaultBudgetBytes);

    public long BudgetBytes { get; }

    public long SmallRoomBytes { get; }

    /// <summary>The clock of the ledger's waits, and of the leases of the answers charged to it.</summary>
    public TimeProvider Time { get; }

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

    /// <summary>The holders that hold the most now, largest first (then by name); holders of the same name are summed.</summary>
    public IReadOnlyList<(string Holder, long Bytes)> LargestHolders(int count)
    {
        lock (_gate)
        {
            var largest = new (string Holder, long Bytes)[Math.Clamp(count, 0, _byName.Count)];
            LargestLocked(largest);
            return largest;
        }
    }

    /// <summary>
    /// As <see cref="LargestHolders(int)"/>, into <paramref name="largest"/>, allocating nothing: for a view drawn
    /// every frame. Answers how many it filled.
    /// </summary>
    public int LargestHolders(Span<(string Holder, long Bytes)> largest)
    {
        lock (_gate) return LargestLocked(largest);
    }

    // the names' sums go in sorted, each past the ones it does not beat; what falls off the end is not kept
    private int LargestLocked(Span<(string Holder, long Bytes)> largest)
    {
        var count = 0;
        foreach (var (name, bytes) in _byName)
        {
            var at = count;
            while (at > 0 && Beats(name, bytes, largest[at - 1])) at--;
            if (at == largest.Length) continue;
            if (count < largest.Length) count++;
            for (var i = count - 1; i > at; i--) largest[i] = largest[i - 1];
            largest[at] = (name, bytes);
        }
        return count;

        static bool Beats(string name, long bytes, (string Holder, long Bytes) other) =>
            bytes > other.Bytes || (bytes == other.Bytes && string.CompareOrdinal(name, other.Holder) < 0);
    }

    internal void Register(LedgerAccount.Entry entry)
    {
        lock (_gate) _holders.Add(entry);
    }

    /// <summary>Closes an account: what it holds comes back, a charge it still waits for is told at once, and the waiting charges that fit now go in.</summary>
    internal void Close(LedgerAccount.Entry entry)
    {
        lock (_gate)
        {
            if (!_holders.Remove(entry)) return;
            _underWay.Remove(entry);
            MoveLocked(entry, -entry.Bytes);
            LetInLocked();
        }
        TellRuntime();
    }

    /// <summary>Counts the client's own memory, which is never refused: it leaves less room to the outside's.</summary>
    internal void Charge(LedgerAccount.Entry entry, long bytes)
    {
        lock (_gate)
        {
            RequireOpenLocked(entry);
            MoveLocked(entry, bytes);
        }
        TellRuntime();
    }

    /// <summary>The holder is a body under way that may come to <paramref name="claim"/> bytes; 0 when it grows no more.</summary>
    internal void Expect(LedgerAccount.Entry entry, long claim)
    {
        lock (_gate)
        {
            RequireOpenLocked(entry);
            entry.Claim = claim;
            if (claim > 0) _underWay.Add(entry);
            else if (_underWay.Remove(entry)) LetInLocked(); // a need gone may make another's grant safe
        }
        TellRuntime();
    }

    /// <summary>The body is over: it grows no more, and what it holds past <paramref name="keep"/> goes back.</summary>
    internal void Settle(LedgerAccount.Entry entry, long keep)
    {
        lock (_gate)
        {
            if (!_holders.Contains(entry)) return;
            entry.Claim = 0;
            _underWay.Remove(entry);
            if (entry.Bytes > keep) MoveLocked(entry, Math.Max(keep, 0) - entry.Bytes);
            LetInLocked();
        }
        TellRuntime();
    }

    /// <summary>Whether a charge waits now for the room of the kind this holder holds (the small room, or the answers').</summary>
    internal bool RoomWanted(LedgerAccount.Entry entry)
    {
        lock (_gate) return (IsSmall(entry, 0) ? _smallWaiting : _largeWaiting).Count > 0;
    }

    internal void TakeNow(LedgerAccount.Entry entry, long bytes, string what, bool mayPassBudget)
    {
        lock (_gate)
        {
            RequireOpenLocked(entry);
            if (!GrantableLocked(entry, bytes, mayPassBudget)) throw new NoRoomInMemoryException(NoRoomLocked(what, bytes));
            MoveLocked(entry, bytes);
        }
        TellRuntime();
    }

    internal async ValueTask TakeAsync(LedgerAccount.Entry entry, long bytes, string what, CancellationToken cancellation, bool mayPassBudget)
    {
        if (!mayPassBudget && entry.Bytes + bytes > Math.Max(AnswerRoomBytes, Math.Min(SmallHolderBytes, SmallRoomBytes)))
            throw new NoRoomInMemoryException($"{what} is more than the {AnswerRoomBytes} bytes an answer may hold of the {BudgetBytes} bytes of the memory ledger.");
        LinkedListNode<Waiter>? node = null;
        lock (_gate)
        {
            RequireOpenLocked(entry);
            var queue = QueueFor(entry, bytes);
            // first come, first served; only a body under way goes past a charge that cannot have its room yet
            if ((queue.Count == 0 || UnderWay(entry, queue)) && GrantableLocked(entry, bytes, mayPassBudget)) MoveLocked(entry, bytes);
            else
            {
                node = queue.AddLast(new Waiter(entry, bytes, mayPassBudget));
                _wanted += bytes;
            }
        }
        TellRuntime();
        if (node == null) return;
        try
        {
            await node.Value.Granted.Task.WaitAsync(MaxWait, Time, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            string cause;
            lock (_gate)
            {
                if (node.List != null) RemoveLocked(node);
                // granted just as the wait ended: it is not kept
                else if (node.Value.Granted.Task.IsCompletedSuccessfully && _holders.Contains(entry)) MoveLocked(entry, -bytes);
                cause = NoRoomLocked(what, bytes);
                LetInLocked(); // the one behind may fit where this one did not
            }
            TellRuntime();
            if (e is OperationCanceledException) throw;
            throw new NoRoomInMemoryException($"{cause} No room came within {MaxWait.TotalSeconds:0} s.");
        }
        TellRuntime();
    }

    /// <summary>
    /// The scripts let go of a holder that is freed only once the collector finds it (a texture they dropped), which
    /// the collector cannot know: a background collection is asked for, at most once a quarter of a second; an ask
    /// within that time is kept for its end, so the last holder let go of is found too (the runtime, asked only whether
    /// one is due, leaves the last one found by nothing). A charge waiting for room asks nothing: the pressure the
    /// ledger tells the runtime is its part.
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
            if (!_holders.Contains(entry)) return;
            MoveLocked(entry, -Math.Min(bytes, entry.Bytes));
            LetInLocked();
        }
        TellRuntime();
    }

    private void RequireOpenLocked(LedgerAccount.Entry entry)
    {
        if (!_holders.Contains(entry)) throw new ObjectDisposedException(entry.Name, $"The ledger account of {entry.Name} is closed.");
    }

    // every change of what a holder holds passes here, so the sums of the small room and of the large outside holders stay true
    private void MoveLocked(LedgerAccount.Entry entry, long bytes)
    {
        if (bytes == 0) return;
        Count(entry, -1);
        entry.Bytes += bytes;
        _held += bytes;
        Count(entry, 1);
        ref var named = ref CollectionsMarshal.GetValueRefOrAddDefault(_byName, entry.Name, out _);
        named += bytes;
        if (named == 0) _byName.Remove(entry.Name);

        void Count(LedgerAccount.Entry holder, int sign)
        {
            if (InSmallRoom(holder.Kind, holder.Bytes)) _smallHeld += sign * holder.Bytes;
            else if (holder.Kind == LedgerKind.Outside) _largeOutsideHeld += sign * holder.Bytes;
        }
    }

    private void RemoveLocked(LinkedListNode<Waiter> node)
    {
        node.List!.Remove(node);
        _wanted -= node.Value.Bytes;
    }

    // The collector learns of the memory the ledger holds (much of it outside the managed heap, or freed only once
    // its holder is found unreachable) and of what the charges waiting for room want, and paces its full collections
    // by them; the ledger forces none.
    private void TellRuntime()
    {
        long change;
        lock (_gate)
        {
            change = _held + _wanted - _toldRuntime;
            _toldRuntime += change;
        }
        // the changes add up to what is held and wanted, in whichever order the threads tell them
        if (change > 0) GC.AddMemoryPressure(change);
        else if (change < 0) GC.RemoveMemoryPressure(-change);
    }

    private LinkedList<Waiter> QueueFor(LedgerAccount.Entry entry, long bytes) => IsSmall(entry, bytes) ? _smallWaiting : _largeWaiting;

    private bool IsSmall(LedgerAccount.Entry entry, long bytes) => InSmallRoom(entry.Kind, entry.Bytes + bytes);

    // an outside holder small enough for the small room: up to a small holder's size, and never more than the room
    private bool InSmallRoom(LedgerKind kind, long bytes) =>
        kind == LedgerKind.Outside && bytes <= Math.Min(SmallHolderBytes, SmallRoomBytes) && SmallRoomBytes > 0;

    // a body under way that already holds room of the kind it asks for: it is let past a charge that cannot go yet,
    // since that charge may be waiting for the very room this body gives back once it ends
    private bool UnderWay(LedgerAccount.Entry entry, LinkedList<Waiter> queue) =>
        _underWay.Contains(entry) && (queue == _smallWaiting ? entry.Bytes > 0 : !InSmallRoom(entry.Kind, entry.Bytes));

    private void LetInLocked()
    {
        LetInLocked(_smallWaiting);
        LetInLocked(_largeWaiting);
    }

    private void LetInLocked(LinkedList<Waiter> queue)
    {
        var blocked = false;
        for (var node = queue.First; node != null;)
        {
            var next = node.Next;
            var waiter = node.Value;
            if (!_holders.Contains(waiter.Entry))
            {
                RemoveLocked(node);
                waiter.Granted.TrySetCanceled(); // its holder was closed while it waited
            }
            else if ((!blocked || UnderWay(waiter.Entry, queue)) && GrantableLocked(waiter.Entry, waiter.Bytes, waiter.MayPassBudget))
            {
                RemoveLocked(node);
                MoveLocked(waiter.Entry, waiter.Bytes);
                waiter.Granted.TrySetResult();
            }
            else blocked = true; // the one that cannot go keeps the turn of every charge behind it
            node = next;
        }
    }

    // A small holder fits in the small room alone. A large one fits where it leaves the small room free, and only
    // while the bodies under way could still finish; one allowed past the budget (a fetched bundle) also fits when
    // no other outside holder is large, up to its own cap.
    private bool GrantableLocked(LedgerAccount.Entry entry, long bytes, bool mayPassBudget)
    {
        var entrySmall = InSmallRoom(entry.Kind, entry.Bytes);
        var small = _smallHeld - (entrySmall ? entry.Bytes : 0);
        if (IsSmall(entry, bytes)) return small + entry.Bytes + bytes <= SmallRoomBytes;
        var large = _held - small + bytes;
        if (large <= AnswerRoomBytes) return MayAllFinishLocked(entry, bytes, AnswerRoomBytes - large);
        var largeOutside = _largeOutsideHeld - (entry.Kind == LedgerKind.Outside && !entrySmall ? entry.Bytes : 0);
        return mayPassBudget && largeOutside == 0;
    }

    // With the grant made, is there an order in which every large body under way can reach what it may come to,
    // each taking the room left and the room of those before it that ended? The one that needs least goes first
    // (for one kind of room that order is the best there is); a body whose claim passes all the room the bodies
    // could ever have between them needs only that much, since past it it ends with the room's cause.
    private bool MayAllFinishLocked(LedgerAccount.Entry entry, long bytes, long free)
    {
        _needs.Clear();
        long bodies = 0;
        foreach (var body in _underWay)
        {
            var held = body.Bytes + (body == entry ? bytes : 0);
            if (body.Kind != LedgerKind.Outside || InSmallRoom(body.Kind, held)) continue;
            _needs.Add((body.Claim, held));
            bodies += held;
        }
        var ceiling = free + bodies;
        for (var i = 0; i < _needs.Count; i++)
        {
            var (claim, held) = _needs[i];
            _needs[i] = (Math.Max(0, Math.Min(claim, ceiling) - held), held);
        }
        _needs.Sort(static (a, b) => a.Need.CompareTo(b.Need));
        var left = free;
        foreach (var (need, held) in _needs)
        {
            if (need > left) return false;
            left += held;
        }
        return true;
    }

    private string NoRoomLocked(string what, long bytes)
    {
        var largest = new (string Holder, long Bytes)[1];
        var by = LargestLocked(largest) == 1 ? $", the most by {largest[0].Holder} ({largest[0].Bytes} bytes)" : "";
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
