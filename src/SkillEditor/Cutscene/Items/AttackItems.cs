using xml.cfg.skill;

namespace SkillEditor;

/// <summary>What every attack carries: its id within its group and the be-attack effect its hits play.</summary>
public abstract class AttackBaseItem : RecordItem<xml.cfg.skill.Action>
{
    public abstract int id { get; }

    public abstract BeAttackEffectItem? beAttackEffectItem { get; }

    /// <summary>The attack's number in its group's save: the next in sequence, or <paramref name="loaded"/> outside a group.</summary>
    protected int AttackSeq(int loaded) => GetActionGroup()?.GetSeq<AttackBaseItem>() ?? loaded;
}

/// <summary>An attack point: when it hits, which hit zone it uses and which be-attack effect it plays.</summary>
[ActionItem("打击点")]
public sealed class AttackItem : AttackBaseItem, IAttackItem
{
    public new Attack Data => (Attack)base.Data;

    public override int id => Data.id;

    /// <summary>The spawned object whose hit this is; none for the action's own attacks.</summary>
    public ITraceObjectItem? spawnObject;

    public HitZoneItem? hitZone => BaseTrackGroup.HitZones.Get(Data.hitzoneid);

    public override BeAttackEffectItem? beAttackEffectItem => BaseTrackGroup.BeAttackEffects.Get(Data.beattackeffectid);

    public HitObject? hitObject { get; private set; }

    /// <summary>An attack list's attacks preview only as the copies a spawned object lays out for them at run time.</summary>
    public override bool IsRun() => IsRunInCutscene && GetActionGroup() is not AttackTrackGroup;

    /// <summary>Attacks are numbered in sequence within their group on every save; nothing refers to an attack by id.</summary>
    public override void OnSaveAction(xml.cfg.skill.Action record) => ((Attack)record).id = AttackSeq(Data.id);

    protected override void XTrigger(Engine.GameObject? actor)
    {
        hitObject ??= new HitObject();
        hitObject.Destroy();
        BeAttackEffectItem.DoAttack(beAttackEffectItem);
    }

    /// <summary>
    /// The hit mesh follows the spawned object that carries the hit, or stands where the skill relates its hits to
    /// (the attacker or the target) facing the attacker's way.
    /// </summary>
    protected override void XUpdateTime(Engine.GameObject? actor, float time, float deltaTime)
    {
        if (hitZone is not { } zone || hitObject is null)
            return;
        hitObject.m_HitZone = zone;
        hitObject.m_BeAttackEffectItem = beAttackEffectItem;
        if (spawnObject?.Flight is { } flight)
            hitObject.Update(flight.GetPos(), flight.GetForward());
        else if (GetActionGroup() is { Attacker: { } attacker } group)
            hitObject.Update(HitObject.Anchor(group, attacker), attacker.Transform.Forward);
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

/// <summary>An attack segment hitting over a span, inside a circle ahead of the attacker.</summary>
[ActionItem("打击段")]
public sealed class AttackDurationItem : AttackBaseItem
{
    public const string GizmosName = "AttackDurationGizmos";

    public new AttackDuration Data => (AttackDuration)base.Data;

    public override int id => Data.id;

    public override BeAttackEffectItem? beAttackEffectItem => BaseTrackGroup.BeAttackEffects.Get(Data.beattackeffectid);

    public override void OnSaveAction(xml.cfg.skill.Action record) => ((AttackDuration)record).id = AttackSeq(Data.id);

    /// <summary>The attack circle, on an object of its own that rides on the attacker.</summary>
    public GizmosCircle? m_Circle { get; private set; }

    /// <summary>The circle sits <c>offset</c> ahead of the attacker, of the attack's radius, shown with the hit zones.</summary>
    protected override void XUpdateTime(Engine.GameObject? actor, float time, float deltaTime)
    {
        if (GetActionGroup()?.Attacker is not { } attacker)
            return;
        if (m_Circle is null || !Engine.Object.IsAlive(m_Circle))
        {
            var gizmos = new Engine.GameObject(GizmosName);
            gizmos.Transform.SetParent(attacker.Transform, false);
            m_Circle = PreviewCircles.Create(gizmos.Transform, "Circle", Engine.Color.Red);
        }
        Engine.Transform place = m_Circle.Transform.Parent!;
        place.LocalRotation = System.Numerics.Quaternion.Identity;
        place.LocalScale = System.Numerics.Vector3.One;
        place.LocalPosition = new System.Numerics.Vector3(0f, 0f, Data.offset);
        PreviewCircles.Show(m_Circle, place, Data.radius, ActionSettings.ShowHitZone);
    }

    protected override void XEnd(Engine.GameObject? actor) => PreviewCircles.Hide(m_Circle);

    protected override void XReverseTrigger(Engine.GameObject? actor) => PreviewCircles.Hide(m_Circle);

    protected override void OnDestroy()
    {
        if (m_Circle is not null && Engine.Object.IsAlive(m_Circle))
            Engine.Object.DestroyImmediate(m_Circle.Transform.Parent!.GameObject);
    }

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
