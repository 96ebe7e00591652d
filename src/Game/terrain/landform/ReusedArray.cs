namespace Landform;

/// <summary>
/// An array's worth of values kept in a buffer that is written again on the next change, and handed out as an
/// array of its own: <see cref="Array"/> copies the buffer on its first read after a change (or hands out the
/// buffer itself when it fits exactly, and is then done with it), and an array set from outside is never written,
/// so an array a caller keeps stays as it was. None (null) until first set.
/// </summary>
internal struct ReusedArray<T>
{
    private T[] _buffer;
    private int _count;
    private T[]? _handedOut;
    private bool _bufferIsHandedOut;

    public readonly bool IsNone => _buffer == null || _count < 0;

    public readonly int Count => IsNone ? 0 : _count;

    public readonly ReadOnlySpan<T> Span => IsNone ? default : _buffer.AsSpan(0, _count);

    public T[]? Array
    {
        get
        {
            if (IsNone) return null;
            if (_handedOut != null) return _handedOut;
            // A buffer that fits exactly is handed out itself; the next values then go to a new one.
            _bufferIsHandedOut = _buffer.Length == _count;
            return _handedOut = _bufferIsHandedOut ? _buffer : _buffer.AsSpan(0, _count).ToArray();
        }
        set
        {
            if (value == null)
            {
                SetNone();
                return;
            }
            _handedOut = _buffer = value;
            _count = value.Length;
            _bufferIsHandedOut = true;
        }
    }

    /// <summary>None, keeping the buffer for the next values.</summary>
    public void SetNone()
    {
        _count = -1;
        _handedOut = null;
    }

    /// <summary>Room for <paramref name="capacity"/> values in the buffer, the values it holds kept.</summary>
    public void Reserve(int capacity)
    {
        if (_buffer != null && _buffer.Length >= capacity && !_bufferIsHandedOut) return;
        var grown = new T[Math.Max(capacity, _buffer?.Length ?? 0)];
        Span.CopyTo(grown);
        _buffer = grown;
        _bufferIsHandedOut = false;
    }

    /// <summary>Copies the values into the buffer; a new one is made first when they do not fit or it was handed out.</summary>
    public void Set(ReadOnlySpan<T> values)
    {
        if (_buffer == null)
            _buffer = new T[values.Length];
        else if (_buffer.Length < values.Length)
            _buffer = new T[Math.Max(values.Length, _buffer.Length * 2)];
        else if (_bufferIsHandedOut)
            _buffer = new T[_buffer.Length];
        values.CopyTo(_buffer);
        _count = values.Length;
        _handedOut = null;
        _bufferIsHandedOut = false;
    }
}
