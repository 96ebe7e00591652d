namespace Engine.Assets;

/// <summary>
/// An opened bundle of named assets. Loads decode an entry once and hand out the same object afterwards;
/// <see cref="Unload"/> closes the bundle and, when asked, releases the objects loaded from it.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = new();
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly object?[] _objects;
    private readonly object _gate = new();
    private readonly HashSet<int> _decoding = [];
    private BundleSource? _source;

    private AssetBundle(string path, BundleEntry[] entries, BundleSource source)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        _entries = entries;
        _objects = new object?[entries.Length];
        _source = source;
        for (int i = 0; i < entries.Length; i++) _byName[entries[i].Name] = i;
        AddAliases(e => WithoutExtension(e.Name));
        AddAliases(e => AssetDecoders.ObjectName(e.Name));
    }

    private void AddAliases(Func<BundleEntry, string> alias)
    {
        // An alias that several entries share names none of them.
        foreach (var group in _entries.Select((e, i) => (Alias: alias(e), i)).GroupBy(x => x.Alias, StringComparer.OrdinalIgnoreCase))
        {
            if (group.Count() == 1) _byName.TryAdd(group.Key, group.First().i);
        }
    }

    private static string WithoutExtension(string entryName)
    {
        var ext = System.IO.Path.GetExtension(entryName);
        return ext.Length == 0 ? entryName : entryName[..^ext.Length];
    }

    /// <summary>The file name the bundle was opened from, or the name given to a bundle made from memory.</summary>
    public string Name { get; }

    /// <summary>
    /// Raised (on the reading thread) when an entry's bytes fail their checksum, before the load throws: the file is
    /// damaged whichever asset was asked for, so whoever owns it can have it mended.
    /// </summary>
    public static event Action<AssetBundle, InvalidDataException>? EntryDamaged;

    /// <summary>The path the bundle was opened from, or the name given to a bundle made from memory.</summary>
    public string Path { get; }

    public bool IsUnloaded => _source == null;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Loaded) return Loaded.ToArray();
    }

    public static AssetBundle LoadFromFile(string path)
    {
        BundleEntry[] entries;
        long dataStart;
        using (var stream = PlainFile.OpenRead(path))
        {
            (entries, dataStart) = ReadIndex(stream, stream.Length, path);
        }
        var handle = PlainFile.OpenHandle(path);
        return Register(new AssetBundle(path, entries, new FileBundleSource(handle, dataStart)));
    }

    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, false);
        var (entries, dataStart) = ReadIndex(stream, bytes.Length, name);
        return Register(new AssetBundle(name, entries, new MemoryBundleSource(bytes, dataStart)));
    }

    // the format's error says what is wrong and where; this says in which file
    private static (BundleEntry[], long) ReadIndex(Stream stream, long length, string source)
    {
        try
        {
            return BundleFormat.ReadIndex(stream, length);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Run(() => LoadFromFile(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name = "memory") =>
        AssetBundleCreateRequest.Run(() => LoadFromMemory(bytes, name));

    /// <summary>Fetches the bundle's bytes from a web or "file://" location, then opens it.</summary>
    public static AssetBundleCreateRequest LoadFromWebAsync(string url) => AssetBundleCreateRequest.Fetch(url);

    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    /// <summary>The entry names, in bundle order; the first is the main asset.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    /// <summary>The entry's own name for a name or alias of it, or null.</summary>
    public string? EntryNameOf(string assetName) => _byName.TryGetValue(assetName, out int i) ? _entries[i].Name : null;

    public AssetKind? GetKind(string assetName) => _byName.TryGetValue(assetName, out int i) ? _entries[i].Kind : null;

    /// <summary>The asset of that entry name (or unique path or file name without extension), or null when the bundle has none.</summary>
    public object? LoadAsset(string assetName) => _byName.TryGetValue(assetName, out int i) ? LoadEntry(i) : RequireOpen<object?>(null);

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName) as T;

    public object[] LoadAllAssets()
    {
        var all = new object[_entries.Length];
        for (int i = 0; i < all.Length; i++) all[i] = LoadEntry(i);
        return all;
    }

    /// <summary>The stored bytes of an entry, undecoded, or null when the bundle has none of that name.</summary>
    public byte[]? LoadRawBytes(string assetName) => _byName.TryGetValue(assetName, out int i) ? ReadPayload(i) : RequireOpen<byte[]?>(null);

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets().OfType<T>().ToArray();

    /// <summary>Reads the entry on a worker thread; the object is made on the main thread when the request finishes.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName) =>
        _byName.TryGetValue(assetName, out int i) ? LoadEntriesAsync(new[] { i }) : LoadEntriesAsync(Array.Empty<int>());

    public AssetBundleRequest LoadAllAssetsAsync() => LoadEntriesAsync(Enumerable.Range(0, _entries.Length).ToArray());

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        BundleSource? source;
        lock (_gate)
        {
            source = _source;
            _source = null;
            if (unloadAllLoadedObjects)
            {
                for (int i = 0; i < _objects.Length; i++)
                {
                    Release(_objects[i]);
                    _objects[i] = null;
                }
            }
        }
        source?.Dispose();
        lock (Loaded) Loaded.Remove(this);
    }

    public override string ToString() => Name;

    /// <summary>Drops the bundle's hold on one loaded object, so that the next load makes it afresh.</summary>
    internal void Forget(object loaded)
    {
        lock (_gate)
        {
            for (int i = 0; i < _objects.Length; i++)
            {
                if (ReferenceEquals(_objects[i], loaded)) _objects[i] = null;
            }
        }
    }

    /// <summary>Templates and other engine objects are destroyed; other objects holding data let it go.</summary>
    private static void Release(object? loaded)
    {
        if (loaded is Object engineObject) Object.DestroyImmediate(engineObject);
        else (loaded as IDisposable)?.Dispose();
    }

    private object LoadEntry(int i)
    {
        lock (_gate)
        {
            RequireOpen(_source);
            if (Usable(_objects[i]) is { } cached) return cached;
        }
        return Decode(i, ReadPayload(i));
    }

    /// <summary>Reads and checks an entry's bytes; safe on any thread.</summary>
    private byte[] ReadPayload(int i)
    {
        BundleSource source;
        lock (_gate) source = RequireOpen(_source)!;
        var entry = _entries[i];
        var data = source.Read(entry.Offset, entry.Length);
        if (Crc32.Compute(data) == entry.Crc) return data;
        var damaged = new InvalidDataException($"Asset bundle entry '{entry.Name}' of '{Name}' is damaged (its CRC does not match, {entry.Length} bytes at data offset {entry.Offset}).");
        EntryDamaged?.Invoke(this, damaged);
        throw damaged;
    }

    /// <summary>Makes the entry's object once; objects may be scene objects, so this runs on the main thread.</summary>
    private object Decode(int i, byte[] data)
    {
        lock (_gate)
        {
            RequireOpen(_source);
            if (Usable(_objects[i]) is { } made) return made;
            // An entry that names entries naming it again would decode forever.
            if (!_decoding.Add(i)) throw new InvalidDataException($"Asset bundle entry '{_entries[i].Name}' of '{Name}' refers back to itself through the assets it names.");
            try
            {
                return _objects[i] = AssetDecoders.Decode(_entries[i].Kind, _entries[i].Name, data);
            }
            catch (InvalidDataException e) when (!e.Message.Contains("'" + Name + "'", StringComparison.Ordinal))
            {
                // the decoder knows the object's name; the file it came from is the entry of this bundle
                throw new InvalidDataException($"Asset bundle entry '{_entries[i].Name}' of '{Name}' cannot be read: {e.Message}", e);
            }
            finally
            {
                _decoding.Remove(i);
            }
        }
    }

    /// <summary>A cached object that was destroyed (an unloaded single asset) is made afresh.</summary>
    private static object? Usable(object? cached) => cached is Object engineObject && !engineObject ? null : cached;

    private AssetBundleRequest LoadEntriesAsync(int[] entries) =>
        AssetBundleRequest.Run(() => entries.Select(i => Usable(_objects[i]) == null ? ReadPayload(i) : null).ToArray(),
            payloads => entries.Select((e, k) => payloads[k] == null ? LoadEntry(e) : Decode(e, payloads[k]!)).ToArray());

    private T RequireOpen<T>(T value)
    {
        if (_source == null) throw new InvalidOperationException($"Asset bundle '{Name}' has been unloaded.");
        return value;
    }

    private static AssetBundle Register(AssetBundle bundle)
    {
        lock (Loaded) Loaded.Add(bundle);
        return bundle;
    }
}
