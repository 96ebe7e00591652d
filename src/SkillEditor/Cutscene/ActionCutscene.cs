using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// One open action as a cutscene: its track groups built from the action's records, ordered and sized, validated
/// and saved back into a fresh record.
/// </summary>
public sealed class ActionCutscene : Cutscene
{
    public static ActionCutscene? Instance { get; private set; }

    /// <summary>Makes <paramref name="open"/> the current cutscene again after another was built beside it.</summary>
    internal static void RestoreInstance(ActionCutscene? open) => Instance = open is not null && Engine.Object.IsAlive(open) ? open : null;

    public ShowAction LoadedAction { get; private set; } = null!;

    public Transform? Actor { get; private set; }

    /// <summary>What the open action holds that cannot be shown as it is (repeated ids); validation reports the first.</summary>
    public List<string> LoadProblems { get; } = [];

    /// <summary>The clip lengths the animation item lays its clips out with.</summary>
    public IClipLengths ClipLengths { get; private set; } = ClipLengthTable.Empty;

    public static ActionCutscene CreateInstance(ShowAction showAction, GameObject? actor, IClipLengths? clipLengths = null)
    {
        var go = new GameObject(showAction.Indentification);
        ActionCutscene cutscene = go.AddComponent<ActionCutscene>();
        cutscene.LoadedAction = showAction;
        cutscene.Actor = actor?.Transform;
        cutscene.ClipLengths = clipLengths ?? ClipLengthTable.Empty;
        CutsceneRunTimeObjects.AddRunTimeObject(go, RunTimeObjectType.Cutscene);
        InitActionGroups(cutscene, showAction);
        Instance = cutscene;
        cutscene.OnInited();
        cutscene.initialize();
        return cutscene;
    }

    public static void InitActionGroups(ActionCutscene cutscene, ShowAction showAction)
    {
        EffectTrackGroup.Create(cutscene, showAction);
        BaseTrackGroup.Create(cutscene, showAction);
        AttackTrackGroup.Create(cutscene, showAction);
        RunTimeTrackGroup.Create(cutscene, showAction);
        ActionTrackGroup.Create(cutscene, showAction);
    }

    public T CreateActionGroup<T>(string name) where T : ActionGroup, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        T group = go.AddComponent<T>();
        group.ActionCutscene = this;
        group.Actor = Actor?.GameObject;
        return group;
    }

    /// <summary>The groups in scene order, whatever their ordinal.</summary>
    public ActionGroup[] SceneGroups =>
        Transform.Children.Select(c => c.GameObject.GetComponent<ActionGroup>()).OfType<ActionGroup>().ToArray();

    public T? GetActionGroup<T>() where T : ActionGroup => SceneGroups.OfType<T>().FirstOrDefault();

    private BaseTrackGroup? _baseGroup;

    /// <summary>The base group, kept once found: items ask for the end time one by one, and a scene scan each would grow with the groups.</summary>
    public BaseTrackGroup? BaseGroup => _baseGroup is not null && Engine.Object.IsAlive(_baseGroup) ? _baseGroup : _baseGroup = GetActionGroup<BaseTrackGroup>();

    public T[] GetActionGroups<T>() where T : ActionGroup => SceneGroups.OfType<T>().ToArray();

    /// <summary>The hit effects run on the engine's clock, beside the cutscene's own time.</summary>
    protected override void Update()
    {
        base.Update();
        EffectManager.Instance.OnUpdate();
    }

    /// <summary>Hit effects belong to the time they were started at: going back takes them away.</summary>
    protected override void OnRewound() => EffectManager.Instance.Clear();

    protected override void OnDestroy() => EffectManager.Instance.Clear();

    public override void initialize()
    {
        base.initialize();
        OrderGroup();
        ResetDuration();
    }

    /// <summary>
    /// The run-time copies of each record, by the record, while the items are being initialized: nothing is added or
    /// moved then, so each item finds its copies without a scan of the run-time group. Null at any other time.
    /// </summary>
    internal ILookup<xml.cfg.skill.Action, ReadonlyItem>? RunTimeCopies { get; private set; }

    public void OnInited()
    {
        RunTimeCopies = (GetActionGroup<RunTimeTrackGroup>()?.GetActions<ReadonlyItem>() ?? [])
            .Where(i => i.loadedAction is not null).ToLookup(i => i.loadedAction!, ReferenceEqualityComparer.Instance as IEqualityComparer<xml.cfg.skill.Action>);
        try
        {
            ForEachItem(a => a.OnInited(), e => e.OnInited());
        }
        finally
        {
            RunTimeCopies = null;
        }
    }

    public void RefreshCutscene() => ForEachItem(a => a.OnRefresh(), e => e.OnRefresh());

    /// <summary>Group by group, the timed items then the instant ones.</summary>
    private void ForEachItem(Action<Action> timed, Action<ActionEvent> instant)
    {
        foreach (ActionGroup group in SceneGroups)
        {
            foreach (Action item in group.GetActions<Action>())
                timed(item);
            foreach (ActionEvent item in group.GetActions<ActionEvent>())
                instant(item);
        }
    }

    /// <summary>Base first, then the action group of a skill, the effect groups by id, the attack groups, the run-time group last.</summary>
    public void OrderGroup()
    {
        int next = 1;
        if (GetActionGroup<BaseTrackGroup>() is { } baseGroup)
            baseGroup.ordinal = next++;
        if (LoadedAction.IsSkill && GetActionGroup<ActionTrackGroup>() is { } actionGroup)
            actionGroup.ordinal = next++;
        foreach (EffectTrackGroup effect in GetActionGroups<EffectTrackGroup>().OrderBy(e => e.Id))
            effect.ordinal = next++;
        foreach (AttackTrackGroup attack in GetActionGroups<AttackTrackGroup>())
            attack.ordinal = next++;
        if (GetActionGroup<RunTimeTrackGroup>() is { } runTime)
            runTime.ordinal = next;
        foreach (ActionGroup group in SceneGroups)
            group.OrdinalSeq = group.ordinal;
    }

    public void ResetDuration()
    {
        float[] ends = SceneGroups.SelectMany(g => g.GetActions<Action>()).Select(a => a.EndTime).ToArray();
        Duration = ends.Length == 0 ? 0.6f : Math.Max(0.5f, ends.Max()) + 0.1f;
    }

    /// <summary>The end item's time when there is one, else the animation's length.</summary>
    public float GetEndTime()
    {
        BaseTrackGroup? baseGroup = BaseGroup;
        if (baseGroup?.End is { } end)
            return end.firetime;
        return baseGroup?.Animation?.duration ?? 0f;
    }

    public bool CheckValidate(ref string info)
    {
        if (LoadProblems.Count > 0)
        {
            info = LoadProblems[0];
            return false;
        }
        foreach (ActionGroup group in SceneGroups)
            if (!group.CheckActionsValidate(ref info))
                return false;
        return true;
    }

    /// <summary>
    /// A fresh record of the action as the cutscene holds it. It starts from a copy of the loaded record, so values
    /// no item shows are kept, and each group writes its items into it.
    /// </summary>
    public ModelActionBase Save()
    {
        foreach (ActionGroup group in SceneGroups)
            group.ResetSeqs();
        BaseTrackGroup baseGroup = GetActionGroup<BaseTrackGroup>()!;
        ModelActionBase record = baseGroup.StartRecord(LoadedAction.action);
        baseGroup.Save(record);
        if (record is SkillAction skill)
        {
            GetActionGroup<ActionTrackGroup>()?.Save(skill);
            foreach (AttackTrackGroup attack in GetActionGroups<AttackTrackGroup>())
                attack.Save(skill);
        }
        foreach (EffectTrackGroup effect in GetActionGroups<EffectTrackGroup>())
            effect.Save(record);
        return record;
    }

    /// <summary>
    /// Checks the action, and when it fails asks <paramref name="writeAnyway"/> with the message whether to save it
    /// still; a saved record replaces the row's action. Null when the save was declined.
    /// </summary>
    public ModelActionBase? SaveChecked(Func<string, bool> writeAnyway)
    {
        string info = "";
        if (!CheckValidate(ref info) && !writeAnyway(info))
            return null;
        ModelActionBase record = Save();
        LoadedAction.action = record;
        return record;
    }

    public OverrideAction SaveOverrideAction()
    {
        var record = new OverrideAction();
        foreach (EffectTrackGroup effect in GetActionGroups<EffectTrackGroup>())
            effect.SaveOverrideAction(record);
        return record;
    }
}
