using cfg;
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>The callback of a walk along the base-model chain.</summary>
public delegate void HostAction(ActionHost host);

/// <summary>
/// One edited model: its action file, its base model (inherited actions, along a chain of any length), its action
/// template, the parts its preview wears, and the display rows of its actions.
/// </summary>
public sealed partial class ActionHost : IComparable<ActionHost>
{
    public const string NoneName = "无";

    public ActionHost(cfg.res.Character model) => Model = model;

    public cfg.res.Character Model { get; }
    public cfg.res.Character? BaseModel { get; private set; }
    public TemplateActionHost? TemplateActionHost { get; private set; }
    public cfg.res.AvatarBase? LeftWeapon { get; private set; }
    public cfg.res.AvatarBase? RightWeapon { get; private set; }
    public cfg.res.Avatar? Armor { get; private set; }
    public cfg.res.Avatar? Head { get; private set; }
    public cfg.res.Avatar? Hair { get; private set; }
    public List<ModelAction> ModelActions { get; private set; } = [];
    public List<SkillAction> SkillActions { get; private set; } = [];
    public IDictionary<string, OverrideAction> OverrideActions { get; private set; } = new Dictionary<string, OverrideAction>();

    /// <summary>
    /// Why the action file could not be read or could not be written back whole (two entries of one action name), or
    /// null. Such a host shows the actions of the file that read and is read-only: saving it would lose what the
    /// author wrote.
    /// </summary>
    public string? LoadError { get; private set; }

    /// <summary>
    /// Why the base-model chain cannot be followed (its models name each other in a cycle), or null. Such a host shows
    /// only its own actions and is read-only: a save from rows without the inherited ones would drop their overrides.
    /// The models outside the cycle work as ever.
    /// </summary>
    public string? ChainError => ActionSettings.CheckActionHostValidate(this, out string chain) ? null : $"{FileName}: {CycleText}{chain}";

    public const string CycleText = "存在循环继承！";

    /// <summary>
    /// What of the action file a save would not write back (a newer editor's fields or attributes, comments), named,
    /// or null. Such a host is read-only: a save writes what the records hold and would drop the rest. A roundtrip of
    /// the command line, which says what it drops, still rewrites the file.
    /// </summary>
    public string? WriteBackLoss { get; private set; }

    /// <summary>Why the host is read-only, or null: its file does not read whole or holds what it cannot write back, or its chain is a cycle.</summary>
    public string? Fault => LoadError ?? WriteBackLoss ?? ChainError;

    public bool IsReadOnly => Fault is not null;

    /// <summary>
    /// For a model the reload gave a fresh file: the files of models that left the resource config, which the same
    /// reload moved to the trash. One of them may be this model's file before it was renamed. Emptied once the fresh
    /// file is saved over or traded.
    /// </summary>
    public IReadOnlyList<string> LeftCopies { get; internal set; } = [];

    /// <summary>The action file as it was when this host last read or wrote it.</summary>
    public FileStamp ReadStamp { get; private set; }

    /// <summary>Whether something else (another window, a tool) wrote the action file since this host read it.</summary>
    public bool ChangedOnDisk => FileStamp.Of(FileName) != ReadStamp;

    /// <summary>Whether another process holds the action file locked, so that it can be neither read nor written now.</summary>
    public bool LockedOnDisk => FileStamp.Of(FileName).Locked;

    public string ModelName => Model.index;
    public string Identification => Model.index;
    public string FileName => _fileName ??= ModelKeys.StoredFileIn(ActionSettings.ModelActionConfigDir, Model.index);

    private string? _fileName;
    public string ModelPathName => string.Format("{0}【{1}】", Model.index, Model.path);
    public string BaseModelName => BaseModel?.index ?? NoneName;

    /// <summary>
    /// The base model's key as the file holds it. A save writes it back even while that model is out of the resource
    /// config (its file in the trash), so the link, and the overrides that hang on it, are there when it comes back.
    /// </summary>
    public string BaseModelKey { get; private set; } = "";
    public string TemplateModelName => TemplateActionHost?.hostname ?? NoneName;

    /// <summary>The template's key as the file holds it, written back as read while that template is out of the resource config.</summary>
    public string TemplateModelKey { get; private set; } = "";

    /// <summary>
    /// The writer's text of the records as the file held them when read or last written, or null when the file is not
    /// there or did not read: what a save compares its records with, so that only what changed is put in the file.
    /// </summary>
    public string? ReadText { get; private set; }

    /// <summary>Whether the file's bytes are the writer's UTF-8 of <see cref="ReadText"/> (as the editor writes a file), while it is as read.</summary>
    private bool _fileIsReadText;

    public string DefaultBaseModelName =>
        ActionSettings.DefaultBaseModelNames.TryGetValue(Model.type, out string? name) ? name : ActionSettings.ModelBaseName;

    public bool IsPlayer => Model.type == cfg.res.CharacterType.Player;

    public bool IsPlayerAction => Model.type == cfg.res.CharacterType.Base ? Model.index == "玩家基类" : IsPlayer;

    public float ModelScale => Model.scale;
    public float ModelHeight => Model.collider.height;
    public float ModelRaidus => Model.collider.radius;
    public float ModelRaidusMin => Model.collider.radius_min;
    public string CharacterPrefab => AssetLoader.GetCharacterPath(Model.path);
    public string AvatarPrefab => AssetLoader.GetAvatarPath(Model.avatar);
    public bool Missing => CharacterPrefab.Length == 0 || !File.Exists(EditorPaths.OnDisk(CharacterPrefab));

    /// <summary>
    /// The fault of a model without its prefab, or null: the window marks it 缺失 and the check counts it. A base model
    /// is only actions to inherit, with no body of its own, so it needs none.
    /// </summary>
    public string? PrefabFault => Missing && Model.type != cfg.res.CharacterType.Base
        ? $"{ModelName}: no prefab '{Model.path}' under Assets/GameAssets/character / 模型缺失" : null;

    public int CompareTo(ActionHost? other) => string.Compare(Identification, other?.Identification, StringComparison.CurrentCulture);

    /// <summary>Loads the action file and resolves base model, template, actions and the preview's parts.</summary>
    public void Init()
    {
        var file = new xml.cfg.skill.ModelActions();
        // taken before the read: a write while reading leaves the stamp behind, so it is noticed
        ReadStamp = FileStamp.Of(FileName);
        LoadError = ActionFiles.FolderInPlace(FileName);
        if (LoadError is not null)
            Engine.Debug.LogError(LoadError);
        else if (File.Exists(FileName) && ActionFiles.TryLoad(file, FileName) is { } error)
        {
            LoadError = error;
            file = ReadableActions.Of(FileName);
        }
        // Both entries show; the file stays read-only until the author renames one, so no save drops either.
        else
            LoadError = ActionFiles.NameClash(file, FileName);
        ReadText = LoadError is null && File.Exists(FileName) ? ActionFiles.Text(file) : null;
        WriteBackLoss = ReadText is not null ? ActionFiles.WriteBackLoss(ReadText, FileName, out _fileIsReadText) : null;
        if (WriteBackLoss is not null)
            Debug.LogError(WriteBackLoss);
        Rekeyed = RekeyedEntries(file);
        foreach (string entry in Rekeyed)
            Debug.LogWarning($"{entry}; a save files it under its name / 键与动作名不一致，保存时以动作名为键");
        BaseModelKey = file.basemodelname;
        TemplateModelKey = file.templatemodelname;
        BaseModel = CfgMgr.resourceconfig.GetValueOrDefault(file.basemodelname) as cfg.res.Character;
        TemplateActionHost = ActionSettings.GetTemplateActionHost(file.templatemodelname);
        RefreshActions(file);
        ResolvePreviewParts();
    }

    /// <summary>
    /// The file's entries whose key is not their action's name, each as "FILE: MAP 'KEY' holds the action 'NAME'". The
    /// editor knows an action by its name, so a save writes such an entry under the name; each is logged when read
    /// and when a save re-keys it.
    /// </summary>
    public IReadOnlyList<string> Rekeyed { get; private set; } = [];

    private List<string> RekeyedEntries(xml.cfg.skill.ModelActions file) =>
    [
        .. file.actions.Where(e => e.Key != e.Value.actionname).Select(e => $"{FileName}: actions '{e.Key}' holds the action '{e.Value.actionname}'"),
        .. file.skillactions.Where(e => e.Key != e.Value.actionname).Select(e => $"{FileName}: skillactions '{e.Key}' holds the action '{e.Value.actionname}'"),
    ];

    public void RefreshActions(xml.cfg.skill.ModelActions ma)
    {
        ModelActions = [.. ma.actions.Values];
        SkillActions = [.. ma.skillactions.Values];
        OverrideActions = ma.overrideactions;
    }

    public bool Validate(bool LogError)
    {
        if (ActionSettings.CheckActionHostValidate(this, out string info))
            return true;
        if (LogError)
            Debug.LogError(CycleText + info);
        return false;
    }

    public void ForEachHostInSelfAndParents(HostAction f)
    {
        if (Validate(true))
            Walk(this, f);
    }

    public void ForEachHostInParents(HostAction f)
    {
        if (Validate(true) && ActionSettings.GetActionHost(BaseModelName) is { } parent)
            Walk(parent, f);
    }

    private static void Walk(ActionHost start, HostAction f)
    {
        for (ActionHost? host = start; host is not null; host = ActionSettings.GetActionHost(host.BaseModelName))
            f(host);
    }

    public ModelActionBase? GetAction(string actionname) =>
        (ModelActionBase?)GetSkillAction(actionname) ?? ModelActions.FirstOrDefault(a => a.actionname == actionname);

    public SkillAction? GetSkillAction(string actionname) => SkillActions.FirstOrDefault(a => a.actionname == actionname);

    public OverrideAction? GetOverrideAction(string actionname) => OverrideActions.TryGetValue(actionname, out OverrideAction? entry) ? entry : null;

    /// <summary>The first host of the chain that defines the action; null on a broken chain.</summary>
    public ActionHost? GetActionHost(string actionname)
    {
        ActionHost? found = null;
        ForEachHostInSelfAndParents(h => found ??= h.GetAction(actionname) is not null ? h : null);
        return found;
    }

    /// <summary>The names of the host's own actions, skill actions first.</summary>
    public IEnumerable<string> ActionNames => SkillActions.Select(a => a.actionname).Concat(ModelActions.Select(a => a.actionname));

    /// <summary>Whether <paramref name="ancestor"/> is on this host's base-model chain (not this host itself); false on a broken chain.</summary>
    public bool InheritsFrom(ActionHost ancestor)
    {
        if (ChainError is not null)
            return false;
        bool found = false;
        ForEachHostInParents(h => found |= h == ancestor);
        return found;
    }

    /// <summary>
    /// The override entries that name no action of the models this one inherits from, each as a fault line. Such an
    /// entry changes nothing (a rename that missed it, a base that lost the action). The chain is followed by the base
    /// keys as the files hold them, through the files of bases the resource config no longer holds; none are named
    /// while the chain is a cycle or reaches a base whose actions are unknown (no host, no file that reads).
    /// </summary>
    public IEnumerable<string> OrphanedOverrides()
    {
        if (ChainError is not null || OverrideActions.Count == 0)
            return [];
        var inherited = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal) { ModelName };
        for (string key = BaseModelKey; key.Length > 0 && key != NoneName; )
        {
            if (!seen.Add(key) || InheritedThrough(key) is not { } found)
                return [];
            inherited.UnionWith(found.Names);
            key = found.Base;
        }
        return OverrideActions.Keys.Where(k => !inherited.Contains(k))
            .Select(k => $"{FileName}: overrideactions '{k}' names no action it inherits / 重写项【{k}】没有对应的继承动作").ToList();
    }

    /// <summary>The action names of the model <paramref name="key"/> and its base key: from its host, else from its file; null when neither is there.</summary>
    private static (IEnumerable<string> Names, string Base)? InheritedThrough(string key)
    {
        if (ActionSettings.GetActionHost(key) is { } host)
            return host.IsReadOnly && host.LoadError is not null ? null : (host.ActionNames, host.BaseModelKey);
        if (ModelKeys.Refusal(key) is not null)
            return null;
        string file = ModelKeys.StoredFileIn(ActionSettings.ModelActionConfigDir, key);
        var record = new xml.cfg.skill.ModelActions();
        if (!File.Exists(file) || ActionFiles.TryLoad(record, file) is not null)
            return null;
        return (record.skillactions.Values.Select(a => a.actionname).Concat(record.actions.Values.Select(a => a.actionname)), record.basemodelname);
    }

    public ModelActionBase? GetActionRecursively(string actionname) => GetActionHost(actionname)?.GetAction(actionname);

    /// <summary>The actions the model really has: its own hide inherited ones, skill actions hide model actions.</summary>
    public List<ModelActionBase> AllActions
    {
        get
        {
            var all = new List<ModelActionBase>();
            ForEachHostInSelfAndParents(h =>
            {
                foreach (ModelActionBase action in h.SkillActions.Cast<ModelActionBase>().Concat(h.ModelActions))
                {
                    if (!ActionSettings.VirtualActions.Contains(action.actionname) && all.All(a => a.actionname != action.actionname))
                        all.Add(action);
                }
            });
            return all;
        }
    }

    /// <summary>Whether the action comes from a base-type model; true on a broken chain.</summary>
    public bool IsCommonAction(string actionname)
    {
        if (!Validate(true))
            return true;
        for (ActionHost? host = ActionSettings.GetActionHost(ModelName); host is not null; host = ActionSettings.GetActionHost(host.BaseModelName))
        {
            if (host.Model.type == cfg.res.CharacterType.Base && host.GetAction(actionname) is ModelAction)
                return true;
        }
        return false;
    }

    private void ResolvePreviewParts()
    {
        LeftWeapon = RightWeapon = null;
        Armor = Head = Hair = null;
        Armor = Find<cfg.res.Avatar>(Model.avatar, " armor resourceconfig not found");
        switch (Model.type)
        {
            case cfg.res.CharacterType.Monster:
                LeftWeapon = Find<cfg.res.AvatarBase>(Model.editorweaponleft, " leftresource resourceconfig not found");
                RightWeapon = Find<cfg.res.AvatarBase>(Model.editorweaponright, " rightresource resourceconfig not found");
                break;
            case cfg.res.CharacterType.Pet:
                foreach (cfg.pet.petmodel pet in CfgMgr.petmodel.Values.Where(p => p.modelname == Model.index && p.weaponright.Length > 0))
                    RightWeapon = Find<cfg.res.AvatarBase>(pet.weaponright, " rightresource resourceconfig not found");
                break;
            case cfg.res.CharacterType.Player:
                ResolvePlayerParts();
                break;
        }
    }

    private void ResolvePlayerParts()
    {
        cfg.role.Profession? profession = CfgMgr.profession.Values.FirstOrDefault(p =>
            p.modelname == Model.index || p.modelname2 == Model.index || p.highmodelname == Model.index || p.highmodelname2 == Model.index);
        if (profession is null)
            return;
        int sex = Model.index == profession.modelname || Model.index == profession.highmodelname ? cfg.role.GenderType.MALE : cfg.role.GenderType.FEMALE;
        bool female = sex == cfg.role.GenderType.FEMALE;
        if (CfgMgr.appearance.GetValueOrDefault(profession.defaultweaponid) is cfg.appearance.TypeWeapon weapon)
        {
            bool bySex = weapon.hassex && female;
            LeftWeapon = Find<cfg.res.AvatarBase>(bySex ? weapon.femaleleftresource : weapon.leftresource, " leftresource resourceconfig not found");
            RightWeapon = Find<cfg.res.AvatarBase>(bySex ? weapon.femalerightresource : weapon.rightresource, " rightresource resourceconfig not found");
        }
        if (CfgMgr.appearance.GetValueOrDefault(profession.defaultdressid) is cfg.appearance.TypeDress dress
            && dress.modeldetails.TryGetValue(sex, out cfg.appearance.SexModelDetail? dressModel))
            Armor = Find<cfg.res.Avatar>(dressModel.modelpath, " armorresource resourceconfig not found");
        int faceId = female ? profession.defaultfemalefaceid : profession.defaultmalefaceid;
        if (CfgMgr.appearance.GetValueOrDefault(faceId) is cfg.appearance.TypeFace face
            && face.modeldetails.TryGetValue(sex, out cfg.appearance.SexModelDetail? faceModel))
            Head = Find<cfg.res.Avatar>(faceModel.modelpath, " face resourceconfig not found");
        int hairId = female ? profession.defaultfemalehairid : profession.defaultmalehairid;
        if (CfgMgr.appearance.GetValueOrDefault(hairId) is cfg.appearance.TypeHair hair
            && hair.modeldetails.TryGetValue(sex, out cfg.appearance.SexModelDetail? hairModel))
            Hair = Find<cfg.res.Avatar>(hairModel.modelpath, " hair resourceconfig not found");
    }

    /// <summary>The resource-config record of <paramref name="key"/> when it is a T; a key that is not found is logged.</summary>
    private static T? Find<T>(string key, string notFound) where T : cfg.res.ResourceConfig
    {
        if (string.IsNullOrEmpty(key))
            return null;
        if (CfgMgr.resourceconfig.TryGetValue(key, out cfg.res.ResourceConfig? record))
            return record as T;
        Debug.LogError(key + notFound);
        return null;
    }
}
