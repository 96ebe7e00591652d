namespace Engine;

/// <summary>
/// What one holder keeps in the <see cref="MemoryLedger"/>. It is given back when disposed, or when the holder
/// that owns the account is collected without being disposed: an account lives exactly as long as what it counts.
/// </summary>
public sealed class LedgerAccount : IDisposable
{
    private readonly Entry _entry;

    internal LedgerAccount(MemoryLedger ledger, string holder, LedgerKind kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(holder);
        Ledger = ledger;
        _entry = new Entry(holder, kind);
        ledger.Register(_entry);
    }

    ~LedgerAccount() => Ledger.Close(_entry);

    public MemoryLedger Ledger { get; }

    public string Holder => _entry.Name;

    /// <summary>What this holder keeps now.</summary>
    public long Bytes => Interlocked.Read(ref _entry.Bytes);

    /// <summary>Counts the client's own memory: never refused.</summary>
    public void Charge(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        Ledger.Charge(_entry, bytes);
    }

    /// <summary>Takes room when it is there now, without waiting.</summary>
    /// <exception cref="NoRoomInMemoryException">There is none.</exception>
    internal void TakeNow(long bytes, string what, bool mayPassBudget = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (bytes > 0) Ledger.TakeNow(_entry, bytes, what, mayPassBudget);
    }

    /// <summary>Takes room after the charges of its size that asked before, waiting up to <see cref="MemoryLedger.MaxWait"/>.</summary>
    /// <param name="mayPassBudget">More than the budget may be taken while no other outside holder is large.</param>
    /// <exception cref="NoRoomInMemoryException">It can never fit, or no room came in time.</exception>
    internal ValueTask TakeAsync(long bytes, string what, CancellationToken cancellation, bool mayPassBudget = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return bytes > 0 ? Ledger.TakeAsync(_entry, bytes, what, cancellation, mayPassBudget) : ValueTask.CompletedTask;
    }

    /// <summary>
    /// This holder is a body under way that may come to <paramref name="claim"/> bytes: others are let in only while
    /// it could still get there. 0 when it no longer grows.
    /// </summary>
    internal void Expect(long claim)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(claim);
        Ledger.Expect(_entry, claim);
    }

    /// <summary>The body is over: it grows no more, and what the account holds past <paramref name="keep"/> goes back.</summary>
    internal void Settle(long keep) => Ledger.Settle(_entry, keep);

    /// <summary>Whether a charge waits now for the kind of room this holder holds.</summary>
    internal bool RoomWanted => Ledger.RoomWanted(_entry);

    /// <summary>Gives back part of what this holder keeps.</summary>
    public void Give(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        Ledger.Give(_entry, bytes);
    }

    /// <summary>Gives back all of it; the account counts nothing more.</summary>
    public void Dispose()
    {
        Ledger.Close(_entry);
        GC.SuppressFinalize(this);
    }

    /// <summary>The ledger's record of the holder: it outlives no account, so the ledger never keeps one alive.</summary>
    internal sealed class Entry(string name, LedgerKind kind)
    {
        public readonly string Name = name;
        public readonly LedgerKind Kind = kind;
        public long Bytes;
        // the most a body under way may come to; 0 for a holder that does not grow
        public long Claim;
    }
}
