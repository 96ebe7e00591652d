using cfg;
using Engine;

namespace SkillEditor;

public static partial class ActionSettings
{
    public const string ConfigLoadFailed = "加载配置表失败！";

    /// <summary>
    /// The config tables the editor reads: its models and their parts, the skills the reports gather, the hit shakes
    /// and the trace curves. Any other table may fail to load without stopping the editor.
    /// </summary>
    public static readonly IReadOnlySet<string> NeededTables = new HashSet<string>(StringComparer.Ordinal)
    {
        "/resource/resourceconfig.data", "/appearance/appearance.data", "/role/profession.data", "/pet/petmodel.data",
        "/talent/roletalent.data", "/monster/monstertemplate.data", "/skill/skilldmg.data", "/skill/beattackconfig.data",
        "/skill/traceobjectcurves.data",
    };

    /// <summary>The tables the last reload could not load but the editor does not read, each with where and why.</summary>
    public static List<string> SkippedTables { get; } = [];

    /// <summary>Model keys of the last reload that differ only by Unicode normalisation: they look the same, and so do their files.</summary>
    public static List<string> LookAlikeKeys { get; } = [];

    /// <summary>What the last reload changed on disk: the files it created, the ones it moved to the trash and the leftovers of interrupted saves it removed.</summary>
    public static List<string> ReloadChanges { get; } = [];

    /// <summary>
    /// Loads every config table from the editor data folder and rebuilds the trace-curve settings, the asset index and
    /// the registry of hosts. Returns the empty string, or the text of what went wrong. The new registry replaces the
    /// old one only when the whole reload succeeds. This is the window's reload: it also creates the action files of
    /// new models and moves the files of models that left the resource config to the trash.
    /// </summary>
    public static string ReLoadAll() => ReLoadAll(changeFiles: true);

    /// <summary>
    /// The reload; without <paramref name="changeFiles"/> it only reads: a model without a file reads as an empty
    /// action set, and nothing is created, written or moved. A missing template reads as an empty one either way.
    /// </summary>
    public static string ReLoadAll(bool changeFiles)
    {
        ReloadChanges.Clear();
        SkippedTables.Clear();
        LookAlikeKeys.Clear();
        string data = EditorPaths.EditorDataPath + "config/csv";
        try
        {
            CfgMgr.DataDir.Dir = data;
            foreach (Exception skipped in CfgMgr.Load(table => !NeededTables.Contains(table)))
            {
                SkippedTables.Add($"{FaultPlace(data, skipped)}: {skipped.Message} (the editor does not use this table) / 编辑器不使用此表，已跳过");
                Debug.LogWarning(SkippedTables[^1]);
            }
        }
        catch (Exception e)
        {
            string where = FaultPlace(data, e);
            Debug.LogError($"{where}: {e}");
            return $"{ConfigLoadFailed} {where}: {e.Message}";
        }
        var next = new Registry();
        s_building = next;
        try
        {
            TraceCurveSettings.Init();
            AssetLoader.ReLoadAssetPath();
            PreviewAssets.Clear();
            EditorAssets.Clear();
            ActionSourceType.Clear();
            ActionSourceType.AddRange(xml.cfg.Enums.ActionSourceType.Skip(1));
            // A rename cut off between its files is finished (or taken back) before any host reads them.
            if (changeFiles)
            {
                foreach (string change in ActionFileSet.Recover())
                {
                    ReloadChanges.Add(change);
                    Debug.Log(change);
                }
            }
            List<cfg.res.Character> models = [];
            foreach (cfg.res.Character model in GetModels().Where(IsEdited))
            {
                if (ModelKeys.Refusal(model.index) is { } refusal)
                    next.RefusedKeys.Add((model.index, refusal));
                else
                    models.Add(model);
            }
            foreach (IGrouping<string, cfg.res.Character> same in models.GroupBy(m => ModelKeys.Compared(m.index)).Where(g => g.Count() > 1).ToList())
            {
                string keys = string.Join("、", same.Select(m => $"【{m.index}】"));
                LookAlikeKeys.Add($"模型名{keys}只在 Unicode 规范化上不同，看起来是同一个名字 / the model keys {string.Join(", ", same.Select(m => $"'{m.index}'"))} differ only by Unicode normalisation");
                Debug.LogWarning(LookAlikeKeys[^1]);
                // Some file systems take both names for one file: only the first key is edited, so no two share it.
                cfg.res.Character first = same.First();
                foreach (cfg.res.Character other in same.Skip(1))
                {
                    models.Remove(other);
                    next.RefusedKeys.Add((other.index, $"模型名【{other.index}】与【{first.index}】只在 Unicode 规范化上不同，会与它共用动作文件，已跳过！ / the model key '{other.index}' differs from '{first.index}' only by Unicode normalisation and could share its action file; it is skipped"));
                    Debug.LogWarning(next.RefusedKeys[^1].Refusal);
                }
            }
            foreach (cfg.res.Character model in models.Where(m => m.type == cfg.res.CharacterType.Template))
                next.TemplateHosts.Add(CreateTemplateHost(model.index));
            foreach (cfg.res.Character model in models)
                next.ActionHosts.Add(CreateHost(model, changeFiles));
            // A cycle of base models costs only the models on it or leading into it: they are read-only and named.
            foreach (ActionHost host in next.ActionHosts)
            {
                if (host.ChainError is { } cycle)
                    Debug.LogError(cycle);
            }
            xml.cfg.skill.CustomModelType customModelType = LoadCustomModelType();
            // the copies the last reload offered a renamed model, still untraded: they go along if it is renamed again
            Dictionary<string, IReadOnlyList<string>> offered = s_current.ActionHosts.Where(h => h.LeftCopies.Count > 0)
                .ToDictionary(h => h.ModelName, h => h.LeftCopies, StringComparer.Ordinal);
            s_current = next;
            CustomModelType = customModelType;
            if (changeFiles)
            {
                List<string> trashed = MoveFilesOfRemovedModels(offered);
                // A model renamed in the resource config left its file under the old key: its fresh file may be
                // traded for that one when it is opened.
                foreach (ActionHost host in next.ActionHosts.Where(h => ReloadChanges.Contains($"created {h.FileName}")))
                    host.LeftCopies = trashed;
                RemoveSaveLeftovers();
            }
            return "";
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return e.Message;
        }
        finally
        {
            s_building = null;
        }
    }

    /// <summary>The table and line a load fault names, below the data folder; the folder alone when it names none.</summary>
    private static string FaultPlace(string data, Exception e) => e.Data[CfgMgr.FaultTableKey] is string table
        ? data + table + (e.Data[CfgMgr.FaultLineKey] is int line and > 0 ? $": line {line}" : "")
        : data;

    /// <summary>Why the custom model groups could not be read, or null; the editor then shows no custom groups.</summary>
    public static string? CustomModelTypeError { get; private set; }

    /// <summary>The custom model groups; a file that does not read costs only the groups, never the models.</summary>
    private static xml.cfg.skill.CustomModelType LoadCustomModelType()
    {
        CustomModelTypeError = null;
        if (!File.Exists(CustomModelTypeConfig))
            return new xml.cfg.skill.CustomModelType();
        try
        {
            return xml.cfg.XmlMarshaller.LoadSingleConfig<xml.cfg.skill.CustomModelType>(CustomModelTypeConfig);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CustomModelTypeError = ActionFiles.Describe(CustomModelTypeConfig, e);
            Debug.LogError($"{CustomModelTypeError}\n{e}");
            return new xml.cfg.skill.CustomModelType();
        }
    }

    private static bool IsEdited(cfg.res.Character model) =>
        CharacterTypeValues.Contains(model.type) || model.type == cfg.res.CharacterType.Template;

    /// <summary>
    /// The host of a model; a model without a file gets a fresh one when files may change, unless the trash holds
    /// a copy of its old file: that is offered back when the model is opened instead.
    /// </summary>
    private static ActionHost CreateHost(cfg.res.Character model, bool changeFiles)
    {
        var host = new ActionHost(model);
        if (changeFiles && !File.Exists(host.FileName) && !Directory.Exists(host.FileName) && model.index != ModelBaseName && ActionTrash.CopiesOf(model.index).Count == 0)
            WriteFreshFile(host);
        host.Init();
        return host;
    }

    /// <summary>Writes the empty action file of a new model, naming its default base model.</summary>
    public static void WriteFreshFile(ActionHost host)
    {
        var fresh = new xml.cfg.skill.ModelActions { modelname = host.ModelName, basemodelname = host.DefaultBaseModelName };
        FileWrite.Place(host.FileName).CreateFolderAbove();
        fresh.SaveAConfig(host.FileName);
        ReloadChanges.Add($"created {host.FileName}");
    }

    /// <summary>A template host; a missing template file is named, never made empty in the designer's place.</summary>
    private static TemplateActionHost CreateTemplateHost(string name)
    {
        var template = new TemplateActionHost(name);
        if (template.FileMissing)
            Debug.LogWarning(template.MissingText);
        return template;
    }

    /// <summary>What saves killed before they finished left in the folders the editor writes, from an earlier run.</summary>
    private static void RemoveSaveLeftovers()
    {
        foreach (string folder in new[] { ModelActionConfigDir, ModelActionTemplateConfigDir })
        {
            foreach (string file in SaveLeftovers.Remove(folder, DateTime.UtcNow))
            {
                ReloadChanges.Add($"removed {file}, left by an interrupted save");
                Debug.Log(ReloadChanges[^1]);
            }
        }
    }

    /// <summary>
    /// Action files of models that left the resource config go to the trash folder beside them (with their ".bak"),
    /// so that a table edited by mistake loses no authored actions. Only action files are looked at: the editor's
    /// ".bak" copies and files in subfolders are left alone, and so is the file a refused key points at. Returns the
    /// copies a model renamed in the same reload may be offered: those moved, and those a fresh file moved here was
    /// still offered (its model renamed again before one was taken).
    /// </summary>
    private static List<string> MoveFilesOfRemovedModels(Dictionary<string, IReadOnlyList<string>> offered)
    {
        List<string> trashed = [];
        foreach (string file in FilesOfRemovedModels(RefusedKeys).ToList())
        {
            string target = ActionTrash.Move(file, DateTime.Now);
            trashed.Add(target);
            if (offered.TryGetValue(Path.GetFileNameWithoutExtension(file), out IReadOnlyList<string>? earlier))
                trashed.AddRange(earlier.Where(c => File.Exists(c) && !trashed.Contains(c)));
            ReloadChanges.Add($"moved {file} to {target}");
            Debug.Log($"{file}: the model {Path.GetFileNameWithoutExtension(file)} is no longer in the resource config; moved to {target}");
        }
        return trashed;
    }

    /// <summary>The action files whose model key the resource config no longer has.</summary>
    private static IEnumerable<string> FilesOfRemovedModels(IReadOnlyList<(string Key, string Refusal)> refusedKeys)
    {
        if (!Directory.Exists(ModelActionConfigDir))
            yield break;
        HashSet<string> compared = [.. CfgMgr.resourceconfig.Keys.Select(ModelKeys.Compared)];
        foreach (string file in Directory.GetFiles(ModelActionConfigDir, "*.xml").Where(f => f.EndsWith(".xml", StringComparison.Ordinal)))
        {
            string key = Path.GetFileNameWithoutExtension(file);
            // a key stored in another Unicode normalisation is the same model's, as its host reads it
            if (CfgMgr.resourceconfig.ContainsKey(key) || compared.Contains(ModelKeys.Compared(key)))
                continue;
            // A refused key that ends in this file's name most likely is this model, mistyped: its file stays.
            if (refusedKeys.Any(r => r.Key.Split('/', '\\', ':')[^1] == key))
                continue;
            yield return file;
        }
    }
}
