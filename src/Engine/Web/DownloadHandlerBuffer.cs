using System.Text;

namespace Engine.Web;

/// <summary>
/// Keeps the whole body in memory, up to a cap: a longer body, or one announced longer, fails the request with a
/// <see cref="WebRequestResult.DataProcessingError"/> that says so. What it keeps counts in an
/// <see cref="AnswerMemory"/> budget shared with the other requests, until the handler is disposed. The body of
/// an error response is kept too.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The cap unless one is given: far above what a fetched text or table holds, far below what fills the memory.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    // An announced length is only a hint: a hostile or broken server must not make us reserve gigabytes up front.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    // how much more room an unannounced body takes at a time, so that a body of many small reads takes it seldom
    private const long GrowthStep = 1024 * 1024;

    private readonly long _maxBytes;
    private readonly AnswerMemory _memory;
    private MemoryStream _body = new();
    private long _taken;
    private byte[]? _data;
    private string? _text;

    public DownloadHandlerBuffer()
        : this(DefaultMaxBytes)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the memory.</param>
    public DownloadHandlerBuffer(long maxBytes)
        : this(maxBytes, AnswerMemory.Shared)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the memory.</param>
    /// <param name="memory">The budget the body counts in.</param>
    public DownloadHandlerBuffer(long maxBytes, AnswerMemory memory)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentNullException.ThrowIfNull(memory);
        _maxBytes = maxBytes;
        _memory = memory;
    }

    ~DownloadHandlerBuffer() => GiveBack();

    /// <summary>The budget this handler's body counts in.</summary>
    public AnswerMemory Memory => _memory;

    /// <summary>
    /// A body announced larger than the whole budget is still kept, up to this handler's cap: it waits until
    /// nothing else is held, and the others wait behind it. For bundles, which can be a few hundred megabytes.
    /// </summary>
    internal bool MayPassBudgetAlone { get; init; }

    /// <summary>The body; its own buffer when that holds exactly the body, so a large answer is not copied.</summary>
    public override byte[]? Data => IsDone ? Body() : null;

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped), read from the kept body without copying it first.</summary>
    public override string? Text
    {
        get
        {
            if (!IsDone) return null;
            if (_text != null) return _text;
            ReadOnlySpan<byte> body = _body.TryGetBuffer(out var kept) ? kept : Body();
            return _text = Encoding.UTF8.GetString(body.StartsWith(Encoding.UTF8.Preamble) ? body[3..] : body);
        }
    }

    internal override bool ReceivesErrorBody => true;

    /// <summary>The body so far, on whichever thread is done feeding it.</summary>
    private protected byte[] Body()
    {
        if (_data != null) return _data;
        return _data = _body.TryGetBuffer(out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length ? whole.Array : _body.ToArray();
    }

    /// <summary>Takes more room in the budget for what this handler makes from its body, given back with it.</summary>
    /// <exception cref="NoRoomInMemoryException">There is none.</exception>
    private protected void TakeMore(long bytes, string what)
    {
        _memory.TakeNow(bytes, what);
        Interlocked.Add(ref _taken, bytes);
    }

    internal override async ValueTask BeginAsync(long? contentLength, TransferChannel channel, CancellationToken cancellation)
    {
        CheckAnnounced(contentLength);
        if (contentLength is > 0)
        {
            await _memory.TakeAsync(contentLength.Value, $"The answer's {contentLength} bytes", cancellation, MayPassBudgetAlone).ConfigureAwait(false);
            Interlocked.Add(ref _taken, contentLength.Value);
        }
        Begin(contentLength, channel);
    }

    internal override void Begin(long? contentLength, TransferChannel channel)
    {
        CheckAnnounced(contentLength);
        // with the length taken from the budget, the whole of it is reserved at once unless it is very large
        var reserve = Math.Min(contentLength ?? 0, Math.Max(MaxPreallocation, Interlocked.Read(ref _taken)));
        _body = reserve > 0 ? new MemoryStream((int)reserve) : new MemoryStream();
        _data = null;
        _text = null;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation)
    {
        var length = _body.Length + block.Length;
        if (length > _maxBytes)
            throw new BodyTooLongException($"The body runs past the {_maxBytes} bytes allowed for it.");
        var taken = Interlocked.Read(ref _taken);
        if (length > taken)
        {
            TakeMore(Math.Min(Math.Max(length - taken, GrowthStep), _maxBytes - taken), $"The answer's {length} bytes");
        }
        _body.Write(block.Span);
        return ValueTask.CompletedTask;
    }

    internal override void End(bool whole)
    {
    }

    /// <summary>Drops the kept body and gives its room back, for a handler whose caller has what it needs from it.</summary>
    private protected void DropBody()
    {
        _body = new MemoryStream();
        _data = null;
        _text = null;
        GiveBack();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) DropBody();
    }

    private void GiveBack() => _memory.Give(Interlocked.Exchange(ref _taken, 0));

    private void CheckAnnounced(long? contentLength)
    {
        if (contentLength > _maxBytes)
            throw new BodyTooLongException($"The answer announces {contentLength} bytes, more than the {_maxBytes} allowed for it.");
    }
}

/// <summary>A body past its handler's cap: the answer's fault, not the network's nor the storage's.</summary>
internal class BodyTooLongException(string message) : IOException(message);
