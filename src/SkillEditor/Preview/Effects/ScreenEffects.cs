using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>Placed at the lower left corner of the main camera's viewport, whatever its alignment asks.</summary>
public sealed class BindToCameraEffect(PlayEffectItem item) : ParticleEffectInstance(item)
{
    public override bool Validate() => base.Validate() && Camera.Main is not null;

    /// <summary>Repeats the placement: the camera's viewport may have changed since the start.</summary>
    public void RefreshPos() => InitPosition();

    protected override void InitPosition()
    {
        if (Camera.Main is not { } camera)
            return;
        Rect viewport = camera.Rect;
        effectBehaviour!.SetPosition(new Vector3(viewport.X, viewport.Y, 0f));
    }
}

/// <summary>Shown on the interface: under its root when the scene has one, on the interface layer, at the item's local offset.</summary>
public sealed class UIStandEffect(PlayEffectItem item) : ParticleEffectInstance(item)
{
    public const string UIRootPath = "/UI Root (2D)/UI_Root";
    public const string UILayer = "LayerUI";

    public static GameObject? UIRoot => GameObject.Find(UIRootPath);

    public override bool Validate() => base.Validate() && Attacker is not null;

    protected override void InitPosition()
    {
        if (UIRoot is { } root)
            effectBehaviour!.SetParent(root.Transform);
        // a project that has not named the interface layer keeps the effect on its own layers
        if (LayerMask.NameToLayer(UILayer) >= 0)
            effectInstance.SetLayerRecursively(UILayer);
        effectInstance!.Transform.LocalPosition = item.worldOffset;
    }

    protected override void InitRotation() => effectInstance!.Transform.LocalRotation = Euler(item.worldEularAngles);
}
