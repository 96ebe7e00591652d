using xml.cfg.skill;

namespace SkillEditor;

/// <summary>An attack point: when it hits, which hit zone it uses and which be-attack effect it plays.</summary>
[ActionItem("打击点")]
public sealed class AttackItem : RecordItem<Attack>, IAttackItem
{
    public int id => Data.id;

    /// <summary>The spawned object whose hit this is; none for the action's own attacks.</summary>
    public ITraceObjectItem? spawnObject;

    public HitZoneItem? hitZone => BaseTrackGroup.HitZones.Get(Data.hitzoneid);

    public BeAttackEffectItem? beAttackEffectItem => BaseTrackGroup.BeAttackEffects.Get(Data.beattackeffectid);

    public HitObject? hitObject { get; private set; }

    protected override void XTrigger(Engine.GameObject? actor)
    {
        hitObject ??= new HitObject();
        hitObject.Destroy();
        BeAttackEffectItem.DoAttack(beAttackEffectItem);
    }

    /// <summary>The hit mesh follows the spawned object that carries the hit, or stands at the attacker facing its way.</summary>
    protected override void XUpdateTime(Engine.GameObject? actor, float time, float deltaTime)
    {
        if (hitZone is not { } zone || hitObject is null)
            return;
        hitObject.m_HitZone = zone;
        hitObject.m_BeAttackEffectItem = beAttackEffectItem;
        Engine.GameObject? attacker = GetActionGroup()?.Attacker;
        if (spawnObject?.Flight is { } flight)
            hitObject.Update(flight.Position, flight.Body.Transform.Forward);
        else if (attacker is not null)
            hitObject.Update(attacker.Transform.Position, attacker.Transform.Forward);
    }

    protected override void XEnd(Engine.GameObject? actor) => hitObject?.Hide();

    protected override void XReverseTrigger(Engine.GameObject? actor) => hitObject?.Hide();

    protected override void OnDestroy() => hitObject?.Destroy();

    public override bool CheckActionValidate(ref string info)
    {
        string? message = !BaseTrackGroup.BeAttackEffects.Contains(Data.beattackeffectid) ? "打击点没有设置打击效果"
            : GetActionGroup() is ActionTrackGroup && Cutscene is { } cutscene && firetime > cutscene.GetEndTime() + 1e-4f ? "打击点不能超过结束时间点"
            : !BaseTrackGroup.HitZones.Contains(Data.hitzoneid) ? "打击点没有设置打击区域"
            : null;
        info = message ?? info;
        return message is null;
    }
}

/// <summary>An attack segment hitting over a span.</summary>
[ActionItem("打击段")]
public sealed class AttackDurationItem : RecordItem<AttackDuration>
{
    public override bool CheckActionValidate(ref string info)
    {
        if (!BaseTrackGroup.BeAttackEffects.Contains(Data.beattackeffectid))
        {
            info = "打击点没有设置打击效果";
            return false;
        }
        if (!CheckEndTime("打击段不能超过结束时间点", ref info))
            return false;
        if (Data.radius <= 0f)
        {
            info = "打击半径必须大于0";
            return false;
        }
        return true;
    }
}
