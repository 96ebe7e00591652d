using Engine;

namespace SkillEditor;

/// <summary>
/// The index of the project's asset folders that the editor previews from: weapon, character, avatar-part and effect
/// templates, animation controllers, sounds, and per character its clips. Names are keyed in lower case; the paths are kept
/// as they are on disk, so that they open on case-sensitive file systems too.
/// </summary>
public static class AssetLoader
{
    public const string TemplatePattern = "*.prefab";
    public const string ControllerPattern = "*.controller";
    public const string ClipPattern = "*.glb";

    /// <summary>The sound file kinds the engine decodes.</summary>
    public static readonly string[] SoundPatterns = ["*.wav", "*.ogg"];
    public const string WrongFolderError = "资源目录结构不对 prefab应该放在prefab目录下！prefab：";
    public const string DuplicateNameError = "资源名重复 filename:";

    public static readonly List<string> repeatPathName = [];
    public static readonly Dictionary<string, string> AllWeapons = [];
    public static readonly Dictionary<string, string> AllEffects = [];
    public static readonly Dictionary<string, string> AllCharacters = [];
    public static readonly Dictionary<string, string> AllAvatars = [];
    public static readonly Dictionary<string, string> AllControllers = [];
    public static readonly Dictionary<string, string> AllSounds = [];
    public static readonly Dictionary<string, Dictionary<string, string>> AllCharacterClips = [];

    /// <summary>Characters skipped by the last reload because they do not stand in a "prefab" folder.</summary>
    public static readonly List<string> misplacedCharacters = [];

    /// <summary>
    /// Rebuilds the whole index. A character template outside a "prefab" folder has no clip folder: it is reported
    /// and skipped, and the rest of the index is still built.
    /// </summary>
    public static void ReLoadAssetPath()
    {
        foreach (Dictionary<string, string> map in new[] { AllWeapons, AllEffects, AllCharacters, AllAvatars, AllControllers, AllSounds })
            map.Clear();
        AllCharacterClips.Clear();
        repeatPathName.Clear();
        misplacedCharacters.Clear();
        var weapons = AllWeapons;
        GetAssetsInSubFolderRecursively("Assets/GameAssets/weapon", TemplatePattern, ref weapons, repeatPathName);
        var characters = AllCharacters;
        GetAssetsInSubFolderRecursively("Assets/GameAssets/character", TemplatePattern, ref characters, repeatPathName);
        var avatars = AllAvatars;
        GetAssetsInSubFolderRecursively("Assets/GameAssets/avatar", TemplatePattern, ref avatars, repeatPathName);
        var effects = AllEffects;
        GetAssetsInSubFolderRecursively("Assets/GameAssets/sfx", TemplatePattern, ref effects, repeatPathName);
        var controllers = AllControllers;
        GetAssetsInSubFolderRecursively("Assets/GameAssets/character", ControllerPattern, ref controllers, repeatPathName);
        var sounds = AllSounds;
        foreach (string pattern in SoundPatterns)
            GetAssetsInSubFolderRecursively("Assets/GameAssets/sound", pattern, ref sounds, repeatPathName);
        foreach ((string name, string path) in AllCharacters)
        {
            int prefab = path.LastIndexOf("/prefab", StringComparison.OrdinalIgnoreCase);
            if (prefab < 1)
            {
                misplacedCharacters.Add(name);
                Debug.LogError(WrongFolderError + name);
                continue;
            }
            var clips = new Dictionary<string, string>();
            GetAssetsInSubFolderRecursively(path[..prefab] + "/models", ClipPattern, ref clips, null);
            AllCharacterClips[name] = clips;
        }
    }

    /// <summary>Indexes the files of a folder tree matching <paramref name="pattern"/> by their lower-case names; the first of a name wins.</summary>
    public static void GetAssetsInSubFolderRecursively(string srcFolder, string pattern, ref Dictionary<string, string> fileName2Path, List<string>? repeat)
    {
        string folder = StandardlizePath(srcFolder);
        string onDisk = EditorPaths.OnDisk(folder);
        if (!Directory.Exists(onDisk))
            return;
        foreach (string file in Directory.GetFiles(onDisk, pattern).Order(StringComparer.Ordinal))
        {
            string name = NameOf(file, pattern).ToLowerInvariant();
            string path = folder + "/" + Path.GetFileName(file);
            if (fileName2Path.TryAdd(name, path))
                continue;
            string line = DuplicateNameError + name;
            Debug.LogError(line);
            if (repeat is not null && !repeat.Contains(line))
                repeat.Add(line);
        }
        foreach (string sub in Directory.GetDirectories(onDisk).Order(StringComparer.Ordinal))
            GetAssetsInSubFolderRecursively(folder + "/" + Path.GetFileName(sub), pattern, ref fileName2Path, repeat);
    }

    public static string StandardlizePath(string path) => path.Replace('\\', '/').TrimEnd('/');

    public static string GetWeaponPath(string name) => Lookup(AllWeapons, name);

    public static string GetCharacterPath(string charactername) => Lookup(AllCharacters, charactername);

    public static string GetAvatarPath(string avatarname) => Lookup(AllAvatars, avatarname);

    public static string GetControllerPath(string controllername) => Lookup(AllControllers, controllername);

    public static string GetEffectPath(string effectname) => Lookup(AllEffects, effectname);

    public static string GetSoundPath(string soundname) => Lookup(AllSounds, soundname);

    public static string GetCharacterAnimPath(string _charactername, string _animname)
    {
        if (string.IsNullOrEmpty(_charactername) || string.IsNullOrEmpty(_animname))
            return "";
        return AllCharacterClips.TryGetValue(_charactername.ToLowerInvariant(), out Dictionary<string, string>? clips)
            ? Lookup(clips, _animname)
            : "";
    }

    /// <summary>Takes the character name as given: the index keys are lower case.</summary>
    public static bool CharacterAnimExists(string charactername, string animname) =>
        !string.IsNullOrEmpty(animname)
        && AllCharacterClips.TryGetValue(charactername, out Dictionary<string, string>? clips)
        && clips.ContainsKey(animname.ToLowerInvariant());

    public static List<string> GetOrderedAnimList(string charactername) =>
        AllCharacterClips.TryGetValue(charactername.ToLowerInvariant(), out Dictionary<string, string>? clips)
            ? [.. clips.Keys.Order(StringComparer.Ordinal)]
            : [];

    private static string Lookup(Dictionary<string, string> map, string? name) =>
        name is not null && map.TryGetValue(name.ToLowerInvariant(), out string? path) ? path : "";

    /// <summary>The file name without the pattern's extension ("a.prefab" for "*.prefab" gives "a").</summary>
    private static string NameOf(string file, string pattern)
    {
        string fileName = Path.GetFileName(file);
        string extension = pattern.TrimStart('*');
        return fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? fileName[..^extension.Length] : Path.GetFileNameWithoutExtension(fileName);
    }

    /// <summary>The effect object of that name, from the effect folders; none when there is none.</summary>
    public static Engine.GameObject? LoadEffect(string effectname) => PreviewAssets.Effects.Load(effectname);

    /// <summary>A copy in the scene of the object at the project path, at the origin; none when nothing is there.</summary>
    public static Engine.GameObject? InstantiatePrefab(string path) =>
        ActionHelper.Instantiate(path, null, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
}
