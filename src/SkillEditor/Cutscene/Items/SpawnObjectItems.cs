using System.Numerics;
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>A spawned-object item's triggers, which name other spawned objects by id.</summary>
public interface ISpawnTriggers
{
    string ItemName { get; }

    IReadOnlyList<ObjectTrigger> Triggers { get; }
}

/// <summary>A flying spawned object, whatever its record.</summary>
public interface ITraceObjectItem
{
    TraceFlight? Flight { get; }
}

/// <summary>A spawned object whose triggers start trigger objects, edited as handlers.</summary>
public interface ITriggerHandlerOwner
{
    IReadOnlyList<TriggerObjectHandler> objectTriggerHandlers { get; }
}

/// <summary>A spawned object that another one's trigger starts: it is born where its host is.</summary>
public interface ITriggeredObject
{
    ITraceObjectItem? host { get; set; }
}

/// <summary>An object the skill spawns; it must be spawned before the action ends.</summary>
public abstract class SpawnObjectItem<T> : RecordItem<T>, ISpawnObjectItem, ISpawnTriggers where T : SpawnObject
{
    public GameObject? attacker;
    public GameObject? defencer;
    public Vector3 bornPos;
    public Vector3 bornForward = Vector3.UnitZ;
    public Vector3 targetPos;

    public int id => Data.id;

    public virtual IReadOnlyList<ObjectTrigger> Triggers => [];

    /// <summary>A new object takes the next id free among its group's spawned objects, so that triggers name it alone.</summary>
    public override void OnCreate()
    {
        if (GetActionGroup() is { } group)
            Data.id = group.GetActions<ISpawnObjectItem>().Where(o => o != (ISpawnObjectItem)this).Select(o => o.id).DefaultIfEmpty(0).Max() + 1;
    }

    /// <summary>Whether objects of this kind are started by another object's trigger rather than by the action.</summary>
    public bool IsTriggerObject => TriggerObjectHandler.IsTriggerObject(GetType());

    /// <summary>
    /// A trigger object previews only as the run-time copy its triggering object lays out; the action's own entry
    /// is edited, not run.
    /// </summary>
    public override void BeforeInitAction(xml.cfg.skill.Action record)
    {
        base.BeforeInitAction(record);
        if (IsTriggerObject && GameObject.GetComponentInParent<RunTimeTrackGroup>(true) is null)
            IsRunInCutscene = false;
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (Cutscene is { } cutscene && firetime > cutscene.GetEndTime() + 1e-4f)
        {
            info = "召唤物不能超过结束时间点";
            return false;
        }
        return true;
    }

    protected override void XTrigger(GameObject? actor)
    {
        attacker = actor;
        defencer = GetActionGroup()?.BeAttacker;
        if (defencer is not null)
            targetPos = defencer.Transform.Position;
        bornForward = GetBornForward();
        bornPos = GetBornPos();
    }

    public virtual Vector3 GetBornPos() => attacker?.Transform.Position ?? Vector3.Zero;

    public virtual Vector3 GetBornForward() => attacker?.Transform.Forward ?? Vector3.UnitZ;
}

/// <summary>A spawned object that flies: its flight runs the record's trace curve and modifiers on a preview body.</summary>
public abstract class TraceObjectItem<T> : SpawnObjectItem<T>, ITraceObjectItem, ITriggeredObject, ITriggerHandlerOwner where T : TraceObject
{
    public TraceFlight? Flight { get; private set; }

    /// <summary>The trace object whose trigger started this one; none for the action's own objects.</summary>
    public ITraceObjectItem? host { get; set; }

    /// <summary>The triggers in the record's order: a handler each, or the record itself where its object is missing.</summary>
    private readonly List<ActionBase> _triggers = [];

    /// <summary>The editable triggers of the objects this one starts.</summary>
    public IReadOnlyList<TriggerObjectHandler> objectTriggerHandlers => _triggers.OfType<TriggerObjectHandler>().ToList();

    public override IReadOnlyList<ObjectTrigger> Triggers =>
        _triggers.Select(t => t is TriggerObjectHandler handler ? handler.ToData() : (ObjectTrigger)t).ToList();

    /// <summary>A trigger of the handler kind at <paramref name="kind"/>, starting <paramref name="target"/>; false when the object is not of that kind.</summary>
    public bool AddTrigger(int kind, ISpawnObjectItem target)
    {
        TriggerObjectHandler handler = TriggerObjectHandler.GetHandler(kind);
        handler.SetItem(target);
        if (handler.GetItem() is null)
            return false;
        _triggers.Add(handler);
        return true;
    }

    public void RemoveTrigger(TriggerObjectHandler handler) => _triggers.Remove(handler);

    /// <summary>
    /// Each trigger whose object the action has becomes a handler; a trigger naming no object keeps its record, so
    /// that a save loses nothing and the check can name it.
    /// </summary>
    private void LoadTriggers()
    {
        _triggers.Clear();
        foreach (ObjectTrigger trigger in Data.objecttriggers)
            _triggers.Add((ActionBase?)TriggerObjectHandler.GetHandler(trigger, SpawnObjects.Find) ?? trigger.Clone());
    }

    /// <summary>
    /// An object that does not fly keeps no curve; the modifiers are written in the order they act (stable, so
    /// modifiers of one time keep theirs), and the triggers as the handlers have them.
    /// </summary>
    public override void OnSaveAction(xml.cfg.skill.Action record)
    {
        base.OnSaveAction(record);
        var traced = (T)record;
        if (traced.tracetype != TraceObject.TRACETYPE_FLY)
            traced.tracecurve = new NoneCurve();
        List<ActionModifier> ordered = [.. traced.modifiers.OrderBy(m => m.timeline)];
        traced.modifiers.Clear();
        traced.modifiers.AddRange(ordered);
        traced.objecttriggers.Clear();
        traced.objecttriggers.AddRange(Triggers);
    }

    /// <summary>The effect group that flies with the object; none when the record names no group.</summary>
    public EffectTrackGroup? effectGroup;

    /// <summary>
    /// The effect group of <paramref name="effectid"/>, laid out on the run-time group from this item's end when it
    /// previews: a trigger object's run-time copy brings its effects, its own entry does not.
    /// </summary>
    protected EffectTrackGroup? EffectAtEnd(int effectid)
    {
        if (IsRunInCutscene)
            EffectTrackGroup.CreateTraceObjectEffectAtEnd(this, effectid, ItemName);
        return EffectTrackGroup.instances.Get(effectid);
    }

    public override void InitAction(xml.cfg.skill.Action record)
    {
        effectGroup = EffectTrackGroup.instances.Get(Data.effectid);
        if (IsRunInCutscene)
            EffectTrackGroup.CreateTraceObjectEffect(this, Data.effectid, ItemName);
        LoadTriggers();
    }

    public bool IsFixed() => Data.tracetype == TraceObject.TRACETYPE_FIXED;

    /// <summary>How big the preview draws the flying body: a bullet's radius, a small ball for the other kinds.</summary>
    protected virtual float BodyRadius => 0.15f;

    public Vector3 offset => new(Data.offsetx, Data.offsety, Data.offsetz);

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info))
            return false;
        float flytime = Data.flytime > 0f ? Data.flytime : duration;
        if (Data.tracetype == TraceObject.TRACETYPE_FLY && Data.tracecurve is { } curve && !curve.CheckValidate(out info, flytime))
            return false;
        // Only a flying object has a curve whose parameters a modifier may change.
        return ModifierChecker.Validate(Data.modifiers, duration, out info, Data.tracetype == TraceObject.TRACETYPE_FLY ? [Data] : [])
            && TriggerObjectHandler.Validate(objectTriggerHandlers, out info);
    }

    public override Vector3 GetBornForward()
    {
        Vector3 forward = host is not null ? host.Flight?.Body.Transform.Forward ?? Vector3.UnitZ : attacker?.Transform.Forward ?? Vector3.UnitZ;
        return Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Data.roty * MathF.PI / 180f));
    }

    public override Vector3 GetBornPos()
    {
        Vector3 basePoint = host is not null ? host.Flight?.GetPos() ?? Vector3.Zero
            : !IsFixed() ? (attacker is null ? Vector3.Zero : ActionHelper.GetBindPos(attacker, Data.casterbindtype))
            : Data.relatetype == 2 ? targetPos
            : Data.relatetype == 1 ? defencer?.Transform.Position ?? Vector3.Zero
            : attacker?.Transform.Position ?? Vector3.Zero;
        return basePoint + LookRotated(offset, bornForward);
    }

    /// <summary>A vector given in the frame that looks along <paramref name="forward"/> with the world's up.</summary>
    private static Vector3 LookRotated(Vector3 v, Vector3 forward)
    {
        Vector3 f = forward == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(forward);
        Vector3 side = Vector3.Cross(Vector3.UnitY, f);
        Vector3 r = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
        Vector3 u = Vector3.Cross(f, r);
        return r * v.X + u * v.Y + f * v.Z;
    }

    protected override void XTrigger(GameObject? actor)
    {
        base.XTrigger(actor);
        DestroyBody();
        var body = new GameObject(ItemName + "_body");
        CutsceneRunTimeObjects.AddRunTimeObject(body, RunTimeObjectType.SpawnObjects);
        body.Transform.Position = bornPos;
        body.Transform.LookAt(bornPos + bornForward);
        body.Transform.LocalScale = Vector3.One;
        PreviewShapes.DressBullet(body, BodyRadius);
        Flight = new TraceFlight(body)
        {
            bornPos = bornPos,
            bornForward = bornForward,
            attacker = attacker,
            defencer = defencer,
            targetPos = targetPos,
            flytime = Data.flytime,
            Duration = duration,
        };
        Flight.Start(IsFixed() ? null : Data.tracecurve, Data.modifiers);
    }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime) => Flight?.Update(time, deltaTime);

    protected override void XEnd(GameObject? actor) => Flight?.End();

    protected override void XReverseTrigger(GameObject? actor) => DestroyBody();

    private void DestroyBody()
    {
        if (Flight is not null)
            Engine.Object.DestroyImmediate(Flight.Body);
        Flight = null;
    }
}

/// <summary>
/// What both bullet kinds share: the be-attack effect their hits play, the effects laid out from the bullet's end,
/// and the checks of the hit timing.
/// </summary>
public abstract class FlyWeaponBaseItem<T> : TraceObjectItem<T> where T : FlyWeaponBase
{
    public BeAttackEffectItem? m_BeAttackEffectItem => BaseTrackGroup.BeAttackEffects.Get(Data.beattackeffectid);

    public EffectTrackGroup? m_EndEffectGroup;

    public override void InitAction(xml.cfg.skill.Action record)
    {
        base.InitAction(record);
        m_EndEffectGroup = EffectAtEnd(Data.endeffectid);
    }

    /// <summary>A bullet's launch plays the hit of its be-attack effect, as an attack item's trigger does.</summary>
    protected override void XTrigger(GameObject? actor)
    {
        base.XTrigger(actor);
        BeAttackEffectItem.DoAttack(m_BeAttackEffectItem);
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info))
            return false;
        string? message = m_BeAttackEffectItem is null ? "子弹没有设置【被击效果】！"
            : duration < Data.hitstarttime ? "开始伤害时间大于子弹的生命周期！"
            : Data.repeathit && Data.hitintervalmin <= 0f ? "子弹【最小伤害间隔】必须大于0！"
            : Data.repeathit && Data.hitintervalmax < Data.hitintervalmin ? "子弹【最小伤害间隔】不能大于【最大伤害间隔】！"
            : null;
        info = message ?? info;
        return message is null;
    }
}

[ActionItem("子弹")]
public sealed class FlyWeaponItem : FlyWeaponBaseItem<FlyWeapon>
{
    protected override float BodyRadius => Data.bulletradius;

    /// <summary>The bullet's hit radius on the bullet, red, shown with the hit zones.</summary>
    public GizmosCircle? m_Circle { get; private set; }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        base.XUpdateTime(actor, time, deltaTime);
        if (Flight?.Body is { } bullet && Engine.Object.IsAlive(bullet))
            m_Circle = PreviewCircles.Follow(m_Circle, bullet.Transform, "BulletCircle", Color.Red, bullet.Transform, Data.bulletradius, ActionSettings.ShowHitZone);
    }

    protected override void XEnd(GameObject? actor)
    {
        base.XEnd(actor);
        PreviewCircles.Hide(m_Circle);
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info))
            return false;
        if (Data.bulletradius <= 0f)
        {
            info = "子弹半径需要大于0！";
            return false;
        }
        return true;
    }
}

/// <summary>A bullet that hits with a hit zone of the action, whose mesh rides on the bullet.</summary>
[ActionItem("子弹Plus")]
public sealed class FlyWeaponPlusItem : FlyWeaponBaseItem<FlyWeaponPlus>
{
    public HitZoneItem? m_HitZone => BaseTrackGroup.HitZones.Get(Data.hitzoneid);

    public HitObject? hitObject { get; private set; }

    protected override void XTrigger(GameObject? actor)
    {
        base.XTrigger(actor);
        hitObject ??= new HitObject();
        hitObject.Destroy();
    }

    /// <summary>The hit mesh stands at the bullet, facing its way, carrying the bullet's be-attack effect.</summary>
    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        base.XUpdateTime(actor, time, deltaTime);
        if (m_HitZone is not { } zone || hitObject is null || Flight is not { } flight || !Engine.Object.IsAlive(flight.Body))
            return;
        hitObject.m_HitZone = zone;
        hitObject.m_BeAttackEffectItem = m_BeAttackEffectItem;
        hitObject.Update(flight.GetPos(), flight.GetForward());
    }

    protected override void XEnd(GameObject? actor)
    {
        base.XEnd(actor);
        hitObject?.Hide();
    }

    protected override void XReverseTrigger(GameObject? actor)
    {
        base.XReverseTrigger(actor);
        hitObject?.Hide();
    }

    protected override void OnDestroy() => hitObject?.Destroy();

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info))
            return false;
        if (!BaseTrackGroup.HitZones.Contains(Data.hitzoneid))
        {
            info = "没有设置打击区域";
            return false;
        }
        return true;
    }
}

/// <summary>
/// What both bomb kinds share: the attack list the bomb hits with, whose attacks a previewing bomb lays out on the
/// run-time group from its start, placed at the bomb.
/// </summary>
public abstract class BombBaseItem<T> : TraceObjectItem<T> where T : BombBase
{
    /// <summary>The attack list the bomb hits with, as the record names it now; none when it names no list.</summary>
    public AttackTrackGroup? m_AttackGroup => AttackTrackGroup.instances.Get(Data.attacklistid);

    public override void InitAction(xml.cfg.skill.Action record)
    {
        base.InitAction(record);
        // The bomb that previews lays its hits out: a plain bomb's own entry, a trigger bomb's run-time copy.
        if (IsRunInCutscene)
            AttackTrackGroup.CreateRuntimeAttacks(this, Data.attacklistid, ItemName);
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info))
            return false;
        if (m_AttackGroup is not null)
            return true;
        info = "炸弹没有设置打击点组";
        return false;
    }
}

[ActionItem("炸弹")]
public sealed class BombItem : BombBaseItem<Bomb>
{
}

[ActionItem("触发炸弹")]
public sealed class TriggerBombItem : BombBaseItem<TriggerBomb>
{
}

[ActionItem("导弹")]
public sealed class MissileItem : TraceObjectItem<Missile>
{
    public EffectTrackGroup? m_EndEffectGroup;
    public EffectTrackGroup? m_BounceEffectGroup;

    public override void InitAction(xml.cfg.skill.Action record)
    {
        base.InitAction(record);
        m_EndEffectGroup = EffectTrackGroup.instances.Get(Data.endeffectid);
        m_BounceEffectGroup = EffectTrackGroup.instances.Get(Data.bounceeffectid);
    }

    public override bool CheckActionValidate(ref string info) =>
        base.CheckActionValidate(ref info) && SpawnedChecks.HasBeAttackEffect(Data.beattackeffectid, "没有设置被击效果", ref info);
}

/// <summary>
/// What both mine kinds share: the explosion's effects laid out from the mine's end, the be-attack check, and on
/// the mine its trigger circle (cyan) and explosion circle (red), shown with the hit zones.
/// </summary>
public abstract class LandmineBaseItem<T> : TraceObjectItem<T> where T : LandmineBase, new()
{
    public EffectTrackGroup? m_ExplodeEffectGroup;

    public GizmosCircle? m_TriggerCircle { get; private set; }

    public GizmosCircle? m_ExplodeCircle { get; private set; }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        base.XUpdateTime(actor, time, deltaTime);
        if (Flight?.Body is not { } mine || !Engine.Object.IsAlive(mine))
            return;
        Transform t = mine.Transform;
        m_TriggerCircle = PreviewCircles.Follow(m_TriggerCircle, t, "TriggerCircle", Color.Cyan, t, Data.triggerradius, ActionSettings.ShowHitZone);
        m_ExplodeCircle = PreviewCircles.Follow(m_ExplodeCircle, t, "ExplodeCircle", Color.Red, t, Data.exploderadius, ActionSettings.ShowHitZone);
    }

    protected override void XEnd(GameObject? actor)
    {
        base.XEnd(actor);
        PreviewCircles.Hide(m_TriggerCircle);
        PreviewCircles.Hide(m_ExplodeCircle);
    }

    public override void InitAction(xml.cfg.skill.Action record)
    {
        base.InitAction(record);
        m_ExplodeEffectGroup = EffectAtEnd(Data.explodeeffectid);
    }

    public override bool CheckActionValidate(ref string info) =>
        base.CheckActionValidate(ref info) && SpawnedChecks.HasBeAttackEffect(Data.beattackeffectid, "没有设置被击效果", ref info);
}

[ActionItem("地雷")]
public sealed class LandmineItem : LandmineBaseItem<Landmine>
{
}

[ActionItem("触发地雷")]
public sealed class TriggerLandmineItem : LandmineBaseItem<TriggerLandmine>
{
}

[ActionItem("召唤宠物")]
public sealed class SpawnPokeBallItem : TraceObjectItem<SpawnPokeBall>
{
    public EffectTrackGroup? m_EndEffectGroup;

    public override void InitAction(xml.cfg.skill.Action record)
    {
        base.InitAction(record);
        m_EndEffectGroup = EffectAtEnd(Data.endeffectid);
    }
}

[ActionItem("护体法球")]
public sealed class SurroundMissileItem : TraceObjectItem<SurroundMissile>
{
    public EffectTrackGroup? m_EndEffectGroup;
    public EffectTrackGroup? m_StartTraceEffectGroup;

    public override void InitAction(xml.cfg.skill.Action record)
    {
        base.InitAction(record);
        m_EndEffectGroup = EffectTrackGroup.instances.Get(Data.endeffectid);
        m_StartTraceEffectGroup = EffectTrackGroup.instances.Get(Data.starttraceeffectid);
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info) || !SpawnedChecks.HasBeAttackEffect(Data.beattackeffectid, "环绕法球没有设置【被击效果】！", ref info))
            return false;
        if (Data.count > 0)
            return true;
        info = "环绕法球个数必须大于0！";
        return false;
    }
}

/// <summary>The spawned objects of the open action's time-point group, by id.</summary>
public static class SpawnObjects
{
    /// <summary>The first item of kind <typeparamref name="T"/> of the action's time-point group with that id; none without the group.</summary>
    public static T? Get<T>(int id) where T : class, ISpawnObjectItem =>
        ActionTrackGroup.Instance is { } group && Engine.Object.IsAlive(group) ? group.GetActions<T>().FirstOrDefault(i => i.id == id) : null;

    public static ISpawnObjectItem? Find(int id) =>
        ActionTrackGroup.Instance is { Loading: { } loading } group && Engine.Object.IsAlive(group) ? loading.GetValueOrDefault(id) : Get<ISpawnObjectItem>(id);
}

internal static class SpawnedChecks
{
    public static bool HasBeAttackEffect(int id, string message, ref string info)
    {
        if (BaseTrackGroup.BeAttackEffects.Contains(id))
            return true;
        info = message;
        return false;
    }
}
