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
            group.CreateEffect(effect, 0f);
            group.ShowOverride(showAction.overrideaction);
        }
    }

    public override void OnCreate()
    {
        Id = instances.Add(this);
        GameObject.Name = string.Format("{0}_{1}", "特效组", Id);
    }

    /// <summary>One track per entry, in start-time order; kinds the editor does not edit are kept as they are.</summary>
    public void CreateEffect(Effect data, float calldelay)
    {
        int index = 0;
        foreach (xml.cfg.skill.Action entry in data.actions.OrderBy(a => a.timeline))
        {
            index++;
            switch (entry)
            {
                case ShakeScreen:
                    CreateActionItemTrack(ActionSettings.GetTrackName("震屏", "", index)).CreateActionTimeline<CameraShakeItem>(entry, "震屏" + index, calldelay);
                    break;
                case SoundEffect sound:
                    PlayAudioItem audio = CreateActionItemTrack(ActionSettings.GetTrackName("声效", "", index)).CreateActionTimeline<PlayAudioItem>(entry, "声效" + index, calldelay);
                    Register(soundinstances, sound.id, audio, "声效");
                    break;
                case EffectBase effect and not RoleTalk:
                    string caption = "特效" + ActionSettings.GetEffectTypeLabel(effect.type);
                    PlayEffectItem item = CreateActionItemTrack(ActionSettings.GetTrackName(caption, "", index)).CreateActionTimeline<PlayEffectItem>(entry, caption + index, calldelay);
                    Register(effectinstances, effect.id, item, "特效");
                    break;
                default:
                    CreateActionItemTrack(entry.GetType().Name + index).CreateActionTimeline<KeptRecordItem>(entry, entry.GetType().Name + index, calldelay);
                    break;
            }
        }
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
        return base.CheckActionsValidate(ref info);
    }

    public void Save(ModelActionBase data)
    {
        var effect = effectData is null ? new Effect() : (Effect)effectData.Clone();
        effect.id = Id;
        effect.actions.Clear();
        SaveActions(effect.actions);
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
