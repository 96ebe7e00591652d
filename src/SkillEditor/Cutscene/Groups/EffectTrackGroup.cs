using xml.cfg.skill;

namespace SkillEditor;

/// <summary>One effect group of the action: its particle effects, sounds and camera shakes.</summary>
public sealed class EffectTrackGroup : ActionGroup
{
    public static readonly IdObjects<EffectTrackGroup> instances = new();

    public readonly IdObjects<PlayEffectItem> effectinstances = new();

    public readonly IdObjects<PlayAudioItem> soundinstances = new();

    public int Id { get; set; }

    public Effect? effectData { get; private set; }

    public static void Create(ActionCutscene cutscene, ShowAction showAction)
    {
        instances.Clear();
        foreach (Effect effect in showAction.action.effects)
        {
            EffectTrackGroup group = cutscene.CreateActionGroup<EffectTrackGroup>(effect.ShowName);
            group.Id = effect.id;
            group.effectData = effect;
            if (!instances.TryAdd(effect.id, group))
                cutscene.LoadProblems.Add(string.Format("特效组ID重复：{0}", effect.id));
            group.CreateEffect(effect, null, group, "", 0f, true);
            group.ShowOverride(showAction.overrideaction);
        }
    }

    public override void OnCreate()
    {
        Id = instances.Add(this);
        GameObject.Name = string.Format("{0}_{1}", "特效组", Id);
    }

    /// <summary>
    /// One track per entry of <paramref name="data"/> in <paramref name="effectGroup"/>, in start-time order, each at
    /// its time plus <paramref name="calldelay"/>; kinds the editor does not edit are kept as they are. Only the
    /// group's own items enter its registries: copies elsewhere would take their ids twice.
    /// </summary>
    public void CreateEffect(Effect data, ITraceObjectItem? traceObejctItem, ActionGroup effectGroup, string owner, float calldelay, bool IsRunInCutscene)
    {
        bool own = ReferenceEquals(effectGroup, this);
        int index = 0;
        foreach (xml.cfg.skill.Action entry in data.actions.OrderBy(a => a.timeline))
        {
            index++;
            ActionItemTrack Track(string caption) => effectGroup.CreateActionItemTrack(ActionSettings.GetTrackName(caption, owner, index));
            ReadonlyItem item;
            switch (entry)
            {
                case ShakeScreen:
                    item = Track("震屏").CreateActionTimeline<CameraShakeItem>(entry, "震屏" + index, calldelay);
                    break;
                case SoundEffect sound:
                    PlayAudioItem audio = Track("声效").CreateActionTimeline<PlayAudioItem>(entry, "声效" + index, calldelay);
                    if (own)
                        Register(soundinstances, sound.id, audio, "声效");
                    item = audio;
                    break;
                case EffectBase effect and not RoleTalk:
                    string caption = "特效" + ActionSettings.GetEffectTypeLabel(effect.type);
                    PlayEffectItem particle = Track(caption).CreateActionTimeline<PlayEffectItem>(entry, caption + index, calldelay);
                    particle.traceObjectItem = traceObejctItem;
                    if (own)
                        Register(effectinstances, effect.id, particle, "特效");
                    item = particle;
                    break;
                default:
                    effectGroup.CreateActionItemTrack(entry.GetType().Name + index).CreateActionTimeline<KeptRecordItem>(entry, entry.GetType().Name + index, calldelay);
                    continue;
            }
            item.IsRunInCutscene = IsRunInCutscene;
        }
    }

    /// <summary>The effect group <paramref name="effectid"/> laid out for a trace object on the run-time group from its start.</summary>
    public static void CreateTraceObjectEffect(ActionTimeline traceObejctItem, int effectid, string owner) =>
        CreateRunTimeEffect(traceObejctItem, effectid, owner, traceObejctItem.firetime);

    /// <summary>The same from the trace object's end.</summary>
    public static void CreateTraceObjectEffectAtEnd(ActionTimeline traceObejctItem, int effectid, string owner) =>
        CreateRunTimeEffect(traceObejctItem, effectid, owner, traceObejctItem.EndTime);

    private static void CreateRunTimeEffect(ActionTimeline traceObejctItem, int effectid, string owner, float calldelay)
    {
        if (instances.Get(effectid) is { effectData: { } data } group && RunTimeTrackGroup.Instance is { } runTime)
            group.CreateEffect(data, traceObejctItem as ITraceObjectItem, runTime, owner, calldelay, true);
    }

    private void Register<T>(IdObjects<T> registry, int id, T item, string caption) where T : class
    {
        if (!registry.TryAdd(id, item))
            ActionCutscene.LoadProblems.Add(string.Format("{0}ID重复：{1} 特效组ID ：{2}", caption, id, Id));
    }

    private void ShowOverride(OverrideAction? overrideaction)
    {
        if (overrideaction?.effects.GetValueOrDefault(Id) is not { } overrides)
            return;
        foreach ((int id, OverrideEffectInstance instance) in overrides.effectinstances)
            effectinstances.Get(id)?.ShowOverride(instance);
        foreach (int id in overrides.soundinstances.Keys)
            soundinstances.Get(id)?.Override();
    }

    public override bool CheckActionsValidate(ref string info)
    {
        if (GetActions<ActionTimeline>().Length == 0)
        {
            info = string.Format("特效组中不包含任何特效 特效组ID ：{0}", Id);
            return false;
        }
        return Unique(GetActions<PlayEffectItem>().Select(e => e.Id), "特效", ref info)
            && Unique(GetActions<PlayAudioItem>().Select(s => s.Id), "声效", ref info)
            && base.CheckActionsValidate(ref info);
    }

    /// <summary>Two items of one kind under one id would not open again once saved: the check refuses them first.</summary>
    private bool Unique(IEnumerable<int> ids, string caption, ref string info)
    {
        if (ids.GroupBy(id => id).FirstOrDefault(g => g.Count() > 1) is not { } clash)
            return true;
        info = string.Format("{0}ID重复：{1} 特效组ID ：{2}", caption, clash.Key, Id);
        return false;
    }

    public void Save(ModelActionBase data)
    {
        var effect = effectData is null ? new Effect() : (Effect)effectData.Clone();
        effect.id = Id;
        effect.actions.Clear();
        SaveActions(effect.actions, effectData?.actions ?? []);
        data.effects.Add(effect);
    }

    /// <summary>
    /// The placement overrides of the group's effects as they are now, with the sound overrides as loaded (a sound
    /// item edits its own clip list only); a group overriding nothing writes no entry.
    /// </summary>
    public void SaveOverrideAction(OverrideAction data)
    {
        var effect = new OverrideEffect();
        foreach (PlayEffectItem item in GetActions<PlayEffectItem>().Where(i => i.isOverride && i.Data is ParticleEffectBase))
            effect.effectinstances[item.Id] = item.SaveOverrideAction();
        if (ActionCutscene.LoadedAction.overrideaction?.effects.GetValueOrDefault(Id) is { } loaded)
        {
            foreach (PlayAudioItem sound in GetActions<PlayAudioItem>())
            {
                if (loaded.soundinstances.GetValueOrDefault(sound.Id) is { } instance)
                    effect.soundinstances[sound.Id] = (OverrideSoundInstance)instance.Clone();
            }
        }
        if (effect.effectinstances.Count > 0 || effect.soundinstances.Count > 0)
            data.effects[Id] = effect;
    }
}
