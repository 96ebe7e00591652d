namespace Engine;

/// <summary>
/// Player preferences kept in one file. The file is read on first use and written by <see cref="Save"/> through a
/// temporary file that replaces the old one only once it is complete, so an interrupted save leaves the previous
/// preferences intact. A value stored under another kind reads as the caller's default. Thread-safe.
///
/// The preferences are the scripts' to set, and each is held in memory and written to the disk on every save, so
/// what they hold is bounded: an entry (its key and its text) at most <see cref="MaxEntryChars"/> characters, all of
/// them together at most <see cref="MaxChars"/> and <see cref="MaxEntries"/> entries. A change past a bound is
/// refused and changes nothing; a file that holds more already is read as it is, and only what shrinks it is taken
/// until it is within them.
/// </summary>
public sealed class PlayerPrefsStore
{
    /// <summary>The most characters one entry holds, its key and its text together.</summary>
    public const int MaxEntryChars = 1 << 20;

    /// <summary>The most characters the entries hold together, their keys and texts.</summary>
    public const int MaxChars = 4 << 20;

    /// <summary>The most entries the preferences hold.</summary>
    public const int MaxEntries = 1 << 16;

    private readonly object _gate = new();
    private Dictionary<string, PrefValue>? _entries;
    // the characters of the entries' keys and texts
    private long _chars;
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
            if (!Entries.Remove(key, out var removed)) return;
            _chars -= Chars(key, removed);
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (Entries.Count == 0) return;
            Entries.Clear();
            _chars = 0;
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

    private Dictionary<string, PrefValue> Entries
    {
        get
        {
            if (_entries != null) return _entries;
            _entries = Load();
            _chars = _entries.Sum(e => (long)Chars(e.Key, e.Value));
            return _entries;
        }
    }

    private static int Chars(string key, PrefValue value) => key.Length + (value.Text?.Length ?? 0);

    private bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Entries.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    /// <exception cref="InvalidOperationException">The change is past what the preferences hold.</exception>
    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool had = Entries.TryGetValue(key, out var old);
            if (had && old.Equals(value)) return;
            int chars = Chars(key, value);
            long grown = chars - (had ? Chars(key, old) : 0);
            if (chars > MaxEntryChars)
                throw new InvalidOperationException($"The preference \"{Shown(key)}\" of {chars} characters is refused: one holds at most {MaxEntryChars}.");
            if (grown > 0 && _chars + grown > MaxChars)
                throw new InvalidOperationException($"The preference \"{Shown(key)}\" of {chars} characters is refused: the preferences hold {_chars} of at most {MaxChars}.");
            if (!had && Entries.Count >= MaxEntries)
                throw new InvalidOperationException($"The preference \"{Shown(key)}\" is refused: the preferences hold {Entries.Count} entries, the most they hold.");
            Entries[key] = value;
            _chars += grown;
            _dirty = true;
        }
    }

    // a refusal names the key by its start: the key may be the large part
    private static string Shown(string key) => key.Length <= 64 ? key : key[..64] + "...";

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
