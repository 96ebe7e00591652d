/*
 * Previews two effects that hang on other objects in the scene: a warning area on the ground and a
 * lightning chain. Both read their settings by casting the item's data, and both fail validation
 * when the prefab lacks the component they drive or when a caster, target or flying object they
 * need is missing. The warning sizes its component in OnInitEffect and places itself in
 * InitPosition, while the chain skips placement and hands end transforms to its lightning
 * components in OnInitEffectDone. The chain also owns a marker object, which it must destroy
 * itself.
 */
using System.Numerics;
using Engine;
using Object = Engine.Object;

namespace SkillEditor;

/// <summary>A warning on the ground: a circle or a rectangle that fills up until the hit, at or on its anchor.</summary>
public sealed class WarningEffect(PlayEffectItem item) : BoundEffect(item)
{
    public const string MissingComponent = "EffectPrefab need component <SkillWarning> or <ProjectorWarning> !!!";

    private xml.cfg.skill.WarningEffect? Warning => item.Data as xml.cfg.skill.WarningEffect;

    /// <summary>
    /// Searched afresh on each read, inactive children included; without global:: the name would
    /// bind to this class.
    /// </summary>
    private global::WarningEffect? Component => effectInstance?.GetComponentInChildren<global::WarningEffect>(true);

    public override bool Validate()
    {
        if (!base.Validate())
            return false;
        if (Component is null)
        {
            Debug.LogError(MissingComponent);
            return false;
        }
        // Missing data or an unlisted relatetype passes here; with missing data the set-up and
        // placement methods return early.
        return Warning?.relatetype switch
        {
            0 => Attacker is not null,
            1 or 2 => Defencer is not null,
            3 => Flight is not null,
            _ => true,
        };
    }

    /// <summary>The object the warning rides on when it follows: the flying object, the target or the caster.</summary>
    private GameObject? Anchor => Warning?.relatetype switch
    {
        3 => Flight?.Body,
        1 => Defencer,
        0 => Attacker,
        _ => null,
    };

    protected override void OnInitEffect()
    {
        if (Warning is not { } warning || Component is not { } component)
            return;
        // Shape 1 is the rectangle; any other value falls to the circle.
        if (warning.warningshape == 1)
            component.SetRect(warning.warningx, warning.warningz, item.duration, warning.warningtime);
        else
            component.SetCircle(warning.warningrange, item.duration, warning.warningtime);
        if (warning.follow && Anchor is { } anchor)
            effectInstance!.Transform.SetParent(anchor.Transform, true);
    }

    protected override void InitPosition()
    {
        if (Warning is not { } warning)
            return;
        if (warning.follow)
        {
            // A local offset counts from the effect's parent, so under an anchor it moves and
            // turns with it.
            effectInstance!.Transform.LocalPosition = item.worldOffset;
            return;
        }
        Vector3 at = warning.relatetype switch
        {
            0 => Attacker?.Transform.Position ?? Vector3.Zero,
            1 or 2 => Defencer?.Transform.Position ?? Vector3.Zero,
            3 => Flight?.GetPos() ?? Vector3.Zero,
            _ => Vector3.Zero,
        };
        // The offset turns with the caster even when the warning stands at the target: with the
        // caster turned 90° to face +x, offset (0, 0, 2) and a target at (5, 0, 0) give (7, 0, 0).
        Quaternion turn = Attacker?.Transform.Rotation ?? Quaternion.Identity;
        effectInstance!.Transform.Position = at + Vector3.Transform(item.worldOffset, turn);
    }

    /// <summary>
    /// Sets the world rotation, so an anchor's own turn is not added to the item's angles.
    /// </summary>
    protected override void InitRotation() => effectInstance!.Transform.Rotation = Euler(item.worldEularAngles);
}

/// <summary>
/// Lightning between two ends: the caster (0), the target (1), the flying object (2) or a marker at the effect
/// root's origin (3), each end on a bone of its owner where one is named.
/// </summary>
public sealed class ChainEffect(PlayEffectItem item) : BoundEffect(item)
{
    public const string MissingComponent = "ChainEffect need Component:<UVChainLightning>! prefab:";

    public GameObject? targetPosObject { get; private set; }

    private xml.cfg.skill.ChainEffect? Chain => item.Data as xml.cfg.skill.ChainEffect;

    public override bool Validate()
    {
        if (!base.Validate())
            return false;
        if (effectInstance!.GetComponentsInChildren<UVChainLightning>(true).Length == 0)
        {
            Debug.LogError(MissingComponent + effectInstance.Name);
            return false;
        }
        // Both ends must pass; without data each counts as type 0 and needs the caster.
        return ValidateChainType(Chain?.startType ?? 0) && ValidateChainType(Chain?.endType ?? 0);
    }

    public bool ValidateChainType(int chainType) => chainType switch
    {
        0 => Attacker is not null,
        1 => Defencer is not null,
        2 => Flight is not null,
        3 => true,
        _ => false,
    };

    /// <summary>
    /// Types 2 and 3 ignore the bone arguments. For the others a named bone wins, a name not found
    /// falls back to the table's bone for bindType, and null means neither gave one.
    /// </summary>
    public Transform? GetBindBoneByChainType(int chainType, int bindType, string? bonename)
    {
        GameObject? owner = chainType switch
        {
            0 => Attacker,
            1 => Defencer,
            _ => null,
        };
        if (chainType == 2)
            return Flight?.Body.Transform;
        if (chainType == 3)
            return targetPosObject?.Transform;
        if (owner is null)
            return null;
        if (!string.IsNullOrEmpty(bonename) && owner.Transform.FindDeep(bonename) is { } named)
            return named;
        string tableName = ActionSettings.BoneNames.GetValueOrDefault(bindType, "");
        return tableName.Length > 0 ? owner.Transform.FindDeep(tableName) : null;
    }

    /// <summary>
    /// Empty on purpose of placement: the chain's ends come from the transforms set in
    /// OnInitEffectDone.
    /// </summary>
    protected override void InitPosition()
    {
    }

    protected override void OnInitEffectDone()
    {
        if (Chain is not { } chain)
            return;
        if (chain.startType == 3 || chain.endType == 3)
        {
            // The marker must exist before the lookups below, which read it for type 3; dropping
            // an earlier one first keeps repeated set-ups from leaving strays.
            DestroyMarker();
            targetPosObject = new GameObject("stakes_for_chain");
            CutsceneRunTimeObjects.AddRunTimeObject(targetPosObject, RunTimeObjectType.Effects);
            targetPosObject.Transform.LocalPosition = Vector3.Zero;
        }
        Transform? start = GetBindBoneByChainType(chain.startType, chain.casterbindtype, chain.bonename);
        Transform? target = GetBindBoneByChainType(chain.endType, chain.targetbindtype, chain.targetbonename);
        foreach (UVChainLightning lightning in effectInstance!.GetComponentsInChildren<UVChainLightning>(true))
        {
            // An end that was not found keeps the value the component already has.
            if (start is not null)
                lightning.startEffect = start;
            if (target is not null)
                lightning.targetEffect = target;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyMarker();
    }

    private void DestroyMarker()
    {
        if (Object.IsAlive(targetPosObject))
            Object.DestroyImmediate(targetPosObject);
        // Cleared even if the object died elsewhere, so a repeated call does nothing.
        targetPosObject = null;
    }
}
