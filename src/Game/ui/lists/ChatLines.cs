using System.Collections;

/// <summary>
/// A chat list's messages, oldest first, with their heights: kept in a ring, so that dropping the oldest moves
/// nothing, and with the running height of everything added before each, so that the height from any message to
/// the newest is one subtraction and the messages at a height are found by halving. Adding a message costs the same
/// at any count and allocates nothing once the ring has grown to the list's cap.
/// </summary>
internal sealed class ChatLines : IReadOnlyList<string>
{
    private string[] _texts = [];
    private float[] _heights = [];
    // the height, gaps included, of every message added before this one since the list was last emptied
    private double[] _before = [];
    private int _first;
    private int _count;
    private double _added;

    public int Count => _count;

    public string this[int index] => _texts[Slot(index)];

    /// <summary>The measured height of the message at <paramref name="index"/>, its gap left out.</summary>
    public float HeightOf(int index) => _heights[Slot(index)];

    /// <summary>The height of the messages from <paramref name="index"/> to the newest, each with its gap.</summary>
    public float HeightFrom(int index)
    {
        index = Math.Max(index, 0);
        return index < _count ? (float)(_added - _before[Slot(index)]) : 0f;
    }

    /// <summary>The newest message whose height to the newest reaches <paramref name="height"/>; -1 when none does.</summary>
    public int NewestReaching(float height)
    {
        // the height from a message falls as the index rises: the last index at or below the bound
        double bound = _added - height;
        int low = 0, high = _count - 1, found = -1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            if (_before[Slot(mid)] <= bound) { found = mid; low = mid + 1; }
            else high = mid - 1;
        }
        return found;
    }

    /// <summary>Adds the newest message, <paramref name="gap"/> below it counted with its height.</summary>
    public void Add(string text, float height, float gap)
    {
        if (_count == _texts.Length) Grow();
        int slot = Wrap(_first + _count);
        _texts[slot] = text;
        _heights[slot] = height;
        _before[slot] = _added;
        _added += height + gap;
        _count++;
    }

    public void DropOldest()
    {
        if (_count == 0) return;
        _texts[_first] = null!;
        _first = Wrap(_first + 1);
        if (--_count == 0) Clear();
    }

    public void Clear()
    {
        Array.Clear(_texts);
        _first = _count = 0;
        _added = 0d;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Slot(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return Wrap(_first + index);
    }

    private int Wrap(int slot) => slot < _texts.Length ? slot : slot - _texts.Length;

    // twice the room, the messages moved to its start in order
    private void Grow()
    {
        int size = Math.Max(_texts.Length * 2, 16);
        var texts = new string[size];
        var heights = new float[size];
        var before = new double[size];
        for (int i = 0; i < _count; i++)
        {
            int slot = Slot(i);
            (texts[i], heights[i], before[i]) = (_texts[slot], _heights[slot], _before[slot]);
        }
        (_texts, _heights, _before, _first) = (texts, heights, before, 0);
    }
}
