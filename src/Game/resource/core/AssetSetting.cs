using System.Text;
using System.Text.Json;
using Engine.Lua;
using Debug = Engine.Debug;

namespace GameCommon.Res;

/// <summary>
/// The static tables of the asset core: the bundle dependency map "config/dependency.json", cache times by index
/// and by first folder, the scene-bundle test, a free path mapping, animator information, override states and
/// avatar parts.
/// </summary>
public static partial class AssetSetting
{
    public const string DEPENDENCY_FILE = "config/dependency.json";
    public const int DEFAULT_PART_INDEX = -1;

    /// <summary>How the error of a load that the dependency map failed begins.</summary>
    public const string DependencyFailurePrefix = "[Resource] Load dependency file failed : ";
    public static string OVERRIDE_STATE_NAME_FORMAT = "override_action_{0}";
    public static int OVERRIDE_STATE_COUNT;
    public static int OVERRIDE_STATE_LOOP_COUNT;
    public static float childWeaponScale;
    public static int AVATARTYPE_SELFMODEL;

    public static readonly Dictionary<byte, string> controllerTypeName = new()
    {
        [0] = "default",
        [2] = "ui",
        [4] = "npc",
        [8] = "combat",
        [16] = "cg",
        [64] = "combat_ik",
    };

    public static readonly Dictionary<int, int> overrideStateName2Index = new();
    public static readonly Dictionary<int, int> overrideIndex2StateName = new();

    private static Dictionary<string, List<string>>? s_DependencyInfo;
    private static readonly Dictionary<string, float> s_AssetCacheTimes = new();
    private static readonly Dictionary<string, float> s_BundleCacheTimes = new();
    private static readonly Dictionary<string, string> s_PathMapping = new();
    private static readonly Dictionary<string, AnimatorInfo> s_AnimatorInfoDict = new();
    private static readonly Dictionary<int, AvatarPartInfo> s_AvatarParts = new();

    /// <summary>The dependency map, read on first use (and again at each use while it could not be read).</summary>
    public static Dictionary<string, List<string>> dependencyInfo => s_DependencyInfo ??= LoadDependencyInfo();

    public static Dictionary<string, string> pathMapping => s_PathMapping;

    public static Dictionary<string, AnimatorInfo> animatorInfoDict => s_AnimatorInfoDict;

    public static Dictionary<int, AvatarPartInfo> avatarParts => s_AvatarParts;

    // a bundle listed twice would silently take the later list, however much of the earlier one it lacks
    private static readonly JsonSerializerOptions DependencyReading = new() { AllowDuplicateProperties = false, Converters = { new DependencyListReading() } };

    public static Dictionary<string, List<string>> LoadDependencyInfo()
    {
        var path = ResourceEnvironment.paths.GetPath(DEPENDENCY_FILE);
        if (!File.Exists(path)) throw new DependencyMapException(DependencyFailurePrefix + path);
        // a fault is the content's to mend: its file is named while the installed copy holds what it holds
        var named = ResourceEnvironment.dataFileNamed(path);
        var bytes = Engine.PlainFile.ReadAllBytes(path);
        var text = Engine.MarkedText.AsUtf8(bytes, bytes.Length);
        if (Engine.MarkedText.FirstLineNotUtf8(text) is var bad and > 0)
            throw new DependencyMapException(DependencyFailurePrefix + $"{named} is not a valid dependency map at line {bad}: it is not UTF-8 text");
        Dictionary<string, DependencyList>? info;
        try
        {
            info = JsonSerializer.Deserialize<Dictionary<string, DependencyList>>(text, DependencyReading);
        }
        catch (JsonException e)
        {
            var place = e.Data[DependencyListReading.OffsetKey] is long offset ? PlaceOf(text, (int)offset) + ": " + Engine.JsonFaultText.Problem(e) : Engine.JsonFaultText.Describe(e);
            throw new DependencyMapException(DependencyFailurePrefix + $"{named} is not a valid dependency map at {place}", e);
        }
        if (info == null) throw new DependencyMapException(DependencyFailurePrefix + named + " holds null");
        var map = new Dictionary<string, List<string>>(info.Count);
        foreach (var (bundle, list) in info)
        {
            // a bundle's list of null is no list: nothing depends on it
            foreach (var (offset, entry) in list?.Unnamed ?? [])
                Debug.LogError($"[Resource] {named} at {PlaceOf(text, (int)offset)}: the dependency list of {bundle} holds {entry}, which names no bundle: it is left out");
            map[bundle] = list?.Bundles ?? [];
        }
        DependencyCycles.Break(map, named);
        return map;
    }

    // counted as the JSON reader counts its places: lines at LF, columns in bytes from 1
    private static string PlaceOf(ReadOnlySpan<byte> text, int offset)
    {
        var before = text[..offset];
        return $"line {before.Count((byte)'\n') + 1}, column {offset - before.LastIndexOf((byte)'\n')}";
    }

    /// <summary>Makes the map current and writes it as indented UTF-8 JSON over the dependency file.</summary>
    public static bool SaveDependencyInfo(Dictionary<string, List<string>> info)
    {
        DependencyCycles.Break(info, ResourceEnvironment.paths.GetPath(DEPENDENCY_FILE));
        s_DependencyInfo = info;
        WriteDependencyFile(ResourceEnvironment.paths.GetPath(DEPENDENCY_FILE), info);
        return true;
    }

    /// <summary>Writes a dependency map as indented UTF-8 JSON, replacing the file. The host's: it writes where it is told.</summary>
    [LuaHide]
    public static void WriteDependencyFile(string path, Dictionary<string, List<string>> info)
    {
        Engine.WriteRoot.Beside(path).ConfirmOwn(path)
            .Replace(new UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(info, new JsonSerializerOptions { WriteIndented = true })));
    }

    /// <summary>The dependencies of a bundle index, or null when it has none listed.</summary>
    internal static List<string>? GetDependencies(string index) =>
        dependencyInfo.TryGetValue(index, out var list) && list.Count > 0 ? list : null;

    public static float GetAssetCacheTime(string index) => s_AssetCacheTimes.TryGetValue(index, out var t) ? t : -1f;

    public static void SetAssetCacheTime(string index, float time) => s_AssetCacheTimes[index] = time;

    public static float GetBundleCacheTime(string index)
    {
        int slash = index.IndexOf('/');
        if (slash < 0) return -1f;
        return s_BundleCacheTimes.TryGetValue(index[..slash], out var t) ? t : 0f;
    }

    /// <summary>Sets the cache time of every bundle whose index begins with that folder.</summary>
    public static void SetBundleCacheTime(string folder, float time) => s_BundleCacheTimes[folder] = time;

    public static bool IsScene(string? index) =>
        index != null && (index.StartsWith("scene/main", StringComparison.Ordinal) || index.StartsWith("scene/scene_", StringComparison.Ordinal) || index.StartsWith("scene_login", StringComparison.Ordinal));

    public static void SetPathMapping(string index, string path) => s_PathMapping[index] = path;

    public static string? GetPathMapping(string index) => s_PathMapping.TryGetValue(index, out var p) ? p : null;

    public static string GetResourcePath(string path) => ResourceEnvironment.paths.GetPath(path);

    public static string GetBundlePath(string path) => ResourceEnvironment.paths.GetBundlePath(Referenced(path));

    public static string GetFilePath(string path) => ResourceEnvironment.paths.GetFilePath(Referenced(path));

    /// <summary>
    /// A bundle path that content names (a material's or a scene's reference, a dependency list) is read from the
    /// data folders only: held to the rules of the storage's own writes, so "../x" or a rooted path is refused by name.
    /// </summary>
    /// <exception cref="Game.Platform.InvalidDataPathException">The path would leave the data folders.</exception>
    private static string Referenced(string path)
    {
        Game.Platform.DataPathRules.Check(path);
        return path;
    }

    /// <summary>Empties the tables that the scripts and loaders fill; the dependency map and the stored counts stay.</summary>
    public static void ClearData()
    {
        s_AssetCacheTimes.Clear();
        s_BundleCacheTimes.Clear();
        s_PathMapping.Clear();
        s_AnimatorInfoDict.Clear();
        overrideStateName2Index.Clear();
        overrideIndex2StateName.Clear();
        s_AvatarParts.Clear();
    }

    /// <summary>Forgets the loaded dependency map, so that the next use reads the file again.</summary>
    internal static void ForgetDependencyInfo() => s_DependencyInfo = null;
}
