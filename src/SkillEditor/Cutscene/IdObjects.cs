namespace SkillEditor;

/// <summary>Objects of one kind by their id within the open action, with the next free id.</summary>
public sealed class IdObjects<T> where T : class
{
    private readonly SortedDictionary<int, T> _objects = [];

    public IReadOnlyDictionary<int, T> Objects => _objects;

    /// <summary>The highest id plus 1, or 1 when empty.</summary>
    public int NextId => _objects.Count == 0 ? 1 : _objects.Keys.Max() + 1;

    public void Clear() => _objects.Clear();

    public bool Contains(int id) => _objects.ContainsKey(id);

    public T? Get(int id) => _objects.GetValueOrDefault(id);

    /// <summary>Registers under <paramref name="id"/>; a taken id is refused, so that two objects never share one.</summary>
    public bool TryAdd(int id, T value) => _objects.TryAdd(id, value);

    public void Remove(int id) => _objects.Remove(id);

    /// <summary>
    /// Unregisters <paramref name="value"/> from <paramref name="id"/> when it is the object registered there: a
    /// destroyed copy (another action's check, a rebuilt cutscene) never takes out the object that holds the id now.
    /// </summary>
    public void RemoveIfHeld(int id, T value)
    {
        if (ReferenceEquals(Get(id), value))
            Remove(id);
    }

    public int Add(T value)
    {
        int id = NextId;
        _objects.Add(id, value);
        return id;
    }
}
