using System.Text;
using Engine.Lua;

namespace Engine.Web;

/// <summary>
/// Keeps the whole body in memory, up to a cap: a longer body, or one announced longer, fails the request with a
/// <see cref="WebRequestResult.DataProcessingError"/> that says so. What it keeps is charged to the
/// <see cref="MemoryLedger"/> until the handler is disposed: an announced length before the body starts (waiting
/// in turn for room), an unannounced body as it grows, its first megabyte at once. While it runs it is a body under
/// way that may come to its announced length or its cap, and the ledger lets others in only while it could still get
/// there; a body that cannot have more room yet stops reading, so its server waits on the connection's own flow
/// control. Memory becomes the process's only as the bytes come, and once the body is over the room it did not fill
/// goes back. Room taken ahead is kept only while the bytes fill it: a body that would not fill what is left of it
/// within <see cref="HoldHorizon"/> at the pace of its last <see cref="HoldWindow"/> gives that back and is charged
/// from then on as its bytes come, so a trickle holds what it sent, not what it announced. The charge is a lease: past
/// its start an answer must have moved <see cref="FloorBytesPerSecond"/> over its last <see cref="LeaseWindow"/>, or
/// it ends, whatever it moved before; it is judged as its bytes come and each second between, so a body that stops
/// sending ends too. Its start is its first <see cref="LeaseGrace"/>, or less once another charge waits for the kind
/// of room it holds. Time the body waits for room counts for neither. All of it is timed on the ledger's clock. The
/// body of an error response is kept too.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The cap unless one is given: far above what a fetched text or table holds, far below what fills the memory.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    /// <summary>What an answer holding memory must move a second over its last window: a slow mobile link moves several times more.</summary>
    public const long FloorBytesPerSecond = 64 * 1024;

    /// <summary>How long an answer's start may be slow (a busy server, a slow link) while no other charge waits for its room.</summary>
    public static readonly TimeSpan LeaseGrace = TimeSpan.FromSeconds(30);

    /// <summary>The last stretch of an answer's time its pace is judged over: fast bytes long ago buy no time now.</summary>
    public static readonly TimeSpan LeaseWindow = TimeSpan.FromSeconds(5);

    // how often the lease notes the body's length: the window's start is known to this
    private static readonly TimeSpan PaceSpacing = TimeSpan.FromMilliseconds(250);

    // how often a body is judged between its bytes
    private static readonly TimeSpan LeaseJudgement = TimeSpan.FromSeconds(1);

    // more notes than a window, a judgement's second and the note before them take
    private const int PaceNotes = 32;

    /// <summary>How often a body holding room ahead of its bytes is judged, and over what it is judged.</summary>
    public static readonly TimeSpan HoldWindow = TimeSpan.FromSeconds(1);

    /// <summary>Room ahead is kept while the rest of the body would come within this at the pace of the last window.</summary>
    public static readonly TimeSpan HoldHorizon = TimeSpan.FromSeconds(10);

    // how much more room an unannounced body takes at a time, so that a body of many small reads takes it seldom
    private const long GrowthStep = 1024 * 1024;

    // how much more room a body that gave back its room ahead takes at a time: it holds little past what it sent
    private const long SlowGrowthStep = 64 * 1024;

    private readonly long _maxBytes;
    private readonly MemoryLedger _ledger;
    private LedgerAccount? _account;
    private byte[] _buffer = [];
    private NativeBody? _native;
    private int _length;
    private long? _announced;
    // the lease's time, all on the ledger's clock: when its bytes began, how long it waited for room since, and the
    // lengths it had over its last window, a note each spacing (the last one's length kept current within it); the
    // oldest kept is the last at or before the window's start
    private bool _leaseBegun;
    private long _leaseStart;
    private long _waitedTicks;
    private long _waitingSince;
    private ITimer? _leaseJudge;
    private TransferChannel? _channel;
    private string? _leaseEnded;
    private long? _leaseEndedAt;
    private readonly long[] _notedAt = new long[PaceNotes];
    private readonly long[] _notedLength = new long[PaceNotes];
    private int _firstNote;
    private int _notes;
    // the room-ahead state and the body the writer fills, shared with the judge of the room ahead
    private readonly object _roomGate = new();
    private ITimer? _holdJudge;
    private bool _heldAhead;
    private bool _gaveBackAhead;
    private int _lengthAtLastJudgement;
    private byte[]? _data;
    private string? _text;

    public DownloadHandlerBuffer()
        : this(DefaultMaxBytes)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the memory.</param>
    public DownloadHandlerBuffer(long maxBytes)
        : this(maxBytes, MemoryLedger.Shared)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the memory.</param>
    /// <param name="ledger">The ledger the body is charged to.</param>
    public DownloadHandlerBuffer(long maxBytes, MemoryLedger ledger)
        : base((ledger ?? throw new ArgumentNullException(nameof(ledger))).Time)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _maxBytes = maxBytes;
        _ledger = ledger;
    }

    /// <summary>The ledger this handler's body is charged to.</summary>
    public MemoryLedger Ledger => _ledger;

    /// <summary>
    /// A body announced larger than the answers' room is still kept, up to this handler's cap, while no other outside
    /// holder is large; it is charged only as it arrives. For bundles, which can be a few hundred megabytes.
    /// </summary>
    internal bool MayPassBudgetAlone { get; init; }

    /// <summary>
    /// The body is kept outside the managed heap and freed with the handler, for a caller done with it once the
    /// handler is disposed: <see cref="BodyMemory"/> and <see cref="TextForScripts"/> read it in place, and
    /// <see cref="Data"/> is then a copy.
    /// </summary>
    public bool FreesBodyOnDispose { get; init; }

    /// <summary>Whom the ledger names as this body's holder: the address without its query, which may carry a token.</summary>
    internal string Holder { get; set; } = "a web answer";

    /// <summary>The body; its own buffer when that holds exactly the body, so a large answer is not copied.</summary>
    public override byte[]? Data => IsDone ? Body() : null;

    /// <summary>The body in place, not copied; when it is freed with the handler, readable until the handler is disposed.</summary>
    public override ReadOnlyMemory<byte> BodyMemory => IsDone ? Kept() : ReadOnlyMemory<byte>.Empty;

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped), read from the kept body without copying it first.</summary>
    public override string? Text
    {
        get
        {
            if (!IsDone) return null;
            if (_text != null) return _text;
            return _text = Encoding.UTF8.GetString(WithoutMark().Span);
        }
    }

    /// <summary>The body as the scripts get it (a byte-order mark is dropped), its bytes not copied nor decoded.</summary>
    public override ScriptText? TextForScripts => IsDone ? new ScriptText(WithoutMark()) : null;

    internal override bool ReceivesErrorBody => true;

    private ReadOnlyMemory<byte> Kept() => _native != null ? _native.Memory[.._length] : _buffer.AsMemory(0, _length);

    private ReadOnlyMemory<byte> WithoutMark()
    {
        var body = Kept();
        return body.Span.StartsWith(Encoding.UTF8.Preamble) ? body[Encoding.UTF8.Preamble.Length..] : body;
    }

    /// <summary>The body so far, on whichever thread is done feeding it; its own buffer when that holds exactly the body, so a large answer is not copied.</summary>
    private protected byte[] Body()
    {
        if (_data != null) return _data;
        TrimBuffer();
        return _data = _native == null ? _buffer : Kept().ToArray();
    }

    // a buffer in the managed heap larger than the body is copied to the body's length and let go, so the handler
    // holds one array, within its charge
    private void TrimBuffer()
    {
        if (_native == null && _buffer.Length > _length) _buffer = _buffer.AsSpan(0, _length).ToArray();
    }

    internal override async ValueTask BeginAsync(long? contentLength, TransferChannel channel, CancellationToken cancellation)
    {
        CheckAnnounced(contentLength);
        var account = Account();
        // a length past the budget is charged as it arrives, so a bundle that only announces holds nothing; a body
        // that never says how long it is ends at its cap or the answers' room
        var ahead = contentLength is > 0 && !(MayPassBudgetAlone && contentLength > _ledger.AnswerRoomBytes);
        account.Expect(contentLength ?? Math.Min(_maxBytes, _ledger.AnswerRoomBytes));
        if (ahead)
            await WaitForRoom(account.TakeAsync(contentLength!.Value, $"The answer's {contentLength} bytes", cancellation, MayPassBudgetAlone)).ConfigureAwait(false);
        Begin(contentLength, channel);
        if (ahead) JudgeHoldFromNow();
    }

    internal override void Begin(long? contentLength, TransferChannel channel)
    {
        CheckAnnounced(contentLength);
        EndHold();
        _gaveBackAhead = false;
        _announced = contentLength;
        FreeBody();
        _length = 0;
        _data = null;
        _text = null;
        EndLease();
        _leaseBegun = false;
        _leaseEnded = null;
        _leaseEndedAt = null;
        _waitedTicks = 0;
        _channel = channel;
        _notes = 0;
    }

    internal override async ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation)
    {
        var length = (long)_length + block.Length;
        if (length > _maxBytes)
            throw new BodyTooLongException($"The body runs past the {_maxBytes} bytes allowed for it.");
        lock (_roomGate) CheckLeaseLocked(length, TimeSpan.Zero);
        var account = Account();
        // the room is checked and the block written at once, so room given back meanwhile is never written unpaid
        while (true)
        {
            long taken;
            lock (_roomGate)
            {
                taken = account.Bytes;
                if (length <= taken)
                {
                    Grow(length);
                    block.Span.CopyTo(_native != null ? _native.GetSpan()[_length..] : _buffer.AsSpan(_length));
                    _length = (int)length;
                    NotePace(length);
                    return;
                }
            }
            await TakeRoomAsync(account, taken, length, cancellation).ConfigureAwait(false);
        }
    }

    private async ValueTask TakeRoomAsync(LedgerAccount account, long taken, long length, CancellationToken cancellation)
    {
        lock (_roomGate) _waitingSince = Time.GetTimestamp();
        // a step of room at a time, but never a step past the room when the body itself would fit in it; only an
        // announced length may pass the budget: a body that never says how long it is ends at the answers' room
        var passAlone = MayPassBudgetAlone && _announced is > 0;
        var step = Math.Min(Math.Max(length - taken, _gaveBackAhead ? SlowGrowthStep : GrowthStep), _maxBytes - taken);
        if (!passAlone) step = Math.Min(step, Math.Max(length - taken, _ledger.AnswerRoomBytes - taken));
        try
        {
            await WaitForRoom(account.TakeAsync(step, $"The answer's {length} bytes", cancellation, passAlone)).ConfigureAwait(false);
        }
        finally
        {
            // the wait for room is the ledger's, not the answer's
            lock (_roomGate)
            {
                _waitedTicks += Time.GetTimestamp() - _waitingSince;
                _waitingSince = 0;
            }
        }
    }

    // the body is over: it grows no more, and of the room it took it keeps what its buffer holds; a whole body's
    // buffer is cut to it here, on the worker, not when the caller first reads it
    internal override void End(bool whole)
    {
        EndHold();
        EndLease();
        lock (_roomGate)
        {
            if (whole) TrimBuffer();
            _account?.Settle(Math.Max(_length, _native?.Capacity ?? _buffer.Length));
        }
    }

    private void JudgeHoldFromNow()
    {
        lock (_roomGate)
        {
            _heldAhead = true;
            _lengthAtLastJudgement = _length;
            _holdJudge = Time.CreateTimer(_ => JudgeHold(), null, HoldWindow, HoldWindow);
        }
    }

    // Room ahead pays while what is left of it would fill within the horizon at the last window's pace. When it would
    // not, the unfilled room goes back to the others (and the buffer past the body with it) for good: a body that
    // stalled once may do so again, and from now on it pays as its bytes come, so it holds what it sent.
    private void JudgeHold()
    {
        lock (_roomGate)
        {
            if (!_heldAhead || _account is not { } account) return;
            var unfilled = account.Bytes - _length;
            var moved = _length - _lengthAtLastJudgement;
            _lengthAtLastJudgement = _length;
            if (unfilled > 0 && unfilled <= moved * (HoldHorizon / HoldWindow)) return;
            EndHoldLocked();
            if (unfilled <= 0) return;
            _gaveBackAhead = true;
            if (_native != null) _native.Resize(_length);
            else TrimBuffer();
            account.Give(unfilled);
        }
    }

    /// <summary>Whether the room ahead is held and its judge runs, once a window.</summary>
    internal bool JudgingHold
    {
        get
        {
            lock (_roomGate) return _holdJudge != null;
        }
    }

    private void EndHold()
    {
        lock (_roomGate) EndHoldLocked();
    }

    private void EndHoldLocked()
    {
        _heldAhead = false;
        _holdJudge?.Dispose();
        _holdJudge = null;
    }

    /// <summary>The account this handler's memory is charged to, given back with it.</summary>
    private protected LedgerAccount Account() => _account ??= _ledger.Open(Holder);

    /// <summary>Drops the kept body and gives its room back, for a handler whose caller has what it needs from it.</summary>
    private protected void DropBody()
    {
        EndHold();
        EndLease();
        FreeBody();
        _length = 0;
        _data = null;
        _text = null;
        _account?.Dispose();
        _account = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) DropBody();
    }

    // An announced length the ledger granted is one buffer, left uninitialised: its pages become memory only as the
    // bytes are written into them, and no growth leaves copies behind. Any other body doubles as the bytes come.
    private void Grow(long length)
    {
        int had = _native?.Capacity ?? _buffer.Length;
        if (length <= had) return;
        long capacity = _announced is { } announced && length <= announced && Account().Bytes >= announced
            ? announced
            : Math.Max(length, Math.Min(had * 2L, _maxBytes));
        int size = (int)Math.Min(capacity, Array.MaxLength);
        if (FreesBodyOnDispose)
        {
            (_native ??= new NativeBody()).Resize(size);
            return;
        }
        var grown = GC.AllocateUninitializedArray<byte>(size);
        _buffer.AsSpan(0, _length).CopyTo(grown);
        _buffer = grown;
    }

    private void FreeBody()
    {
        _buffer = [];
        ((IDisposable?)_native)?.Dispose();
        _native = null;
    }

    // the time the body has run, its waits for room (the one going on included) left out
    private long Active()
    {
        var now = Time.GetTimestamp();
        return now - _leaseStart - _waitedTicks - (_waitingSince != 0 ? now - _waitingSince : 0);
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Time.TimestampFrequency);

    private void NotePace(long length)
    {
        var active = Active();
        // of the notes before the window (and the second a judgement between bytes looks further back) only the last is kept
        while (_notes > 1 && _notedAt[(_firstNote + 1) % PaceNotes] <= active - Ticks(LeaseWindow + LeaseJudgement))
        {
            _firstNote = (_firstNote + 1) % PaceNotes;
            _notes--;
        }
        var last = (_firstNote + _notes - 1) % PaceNotes;
        if (_notes > 0 && active - _notedAt[last] < Ticks(PaceSpacing))
        {
            _notedLength[last] = length;
            return;
        }
        if (_notes == PaceNotes)
        {
            _firstNote = (_firstNote + 1) % PaceNotes;
            _notes--;
        }
        last = (_firstNote + _notes) % PaceNotes;
        _notedAt[last] = active;
        _notedLength[last] = length;
        _notes++;
    }

    // the length the body had at that time, as the notes know it
    private long LengthAt(long active)
    {
        long length = 0;
        for (var i = 0; i < _notes && _notedAt[(_firstNote + i) % PaceNotes] <= active; i++) length = _notedLength[(_firstNote + i) % PaceNotes];
        return length;
    }

    // The lease runs from the body's first bytes: a server slow to start sending holds no room the lease could give
    // back. Between the bytes it is judged each second, over a window longer by that second, so a body whose bytes
    // come in whole seconds is judged alike either way.
    private void CheckLeaseLocked(long length, TimeSpan slack)
    {
        if (!_leaseBegun)
        {
            _leaseBegun = true;
            _leaseStart = Time.GetTimestamp();
            _leaseJudge = Time.CreateTimer(_ => JudgeLease(), null, LeaseJudgement, LeaseJudgement);
        }
        var active = Active();
        var window = Ticks(LeaseWindow);
        if (active < window || (active <= Ticks(LeaseGrace) && !Account().RoomWanted)) return;
        var moved = length - LengthAt(active - window - Ticks(slack));
        if (moved >= FloorBytesPerSecond * LeaseWindow.TotalSeconds) return;
        _leaseEndedAt = Time.GetTimestamp();
        _leaseEnded = $"The answer moved {moved} bytes in its last {LeaseWindow.TotalSeconds:0} s, less than the {FloorBytesPerSecond} bytes a second an answer holding memory must keep up past its start.";
        throw new LeaseEndedException(_leaseEnded);
    }

    // a body waiting for room is the ledger's to end; one that sends nothing more is ended here, with the lease's cause
    private void JudgeLease()
    {
        lock (_roomGate)
        {
            if (_leaseJudge == null || _waitingSince != 0) return;
            try
            {
                CheckLeaseLocked(_length, LeaseJudgement);
                return;
            }
            catch (LeaseEndedException)
            {
                EndLeaseLocked();
            }
        }
        _channel?.Refuse();
    }

    private void EndLease()
    {
        lock (_roomGate) EndLeaseLocked();
    }

    private void EndLeaseLocked()
    {
        _leaseJudge?.Dispose();
        _leaseJudge = null;
    }

    internal override string? RefusalCause => _leaseEnded;

    internal override long? LeaseEndedAt
    {
        get
        {
            lock (_roomGate) return _leaseEndedAt;
        }
    }

    private void CheckAnnounced(long? contentLength)
    {
        if (contentLength > _maxBytes)
            throw new BodyTooLongException($"The answer announces {contentLength} bytes, more than the {_maxBytes} allowed for it.");
    }
}

/// <summary>A body past its handler's cap: the answer's fault, not the network's nor the storage's.</summary>
internal class BodyTooLongException(string message) : IOException(message);

/// <summary>An answer too slow for the memory it holds: the room goes back to the others.</summary>
internal sealed class LeaseEndedException(string message) : BodyTooLongException(message);
