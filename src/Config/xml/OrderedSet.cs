using System.Collections;

namespace xml.cfg;

/// <summary>A set that enumerates in insertion order, also after removals, so saved files keep the order edited.</summary>
public sealed class OrderedSet<T> : ICollection<T>, IReadOnlyCollection<T>
    where T : notnull
{
    private readonly OrderedDictionary<T, byte> items = new();

    public int Count => items.Count;

    bool ICollection<T>.IsReadOnly => false;

    /// <summary>Adds the item; false when it is already present.</summary>
    public bool Add(T item) => items.TryAdd(item, 0);

    void ICollection<T>.Add(T item) => Add(item);

    public bool Remove(T item) => items.Remove(item);

    public bool Contains(T item) => items.ContainsKey(item);

    public void Clear() => items.Clear();

    public void CopyTo(T[] array, int arrayIndex) => items.Keys.CopyTo(array, arrayIndex);

    public IEnumerator<T> GetEnumerator() => items.Keys.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
