using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>
/// The mesh of an attack's hit zone in the preview. It lives from the attack's first time update until the attack
/// is destroyed; between the attack's end and its next update it hides far away instead of being rebuilt.
/// </summary>
public sealed class HitObject
{
    private static readonly Color ZoneColor = new(1f, 0.25f, 0.2f, 0.45f);

    public GameObject? m_HitObject { get; private set; }

    public HitZoneItem? m_HitZone { get; set; }

    public BeAttackEffectItem? m_BeAttackEffectItem { get; set; }

    /// <summary>
    /// Where an action's own hit zones stand: at the target when the animation item relates the skill to it
    /// (<c>relatetype</c> not 0) and there is a target, else at the attacker.
    /// </summary>
    public static Vector3 Anchor(ActionGroup group, GameObject attacker)
    {
        int relatetype = (group.ActionCutscene?.GetActionGroup<BaseTrackGroup>()?.Animation?.Data as xml.cfg.skill.SkillAction)?.relatetype ?? 0;
        return relatetype != 0 && group.BeAttacker is { } target ? target.Transform.Position : attacker.Transform.Position;
    }

    /// <summary>Builds (or rebuilds for changed values) the mesh, places it and shows it when the hit-zone flag is on.</summary>
    public void Update(Vector3 position, Vector3 forward)
    {
        if (m_HitZone is null)
            return;
        if (!Engine.Object.IsAlive(m_HitObject))
        {
            m_HitObject = PreviewShapes.Shape("Bomb_" + m_HitZone.id, HitZoneMesh.Build(m_HitZone.Data), ZoneColor, BuiltinShaders.UnlitTransparent);
            m_HitObject.Tag = "WeaponCollider";
            m_HitObject.AddComponent<RangeAttack>();
            CutsceneRunTimeObjects.AddRunTimeObject(m_HitObject, RunTimeObjectType.HitZones);
        }
        else
        {
            m_HitObject!.GetComponent<MeshFilter>()!.SharedMesh = HitZoneMesh.Build(m_HitZone.Data);
        }
        RangeAttack attack = m_HitObject!.GetComponent<RangeAttack>()!;
        attack.m_HitZone = m_HitZone.Data;
        attack.m_BeAttackEffectItem = m_BeAttackEffectItem;
        m_HitObject.SetActive(true);
        m_HitObject.Transform.Position = position;
        m_HitObject.Transform.LookAt(position + (forward == Vector3.Zero ? Vector3.UnitZ : forward));
        m_HitObject.GetComponent<MeshRenderer>()!.Enabled = ActionSettings.ShowHitZone;
    }

    public void Hide()
    {
        if (m_HitObject is { } mesh && Engine.Object.IsAlive(mesh))
            mesh.Transform.Position = mesh.Transform.Forward * 10000f;
    }

    public void Destroy()
    {
        if (m_HitObject is { } mesh && Engine.Object.IsAlive(mesh))
            Engine.Object.DestroyImmediate(mesh);
        m_HitObject = null;
    }
}
