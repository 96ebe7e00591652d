namespace GameCommon.Res;

/// <summary>
/// A two-segment least-recently-used cache of assets by index: new entries wait in the probation segment
/// <see cref="first"/>; an entry used <see cref="times"/> times moves to the protected segment <see cref="lru"/>.
/// The pool holds one reference per index and gives it back when the entry is evicted.
/// </summary>
public class LruPool
{
    public sealed class LruItem : IEquatable<LruItem>
    {
        public readonly string index;
        public readonly Asset item;
        public float time;
        public int times;

        public LruItem(string index, Asset item)
        {
            this.index = index;
            this.item = item;
        }

        public bool Equals(LruItem? other) => other != null && other.index == index;

        public override bool Equals(object? obj) => Equals(obj as LruItem);

        public override int GetHashCode() => string.IsNullOrEmpty(index) ? 0 : index.GetHashCode();

        public override string ToString() => string.Format("LruItem index:{0}, time:{1} times:{2}", index, time, times);
    }

    private readonly object? m_Holder;
    public readonly Dictionary<string, LinkedListNode<LruItem>> items = new();
    public readonly LinkedList<LruItem> first = new();
    public readonly LinkedList<LruItem> lru = new();
    private int m_FirstSize;
    private int m_LruSize;
    private int m_Times;
    public int m_DestroyCount;

    /// <summary>Each capacity must be at least 1, or eviction would find nothing to evict.</summary>
    public LruPool(object? holder, int firstSize, int lruSize, int times)
    {
        m_Holder = holder;
        this.firstSize = firstSize;
        this.lruSize = lruSize;
        this.times = times;
    }

    public object? holder => m_Holder;

    public int firstSize
    {
        get => m_FirstSize;
        set => m_FirstSize = AtLeastOne(value, nameof(firstSize));
    }

    public int lruSize
    {
        get => m_LruSize;
        set => m_LruSize = AtLeastOne(value, nameof(lruSize));
    }

    public int times
    {
        get => m_Times;
        set => m_Times = AtLeastOne(value, nameof(times));
    }

    public bool Contains(string index) => items.ContainsKey(index);

    /// <summary>Takes over the caller's reference; for an index already held that reference is given back.</summary>
    public void Put(string index, Asset asset)
    {
        if (items.ContainsKey(index))
        {
            asset.Release();
            return;
        }
        while (first.Count >= firstSize) Evict(first);
        items[index] = first.AddFirst(new LruItem(index, asset));
    }

    /// <summary>The asset with one more reference for the caller, or null.</summary>
    public Asset? Get(string index)
    {
        if (!items.TryGetValue(index, out var node)) return null;
        var entry = node.Value;
        entry.time = ResourceEnvironment.realtimeSinceStartup();
        entry.times++;
        if (entry.times >= times)
        {
            node.List!.Remove(node);
            if (entry.times == times)
            {
                while (lru.Count >= lruSize) Evict(lru);
            }
            items[index] = lru.AddFirst(entry);
        }
        entry.item.Retain();
        return entry.item;
    }

    public bool TryGet(string index, out Asset? asset)
    {
        asset = Get(index);
        return asset != null;
    }

    public List<string> getAssetIndexes() => items.Keys.ToList();

    public List<int> getAssetCounts() => new() { items.Count, first.Count, lru.Count };

    private void Evict(LinkedList<LruItem> segment)
    {
        var last = segment.Last!.Value;
        segment.RemoveLast();
        items.Remove(last.index);
        AssetManager.DestroyAsset(last.item);
        m_DestroyCount++;
    }

    private static int AtLeastOne(int value, string name) =>
        value >= 1 ? value : throw new ArgumentOutOfRangeException(name, value, "LruPool capacities and promotion count must be at least 1.");
}
