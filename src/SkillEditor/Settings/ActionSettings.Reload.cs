using cfg;
using Engine;

namespace SkillEditor;

public static partial class ActionSettings
{
    public const string ConfigLoadFailed = "加载配置失败,请运行GenCsConfig！";
    public const string InheritanceCycle = "出现循环继承！\n";

    /// <summary>
    /// Loads every config table from the editor data folder and rebuilds the trace-curve settings, the asset index and
    /// the registry of hosts. Returns the empty string, or the text of what went wrong. The new registry replaces the
    /// old one only when the whole reload succeeds.
    /// </summary>
    public static string ReLoadAll()
    {
        try
        {
            CfgMgr.DataDir.Dir = EditorPaths.EditorDataPath + "config/csv";
            CfgMgr.Load();
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return ConfigLoadFailed;
        }
        var next = new Registry();
        s_building = next;
        try
        {
            TraceCurveSettings.Init();
            AssetLoader.ReLoadAssetPath();
            PreviewAssets.Clear();
            ActionSourceType.Clear();
            ActionSourceType.AddRange(xml.cfg.Enums.ActionSourceType.Skip(1));
            List<cfg.res.Character> models = GetModels();
            foreach (cfg.res.Character model in models.Where(m => m.type == cfg.res.CharacterType.Template))
                next.TemplateHosts.Add(new TemplateActionHost(model.index));
            foreach (cfg.res.Character model in models.Where(IsEdited))
                next.ActionHosts.Add(CreateHost(model));
            foreach (ActionHost host in next.ActionHosts)
            {
                if (!CheckActionHostValidate(host, out string chain))
                    return InheritanceCycle + chain;
            }
            xml.cfg.skill.CustomModelType customModelType = File.Exists(CustomModelTypeConfig)
                ? xml.cfg.XmlMarshaller.LoadSingleConfig<xml.cfg.skill.CustomModelType>(CustomModelTypeConfig)
                : new xml.cfg.skill.CustomModelType();
            s_current = next;
            CustomModelType = customModelType;
            MoveFilesOfRemovedModels();
            return "";
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            s_building = null;
        }
    }

    private static bool IsEdited(cfg.res.Character model) =>
        CharacterTypeValues.Contains(model.type) || model.type == cfg.res.CharacterType.Template;

    private static ActionHost CreateHost(cfg.res.Character model)
    {
        var host = new ActionHost(model);
        if (!File.Exists(host.FileName) && model.index != ModelBaseName)
        {
            var fresh = new xml.cfg.skill.ModelActions { modelname = model.index, basemodelname = host.DefaultBaseModelName };
            Directory.CreateDirectory(Path.GetDirectoryName(host.FileName)!);
            fresh.SaveAConfig(host.FileName);
        }
        host.Init();
        return host;
    }

    /// <summary>
    /// Action files of models that left the resource config go to a trash folder beside them, so that a table edited
    /// by mistake loses no authored actions. Files in subfolders are left alone.
    /// </summary>
    private static void MoveFilesOfRemovedModels()
    {
        if (!Directory.Exists(ModelActionConfigDir))
            return;
        string trash = Path.Combine(ModelActionConfigDir, TrashFolderName);
        foreach (string file in Directory.GetFiles(ModelActionConfigDir))
        {
            string key = Path.GetFileNameWithoutExtension(file);
            if (CfgMgr.resourceconfig.ContainsKey(key))
                continue;
            Directory.CreateDirectory(trash);
            string target = Path.Combine(trash, Path.GetFileName(file));
            File.Move(file, target, overwrite: true);
            Debug.Log($"{file}: the model {key} is no longer in the resource config; moved to {target}");
        }
    }
}
