using cfg;
using Engine;

namespace SkillEditor;

/// <summary>
/// The editor's static hub: its folders, the preview's display switches, the registry of action and template hosts
/// and the reload that rebuilds it. Everything runs on the editor's main thread.
/// </summary>
public static partial class ActionSettings
{
    public const string modelActionConfigDir = "skill/modelactions/";
    public const string modelActionTemplateConfigDir = "skill/modelactiontemplates/";
    public const string resourcesDir = "/Resources/";
    public const string customModelTypeConfig = "skill/custommodeltype.xml";

    /// <summary>Where the files of models that left the resource config are moved by the reload.</summary>
    public const string TrashFolderName = "trash";

    public static string ModelActionConfigDir => EditorPaths.CsvPath + modelActionConfigDir;
    public static string ModelActionTemplateConfigDir => EditorPaths.CsvPath + modelActionTemplateConfigDir;
    public static string CustomModelTypeConfig => EditorPaths.CsvPath + customModelTypeConfig;
    public static string CustomResourceDir => "Assets/GameTools/SkillEditor/Custom/Resource/";
    public static string SystemResourceDir => "Assets/GameTools/SkillEditor/System/Resource/";
    public static string SystemTextureResourceDir => "Assets/GameTools/SkillEditor/System/Resource/";
    public static string ModelResourceDir => CustomResourceDir + "models/";
    public static string ResourcesDir => Application.DataPath + resourcesDir;

    private static bool showhitzone = true;
    private static bool showcolliderrange;
    private static bool attackrange = true;
    private static bool sampleParticleSystem;
    private static bool sampleAnimation = true;
    private static bool isOverrideAction;

    public static bool ShowHitZone { get => showhitzone; set => showhitzone = value; }
    public static bool ShowColliderRange { get => showcolliderrange; set => showcolliderrange = value; }
    public static bool ShowAttackRange { get => attackrange; set => attackrange = value; }
    public static bool SampleParticleSystem { get => sampleParticleSystem; set => sampleParticleSystem = value; }
    public static bool SampleAnimation { get => sampleAnimation; set => sampleAnimation = value; }
    public static bool IsOverrideAction { get => isOverrideAction; set => isOverrideAction = value; }

    public static bool EnableLog { get; set; }
    public static bool InitError { get; set; }
    public static string rolename = "";
    public static string skillname = "";

    public static xml.cfg.skill.CustomModelType CustomModelType { get; private set; } = new();

    private static Registry s_current = new();

    /// <summary>The registry being built by a reload: hosts made during it look each other up here.</summary>
    private static Registry? s_building;

    private static Registry Hosts => s_building ?? s_current;

    public static List<ActionHost> AllHosts => Hosts.ActionHosts;

    public static List<TemplateActionHost> AllTemplateHosts => Hosts.TemplateHosts;

    /// <summary>The models whose keys name no file: each the key and why, as <see cref="ModelKeys.Refusal"/> words it. They get no host.</summary>
    public static List<(string Key, string Refusal)> RefusedKeys => Hosts.RefusedKeys;

    public static bool SkillConfigInited => AllHosts.Count > 0;

    /// <summary>Every record of the resource config that is a character, in table order.</summary>
    public static List<cfg.res.Character> GetModels() => CfgMgr.resourceconfig.Values.OfType<cfg.res.Character>().ToList();

    public static cfg.res.Character? GetModel(string modelname) => GetModels().FirstOrDefault(m => m.index == modelname);

    public static ActionHost? GetActionHost(string modelname) => AllHosts.FirstOrDefault(h => h.ModelName == modelname);

    public static TemplateActionHost? GetTemplateActionHost(string modelname) => AllTemplateHosts.FirstOrDefault(h => h.hostname == modelname);

    /// <summary>Walks the base-model chain: fails on a missing host or on a cycle, whose keys <paramref name="info"/> lists.</summary>
    public static bool CheckActionHostValidate(ActionHost? host, out string info)
    {
        info = "";
        if (host is null)
        {
            info = "host == null!";
            return false;
        }
        var visited = new List<string>();
        for (ActionHost? current = host; current is not null;)
        {
            visited.Add(current.ModelName);
            if (current.BaseModel is null)
                return true;
            if (visited.Contains(current.BaseModel.index))
            {
                visited.Add(current.BaseModel.index);
                info = string.Join("->", visited);
                return false;
            }
            current = GetActionHost(current.BaseModel.index);
        }
        return true;
    }

    private sealed class Registry
    {
        public readonly List<ActionHost> ActionHosts = [];
        public readonly List<TemplateActionHost> TemplateHosts = [];
        public readonly List<(string Key, string Refusal)> RefusedKeys = [];
    }
}
