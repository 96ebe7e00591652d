using Engine.Lua;

namespace Aio;

/// <summary>
/// A growable byte buffer: <see cref="Count"/> bytes in use at the front of <see cref="ByteArray"/>.
/// Storage grows by doubling from <see cref="DefaultSize"/>; every mutator returns the buffer for chaining. Its
/// storage counts against the heap of the scripts that hold it: a size a script asks for is judged before the
/// storage is made.
/// </summary>
public sealed class Octets : IComparable<Octets>, IHoldsMemory
{
    public const int DefaultSize = 128;

    /// <summary>Largest storage the doubling rule is defined for.</summary>
    public const int MaxCapacity = 1 << 30;

    private byte[] _buffer;
    private int _count;

    public Octets() => _buffer = new byte[DefaultSize];

    public Octets(int size)
    {
        _buffer = [];
        JudgeMade(size);
        Reserve(size);
    }

    public Octets(byte[] data) : this(data, 0, data?.Length ?? 0) { }

    public Octets(byte[] data, int pos, int size)
    {
        CheckSource(data, pos, size);
        _buffer = [];
        JudgeMade(size);
        Replace(data, pos, size);
    }

    public Octets(Octets data) : this(data, 0, data?.Count ?? 0) { }

    public Octets(Octets data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckSource(data._buffer, pos, size);
        _buffer = [];
        JudgeMade(size);
        Replace(data._buffer, pos, size);
    }

    private Octets(byte[] adopted, int count)
    {
        _buffer = adopted;
        _count = count;
    }

    public byte[] ByteArray => _buffer;

    public int Count => _count;

    public int Capacity => _buffer.Length;

    public int Remaining => _buffer.Length - _count;

    long IHoldsMemory.HeldBytes => _buffer.Length;

    /// <summary>Adopts the caller's array without copying.</summary>
    public static Octets Wrap(byte[] bytes) => Wrap(bytes, bytes?.Length ?? 0);

    public static Octets Wrap(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (length < 0 || length > bytes.Length) throw new ArgumentOutOfRangeException(nameof(length), length, "outside the array");
        return new Octets(bytes, length);
    }

    public Octets Reserve(int size)
    {
        if (size < 0 || size > MaxCapacity) throw new ArgumentOutOfRangeException(nameof(size), size, "outside 0 to 2^30");
        if (_buffer.Length >= size && _buffer.Length > 0) return this;
        int capacity = Utils.Roundup(size, DefaultSize);
        LuaState.Holding(this, capacity, Sized);
        var storage = new byte[capacity];
        Buffer.BlockCopy(_buffer, 0, storage, 0, _count);
        _buffer = storage;
        return this;
    }

    public Octets Resize(int size)
    {
        Reserve(size);
        _count = size;
        return this;
    }

    public Octets Replace(byte[] data) => Replace(data, 0, data?.Length ?? 0);

    public Octets Replace(Octets data) => Replace(data, 0, data?.Count ?? 0);

    public Octets Replace(Octets data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Replace(data._buffer, pos, size);
    }

    public Octets Replace(byte[] data, int pos, int size)
    {
        CheckSource(data, pos, size);
        if (ReferenceEquals(data, _buffer))
        {
            Buffer.BlockCopy(data, pos, _buffer, 0, size);
            _count = size;
            return this;
        }
        _count = 0;
        Reserve(size);
        Buffer.BlockCopy(data, pos, _buffer, 0, size);
        _count = size;
        return this;
    }

    public Octets Clear()
    {
        _count = 0;
        return this;
    }

    /// <summary>Empties these octets and lets go of their storage.</summary>
    internal void Release()
    {
        LuaState.Holding(this, 0, Sized);
        _buffer = [];
        _count = 0;
    }

    public Octets Swap(Octets rhs)
    {
        ArgumentNullException.ThrowIfNull(rhs);
        int mine = _buffer.Length, theirs = rhs._buffer.Length;
        // the storage that shrinks gives its room back before the other takes it
        var (shrinks, to, grows, from) = mine > theirs ? (this, theirs, rhs, mine) : (rhs, mine, this, theirs);
        LuaState.Holding(shrinks, to, Sized);
        LuaState.Holding(grows, from, Sized);
        (_buffer, rhs._buffer) = (rhs._buffer, _buffer);
        (_count, rhs._count) = (rhs._count, _count);
        return this;
    }

    public Octets Append(byte b)
    {
        Reserve(_count + 1);
        _buffer[_count++] = b;
        return this;
    }

    public Octets Append(byte[] data) => Append(data, 0, data?.Length ?? 0);

    public Octets Append(Octets data) => Append(data, 0, data?.Count ?? 0);

    public Octets Append(Octets data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Append(data._buffer, pos, size);
    }

    public Octets Append(byte[] data, int pos, int size)
    {
        CheckSource(data, pos, size);
        Reserve(CheckedTotal(_count, size));
        Buffer.BlockCopy(data, pos, _buffer, _count, size);
        _count += size;
        return this;
    }

    public Octets Insert(int from, byte[] data) => Insert(from, data, 0, data?.Length ?? 0);

    public Octets Insert(int from, Octets data) => Insert(from, data, 0, data?.Count ?? 0);

    public Octets Insert(int from, Octets data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Insert(from, data._buffer, pos, size);
    }

    public Octets Insert(int from, byte[] data, int pos, int size)
    {
        CheckSource(data, pos, size);
        if (from < 0 || from > _count) throw new ArgumentOutOfRangeException(nameof(from), from, "outside the bytes in use");
        // Copy the source first: it may be this buffer's own storage, which the move below shifts.
        var source = ReferenceEquals(data, _buffer) ? data.AsSpan(pos, size).ToArray() : null;
        Reserve(CheckedTotal(_count, size));
        Buffer.BlockCopy(_buffer, from, _buffer, from + size, _count - from);
        if (source != null) Buffer.BlockCopy(source, 0, _buffer, from, size);
        else Buffer.BlockCopy(data, pos, _buffer, from, size);
        _count += size;
        return this;
    }

    public Octets Erase(int from, int to)
    {
        if (from < 0 || from > _count) throw new ArgumentOutOfRangeException(nameof(from), from, "outside the bytes in use");
        if (to < 0 || to > _count) throw new ArgumentOutOfRangeException(nameof(to), to, "outside the bytes in use");
        if (from > to) throw new ArgumentException($"from ({from}) is after to ({to})");
        Buffer.BlockCopy(_buffer, to, _buffer, from, _count - to);
        _count -= to - from;
        return this;
    }

    /// <summary>Drops the first <paramref name="position"/> bytes and shrinks an overgrown storage back towards <paramref name="reserveSize"/>.</summary>
    public Octets EraseAndCompact(int position, int reserveSize)
    {
        if (position < 0 || position > _count) throw new ArgumentOutOfRangeException(nameof(position), position, "outside the bytes in use");
        int remaining = _count - position;
        int target = Utils.Roundup(remaining, Math.Max(reserveSize, 1));
        if (target < _buffer.Length)
        {
            LuaState.Holding(this, target, Sized);
            var storage = new byte[target];
            Buffer.BlockCopy(_buffer, position, storage, 0, remaining);
            _buffer = storage;
        }
        else
        {
            Buffer.BlockCopy(_buffer, position, _buffer, 0, remaining);
        }
        _count = remaining;
        return this;
    }

    public byte[] GetBytes() => _buffer.AsSpan(0, _count).ToArray();

    public byte GetByte(int pos) => _buffer[pos];

    public Octets SetByte(int pos, byte b)
    {
        _buffer[pos] = b;
        return this;
    }

    internal ReadOnlySpan<byte> AsSpan() => _buffer.AsSpan(0, _count);

    public int CompareTo(Octets? rhs)
    {
        if (rhs is null) return 1;
        if (_count != rhs._count) return _count - rhs._count;
        for (int i = 0; i < _count; i++)
        {
            int diff = _buffer[i] - rhs._buffer[i];
            if (diff != 0) return diff;
        }
        return 0;
    }

    public override bool Equals(object? obj) => obj is Octets other && CompareTo(other) == 0;

    public override int GetHashCode()
    {
        int hash = 1;
        for (int i = 0; i < _count; i++) hash = unchecked(hash * 31 + _buffer[i]);
        return hash;
    }

    /// <summary>Two characters for each byte in use; a long text is judged for the script that asks for it before it is made.</summary>
    public string ToHexString()
    {
        if (_count > HexJudgedFrom) LuaState.JudgeForScript(4L * _count, $"the hex of {_count} bytes");
        return Utils.BytesToHexString(_buffer, 0, _count);
    }

    // far past what a log line shows of a buffer
    private const int HexJudgedFrom = 64 * 1024;

    public override string ToString() => ToHexString();

    // storage a script sizes as it makes the buffer, before the script holds it
    private static void JudgeMade(int size)
    {
        if (size >= 0 && size <= MaxCapacity) LuaState.JudgeForScript(Utils.Roundup(size, DefaultSize), Sized);
    }

    // made only for a refusal: a buffer is made and resized with every message
    private static readonly Func<long, string> Sized = size => $"a buffer of {size} bytes";

    private static void CheckSource(byte[]? data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (pos < 0) throw new ArgumentOutOfRangeException(nameof(pos), pos, "negative position");
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "negative size");
        if ((long)pos + size > data.Length) throw new ArgumentException($"range {pos}+{size} passes the source's {data.Length} bytes");
    }

    private static int CheckedTotal(int count, int size)
    {
        long total = (long)count + size;
        if (total > MaxCapacity) throw new ArgumentOutOfRangeException(nameof(size), size, "the buffer would pass 2^30 bytes");
        return (int)total;
    }
}
