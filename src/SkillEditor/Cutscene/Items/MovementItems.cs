/*
 * Timeline items of a skill preview that move, turn or scale the attacker, change its clips'
 * speed, or show warning meshes at the hit zones. The moving and turning items store the starting
 * pose in XTrigger, and XUpdateTime works out the pose for a given time from that stored start
 * rather than from the last frame, so time can jump without error building up. That makes XTrigger
 * a precondition for XUpdateTime, XEnd and XReverseTrigger. XEnd writes the final state whatever
 * time the last update had. CheckActionValidate refuses settings that conflict, partly by asking
 * the other items of the action group and the animation item reached through
 * BaseTrackGroup.Instance.
 */
using System.Numerics;
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>Puts the attacker where the target stands.</summary>
[ActionItem("闪到目标点")]
public sealed class FlashToPosItem : RecordItem<FlashToPos>
{
    protected override void XTrigger(GameObject? actor)
    {
        // Only the position is copied, so the attacker keeps its own facing; without an actor or a
        // target nothing moves.
        if (actor is not null && GetActionGroup()?.BeAttacker is { } target)
            actor.Transform.Position = target.Transform.Position;
    }
}

/// <summary>The movement family: items that move the attacker, which must not overlap each other.</summary>
/// <summary>Any item of the movement family, whatever its record.</summary>
public interface IMoveBaseItem;

/// <summary>
/// The non-generic IMoveBaseItem exists beside this class because MoveBaseItem&lt;Movement&gt; and
/// MoveBaseItem&lt;Drive&gt; share no closed generic type that one query could ask for.
/// </summary>
public abstract class MoveBaseItem<T> : RecordItem<T>, IMoveBaseItem where T : xml.cfg.skill.ActionDuration
{
    /// <summary>
    /// Start state written by the subclasses' XTrigger and read by their later updates; startPos is
    /// also what XReverseTrigger goes back to.
    /// </summary>
    public Vector3 startForward;
    public Vector3 startPos;
    public float distance;

    public override bool CheckActionValidate(ref string info)
    {
        // An item outside a group has nothing to overlap and passes.
        if (GetActionGroup() is not { } group)
            return true;
        // The item itself is in the group's list too and must be skipped, or it would cross
        // itself. The first overlap found ends the check, and info is written only then.
        foreach (Action other in group.GetActions<IMoveBaseItem>().OfType<Action>().Where(o => o != this && IsCross(o)))
        {
            info = string.Format("【{0}】与【{1}】 有交叉！", ItemName, other.ItemName);
            return false;
        }
        return true;
    }

    /// <summary>Going back before the item's start puts the attacker back where it started.</summary>
    protected override void XReverseTrigger(GameObject? actor)
    {
        if (actor is not null)
            actor.Transform.Position = startPos;
    }

    /// <summary>
    /// The direction on the ground at unit length, so a height difference does not slow the move:
    /// (0.6, 0.8, 0) becomes (1, 0, 0). A zero vector is returned as it is, because normalizing it
    /// would give NaN.
    /// </summary>
    protected static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v == Vector3.Zero ? v : Vector3.Normalize(v);
    }
}

[ActionItem("技能位移")]
public sealed class MoveItem : MoveBaseItem<Movement>, IMovementItem, IKeepsRecordValues
{
    public float StartTime => firetime;
    public float Duration => duration;
    /// <summary>
    /// This and the following properties read and write the record itself, so an edit shows at the
    /// next placement; targetpostype is the exception, held on the item and written back on save.
    /// </summary>
    public float speed { get => Data.speed; set => Data.speed = value; }
    public float acceleration { get => Data.acceleration; set => Data.acceleration = value; }
    public int type { get => Data.type; set => Data.type = value; }
    public float height { get => Data.height; set => Data.height = value; }
    public bool checkcollider { get => Data.checkcollider; set => Data.checkcollider = value; }
    public float yrotationangle { get => Data.yrotationangle; set => Data.yrotationangle = value; }
    public float mindistance { get => Data.mindistance; set => Data.mindistance = value; }
    public float flytime { get => Data.flytime; set => Data.flytime = value; }
    public float staytime { get => Data.staytime; set => Data.staytime = value; }
    public float upparam { get => Data.upparam; set => Data.upparam = value; }
    public float downparam { get => Data.downparam; set => Data.downparam = value; }
    public bool interruptskill { get => Data.interruptskill; set => Data.interruptskill = value; }
    public float targetposdistance { get => Data.targetposdistance; set => Data.targetposdistance = value; }

    /// <summary>The record's target position kind as its value; -1 when unset.</summary>
    public int targetpostype = -1;

    /// <summary>
    /// The record names the kind as text; it is turned into a number once here so that TargetPos
    /// can switch on it. The record must be a Movement, or the cast throws.
    /// </summary>
    public override void InitAction(xml.cfg.skill.Action record) =>
        targetpostype = EnumNames.Value<cfg.skill.MoveToTargetPosType>(((Movement)record).targetpostype);

    /// <summary>
    /// Derives targetpostype from Data again, replacing a value set on the item but not yet saved.
    /// </summary>
    public void ReadRecordValues() => InitAction(Data);

    public override void OnSaveAction(xml.cfg.skill.Action record)
    {
        // The name already in the record is passed along with the value, so that a name the
        // enumeration does not know can survive a save that did not change it.
        var movement = (Movement)record;
        movement.targetpostype = EnumNames.Name<cfg.skill.MoveToTargetPosType>(movement.targetpostype, targetpostype);
    }

    protected override void OnPaste(Action Other)
    {
        base.OnPaste(Other);
        // targetpostype lives outside the record, so it has to be copied separately. The cast
        // requires the pasted item to be a MoveItem.
        targetpostype = ((MoveItem)Other).targetpostype;
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (!base.CheckActionValidate(ref info))
            return false;
        // Only a player model may move past the end time. A host or model that does not resolve
        // counts as not a player, so the limit applies to it.
        bool player = GetActionGroup()?.AttackerHost?.Host?.Model is { } model && model.type == cfg.res.CharacterType.Player;
        if (!player && !CheckEndTime("位移不能超过结束时间点", ref info))
            return false;
        // Take-off and hover times matter only to a move that leaves the ground, so a height of
        // about 0 skips this test.
        if (MathF.Abs(Data.height) > float.Epsilon && Data.flytime + Data.staytime > duration)
        {
            info = "起飞时间+ 停滞时间 > 总时长 !";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Fixes start, direction and travel limit once for the whole move; a target that moves
    /// afterwards does not change the path. MoveInDirection sets no distance, because Place does
    /// not limit that type.
    /// </summary>
    protected override void XTrigger(GameObject? actor)
    {
        if (actor is null)
            return;
        startPos = actor.Transform.Position;
        GameObject? target = GetActionGroup()?.BeAttacker;
        float targetRadius = target?.GetComponent<ActionHostBehaviour>()?.Host?.ModelRaidus ?? 0f;
        switch (Data.type)
        {
            case Movement.MoveInDirection:
                startForward = actor.Transform.Forward;
                // The angle is in degrees about the vertical axis: 90 turns a forward of (0, 0, 1)
                // into (1, 0, 0).
                if (Data.yrotationangle != 0f)
                    startForward = Vector3.Transform(startForward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Data.yrotationangle * MathF.PI / 180f));
                break;
            case Movement.MoveToTarget when target is not null:
                startForward = SafeNormalize(target.Transform.Position - startPos);
                // Stops at the edge of the target, not its centre: 10 away with a radius of 1
                // gives 9. The floor of 0 keeps an attacker already inside the radius where it is.
                distance = Math.Max(0f, Game.MathUtil.DistanceOfXoZ(startPos, target.Transform.Position) - targetRadius);
                break;
            case Movement.MoveBack:
                // The way back leads to the world origin, so the direction is simply the negated
                // start position.
                startForward = SafeNormalize(-startPos);
                distance = Game.MathUtil.DistanceOfXoZ(startPos, Vector3.Zero);
                break;
            case Movement.MoveToTargetPos:
                Vector3 goal = TargetPos(actor, target);
                startForward = SafeNormalize(goal - startPos);
                distance = Game.MathUtil.DistanceOfXoZ(startPos, goal);
                break;
        }
        startForward = Flat(startForward);
    }

    /// <summary>
    /// The goal for MoveToTargetPos. The beside and behind kinds are measured along the attacker's
    /// own facing, not along the line to the target. With no target, or a kind not listed, the goal
    /// is the world origin.
    /// </summary>
    private Vector3 TargetPos(GameObject actor, GameObject? target)
    {
        if (target is null)
            return Vector3.Zero;
        float d = Math.Max(0f, Data.targetposdistance);
        float between = Vector3.Distance(actor.Transform.Position, target.Transform.Position);
        float rA = actor.GetComponent<ActionHostBehaviour>()?.Host?.ModelRaidus ?? 0f;
        float rT = target.GetComponent<ActionHostBehaviour>()?.Host?.ModelRaidus ?? 0f;
        switch (targetpostype)
        {
            case cfg.skill.MoveToTargetPosType.Normal:
                return target.Transform.Position;
            case cfg.skill.MoveToTargetPosType.BesideTarget:
                // Leaves the gap d between the two bodies: 10 apart, radii 1 and 1, d = 2 gives 6
                // forward. When there is no room left, the attacker's own position is the goal and
                // it stays put.
                float r = between - rA - rT - d;
                return r <= 0f ? actor.Transform.Position : actor.Transform.Position + Vector3.Transform(new Vector3(0, 0, r), actor.Transform.Rotation);
            case cfg.skill.MoveToTargetPosType.BehindTarget:
                // Passes through the target and leaves the gap on its far side: with the same
                // numbers, 10 + 2 + 1 + 1 = 14 forward.
                return actor.Transform.Position + Vector3.Transform(new Vector3(0, 0, between + d + rA + rT), actor.Transform.Rotation);
            default:
                return Vector3.Zero;
        }
    }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime) => Place(actor, time);

    protected override void XEnd(GameObject? actor) => Place(actor, duration);

    /// <summary>
    /// Both the running update and the end come through here, so the position depends only on t and
    /// the state from XTrigger.
    /// </summary>
    private void Place(GameObject? actor, float t)
    {
        if (actor is null)
            return;
        // Distance under constant acceleration: speed 4, acceleration 2 and t = 3 give 12 + 9 =
        // 21. MoveToTarget ignores acceleration, and the types with a goal are capped at distance
        // so they do not overshoot.
        float travelled = Data.type switch
        {
            Movement.MoveInDirection => Data.speed * t + Data.acceleration * 0.5f * t * t,
            Movement.MoveToTarget => Math.Min(Data.speed * t, distance),
            Movement.MoveBack or Movement.MoveToTargetPos => Math.Min(Data.speed * t + Data.acceleration * 0.5f * t * t, distance),
            _ => 0f,
        };
        Vector3 offset = startForward * travelled;
        // startForward is flat, so the vertical part comes from the jump curve alone, measured
        // from the start height.
        offset.Y = Height(t);
        actor.Transform.Position = startPos + offset;
    }

    /// <summary>The rise, hover and fall of a jumping move; 0 when its times do not fit the item.</summary>
    public float Height(float t)
    {
        if (!HeightParamsValid())
            return 0f;
        float h = Data.height, fly = Data.flytime, stay = Data.staytime;
        if (t < fly)
        {
            float p = t / fly;
            // A quadratic curve from 0 to h, bent by upparam: 0.5 gives a straight climb, and 1
            // with h = 2 gives 1.5 at half time. A take-off time of 0 skips this branch, so p is
            // not divided by zero.
            return p * p * h + 2f * p * (1f - p) * h * Data.upparam;
        }
        if (t < fly + stay)
            return h;
        float descent = duration - fly - stay;
        if (t < duration && descent > 0f)
        {
            float p = (t - fly - stay) / descent;
            // The mirrored curve from h down to 0, with downparam as the bend; 0.5 again gives a
            // straight line.
            return (1f - p) * (1f - p) * h + 2f * p * (1f - p) * h * Data.downparam;
        }
        // From the end of the item on the height is 0, so XEnd, which asks for t = duration, lands
        // the attacker at its start height.
        return 0f;
    }

    /// <summary>
    /// Runs on each placement, so times that do not fit are logged again at each update, not once.
    /// </summary>
    private bool HeightParamsValid()
    {
        string? error = Data.flytime < 0f ? "起飞时间 < 0!"
            : duration <= 0f ? "总时长 <= 0!"
            : Data.flytime + Data.staytime > duration ? "起飞时间+ 停滞时间 > 总时长 !"
            : null;
        if (error is not null)
            Debug.LogError(error);
        return error is null;
    }

    /// <summary>
    /// Two equal positions give a zero difference, which normalizing would turn into NaN and pass
    /// on to the attacker's position.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v);
}

/// <summary>Drives the attacker straight ahead at a fixed speed.</summary>
[ActionItem("开车（没有刹车）")]
public sealed class DriveItem : MoveBaseItem<Drive>
{
    public override bool CheckActionValidate(ref string info) =>
        base.CheckActionValidate(ref info) && CheckEndTime("不能超过结束时间点", ref info);

    protected override void XTrigger(GameObject? actor)
    {
        if (actor is null)
            return;
        startPos = actor.Transform.Position;
        // The forward is used as it is, without Flat, so a tilted attacker also drives up or down.
        startForward = actor.Transform.Forward;
        distance = Data.speed * duration;
    }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        // Counted from startPos each time: speed 10 at time 0.5 is 5 ahead. There is no cap here;
        // the end comes from XEnd placing it at duration.
        if (actor is not null)
            actor.Transform.Position = startPos + startForward * Data.speed * time;
    }

    protected override void XEnd(GameObject? actor) => XUpdateTime(actor, duration, 0f);
}

/// <summary>Turns the attacker about the vertical axis.</summary>
[ActionItem("技能旋转")]
public sealed class SkillRotationItem : RecordItem<Rotation>
{
    /// <summary>
    /// The yaw in degrees before the turn, which the updates add to and XReverseTrigger restores.
    /// </summary>
    public float startAngle;

    protected override void XTrigger(GameObject? actor)
    {
        if (actor is null)
            return;
        startAngle = actor.Transform.LocalEulerAngles.Y;
        // An immediate turn is complete at the trigger, and the updates leave it alone.
        if (Data.immediate)
            SetAngle(actor, startAngle + Data.angle);
    }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        if (actor is null || Data.immediate)
            return;
        // An item without length counts as fully turned, which avoids dividing by zero. Otherwise
        // the turn is linear: start 30, angle 90, time 0.5 of 2 gives 52.5.
        float fraction = duration == 0f ? 1f : time / duration;
        SetAngle(actor, startAngle + Data.angle * fraction);
    }

    protected override void XEnd(GameObject? actor)
    {
        if (actor is not null)
            SetAngle(actor, startAngle + Data.angle);
    }

    protected override void XReverseTrigger(GameObject? actor)
    {
        if (actor is not null)
            SetAngle(actor, startAngle);
    }

    /// <summary>
    /// Replaces only the yaw and keeps the other two angles.
    /// </summary>
    private static void SetAngle(GameObject actor, float degrees) =>
        actor.Transform.LocalEulerAngles = actor.Transform.LocalEulerAngles with { Y = degrees };

    public override bool CheckActionValidate(ref string info)
    {
        // CheckCross takes info as an out parameter and so assigns it whenever it runs; the
        // short-circuit keeps the end-time message from being overwritten.
        if (!CheckEndTime("旋转不能超过结束时间点", ref info) || !CheckCross<SkillRotationItem>(out info))
            return false;
        if (BaseTrackGroup.Instance?.Animation is not { Data: SkillAction skill } animation)
            return true;
        if (skill.keeplookattarget)
        {
            info = "【技能旋转】 与 【设置：保持朝向目标】逻辑冲突";
            return false;
        }
        if (!skill.canrotate)
            return true;
        float from = Math.Max(0f, skill.startrotatetime);
        // A negative end time leaves the free-rotation window open until the animation's end.
        float to = skill.endrotatetime < 0f ? animation.duration : skill.endrotatetime;
        bool inside(float t) => t > from && t < to;
        // With a window from 1 to 2, an item from 0.5 to 1 only touches it and passes, since
        // inside is strict. One from 0.5 to 2.5 has neither end inside, so it needs this separate
        // test.
        bool spans = firetime <= from && EndTime >= to && duration > to - from;
        if (inside(firetime) || inside(EndTime) || spans)
        {
            info = "【技能旋转】 与 【设置：可以旋转】设置逻辑冲突";
            return false;
        }
        return true;
    }
}

/// <summary>Scales the clips' speed over its span; the animation lays its clips out again when one is edited.</summary>
[ActionItem("动画播放速率")]
public sealed class ActionSpeedChangeItem : RecordItem<ActionSpeedChange>
{
    public event System.Action? ActionSpeedChange;

    public float speed => Data.speed;

    /// <summary>
    /// Listeners of the event run before the animation lays its clips out again, which also changes
    /// the animation's duration.
    /// </summary>
    public override void OnInited() => AddModifyListener(() =>
    {
        ActionSpeedChange?.Invoke();
        BaseTrackGroup.Instance?.Animation?.OnRefresh();
    });

    public override bool CheckActionValidate(ref string info)
    {
        float animationEnd = BaseTrackGroup.Instance?.Animation?.EndTime ?? 0f;
        // The small tolerance lets an item end level with the animation despite float rounding.
        // Without an animation the limit is 0.
        if (EndTime > animationEnd + 1e-4f)
        {
            info = "不能超过动画结束时间点!";
            return false;
        }
        return CheckCross<ActionSpeedChangeItem>(out info);
    }
}

/// <summary>Scales the attacker over its span, back to the model's own scale at its end.</summary>
[ActionItem("模型缩放")]
public sealed class ModelScaleItem : RecordItem<ModelScale>
{
    /// <summary>
    /// A host that does not resolve counts as scale 1.
    /// </summary>
    private float HostScale(GameObject actor) => actor.GetComponent<ActionHostBehaviour>()?.Host?.ModelScale ?? 1f;

    protected override void XTrigger(GameObject? actor)
    {
        // Set from the model's own scale, not the current one, so repeated triggers do not
        // multiply up: own scale 1.2 and record scale 2 give 2.4 each time.
        if (actor is not null)
            actor.Transform.LocalScale = Vector3.One * Data.scale * HostScale(actor);
    }

    protected override void XEnd(GameObject? actor)
    {
        if (actor is not null)
            actor.Transform.LocalScale = Vector3.One * HostScale(actor);
    }

    /// <summary>
    /// The state before the item is the same as after it, the model's own scale, so XEnd serves for
    /// both directions.
    /// </summary>
    protected override void XReverseTrigger(GameObject? actor) => XEnd(actor);

    public override bool CheckActionValidate(ref string info) => CheckEndTime("不能超过结束时间点!", ref info);
}

/// <summary>A warning shown before a boss attack: the meshes of the hit zones it names, at the attacker, ahead of time.</summary>
[ActionItem("Boss预警")]
public sealed class BossWarningItem : RecordItem<BossWarning>
{
    /// <summary>The hit zones the warning shows, in the record's order; an id naming no zone gives an empty entry.</summary>
    public List<HitZoneItem?> hitzones => Data.hitzones.Select(id => BaseTrackGroup.HitZones.Get(id)).ToList();

    /// <summary>One hit mesh per zone, made at each trigger.</summary>
    public List<HitObject> hitobjects { get; } = [];

    protected override void XTrigger(GameObject? actor)
    {
        // The item owns its meshes, so those of an earlier trigger must go before new ones are
        // added; otherwise the count would no longer match the zones.
        DestroyHitObjects();
        hitobjects.AddRange(Data.hitzones.Select(_ => new HitObject()));
    }

    /// <summary>Each mesh takes its zone and stands at the attacker (or the target, as the skill relates to it), facing the attacker's way.</summary>
    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        // The property looks the ids up anew and builds a list at each read, so one copy is kept
        // for this update. If the record's zones changed in number since the trigger, nothing is
        // updated until the next trigger.
        List<HitZoneItem?> zones = hitzones;
        if (hitobjects.Count == 0 || hitobjects.Count != zones.Count || GetActionGroup() is not { Attacker: { } attacker } group)
            return;
        Vector3 position = HitObject.Anchor(group, attacker);
        for (int i = 0; i < zones.Count; i++)
        {
            hitobjects[i].m_HitZone = zones[i];
            hitobjects[i].Update(position, attacker.Transform.Forward);
        }
    }

    /// <summary>
    /// Hidden, not destroyed: the meshes stay in the list until the next trigger or the item's
    /// destruction.
    /// </summary>
    protected override void XEnd(GameObject? actor) => hitobjects.ForEach(h => h.Hide());

    protected override void XReverseTrigger(GameObject? actor) => hitobjects.ForEach(h => h.Hide());

    protected override void OnDestroy() => DestroyHitObjects();

    private void DestroyHitObjects()
    {
        hitobjects.ForEach(h => h.Destroy());
        // Emptying the list keeps destroyed meshes from being used again; XUpdateTime returns
        // early on an empty one.
        hitobjects.Clear();
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (!CheckEndTime("不能超过结束时间点!", ref info))
            return false;
        // An id that names no zone (0 among them) would show and hit nothing.
        if (hitzones.Any(zone => zone is null))
        {
            info = "打击区域为空";
            return false;
        }
        return true;
    }
}
