using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Bytes that are not UTF-8, repaired (see <see cref="Utf8Replacement"/>) into a block outside the managed heap one
/// step at a time, each step's bytes charged to the memory ledger as they are written: the ledger shows what the
/// repair holds for as long as it lives. The block is sized for the worst, so only the pages written become memory.
/// Freed on a worker when disposed (see <see cref="LargeBlocks"/>), or when collected undisposed: only its holder reads it.
/// </summary>
internal sealed unsafe class RepairedUtf8 : IDisposable
{
    private readonly int _sourceLength;
    private readonly LedgerAccount _account;
    private byte* _bytes;
    private long _length;
    private int _read;

    public RepairedUtf8(int sourceLength, MemoryLedger ledger)
    {
        _sourceLength = sourceLength;
        _account = ledger.Open("a text repaired for the scripts", LedgerKind.Own);
        #pragma warning disable RS0030 // charged to the text's account as the repair writes it
        _bytes = (byte*)NativeMemory.Alloc((nuint)Utf8Replacement.MostBytes(sourceLength));
        #pragma warning restore RS0030
    }

    ~RepairedUtf8()
    {
        NativeMemory.Free(_bytes);
        _account.Dispose();
    }

    /// <summary>The whole source is repaired.</summary>
    public bool Done => _read == _sourceLength;

    public byte* Bytes => _bytes;

    public long Length => _length;

    /// <summary>Repairs about <paramref name="bytes"/> more of <paramref name="source"/>, the bytes it was made for.</summary>
    public void Step(ReadOnlySpan<byte> source, int bytes)
    {
        ObjectDisposedException.ThrowIf(_bytes == null, this);
        var written = Utf8Replacement.Repair(source, _read, (int)Math.Min((long)_read + bytes, _sourceLength), _bytes + _length, out _read);
        _length += written;
        _account.Charge(written);
    }

    /// <summary>The repair is whole: the block keeps its bytes and no more.</summary>
    #pragma warning disable RS0030 // charged to the text's account as the repair writes it
    public void Trim() => _bytes = (byte*)NativeMemory.Realloc(_bytes, (nuint)Math.Max(1, _length));
    #pragma warning restore RS0030

    public void Dispose()
    {
        if (_bytes != null) LargeBlocks.FreeAside(_bytes, _account);
        _bytes = null;
        GC.SuppressFinalize(this);
    }
}
