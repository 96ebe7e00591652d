using Engine;

namespace GameCommon.Res;

/// <summary>
/// The audio manager's clip store: counts the players using each clip, keeps released clips in a short-term
/// list and clips released again while still kept in a long-term one, and raises <see cref="OnRelease"/>
/// when it finally lets a clip go so that its asset can be unloaded.
/// </summary>
public class AudioPool : Behaviour
{
    public sealed class PoolItem(string key, int refCount, object? value)
    {
        public string key = key;
        public int refCount = refCount;
        public object? value = value;
    }

    public delegate void PoolEvent(string key, object? value);

    public Engine.Audio.AudioMixer? mixer;
    public Transform? logRoot;
    public bool recordReleaseData;

    private int maxTempsCount = 10;
    private int maxCacheCount = 10;
    private readonly List<PoolItem> temps = [];
    private readonly List<PoolItem> cache = [];
    private readonly Dictionary<string, AudioRunning> records = [];

    public Dictionary<string, PoolItem> running { get; } = [];

    public event PoolEvent? OnRelease;

    public int MaxTempsCount { get => maxTempsCount; set => maxTempsCount = value; }

    public int MaxCacheCount { get => maxCacheCount; set => maxCacheCount = value; }

    /// <summary>Keys of the short-term list, most recent first.</summary>
    public IEnumerable<string> TempKeys => temps.Select(t => t.key);

    /// <summary>Keys of the long-term list, most recent first.</summary>
    public IEnumerable<string> CacheKeys => cache.Select(t => t.key);

    public bool Acquire(AudioPlayer? player, string key, out object? obj)
    {
        if (running.TryGetValue(key, out var item))
        {
            item.refCount++;
            obj = item.value;
            return true;
        }
        obj = TryGet(key);
        if (obj == null) return false;
        running[key] = new PoolItem(key, 1, obj);
        return true;
    }

    public void Caching(AudioPlayer? player, string key, object? obj)
    {
        if (obj == null)
        {
            Debug.LogError("[AudioPool]: Can't cache empty resource");
            return;
        }
        if (running.TryGetValue(key, out var item)) item.refCount++;
        else running[key] = new PoolItem(key, 1, obj);
    }

    public void Release(AudioPlayer? player, string key, object? obj)
    {
        if (!running.TryGetValue(key, out var item)) return;
        item.refCount--;
        if (item.refCount > 0) return;
        running.Remove(key);
        TryPut(key, item.value);
    }

    /// <summary>Lets go of the oldest <paramref name="count"/> clips of the short-term list, or all of them when negative.</summary>
    public void ReleaseItems(int count)
    {
        int n = count < 0 ? temps.Count : Math.Min(count, temps.Count);
        for (int i = 0; i < n; i++)
        {
            var last = temps[^1];
            temps.RemoveAt(temps.Count - 1);
            ReleaseItem(last);
        }
    }

    internal object? TryGet(string key)
    {
        foreach (var list in new[] { cache, temps })
        {
            int index = list.FindIndex(i => i.key == key);
            if (index < 0) continue;
            var item = list[index];
            list.RemoveAt(index);
            return item.value;
        }
        return null;
    }

    internal void TryPut(string key, object? clip)
    {
        int inCache = cache.FindIndex(i => i.key == key);
        if (inCache >= 0)
        {
            MoveToHead(cache, inCache);
            return;
        }
        int inTemps = temps.FindIndex(i => i.key == key);
        if (inTemps >= 0)
        {
            var item = temps[inTemps];
            temps.RemoveAt(inTemps);
            AddToCache(item);
            return;
        }
        AddToTemps(new PoolItem(key, 0, clip));
    }

    private static void MoveToHead(List<PoolItem> list, int index)
    {
        var item = list[index];
        list.RemoveAt(index);
        list.Insert(0, item);
    }

    private void AddToCache(PoolItem item)
    {
        cache.Insert(0, item);
        while (cache.Count > maxCacheCount)
        {
            var last = cache[^1];
            cache.RemoveAt(cache.Count - 1);
            AddToTemps(last);
        }
    }

    private void AddToTemps(PoolItem item)
    {
        temps.Insert(0, item);
        while (temps.Count > maxTempsCount)
        {
            var last = temps[^1];
            temps.RemoveAt(temps.Count - 1);
            ReleaseItem(last);
        }
    }

    private void ReleaseItem(PoolItem item)
    {
        // A second load recorded while the old copy waited: only the waiting record goes.
        if (running.ContainsKey(item.key)) return;
        OnRelease?.Invoke(item.key, item.value);
    }

    public void RecordDebugRetain(AudioPlayer? player, string index, int count, bool create)
    {
        var record = GetOrAdd(index);
        record.AddLog(string.Format("RetainAudio: {0} -> count:{1} -> player:{2} -> create:{3}\n{4}",
            index, count, player ? player!.GetInstanceID() : 0, create, Environment.StackTrace));
        if (count == 1) record.GameObject.SetActive(true);
    }

    public void RecordDebugRelease(AudioPlayer? player, string index, int count, bool remove)
    {
        var record = GetOrAdd(index);
        record.AddLog(string.Format("ReleaseAudio: {0} -> count:{1} -> player:{2} -> remove:{3}\n{4}",
            index, count, player ? player!.GetInstanceID() : 0, remove, Environment.StackTrace));
        if (count == 0) record.GameObject.SetActive(false);
    }

    public void RecordLogError(AudioPlayer? player, string index, string text)
    {
        var record = GetOrAdd(index);
        record.AddLog((player ? $"RecordLogError: player -> {player!.GetInstanceID()}" : "RecordLogError: player -> null") + text);
    }

    // Keys hold slashes, so records are found by key rather than by a path lookup under the root.
    private AudioRunning GetOrAdd(string index)
    {
        if (records.TryGetValue(index, out var found) && found) return found;
        return records[index] = Create(logRoot ? logRoot! : Transform, index);
    }

    private static AudioRunning Create(Transform root, string index)
    {
        var go = new GameObject(index);
        go.Transform.SetParent(root, false);
        return go.AddComponent<AudioRunning>();
    }
}

/// <summary>The debug record of one clip key: every retain and release line, also joined in <see cref="allLogs"/>.</summary>
public class AudioRunning : Behaviour
{
    public List<string> Logs { get; } = [];

    public string allLogs = string.Empty;

    public void AddLog(string line)
    {
        Logs.Add(line);
        allLogs = string.Join("\n", Logs);
    }
}
