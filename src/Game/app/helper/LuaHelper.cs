using System.Text;
using Engine;
using Engine.Lua;
using Game;
using Game.lua;
using Game.Platform;
using GameCommon.Res;

/// <summary>
/// The static script API: everything the scripts call that has no bound class of its own. Every public member
/// is script-visible; members marked hidden serve native callers only. Main thread only.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>Takes one string and returns one (the text translation callback).</summary>
    public delegate string StringAction(string text);

    public static Dictionary<int, string> AxisTypeName = new()
    {
        [0] = "Mouse X", [1] = "Mouse Y", [2] = "Mouse ScrollWheel", [3] = "Vertical", [4] = "Horizontal",
    };

    public static ScriptTable? name_hash_map;
    public static Camera? m_mainCamera;
    public static Dictionary<int, string> hash_name_map = new();
    internal static readonly Dictionary<string, int> allManagedObjects = new();
    internal static readonly Dictionary<string, int> savedManagedObjects = new();
    private static StringAction? s_localizationFunc;

    /// <summary>The text translation callback; the scripts can set it but not read it.</summary>
    public static StringAction? LocalizationFunc
    {
        [LuaHide] get => s_localizationFunc;
        set => s_localizationFunc = value;
    }

    /// <summary>Makes the shared state-name table; the script host calls it before any script runs.</summary>
    public static void Init()
    {
        name_hash_map = LuaMgr.Instance.CreateTable();
    }

    /// <summary>Runs the module and returns its result when that is a table, else null.</summary>
    public static ScriptTable? DoFile(string path)
    {
        var result = LuaMgr.Instance.DoFile(path);
        if (result is ScriptTable table) return table;
        (result as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>
    /// The text of a data or script file: in file mode the writable storage's copy when it exists, else the
    /// config bundle's text asset ("assets/gameassets/" + path, with ".txt" after ".data" and ".bytes" after
    /// ".lua"), released once read; the empty string when neither has it.
    /// </summary>
    public static string GetCavData(string path)
    {
        if (Boot.scriptLoadMode == Boot.ScriptLoadMode.File)
        {
            var file = ScriptFileRoom.ForReading(WritablePath(path));
            if (File.Exists(file)) return Engine.PlainFile.ReadAllText(file);
        }
        var asset = LoadConfigData(DataAssetName(path));
        if (asset == null) return string.Empty;
        var text = asset.Text;
        // the text is all the caller keeps: the bundle need not hold the asset for its whole life
        Resources.UnloadAsset(asset);
        return text;
    }

    internal static string DataAssetName(string path) =>
        path.EndsWith(".data", StringComparison.Ordinal) ? "assets/gameassets/" + path + ".txt"
        : path.EndsWith(".lua", StringComparison.Ordinal) ? "assets/gameassets/" + path + ".bytes"
        : "assets/gameassets/" + path;

    /// <summary>Whether a script module can be loaded, by the script loader's naming rule.</summary>
    public static bool ScriptExists(string name)
    {
        var relative = name.Replace('.', '/');
        bool is64 = Environment.Is64BitProcess;
        var asset = (is64 ? "assets/gameassets/scripts/" : "assets/gameassets/scripts32/") + relative + ".lua.bytes";
        if (Boot.scriptLoadMode == Boot.ScriptLoadMode.File &&
            File.Exists(ResourceEnvironment.paths.GetPath((is64 ? "lua/" : "lua32/") + relative + ".lua")))
            return true;
        return ExistLua(asset);
    }

    /// <summary>The path in the writable storage: backslashes turned into "/", lower-cased.</summary>
    public static string GetPath(string path) => WritablePath(path);

    /// <summary>The file's UTF-8 text; the empty string when it does not exist.</summary>
    public static string LoadFile(string path)
    {
        var file = ScriptFileRoom.ForReading(WritablePath(path));
        return File.Exists(file) ? Engine.PlainFile.ReadAllText(file, Encoding.UTF8) : string.Empty;
    }

    /// <summary>
    /// Writes the whole file (UTF-8, no byte-order mark) through the storage's one replace: the old content or the new,
    /// and nothing written through a link, a FIFO or another name of a file at the file's or its temporary name. Its
    /// folder must stand (<see cref="CreateDirectory"/> makes it): a save into a missing one fails.
    /// </summary>
    public static void SaveFile(string path, string content) =>
        StorageWriter.Confirm(WritablePath(path)).Replace(new UTF8Encoding(false).GetBytes(content), makeFolders: false);

    /// <summary>Creates the folder in the writable storage when it does not exist.</summary>
    public static void CreateDirectory(string dir) => StorageWriter.Confirm(WritablePath(dir)).CreateFolder();

    public static void OnLuaInitDone() => LuaMgr.Instance.OnInitDone();

    public static void BeginHotUpdate() =>
        (Client.Current ?? throw new InvalidOperationException("[LuaHelper] No client to restart")).AddUpdateState();

    /// <summary>The first class of that full name in the loaded modules, in load order.</summary>
    [LuaHide]
    public static Type? GetType(string typeName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(typeName) is { } type) return type;
        }
        return null;
    }

    /// <summary>An array the script sizes: judged before it is made, counted against the scripts' heap while the script holds it.</summary>
    public static Array CreateArrayInstance(Type type, int length)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        long element = type.IsValueType ? System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(type.TypeHandle) : IntPtr.Size;
        LuaState.JudgeForScript(element * length, $"an array of {length} {type.Name}");
        return Array.CreateInstance(type, length);
    }

    /// <summary>True for null and for a destroyed engine object.</summary>
    public static bool IsNull(object? obj) => obj is null || (obj is Engine.Object o && !Engine.Object.IsAlive(o));

    /// <summary>A callback without arguments that calls the script function.</summary>
    public static System.Action Action(ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return () => func.Call();
    }

    public static void Concat<T>(ScriptTable table, Dictionary<int, T> map)
    {
        foreach (var (key, value) in map) table[key] = value;
    }

    public static void Concat<T>(ScriptTable table, Dictionary<string, T> map)
    {
        foreach (var (key, value) in map) table[key] = value;
    }

    /// <summary>UTF-8 bytes as UTF-16 (little-endian), ill-formed ones as U+FFFD; the result is judged before it is made.</summary>
    public static byte[] Utf8ToUtf16(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        long length = 2L * Encoding.UTF8.GetCharCount(bytes);
        LuaState.JudgeForScript(length, $"the UTF-16 of {bytes.Length} bytes");
        var result = new byte[length];
        // decoded straight into the result, with no text between: the platforms the client runs on are little-endian
        Encoding.UTF8.GetChars(bytes, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, char>(result.AsSpan()));
        return result;
    }

    /// <summary>
    /// UTF-16 (little-endian) bytes as UTF-8, unpaired surrogates and an odd last byte as U+FFFD; the result is
    /// judged before it is made.
    /// </summary>
    public static byte[] Utf16ToUtf8(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // read in place, with no text between: the platforms the client runs on are little-endian, as the bytes are
        ReadOnlySpan<char> units = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, char>(bytes.AsSpan(0, bytes.Length & ~1));
        ReadOnlySpan<byte> odd = (bytes.Length & 1) != 0 ? "\uFFFD"u8 : [];
        long length = (long)Encoding.UTF8.GetByteCount(units) + odd.Length;
        LuaState.JudgeForScript(length, $"the UTF-8 of {bytes.Length} bytes");
        var result = new byte[length];
        int written = Encoding.UTF8.GetBytes(units, result);
        odd.CopyTo(result.AsSpan(written));
        return result;
    }

    public static int[] VersionInfo() => new int[0];

    /// <summary>
    /// Resolves a script-given path in the writable storage. A path that would leave the storage (through ".."
    /// or as an absolute path) is refused: scripts may read and write only their own files. Where it leads once
    /// links are followed is judged by <see cref="ScriptFileRoom"/> as the file is opened.
    /// </summary>
    internal static string WritablePath(string path) => WritablePath(path, ResourceEnvironment.paths);

    internal static string WritablePath(string path, IResourcePaths paths)
    {
        ArgumentNullException.ThrowIfNull(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(paths.GetPath(string.Empty)));
        var resolved = paths.GetPath(path);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resolved));
        if (full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return resolved;
        throw new UnauthorizedAccessException("[LuaHelper] The path leaves the writable storage: " + path);
    }

    // the resource manager's text assets, behind seams so that tests can stand in for the bundles
    internal static Func<string, TextAsset?> LoadConfigData { get; set; } = ResourceManager.LoadConfigData;

    internal static Func<string, bool> ExistLua { get; set; } = ResourceManager.ExistLua;
}
