/*
 * Lays out an action's own settings as items on one editor group and writes them back into a
 * record on save. Create builds the animation for each action, and hit zones, be-attack effects
 * and end markers only for a skill. Hit zones and be-attack effects are also entered by id in
 * static registries, which are emptied when a skill's items are laid out. Saving takes two steps:
 * StartRecord gives a copy with emptied lists, then Save appends what the group's items hold.
 */
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>The action's own settings: its clips, hit zones, be-attack effects and end markers.</summary>
public sealed class BaseTrackGroup : ActionGroup
{
    /// <summary>
    /// The group made by the latest Create; ClipInfoManager puts its debug track under it.
    /// </summary>
    public static BaseTrackGroup? Instance { get; private set; }

    public static readonly IdObjects<HitZoneItem> HitZones = new();

    public static readonly IdObjects<BeAttackEffectItem> BeAttackEffects = new();

    /// <summary>
    /// Set when the tracks are made, so that First can look at one track; if a track was never made
    /// or has been destroyed, First searches the whole group instead.
    /// </summary>
    private ActionItemTrack? _animationTrack, _endTrack;

    public PlayAnimationItem? Animation => First<PlayAnimationItem>(_animationTrack);

    /// <summary>The end marker of a skill, or null.</summary>
    public EndItem? End => First<EndItem>(_endTrack);

    /// <summary>The first T on its own track, kept since it was made: the group's other tracks hold the hit zones and be-attack effects, which may be many.</summary>
    private T? First<T>(ActionItemTrack? track) where T : class =>
        track is not null && Engine.Object.IsAlive(track) ? track.Items.OfType<T>().FirstOrDefault() : GetActions<T>().FirstOrDefault();

    public static BaseTrackGroup Create(ActionCutscene cutscene, ShowAction showAction)
    {
        BaseTrackGroup group = cutscene.CreateActionGroup<BaseTrackGroup>("技能基础配置");
        Instance = group;
        if (showAction.SkillAction is { } skill)
        {
            group.CreateHitZone(skill);
            group.CreateBeAttackEffect(skill);
        }
        group.CreateAnimation(showAction);
        if (showAction.SkillAction is { } withEnd)
            group.CreateEnd(withEnd);
        return group;
    }

    public void CreateHitZone(SkillAction skill)
    {
        // The registry is static and outlives the group, so ids of the skill loaded before would
        // otherwise clash with the new ones.
        HitZones.Clear();
        ActionItemTrack track = CreateActionItemTrack("打击区域");
        foreach (HitZone zone in skill.hitzones)
            Register(HitZones, zone.id, track.CreateActionEvent<HitZoneItem>($"打击区域{zone.id}", 0f), zone, "打击区域");
    }

    public void CreateBeAttackEffect(SkillAction skill)
    {
        BeAttackEffects.Clear();
        ActionItemTrack track = CreateActionItemTrack("被击效果");
        foreach (BeAttackEffect effect in skill.beattackeffects)
            Register(BeAttackEffects, effect.id, track.CreateActionEvent<BeAttackEffectItem>($"被击效果{effect.id}", 0f), effect, "被击效果");
    }

    /// <summary>A repeated id keeps its item, so the save loses nothing, and is reported when the action is checked.</summary>
    private void Register<TItem, TRecord>(IdObjects<TItem> registry, int id, TItem item, TRecord record, string caption)
        where TItem : SubRecordItem<TRecord>
        where TRecord : ActionBase, new()
    {
        item.Load(record);
        if (!registry.TryAdd(id, item))
            ActionCutscene.LoadProblems.Add(string.Format("{0}ID重复：{1}", caption, id));
    }

    /// <summary>A new hit zone under the next free id, placed at (id - 1) * 0.2 s.</summary>
    public HitZoneItem NewHitZone() => New(HitZones, "打击区域", id => new HitZone { id = id });

    /// <summary>A new be-attack effect under the next free id, placed at (id - 1) * 0.2 s.</summary>
    public BeAttackEffectItem NewBeAttackEffect() => New(BeAttackEffects, "被击效果", id => new BeAttackEffect { id = id });

    /// <summary>
    /// Works only on a skill's group: the track is found by its caption, and First throws if Create
    /// has not laid it out.
    /// </summary>
    private TItem New<TItem, TRecord>(IdObjects<TItem> registry, string caption, Func<int, TRecord> record)
        where TItem : SubRecordItem<TRecord>, new()
        where TRecord : ActionBase, new()
    {
        ActionItemTrack track = ActionItems.First(t => t.Name == caption);
        // The id is taken once and used for the item's name, its time and its record, so the three
        // agree; id 3 lands at 0.4 s.
        int id = registry.NextId;
        TItem item = track.CreateActionEvent<TItem>(caption + id, (id - 1) * 0.2f);
        item.Load(record(id));
        registry.TryAdd(id, item);
        return item;
    }

    public void CreateAnimation(ShowAction showAction)
    {
        ActionItemTrack track = _animationTrack = CreateActionItemTrack("动画");
        PlayAnimationItem item = track.CreateAction<PlayAnimationItem>("动画", 0f, 1f);
        item.Load(showAction.action);
        item.showaction = showAction;
        // Asked last, when the item has its record and its row. Only the main clip decides, and by
        // the interface's default a clip length source that does not say otherwise counts it as
        // looping.
        item.canLoop = ActionCutscene.ClipLengths.IsLooping(item.PlayedClipName(AnimationType.Action));
    }

    /// <summary>
    /// A time of 0 or less means no marker, which matches Save writing 0 for a missing one. The
    /// expire time is carried by the end marker, so it cannot be edited without that marker.
    /// </summary>
    public void CreateEnd(SkillAction skill)
    {
        ActionItemTrack track = _endTrack = CreateActionItemTrack("结束");
        if (skill.endattackingtime > 0f)
            track.CreateActionEvent<EndItem>("结束", skill.endattackingtime).nextskillexpiretime = skill.nextskillexpiretime;
        if (skill.aiendattackingtime > 0f)
            track.CreateActionEvent<AIEndItem>("挂机结束", skill.aiendattackingtime);
    }

    /// <summary>
    /// Stops at the first problem, with its text in info: the animation's own check, then the
    /// markers, then the base check. The markers are compared only on a skill that has both; equal
    /// times pass, while an end at 1.2 s with an AI end at 1 s is refused.
    /// </summary>
    public override bool CheckActionsValidate(ref string info)
    {
        if (Animation is { } animation && !animation.CheckActionValidate(ref info))
            return false;
        EndItem? end = End;
        AIEndItem? aiEnd = GetActions<AIEndItem>().FirstOrDefault();
        if (ActionCutscene.LoadedAction.IsSkill && end is not null && aiEnd is not null)
        {
            if (aiEnd.firetime < end.firetime)
            {
                info = "<挂机结束>必须在<结束>之后!";
                return false;
            }
            if (Animation is { } anim && end.firetime > anim.EndTime)
            {
                info = "<结束>必须在<动作>结束之前!";
                return false;
            }
        }
        return base.CheckActionsValidate(ref info);
    }

    /// <summary>The record a save starts from: the animation item's copy of the action, its item lists emptied for the groups to fill.</summary>
    public ModelActionBase StartRecord(ModelActionBase loaded)
    {
        // The animation item's copy carries the edits made there; the loaded record serves only
        // when there is no animation item.
        var record = (ModelActionBase)(Animation?.Data ?? loaded).Clone();
        // The groups' Save methods append to these lists, so entries left in them would be written
        // a second time.
        record.actions.Clear();
        record.effects.Clear();
        if (record is SkillAction skill)
        {
            skill.attacklists.Clear();
            skill.hitzones.Clear();
            skill.beattackeffects.Clear();
        }
        return record;
    }

    /// <summary>
    /// Expects a record fresh from StartRecord: the hit zones and be-attack effects are appended,
    /// so a second call on the same record would double them.
    /// </summary>
    public void Save(ModelActionBase data)
    {
        if (Animation is { } animation)
        {
            // The list is cleared before it is refilled from the animation item, so data must not
            // share this list with the item's own record.
            data.moveattackactionfiles.Clear();
            data.moveattackactionfiles.AddRange(animation.Data.moveattackactionfiles);
        }
        if (data is not SkillAction skill)
            return;
        EndItem? end = GetActions<EndItem>().FirstOrDefault();
        skill.endattackingtime = end?.firetime ?? 0f;
        // Without an end marker the record keeps the expire time it came with, although its end
        // time becomes 0.
        if (end is not null)
            skill.nextskillexpiretime = end.nextskillexpiretime;
        skill.aiendattackingtime = GetActions<AIEndItem>().FirstOrDefault()?.firetime ?? 0f;
        // Taken from the items on the tracks and not from the registry, which holds only one item
        // per id; an item with a repeated id is therefore saved as well.
        skill.hitzones.AddRange(GetActions<HitZoneItem>().Select(h => h.Save()));
        skill.beattackeffects.AddRange(GetActions<BeAttackEffectItem>().Select(b => b.Save()));
    }
}
