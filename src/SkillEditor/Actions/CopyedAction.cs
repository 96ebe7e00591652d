using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// The clipboard of the action editor: the selected items as a small action record, pasted into a target action with
/// fresh ids after the target's highest.
/// </summary>
public sealed class CopyedAction
{
    private ModelActionBase? _copyedDataAction;

    public ModelActionBase? CopyedDataAction => _copyedDataAction;

    /// <summary>
    /// Whether the clipboard holds nothing to paste: the copied items were of kinds that carry nothing along (a
    /// trigger bomb, whose trigger names its bullet by id, or the action's own animation).
    /// </summary>
    public bool IsEmpty => _copyedDataAction is not { } copied
        || (copied.effects.Count == 0 && copied.actions.Count == 0
            && (copied is not SkillAction skill || (skill.hitzones.Count == 0 && skill.beattackeffects.Count == 0)));

    /// <summary>What the last paste added to its target, the part a rescale may touch.</summary>
    public ModelActionBase? LastPasted { get; private set; }

    /// <summary>Replaces the clipboard with what the items on the selected objects show of the action.</summary>
    public string CopySelected(ShowAction showaction, GameObject[] gos)
    {
        ModelActionBase s = showaction.action;
        SkillAction? skill = s as SkillAction;
        ModelActionBase clipboard = skill is not null ? new SkillAction() : new ModelAction();
        var copy = clipboard as SkillAction;
        foreach (GameObject go in gos)
        {
            foreach (IEffectGroupTrackItem item in go.GetComponents<IEffectGroupTrackItem>())
                clipboard.AddEffect(s, item.GroupEffectId);
            if (skill is null || copy is null)
                continue;
            foreach (IHitZoneItem item in go.GetComponents<IHitZoneItem>())
                copy.AddHitZone(skill, item.id);
            foreach (IMovementItem item in go.GetComponents<IMovementItem>())
                copy.actions.Add(MovementOf(item));
            foreach (IBeAttackEffectItem item in go.GetComponents<IBeAttackEffectItem>())
                copy.AddBeAttackEffect(skill, item.id);
            foreach (IAttackItem item in go.GetComponents<IAttackItem>())
                copy.AddAttack(skill, item.id);
            foreach (ISpawnObjectItem item in go.GetComponents<ISpawnObjectItem>())
                copy.AddSpawnObject(skill, item.id);
        }
        _copyedDataAction = clipboard;
        return "";
    }

    private static Movement MovementOf(IMovementItem item)
    {
        var movement = new Movement();
        CUtil.Copy(movement, item);
        movement.timeline = item.StartTime;
        movement.life = item.Duration;
        return movement;
    }

    /// <summary>
    /// Pastes a copy of the clipboard into the row's action, renumbered after the target's highest ids, and reports
    /// any reference of the result that names nothing or any id used twice. Returns the target, or null when the
    /// clipboard is empty or of the other kind. The clipboard stays for another paste.
    /// </summary>
    public ModelActionBase? Prase(ShowAction _loadedShowAction)
    {
        ModelActionBase t = _loadedShowAction.action;
        LastPasted = null;
        switch (t, _copyedDataAction)
        {
            case (SkillAction target, SkillAction clipboard):
                var c = (SkillAction)clipboard.Clone();
                int effect = target.GetEffectNextId(), hitZone = target.GetHitZoneNextId(), attack = target.GetAttackNextId();
                int beAttack = target.GetBeAttackEffectNextId(), spawn = target.GetSpawnObjectNextId();
                c.SetEffectStartId(effect);
                c.SetHitZoneStartId(hitZone);
                c.SetAttackStartId(attack);
                c.SetBeattackEffectStartId(beAttack);
                c.SetSpawnObjectStartId(spawn);
                target.effects.AddRange(c.effects);
                target.beattackeffects.AddRange(c.beattackeffects);
                target.hitzones.AddRange(c.hitzones);
                target.actions.AddRange(c.actions);
                LastPasted = c;
                break;
            case (ModelAction target, ModelAction clipboard):
                var m = (ModelAction)clipboard.Clone();
                m.SetEffectStartId(target.GetEffectNextId());
                target.effects.AddRange(m.effects);
                LastPasted = m;
                break;
            default:
                return null;
        }
        foreach (string problem in ActionReferences.Check(t))
            Debug.LogWarning($"{t.actionname}: {problem}");
        return t;
    }
}
