namespace cfg;

/// <summary>
/// One registry table in the load sequence. <see cref="Stage"/> reads the file into new storage without touching
/// the registry; the returned commit puts the result in place, so a failed load leaves every table as it was.
/// </summary>
internal abstract class TableSlot(string name, string path)
{
    public string Name { get; } = name;

    /// <summary>The table's path below the data root, as "/map/camera.data".</summary>
    public string Path { get; } = path;

    public abstract Action Stage(DataStream ds);
}

internal sealed class KeyedTableSlot<TKey, TRecord>(
    string name,
    string path,
    Dictionary<TKey, TRecord> table,
    Func<DataStream, TRecord> read,
    Func<TRecord, TKey> keyOf) : TableSlot(name, path)
    where TKey : notnull
{
    public override Action Stage(DataStream ds)
    {
        int count = ds.GetInt();
        // Record keys have no equality of their own, so the default comparer keeps them by identity. Sized for the
        // count the file gives, but never beyond its lines: a crafted count cannot make a huge map.
        var staged = new Dictionary<TKey, TRecord>(Math.Clamp(count, 0, ds.Remaining));
        for (int i = 0; i < count; i++)
        {
            TRecord record = read(ds);
            TKey key = keyOf(record);
            if (!staged.TryAdd(key, record))
                throw new ArgumentException($"table {Name}: duplicate key {key}");
        }
        return () =>
        {
            // The map object is never replaced: callers may hold it across loads.
            table.Clear();
            table.EnsureCapacity(staged.Count);
            foreach (var pair in staged)
                table.Add(pair.Key, pair.Value);
        };
    }
}

internal sealed class SingleTableSlot<TRecord>(
    string name,
    string path,
    Func<DataStream, TRecord> read,
    Action<TRecord> store) : TableSlot(name, path)
{
    public override Action Stage(DataStream ds)
    {
        if (ds.GetInt() != 1)
            throw new FormatException("single config size!=1");
        TRecord record = read(ds);
        return () => store(record);
    }
}
