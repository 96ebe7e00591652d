namespace Engine;

/// <summary>
/// The application's player preferences, stored in "PlayerPrefs.dat" under the writable storage (or wherever
/// <see cref="UseFile"/> points them). Unsaved changes are written when the application quits.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.dat";

    private static readonly object Gate = new();
    private static PlayerPrefsStore? _store;

    static PlayerPrefs()
    {
        Application.Quitting += SaveOnQuit;
    }

    /// <summary>The store in use; made on first use under <see cref="Application.PersistentDataPath"/>.</summary>
    public static PlayerPrefsStore Store
    {
        get
        {
            lock (Gate) return _store ??= new PlayerPrefsStore(Path.Combine(Application.PersistentDataPath, FileName));
        }
    }

    /// <summary>
    /// Saves pending changes of the current store, then switches to the file at <paramref name="filePath"/>. The
    /// host's alone: the store writes its whole file wherever it is pointed.
    /// </summary>
    [Lua.LuaHide]
    public static void UseFile(string filePath)
    {
        lock (Gate)
        {
            _store?.Save();
            _store = new PlayerPrefsStore(filePath);
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    private static void SaveOnQuit()
    {
        PlayerPrefsStore? store;
        lock (Gate) store = _store;
        if (store == null) return;
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk at exit costs this session's preference changes, nothing more: no trace
            Debug.LogWarning($"[PlayerPrefs] The preferences could not be saved to {store.FilePath}: {e.Message}");
        }
    }
}
