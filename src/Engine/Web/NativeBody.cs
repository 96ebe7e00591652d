using System.Buffers;
using System.Runtime.InteropServices;

namespace Engine.Web;

/// <summary>
/// A body's bytes outside the managed heap: freed when disposed, so the pages a large answer held are the system's
/// again at once, where a freed managed array leaves its region committed to the collector for later arrays. The
/// memory is taken as it grows and becomes resident only as the bytes are written. Read through <see cref="Memory"/>;
/// once disposed, a read throws instead of reaching freed memory. It has no finaliser, which could free the bytes
/// under a span still reading them: its handler frees it, and a routine stopped half-way disposes its request.
/// </summary>
internal sealed unsafe class NativeBody : MemoryManager<byte>
{
    private byte* _bytes;
    private int _capacity;
    private bool _freed;

    public int Capacity => _capacity;

    /// <summary>Makes room for <paramref name="capacity"/> bytes, keeping those written so far.</summary>
    public void Resize(int capacity)
    {
        ObjectDisposedException.ThrowIf(_freed, this);
        #pragma warning disable RS0030 // the body, charged by its handler before it grows
        _bytes = (byte*)NativeMemory.Realloc(_bytes, (nuint)capacity);
        #pragma warning restore RS0030
        _capacity = capacity;
    }

    public override Span<byte> GetSpan()
    {
        ObjectDisposedException.ThrowIf(_freed, this);
        return new Span<byte>(_bytes, _capacity);
    }

    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ObjectDisposedException.ThrowIf(_freed, this);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)elementIndex, (uint)_capacity, nameof(elementIndex));
        return new MemoryHandle(_bytes + elementIndex);
    }

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (_freed) return;
        _freed = true;
        NativeMemory.Free(_bytes);
        _bytes = null;
        _capacity = 0;
    }
}
