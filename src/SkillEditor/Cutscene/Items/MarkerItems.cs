namespace SkillEditor;

/// <summary>Marks where one of the action's clips starts, on the animation's track (and each piece on the debug track); the layout makes them.</summary>
public sealed class AnimationItem : ActionEvent
{
    public override bool CheckActionValidate(ref string info) => true;
}

/// <summary>The end of the attack.</summary>
[ActionItem("结束")]
public sealed class EndItem : ActionEvent
{
    public float nextskillexpiretime;

    public override bool CheckActionValidate(ref string info) => true;
}

/// <summary>The end of automatic play.</summary>
[ActionItem("挂机结束")]
public sealed class AIEndItem : ActionEvent
{
    public override bool CheckActionValidate(ref string info) => true;
}

/// <summary>An item over a sub-record of the action that has no time of its own, edited as a copy of the loaded record.</summary>
public abstract class SubRecordItem<T> : ActionEvent, IKeepsRecordValues where T : xml.cfg.skill.ActionBase, new()
{
    public T Data { get; private set; } = new();

    public void Load(T record)
    {
        Data = (T)record.Clone();
        OnInit(Data);
    }

    /// <summary>Converts what the record holds by name.</summary>
    protected virtual void OnInit(T record)
    {
    }

    public void ReadRecordValues() => OnInit(Data);

    /// <summary>A fresh record of the item's values.</summary>
    public T Save()
    {
        var record = (T)Data.Clone();
        OnSave(record);
        return record;
    }

    protected virtual void OnSave(T record)
    {
    }

    public override bool CheckActionValidate(ref string info) => true;
}

[ActionItem("打击区域")]
public sealed class HitZoneItem : SubRecordItem<xml.cfg.skill.HitZone>, IHitZoneItem
{
    public int id => Data.id;

    /// <summary>A deleted zone is no longer there for the attacks that name it: the check refuses them, the preview draws nothing.</summary>
    protected override void OnDestroy() => BaseTrackGroup.HitZones.RemoveIfHeld(id, this);
}

[ActionItem("被击效果")]
public sealed class BeAttackEffectItem : SubRecordItem<xml.cfg.skill.BeAttackEffect>, IBeAttackEffectItem
{
    public int id => Data.id;

    /// <summary>The shake kind and the hit centre as their values; -1 when unset.</summary>
    public int shaketype = -1;
    public int centertype = -1;

    /// <summary>Whether the hit's offsets apply: only a hit centred on the caster or on the trace object has them.</summary>
    public bool ValidateOffset() => centertype is cfg.skill.HitPointCenterType.Caster or cfg.skill.HitPointCenterType.TraceObject;

    /// <summary>A deleted effect is no longer there for the attacks that name it.</summary>
    protected override void OnDestroy() => BaseTrackGroup.BeAttackEffects.RemoveIfHeld(id, this);

    /// <summary>The effect group played on the target, by the record's id.</summary>
    public EffectTrackGroup? m_EffectGroup => EffectTrackGroup.instances.Get(Data.defencereffectid);

    /// <summary>A hit of this effect lands: its effect group plays on the target, and the action's animation takes the hit.</summary>
    public static void DoAttack(BeAttackEffectItem? item)
    {
        if (item is null)
            return;
        EffectManager.Instance.PlayBeAttackedEffect(item);
        (item.TrackGroup as BaseTrackGroup)?.Animation?.OnAttack(item);
    }

    protected override void OnInit(xml.cfg.skill.BeAttackEffect record)
    {
        shaketype = EnumNames.Value<cfg.skill.BeAttackShakeType>(record.shaketype);
        centertype = EnumNames.Value<cfg.skill.HitPointCenterType>(record.centertype);
    }

    /// <summary>Names the enumeration does not know are kept as written unless the value was changed.</summary>
    protected override void OnSave(xml.cfg.skill.BeAttackEffect record)
    {
        record.shaketype = EnumNames.Name<cfg.skill.BeAttackShakeType>(record.shaketype, shaketype);
        record.centertype = EnumNames.Name<cfg.skill.HitPointCenterType>(record.centertype, centertype);
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (Data.freezefadeintime + Data.freezefadeoutime > Data.freezeframetime)
        {
            info = "冻结帧 淡入时间 + 淡出时间 超出总时间！";
            return false;
        }
        return true;
    }
}
