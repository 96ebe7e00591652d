using System.Buffers;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// A text handed to the scripts as the UTF-8 bytes it came in (a web answer's body): pushed with no managed string
/// between, bytes that are not UTF-8 read as U+FFFD the way a decoder reads them. C# code reads <see cref="Text"/>,
/// decoded when first asked for. The scripts' copy is charged where it enters, in the scripts' heap, and a text the
/// heap has no room for is refused by name; a large one is collected as the call it was handed to ends, unless a
/// script keeps it or the heap holds more beside it (see <see cref="LuaState.CollectedBlockBytes"/>). The bytes stay their holder's: a
/// text over a body freed with its request reads only while the request lives, and throws once it is freed.
/// A text prepared ahead (<see cref="PrepareAsync"/>) is checked, and repaired when it is not UTF-8, off the frame;
/// one that is not is checked and repaired as it is pushed.
/// </summary>
public sealed class ScriptText : IDisposable
{
    /// <summary>How much of the text one step of its preparation reads: a dispose waits for at most one step.</summary>
    public const int PreparationStepBytes = 256 * 1024;

    private readonly ReadOnlyMemory<byte> _utf8;
    private readonly IDisposable? _owner;
    private readonly object _gate = new();
    private string? _text;
    private RepairedUtf8? _repaired;
    private StringBlock? _string;
    private bool _wellFormed;
    private bool _disposed;

    /// <param name="utf8">The text's bytes, kept, not copied: they must not change while the text is used.</param>
    public ScriptText(ReadOnlyMemory<byte> utf8) => _utf8 = utf8;

    /// <param name="utf8">The text's bytes, kept, not copied: they must not change while the text is used.</param>
    /// <param name="owner">What holds the bytes (a web answer's handler), disposed with the text.</param>
    public ScriptText(ReadOnlyMemory<byte> utf8, IDisposable owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _utf8 = utf8;
        _owner = owner;
    }

    public static ScriptText Empty { get; } = new(ReadOnlyMemory<byte>.Empty);

    /// <summary>The bytes as they came; the scripts get them as they are when they are UTF-8.</summary>
    public ReadOnlyMemory<byte> Utf8 => _utf8;

    /// <summary>The text as C# reads it: what the scripts get, decoded.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_utf8.Span);

    public override string ToString() => Text;

    /// <summary>
    /// Checks the bytes on a worker, and when they are not UTF-8 repairs them into a block of their own; a step of
    /// <see cref="PreparationStepBytes"/> at a time, so a dispose meanwhile stops it within a step. A text of
    /// <see cref="LuaState.CollectedBlockBytes"/> or more also gets the block its string is to be made in, made
    /// ready (see <see cref="LargeBlocks"/>). What it makes is charged to the memory ledger until the text is
    /// disposed or the string made. The bytes must stay readable until it is over or the text disposed. A text of
    /// one step or less is prepared at once, on the caller's thread: it costs less than the hand-off to a worker, and
    /// its answer goes to the scripts in the frame it ends in.
    /// </summary>
    public Task PrepareAsync()
    {
        if (_utf8.Length > PreparationStepBytes) return Task.Run(Prepare);
        Prepare();
        return Task.CompletedTask;
    }

    /// <summary>The bytes without the white space at either end that <see cref="string.Trim()"/> takes off the decoded text.</summary>
    public static ReadOnlyMemory<byte> Trimmed(ReadOnlyMemory<byte> utf8)
    {
        var span = utf8.Span;
        int start = 0, end = span.Length;
        while (start < end && Rune.DecodeFromUtf8(span[start..end], out var rune, out var length) == OperationStatus.Done && Rune.IsWhiteSpace(rune))
            start += length;
        while (end > start && Rune.DecodeLastFromUtf8(span[start..end], out var rune, out var length) == OperationStatus.Done && Rune.IsWhiteSpace(rune))
            end -= length;
        return utf8[start..end];
    }

    /// <summary>Frees what the preparation made, waiting for a step under way to end, and then the bytes' owner.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _repaired?.Dispose();
            _repaired = null;
            _string?.Dispose();
            _string = null;
        }
        _owner?.Dispose();
    }

    internal unsafe void Push(IntPtr l)
    {
        lock (_gate)
        {
            if (_repaired is { Done: true } repaired) PushWellFormed(l, repaired.Bytes, repaired.Length);
            else if (_wellFormed)
                fixed (byte* bytes = _utf8.Span) PushWellFormed(l, bytes, _utf8.Length);
            else LuaStrings.PushUtf8(l, _utf8.Span);
        }
    }

    private unsafe void PushWellFormed(IntPtr l, byte* bytes, long length)
    {
        if (_string != null) _string.Push(l, bytes, length);
        else LuaStrings.PushWellFormed(l, bytes, length);
    }

    private void Prepare()
    {
        for (int at = 0; at < _utf8.Length;)
        {
            lock (_gate)
            {
                if (_disposed) return;
                var bytes = _utf8.Span;
                var step = WholeSequences(bytes, at, PreparationStepBytes);
                if (!System.Text.Unicode.Utf8.IsValid(bytes.Slice(at, step)))
                {
                    _repaired = new RepairedUtf8(bytes.Length, MemoryLedger.Shared);
                    break;
                }
                at += step;
            }
        }
        lock (_gate) _wellFormed = _repaired == null && !_disposed;
        while (true)
        {
            lock (_gate)
            {
                if (_disposed) return;
                if (_repaired is not { } repaired) break;
                if (repaired.Done)
                {
                    repaired.Trim();
                    break;
                }
                repaired.Step(_utf8.Span, PreparationStepBytes);
            }
        }
        long length = _repaired?.Length ?? _utf8.Length;
        if (length < LuaState.CollectedBlockBytes) return;
        // made outside the lock: a dispose meanwhile is not kept waiting for it
        var made = new StringBlock(length, MemoryLedger.Shared);
        lock (_gate)
        {
            if (_disposed) made.Dispose();
            else _string = made;
        }
    }

    // about as many bytes from the start as asked, ending where a sequence ends (or at the end): a step then judges
    // every sequence it holds whole
    private static int WholeSequences(ReadOnlySpan<byte> bytes, int start, int count)
    {
        int end = (int)Math.Min((long)start + count, bytes.Length);
        if (end == bytes.Length) return end - start;
        // back over continuation bytes to the lead they may follow, which starts the next step
        int back = end;
        while (back > start && end - back < 3 && (bytes[back - 1] & 0xC0) == 0x80) back--;
        if (back > start && bytes[back - 1] >= 0xC0) back--;
        return back > start ? back - start : end - start;
    }
}
