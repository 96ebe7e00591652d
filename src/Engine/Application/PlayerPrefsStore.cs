namespace Engine;

/// <summary>
/// Player preferences kept in one file. The file is read on first use and written by <see cref="Save"/> through a
/// temporary file that replaces the old one only once it is complete, so an interrupted save leaves the previous
/// preferences intact. A value stored under another kind reads as the caller's default. Thread-safe.
/// </summary>
public sealed class PlayerPrefsStore
{
    private readonly object _gate = new();
    private Dictionary<string, PrefValue>? _entries;
    private bool _dirty;

    public PlayerPrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    /// <summary>The file written before it replaces <see cref="FilePath"/>.</summary>
    public string TemporaryFilePath => FilePath + ".tmp";

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>Runs after the temporary file is complete and before it replaces the stored file (tests use it to interrupt a save).</summary>
    internal Action? BeforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (Entries.Count == 0) return;
            Entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the preferences when they changed since the last save or load.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            // written as the preferences' own file: whatever stands at it or its temporary name is replaced, not written through
            WriteRoot.Beside(FilePath).ConfirmOwn(FilePath).Replace(stream =>
            {
                PlayerPrefsFile.Write(stream, Entries);
                BeforeReplace?.Invoke();
            });
            _dirty = false;
        }
    }

    private Dictionary<string, PrefValue> Entries => _entries ??= Load();

    private bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Entries.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Entries.TryGetValue(key, out var old) && old.Equals(value)) return;
            Entries[key] = value;
            _dirty = true;
        }
    }

    private Dictionary<string, PrefValue> Load()
    {
        var kind = StorageEntry.KindAt(FilePath);
        if (kind == EntryKind.None) return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        // only a plain file holds the preferences: opening a FIFO there would hold the start for ever, and a link
        // would read what it leads to
        if (kind != EntryKind.Regular)
        {
            Debug.LogWarning($"[PlayerPrefs] The preferences file {FilePath} is no plain file (a {Described(kind)} stands there): it is not read, and the next save replaces it");
            return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        }
        try
        {
            using var stream = PlainFile.OpenRead(FilePath);
            return PlayerPrefsFile.Read(stream);
        }
        catch (InvalidDataException e)
        {
            // An unreadable file must not keep the game from starting; the next save replaces it.
            Debug.LogWarning($"[PlayerPrefs] Ignoring unreadable preferences file {FilePath}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        }
    }

    private static string Described(EntryKind kind) => kind switch
    {
        EntryKind.Link => "symbolic link",
        EntryKind.Folder => "folder",
        _ => "FIFO, socket or device",
    };
}
