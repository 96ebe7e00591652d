using System.Text;
using cfg;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>Which clip an action plays, whether it is there, and the editor's two check reports.</summary>
public static partial class ActionSettings
{
    public const string BindEffectAction = "绑定特效";

    public static string GetClipPath(ActionHost host, ModelActionBase action, string animname) =>
        ResolveClip(host, action, animname, AssetLoader.GetCharacterAnimPath);

    /// <summary>The clip's bundle-level name: "{character path}_{clip}".</summary>
    public static string GetAnimationClipName(ActionHost host, ModelActionBase action, string animname) =>
        ResolveClip(host, action, animname, (character, clip) => string.Format("{0}_{1}", character, clip));

    public static string GetAnimationClipBundleName(ActionHost host, ModelActionBase action, string animname)
    {
        string name = GetAnimationClipName(host, action, animname);
        return name.Length == 0 ? "" : string.Format("animationclips/{0}.bundle", name);
    }

    /// <summary>
    /// The name the preview's clip player holds an action's clip under: a template action's clip by the template's
    /// table (the preview model plays it in the template's place), any other by its own name.
    /// </summary>
    public static string GetPreviewClipName(ActionHost? host, ModelActionBase action, string clip)
    {
        if (host is null || string.IsNullOrEmpty(clip) || GetSourceTypeIndex(action.actionsourcetype) != 1)
            return clip;
        return GetTemplateActionHost(host.TemplateModelName) is { } template && template.Contains(clip) ? template.GetClipName(clip) : clip;
    }

    public static bool IsClipMissing(ActionHost host, ModelActionBase action, string animname) =>
        action.actionname != BindEffectAction && !string.IsNullOrEmpty(animname) && GetClipPath(host, action, animname).Length == 0;

    /// <summary>The clip comes from the host's model, from its template model through the template's table, or from another model.</summary>
    private static string ResolveClip(ActionHost host, ModelActionBase action, string animname, Func<string, string, string> clipOf)
    {
        if (string.IsNullOrEmpty(animname))
            return "";
        switch (GetSourceTypeIndex(action.actionsourcetype))
        {
            case 0:
                return clipOf(host.Model.path, animname);
            case 1:
                TemplateActionHost? template = GetTemplateActionHost(host.TemplateModelName);
                if (template?.ActionHost is not { } templateModel || !template.Contains(animname))
                    return "";
                return clipOf(templateModel.Model.path, template.GetClipName(animname));
            case 2:
                return GetActionHost(action.othermodelname) is { } other ? clipOf(other.Model.path, animname) : "";
            default:
                return "";
        }
    }

    public static void AddClipMissingInfo(Dictionary<string, List<string>> allmissclips, ActionHost host, ModelActionBase action, string animname)
    {
        if (!IsClipMissing(host, action, animname))
            return;
        if (!allmissclips.TryGetValue(host.ModelName, out List<string>? names))
            allmissclips[host.ModelName] = names = [];
        if (!names.Contains(action.actionname))
            names.Add(action.actionname);
    }

    /// <summary>One line per model with a missing clip, in the order the models' first missing clips were found.</summary>
    public static string GetClipMissInfo()
    {
        if (!SkillConfigInited)
            return "";
        var missing = new Dictionary<string, List<string>>();
        var order = new List<string>();
        foreach (ActionHost host in AllHosts.Where(h => h.Model.type != cfg.res.CharacterType.Base && h.Model.type != cfg.res.CharacterType.Template))
        {
            foreach (ModelActionBase action in host.AllActions)
            {
                AddClipMissingInfo(missing, host, action, action.actionfile);
                if (action is SkillAction skill)
                {
                    AddClipMissingInfo(missing, host, action, skill.foreactionfile);
                    AddClipMissingInfo(missing, host, action, skill.succactionfile);
                }
                if (missing.ContainsKey(host.ModelName) && !order.Contains(host.ModelName))
                    order.Add(host.ModelName);
            }
        }
        var text = new StringBuilder();
        foreach (string model in order)
            text.Append(string.Format("{0} has missing clip", model)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The clip bundles the player models load on demand. Reads the registry as it stands: a reload in the middle of an
    /// editing session would throw away the hosts the author is working on.
    /// </summary>
    public static List<string> GetOverrideAnimationClipAssets()
    {
        var names = new List<string>();
        foreach (ActionHost host in AllHosts.Where(h => h.IsPlayer))
        {
            foreach (ModelActionBase action in host.AllActions.Where(a => (a.animselecttype & cfg.skill.AnimTypeSelectType.Override) != 0))
            {
                if (GetClipPath(host, action, action.actionfile).Length == 0)
                    continue;
                var clips = new List<string> { action.actionfile };
                if (action is SkillAction skill)
                    clips.AddRange([skill.foreactionfile, skill.succactionfile]);
                if (global::CfgUtil.ToCfgEnum<cfg.skill.AnimStateType>(action.animstatetype) != cfg.skill.AnimStateType.Normal)
                    clips.AddRange(action.moveattackactionfiles);
                foreach (string clip in clips)
                {
                    string bundle = GetAnimationClipBundleName(host, action, clip);
                    if (bundle.Length > 0 && !names.Contains(bundle))
                        names.Add(bundle);
                }
            }
        }
        return names;
    }

    /// <summary>The configuration check: duplicate asset names, misplaced characters and action files of models that are gone.</summary>
    public static string GetCheckActionInfo()
    {
        if (!SkillConfigInited)
            return "";
        var allskills = new Dictionary<string, List<int>>();
        GatherSkills(allskills);
        var text = new StringBuilder();
        text.Append("========================校验动作==========================\n");
        text.Append('\n').Append("========================校验资源路径==========================\n");
        foreach (string line in AssetLoader.repeatPathName)
            text.Append(line).Append('\n');
        foreach (string name in AssetLoader.misplacedCharacters)
            text.Append(AssetLoader.WrongFolderError).Append(name).Append('\n');
        text.Append('\n').Append("========================Model.csv中已经不存在的配置==========================\n");
        if (Directory.Exists(ModelActionConfigDir))
        {
            // A key's file may be stored in another Unicode normalisation (its host reads it all the same), and a key
            // refused for looking like another still owns its file.
            HashSet<string> models = [.. AllHosts.Select(h => h.ModelName).Concat(RefusedKeys.Select(r => r.Key)).Select(ModelKeys.Compared)];
            // The trash holds files already moved away: asking to delete them again would only confuse.
            foreach (string file in Directory.GetFiles(ModelActionConfigDir, "*.xml", SearchOption.AllDirectories)
                .Where(f => !Path.GetFullPath(f).StartsWith(Path.GetFullPath(ActionTrash.Folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal))
            {
                if (!models.Contains(ModelKeys.Compared(Path.GetFileNameWithoutExtension(file))))
                    text.Append(string.Format("模型{0} 在 Model.csv已经不存在,请确认后删除！", Path.GetFileName(file))).Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Adds the skill <paramref name="skillid"/> and the chain of its next skills to the model's list; a chain that
    /// loops back ends at the first id already listed.
    /// </summary>
    public static void AddActionInfo(Dictionary<string, List<int>> allskills, string modelname, int skillid)
    {
        if (!CfgMgr.skilldmg.ContainsKey(skillid) || !CfgMgr.resourceconfig.ContainsKey(modelname))
            return;
        if (!allskills.TryGetValue(modelname, out List<int>? ids))
            allskills[modelname] = ids = [];
        for (int id = skillid; CfgMgr.skilldmg.TryGetValue(id, out cfg.skill.Skilldmg? skill) && !ids.Contains(id); id = skill.nextskillid)
            ids.Add(id);
    }

    private static void GatherSkills(Dictionary<string, List<int>> allskills)
    {
        foreach (cfg.role.Profession profession in CfgMgr.profession.Values)
        {
            if (!CfgMgr.roletalent.TryGetValue(profession.faction, out cfg.talent.Roletalent? talent))
                continue;
            string model = string.IsNullOrEmpty(profession.modelname) ? profession.modelname2 : profession.modelname;
            foreach (int id in talent.normalskillid.Concat(talent.activeskilllist))
                AddActionInfo(allskills, model, id);
        }
        foreach (cfg.monster.MonsterTemplate monster in CfgMgr.monstertemplate.Values)
        {
            foreach (int id in monster.skills.Keys)
                AddActionInfo(allskills, monster.modelname, id);
        }
    }
}
