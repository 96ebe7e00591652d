using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using GameCommon.Settings;
using Game.Platform;

/// <summary>
/// The client's run-time settings (the record of "config/setting.json", read once the downloads are done) and
/// its fixed names of layers, scenes, UI roots, data files and authoring folders.
/// </summary>
public static partial class GameSetting
{
    public sealed class ChangeGraphicQualityEvent
    {
        private event Action<int>? Listeners;

        public void AddListener(Action<int> listener) => Listeners += listener;

        public void RemoveListener(Action<int> listener) => Listeners -= listener;

        public void Invoke(int value) => Listeners?.Invoke(value);
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderKeys } },
    };

    private static SettingData _data = Install(new SettingData());

    /// <summary>The record in force; it is also the asset manager's settings.</summary>
    public static SettingData data
    {
        get => _data;
        set => _data = Install(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Told of each record that comes into force; the boot hands it to the resource system, whose settings the
    /// record carries.
    /// </summary>
    internal static Action<SettingData>? installed { get; set; }

    /// <summary>How the log names the settings file: the boot names the content's file its installed copy came from.</summary>
    internal static Func<string, string> fileNamed { get; set; } = file => file;

    private static SettingData Install(SettingData record)
    {
        installed?.Invoke(record);
        return record;
    }

    private static void OrderKeys(JsonTypeInfo info)
    {
        if (info.Type != typeof(SettingData)) return;
        var ordered = info.Properties.OrderBy(p => Array.FindIndex(SettingData.Keys, key => key.Name == p.Name)).ToList();
        info.Properties.Clear();
        foreach (var property in ordered) info.Properties.Add(property);
    }

    public static ChangeGraphicQualityEvent? changeGraphicQualityEvent { get; set; }

    /// <summary>
    /// Reads the settings file against the description of its keys. A value that does not fit its key is refused by
    /// its key and place and that key keeps its default; a file that cannot be read or is not one object of keys is
    /// refused whole and the record in force stays, so that a bad file costs its values, not the start of the game.
    /// </summary>
    public static void Init()
    {
        var path = ApplicationManager.GetPath(settingFileFilePath);
        try
        {
            if (File.Exists(path))
            {
                var bytes = Engine.PlainFile.ReadAllBytes(path);
                if (bytes.Length > 0)
                {
                    foreach (var refusal in LoadSetting(bytes))
                        Debug.LogError("GameSetting.Init: " + fileNamed(path) + " " + refusal);
                }
            }
        }
        catch (FormatException e)
        {
            Debug.LogError("GameSetting.Init: " + fileNamed(path) + " is unusable at " + e.Message + "; the defaults stay.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("GameSetting.Init: " + fileNamed(path) + " cannot be read, the defaults stay: " + e);
        }
        changeGraphicQualityEvent ??= new ChangeGraphicQualityEvent();
        data.curGraphicQuality = 2;
    }

    /// <summary>
    /// Builds the reader and writer of the record ahead of <see cref="Init"/>, on any thread: made on first use they
    /// cost the launcher's frame that reads the file tens of milliseconds.
    /// </summary>
    public static void PrepareReader() =>
        SettingsFileReader.Read(JsonSerializer.SerializeToUtf8Bytes(new SettingData(), Options), SettingData.Keys, new SettingData());

    /// <summary>
    /// Reads <paramref name="utf8"/> onto a fresh record of defaults and makes it the one in force; answers the
    /// refusals of values that did not fit.
    /// </summary>
    /// <exception cref="FormatException">The text is not one JSON object; the record in force stays.</exception>
    public static List<string> LoadSetting(ReadOnlySpan<byte> utf8)
    {
        var record = new SettingData();
        var refusals = SettingsFileReader.Read(utf8, SettingData.Keys, record);
        data = record;
        return refusals;
    }

    /// <summary>
    /// Reads settings text (as the scripts hand it) as the file is read: each refusal is logged and that key keeps
    /// its default. The limits on the scripts are not theirs to set: the new record keeps the ones in force, and a
    /// text that names one is refused at that key.
    /// </summary>
    /// <exception cref="FormatException">The text is not one JSON object; the record in force stays.</exception>
    public static void LoadSetting(string content)
    {
        var record = new SettingData
        {
            scriptTimeLimit = data.scriptTimeLimit, scriptLoadingTimeLimit = data.scriptLoadingTimeLimit, scriptHeapLimitMB = data.scriptHeapLimitMB,
        };
        var refusals = SettingsFileReader.Read(System.Text.Encoding.UTF8.GetBytes(content), SettingData.Keys, record,
            name => SettingData.IsScriptLimit(name) ? "a limit on the scripts, which only the game's settings file sets" : null);
        data = record;
        foreach (var refusal in refusals) Debug.LogError("GameSetting.LoadSetting: the settings text " + refusal);
    }

    public static string SaveSetting() => JsonSerializer.Serialize(data, Options);

    public static Vector2 defaultResolution { get; set; } = new(1280, 720);
    public static string LOGIN_SCENE_NAME { get; set; } = "scene_luyixiaowu02";

    public static string[] clickLayerMask { get; set; } =
        ["LayerNPC", "LayerMonster", "LayerPlayer", "LayerRolePlayer", "LayerCharacter", "LayerGround", "LayerDiy", "LayerFence"];

    public static string layerGround { get; set; } = "LayerGround";
    public static int maxEffectLayer { get; set; } = 2;
    public static int max3DAudioCount { get; set; } = 6;
    public static int max2DAudioCount { get; set; } = 10;

    public const string assetPath = "Assets/GameAssets/";
    public const string assetPath_kr = "Assets/GameAssets_kr/";
    public const string assetPath_en = "Assets/GameAssets_en/";
    public const string assetPath_vi = "Assets/GameAssets_vi/";
    public const string assetPath_th = "Assets/GameAssets_th/";
    public const string toolsPath = "Assets/GameTools/";
    public const string sourcePath = "Assets/GameSources/";
    public const string packagePath = "Packages/";
    public const string UI_ROOT_OBJECT_NAME = "UI Root (2D)";
    public const string UI_ROOT_NODE_NAME = "UI_Root";
    public const string UI_ROOT_CAMERA_NAME = "UICamera";
    public const string TRANSIT_SCENE_NAME = "scene_transit";
    public const string cfgDataPath = "config/csv/";
    public const string resourceDataPath = "resource/resourceconfig.data";
    public const string avatarColorsDataPath = "resource/avatarcolors.data";
    public const string settingDataPath = "setting/settingconfig.data";
    public const string headDataPath = "role/head.data";
    public const string eyeDataPath = "role/eye.data";
    public const string dependencyFilePath = "config/dependency.json";
    public const string settingFileFilePath = "config/setting.json";
    public const int maxSceneCount = 5;

    public static string codePath => Authoring("{0}/../../code/");
    public static string csvPath => Authoring("{0}/../../csv/");
    public static string dataPath => Authoring("{0}/../../GameWindows/Data/");
    public static string editorDataPath => Authoring("{0}/../../GameWindows/EditorData/");
    public static string projectPath => Authoring("{0}/../../");
    public static string distPath => Authoring("{0}/../../../dist/");
    public static string newDistPath => Authoring("{0}/../../../newdist/");
    public static string smallPackagePath => Authoring("{0}/../../../smallpackage/");
    public static string androidProjectPath => Authoring("{0}/../../../android/qe/");

    private static string Authoring(string format) => string.Format(format, Application.DataPath);
}
