/*
 * Rescales the records of an action in place, either for a whole action or for just the pasted
 * part. Both entry points end in the private ScaleModify, which runs one Modify method per group
 * of records; ModifyActionInfo goes on to the flight curves and their modifiers. Nothing remembers
 * a factor already applied, so each call multiplies the current values again: factor 2 applied
 * twice gives 4. Record kinds without a branch of their own keep their values.
 */
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// Multiplies the size-like values of an action (ranges, offsets, lengths, speeds of flight) by the ratio of two
/// model scales; angles and times stay.
/// </summary>
public static class ActionScaleModifyHelper
{
    /// <summary>
    /// After a paste from another model's action: rescales what was pasted (<see cref="CopyedAction.LastPasted"/>) by
    /// the ratio of the target model's scale to the source model's. The target's own items keep their sizes.
    /// </summary>
    public static void OnPraseSkillAction(ShowAction source, ActionHost targetHost, ModelActionBase pasted)
    {
        // Within one host the model scale is the same on both sides, so the paste keeps its sizes.
        if (targetHost == source.host)
            return;
        float a = source.host.ModelScale, b = targetHost.ModelScale;
        // The test on a keeps the division from a zero or negative source scale. From scale 2 to
        // scale 3 the factor is 1.5, so a radius of 4 becomes 6. The pasted action holds the same
        // record objects that were added to the target's lists, so changing them here changes the
        // target too.
        if (a > 0f && a != b)
            ScaleModify(pasted, b / a);
    }

    /// <summary>
    /// Scales every group of the row's own action, not just pasted records; the factor is relative
    /// to the present sizes, so 1 changes nothing.
    /// </summary>
    public static void SkillActionScaleModify(ShowAction target, float scale) => ScaleModify(target.action, scale);

    private static void ScaleModify(ModelActionBase action, float scale)
    {
        if (action is not SkillAction skill)
        {
            ModifyEffectInfo(action.effects, scale);
            return;
        }
        // After a paste this changes the range of the pasted action object alone, because pasting
        // adds lists of records to the target and not this value.
        ModifyBaseInfo(skill, scale);
        ModifyHitZoneInfo(skill, scale);
        ModifyBeAttackInfo(skill, scale);
        ModifyEffectInfo(skill.effects, scale);
        ModifyActionInfo(skill, scale);
    }

    public static void ModifyBaseInfo(SkillAction skillAction, float scale) => skillAction.attackrange *= scale;

    public static void ModifyHitZoneInfo(SkillAction skillAction, float scale)
    {
        foreach (HitZone h in skillAction.hitzones)
        {
            h.xoffset *= scale;
            h.zoffset *= scale;
            h.xlength *= scale;
            h.xlengthmin *= scale;
            h.bottomheight *= scale;
            h.topheight *= scale;
            h.zlength *= scale;
        }
    }

    public static void ModifyBeAttackInfo(SkillAction skillAction, float scale)
    {
        foreach (BeAttackEffect b in skillAction.beattackeffects)
        {
            // Each of the three vectors may be missing; Scale then leaves it null.
            Scale(b.offset, scale);
            Scale(b.offsetmin, scale);
            Scale(b.offsetmax, scale);
        }
    }

    /// <summary>Effects placed in the world move and grow with the model; effects on a bone follow it and keep theirs.</summary>
    public static void ModifyEffectInfo(List<Effect> effects, float scale)
    {
        foreach (xml.cfg.skill.Action record in effects.SelectMany(e => e.actions))
        {
            // This test and the next are independent, so a record that matches both has both sets
            // of fields scaled.
            if (record is xml.cfg.skill.WarningEffect warning)
            {
                warning.warningrange *= scale;
                warning.warningx *= scale;
                warning.warningz *= scale;
            }
            if (record is ParticleEffectBase particle && particle.type != cfg.skill.EffectType.Follow && particle.type != cfg.skill.EffectType.FollowTarget)
            {
                particle.worldoffsetx *= scale;
                particle.worldoffsety *= scale;
                particle.worldoffsetz *= scale;
                // Particles of the Warning type are moved but not resized: with factor 2, a world
                // offset of 3 becomes 6 while a scale of 1 stays 1.
                if (particle.type != cfg.skill.EffectType.Warning)
                    particle.scale *= scale;
            }
        }
    }

    public static void ModifyActionInfo(SkillAction skillAction, float scale)
    {
        foreach (xml.cfg.skill.Action record in skillAction.actions)
        {
            // Each record takes at most one branch here, the first that matches. Fields common to
            // trace objects are left to the second loop, so they must not be scaled here as well.
            switch (record)
            {
                case AttackDuration d:
                    d.radius *= scale;
                    d.offset *= scale;
                    break;
                case Movement m:
                    m.speed *= scale;
                    m.height *= scale;
                    break;
                // Both named kinds share the two radii of their base type; any other LandmineBase
                // fails the condition and is tested against the cases below.
                case LandmineBase l when l is TriggerLandmine or Landmine:
                    l.triggerradius *= scale;
                    l.exploderadius *= scale;
                    break;
                case Missile m:
                    m.bounceradius *= scale;
                    break;
                case SurroundMissile s:
                    s.triggerdistance *= scale;
                    break;
                case FlyWeapon f:
                    f.bulletradius *= scale;
                    break;
            }
        }
        // A second pass is needed because a record handled above can also be a TraceObject, and
        // the switch would have stopped at its first match.
        foreach (TraceObject trace in skillAction.actions.OfType<TraceObject>())
        {
            trace.offsetx *= scale;
            trace.offsety *= scale;
            trace.offsetz *= scale;
            // The offsets above are scaled for every trace object, but the curve and the modifiers
            // only for a flying one that has a curve; without a curve its modifiers are skipped
            // too.
            if (trace.tracetype != TraceObject.TRACETYPE_FLY || trace.tracecurve is null)
                continue;
            ModifyTraceCurveInfo(trace.tracecurve, scale);
            foreach (ActionModifier modifier in trace.modifiers)
                ModifyModifierInfo(modifier, scale);
        }
    }

    /// <summary>
    /// Speeds and accelerations take the same factor as lengths because times stay: at velocity 10
    /// a flight of 2 seconds covers 20, and with factor 1.5 velocity 15 covers 30 in the same time.
    /// A new curve kind needs its own case, or its sizes stay unscaled.
    /// </summary>
    public static void ModifyTraceCurveInfo(TraceCurve traceCurve, float scale)
    {
        switch (traceCurve)
        {
            case xml.cfg.skill.Line c: c.velocity *= scale; c.hacc *= scale; break;
            case xml.cfg.skill.OnGround c: c.velocity *= scale; c.hacc *= scale; c.offsety *= scale; break;
            case xml.cfg.skill.TraceToTargetPos c:
                c.middleyoffset *= scale; c.middlexoffset *= scale; c.middlezoffset *= scale; c.zoffset *= scale; c.xoffset *= scale;
                break;
            case xml.cfg.skill.TraceToTarget c: c.velocity *= scale; c.bounceacc *= scale; break;
            case xml.cfg.skill.TraceToTargetFixTime c:
                c.xoffsetmin *= scale; c.xoffsetmax *= scale; c.yoffsetmin *= scale; c.yoffsetmax *= scale; c.zoffsetmin *= scale; c.zoffsetmax *= scale;
                break;
            case xml.cfg.skill.TraceToGround c:
                c.offsetx *= scale; c.offsetz *= scale; c.xoffsetmin *= scale; c.xoffsetmax *= scale; c.zoffsetmin *= scale; c.zoffsetmax *= scale;
                break;
            case xml.cfg.skill.Surround c: c.distance *= scale; c.height *= scale; break;
            case xml.cfg.skill.Cyclotron c: c.velocity *= scale; c.hacc *= scale; c.returnvelocity *= scale; break;
            case xml.cfg.skill.AdditiveAcc c: c.velocity *= scale; c.acc *= scale; c.accadditive *= scale; c.offsety *= scale; break;
            case xml.cfg.skill.SurroundTrace c: c.tracevelocity *= scale; c.distance *= scale; c.height *= scale; break;
            case xml.cfg.skill.StayTrace c:
                c.tracevelocity *= scale;
                // The offsets are objects changed in place, so the list itself is not rebuilt.
                foreach (xml.cfg.common.Vector3 v in c.offsets)
                    Scale(v, scale);
                break;
            case xml.cfg.skill.Bounce c: c.velocity *= scale; c.hacc *= scale; c.middleyoffset *= scale; break;
        }
    }

    public static void ModifyModifierInfo(ActionModifier modifier, float scale)
    {
        switch (modifier)
        {
            case CurveParamsModifier c:
                // Parameters are picked by the exact, case-sensitive text of their type; float
                // parameters of any other type, and parameters that are not floats, keep their
                // values.
                foreach (CurveFloatParam p in c.curveparams.OfType<CurveFloatParam>().Where(p => p.paramType is "Velocity" or "Acceleration"))
                    p.value *= scale;
                break;
            case RandomAdditiveAccModifier r:
                r.accadditive *= scale;
                break;
            case SurroundDistanceModifier s:
                s.targetdistance *= scale;
                break;
        }
    }

    private static void Scale(xml.cfg.common.Vector3? v, float scale)
    {
        // A missing vector stays missing instead of becoming a zero one.
        if (v is null)
            return;
        v.x *= scale;
        v.y *= scale;
        v.z *= scale;
    }
}
