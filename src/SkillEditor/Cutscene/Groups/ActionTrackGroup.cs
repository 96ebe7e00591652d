using xml.cfg.skill;

namespace SkillEditor;

/// <summary>The time-point events of a skill action: attacks, movements, speed changes and spawned objects.</summary>
public sealed class ActionTrackGroup : ActionGroup
{
    public static ActionTrackGroup? Instance { get; private set; }

    /// <summary>The record kinds of the group in the order they are saved, with their items and track captions.</summary>
    private static readonly (Type Record, Type Item, string Caption)[] s_kinds =
    [
        (typeof(FlashToPos), typeof(FlashToPosItem), "闪到目标点"),
        (typeof(Movement), typeof(MoveItem), "技能位移"),
        (typeof(Drive), typeof(DriveItem), "开车（没有刹车）"),
        (typeof(Rotation), typeof(SkillRotationItem), "技能旋转"),
        (typeof(ModelScale), typeof(ModelScaleItem), "模型缩放"),
        (typeof(ActionSpeedChange), typeof(ActionSpeedChangeItem), "动画播放速率"),
        (typeof(BossWarning), typeof(BossWarningItem), "Boss预警"),
        (typeof(TriggerBomb), typeof(TriggerBombItem), "触发炸弹"),
        (typeof(TriggerLandmine), typeof(TriggerLandmineItem), "触发地雷"),
        (typeof(FlyWeapon), typeof(FlyWeaponItem), "子弹"),
        (typeof(FlyWeaponPlus), typeof(FlyWeaponPlusItem), "子弹Plus"),
        (typeof(Bomb), typeof(BombItem), "炸弹"),
        (typeof(Missile), typeof(MissileItem), "导弹"),
        (typeof(Landmine), typeof(LandmineItem), "地雷"),
        (typeof(SpawnPokeBall), typeof(SpawnPokeBallItem), "召唤宠物"),
        (typeof(SurroundMissile), typeof(SurroundMissileItem), "护体法球"),
    ];

    /// <summary>
    /// While the group is being built, its spawned objects so far, by id (the first of an id): each loaded object
    /// looks up the ones it triggers, and a scan of the group each time would grow with the group. Null after.
    /// </summary>
    internal Dictionary<int, ISpawnObjectItem>? Loading { get; private set; }

    public static ActionTrackGroup? Create(ActionCutscene cutscene, ShowAction showAction)
    {
        if (showAction.SkillAction is not { } skill)
            return null;
        ActionTrackGroup group = cutscene.CreateActionGroup<ActionTrackGroup>("时间点事件");
        Instance = group;
        group.CreateAttacks(skill.actions);
        // looked up once: a trigger per spawned object would otherwise scan the action's list each
        var spawnedById = new Dictionary<int, SpawnObject>();
        foreach (SpawnObject spawned in skill.GetSpawnObjects())
            spawnedById.TryAdd(spawned.id, spawned);
        group.Loading = [];
        try
        {
            foreach ((Type record, Type item, string caption) in s_kinds)
            {
                List<xml.cfg.skill.Action> records = GetActions(skill.actions, record);
                if (records.Count == 0)
                    continue;
                ActionItemTrack track = group.CreateActionItemTrack(caption);
                foreach (xml.cfg.skill.Action entry in records)
                {
                    ActionTimeline created = track.CreateActionTimeline(item, entry, caption);
                    if (created is ISpawnObjectItem spawnedItem)
                        group.Loading.TryAdd(spawnedItem.id, spawnedItem);
                    group.CreateTriggerObjects(spawnedById, created);
                }
            }
        }
        finally
        {
            group.Loading = null;
        }
        // Kinds the editor does not edit (chains, talks, loop and interface sounds) are kept as they are.
        foreach (xml.cfg.skill.Action entry in skill.actions.Where(a => !IsShown(a.GetType())))
            group.CreateActionItemTrack(entry.GetType().Name).CreateActionTimeline<KeptRecordItem>(entry, entry.GetType().Name);
        return group;
    }

    /// <summary>
    /// The objects a spawned object triggers, as read-only copies on the run-time group: one track each, numbered
    /// from 1, starting where the owner ends. A trigger naming no spawned object of the action is left to the check.
    /// </summary>
    public void CreateTriggerObjects(IReadOnlyDictionary<int, SpawnObject> spawnedById, ActionTimeline owner)
    {
        if (owner is not ISpawnTriggers spawned || RunTimeTrackGroup.Instance is not { } runTime)
            return;
        int number = 0;
        foreach (ObjectTrigger trigger in spawned.Triggers)
        {
            number++;
            if (!spawnedById.TryGetValue(trigger.objectid, out SpawnObject? record)
                || s_kinds.FirstOrDefault(k => k.Record == record.GetType()).Item is not { } itemType)
                continue;
            string name = ActionItemAttribute.GetActionName(itemType);
            ActionItemTrack track = runTime.CreateActionItemTrack($"{owner.ItemName}【{number}】_{name}");
            ActionTimeline item = track.CreateActionTimeline(itemType, record, name, owner.EndTime - record.timeline);
            if (item is ITriggeredObject triggered)
                triggered.host = owner as ITraceObjectItem;
        }
    }

    private static bool IsShown(Type record) =>
        record == typeof(Attack) || record == typeof(AttackDuration) || s_kinds.Any(k => k.Record == record);

    /// <summary>The records of exactly one class, in list order.</summary>
    public static List<xml.cfg.skill.Action> GetActions(List<xml.cfg.skill.Action> actions, Type record) =>
        actions.Where(a => a.GetType() == record).ToList();

    /// <summary>Attack points and attack segments, by id, each on its own track.</summary>
    public void CreateAttacks(List<xml.cfg.skill.Action> actions)
    {
        foreach (xml.cfg.skill.Action entry in actions.Where(a => a is Attack or AttackDuration).OrderBy(a => a is Attack at ? at.id : ((AttackDuration)a).id))
        {
            if (entry is Attack attack)
                CreateActionItemTrack("打击点" + (attack.id + 1)).CreateActionTimeline<AttackItem>(entry, "打击点" + (attack.id + 1));
            else
            {
                int id = ((AttackDuration)entry).id;
                CreateActionItemTrack("打击段" + (id + 1)).CreateActionTimeline<AttackDurationItem>(entry, "打击段" + (id + 1));
            }
        }
    }

    public override bool CheckActionsValidate(ref string info)
    {
        HashSet<int> spawnedIds = [.. GetActions<ISpawnObjectItem>().Select(s => s.id)];
        foreach (ISpawnTriggers spawned in GetActions<ISpawnTriggers>())
        {
            foreach (ObjectTrigger trigger in spawned.Triggers)
            {
                if (!spawnedIds.Contains(trigger.objectid))
                {
                    info = string.Format("【{0}】\n触发的对象不存在：{1}", spawned.ItemName, trigger.objectid);
                    return false;
                }
            }
        }
        return base.CheckActionsValidate(ref info);
    }

    /// <summary>
    /// The records in the order the action held them, the attacks numbered in their order on the timeline (by id). An
    /// item added goes after the one laid out before it: attacks first, then each kind in the group's order, then the
    /// kept kinds.
    /// </summary>
    public void Save(SkillAction data)
    {
        ActionTimeline[] items = GetActions<ActionTimeline>();
        IEnumerable<ActionTimeline> laidOut = items.Where(a => a is AttackItem or AttackDurationItem)
            .Concat(s_kinds.SelectMany(k => items.Where(a => a.GetType() == k.Item)))
            .Concat(items.OfType<KeptRecordItem>());
        data.actions.AddRange(InReadOrder(laidOut, ActionCutscene.LoadedAction.SkillAction?.actions ?? []));
    }
}
