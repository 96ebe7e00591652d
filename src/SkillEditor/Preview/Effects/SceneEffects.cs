using Engine;

namespace SkillEditor;

/// <summary>
/// Shifts the caster's hue while it runs: materials that colour by hue get the global hue switch and the item's
/// hue, which goes back to none at the end. The renderers' own material copies take the change, so the shared
/// materials of the model's asset stay as they are.
/// </summary>
public sealed class ChangeToDarkEffect(PlayEffectItem item) : EffectInstance(item)
{
    public const string ColorSet = "_ColorSet";
    public const string HueParam = "_HueParam";
    public const string HueKeyword = "_COLORSET_HUE_GLOBAL";

    private GameObject? Attacker => attacker ?? item.Actor;

    private float Hue => Math.Clamp((item.Data as xml.cfg.skill.ChangeToDark)?.hue ?? 0f, -1f, 1f);

    public override bool Validate() => Attacker is not null;

    protected override void OnStart()
    {
        base.OnStart();
        foreach (Material material in OwnMaterials())
        {
            if (material.HasProperty(ColorSet) && material.GetFloat(ColorSet) == 0f)
            {
                material.SetFloat(ColorSet, 1f);
                material.EnableKeyword(HueKeyword);
            }
            SetHue(material, Hue);
        }
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        foreach (Material material in OwnMaterials())
            SetHue(material, 0f);
    }

    /// <summary>Taken away while it runs (the preview went back), it gives the caster its colour back.</summary>
    protected override void OnDestroy() => EndIfShown();

    private static void SetHue(Material material, float hue)
    {
        if (material.HasProperty(HueParam))
            material.SetVector(HueParam, material.GetVector(HueParam) with { Z = hue });
    }

    /// <summary>The own copies of the renderers that colour by hue; the others keep sharing theirs.</summary>
    private IEnumerable<Material> OwnMaterials() =>
        Attacker is not { } attacker
            ? []
            : attacker.GetComponentsInChildren<Renderer>(true)
                .Where(r => r.SharedMaterials.Any(m => m is not null && (m.HasProperty(ColorSet) || m.HasProperty(HueParam))))
                .SelectMany(r => r.Materials)
                .OfType<Material>();
}

/// <summary>Runs the scene's grass wave at the item's speed while the item lasts; a scene without grass waves shows nothing.</summary>
public sealed class MassCogonWaveEffect(PlayEffectItem item) : EffectInstance(item)
{
    private static MassCogonWave? Wave => Engine.Object.FindObjectOfType<MassCogonWave>(true);

    public override bool Validate() => Wave is not null;

    protected override void OnStart()
    {
        base.OnStart();
        Wave!.StartWave((item.Data as xml.cfg.skill.MassCogonWave)?.speed ?? 1f);
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        Wave?.EndWave();
    }

    protected override void OnDestroy() => EndIfShown();
}
