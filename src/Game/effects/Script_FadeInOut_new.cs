/*
 * Adds up frame time in Update and turns it into an alpha through Alpha, which depends only on its
 * argument and the public fields. SetAlpha then writes that value into the colour of each material
 * below the object, inactive children included. A null from Alpha leaves the colours alone. The
 * material copies gathered on the way are remembered so that OnDestroy can release them.
 */
using Engine;
using Object = Engine.Object;

/// <summary>
/// Fades the alpha of every renderer below it in and out in loops. Each renderer gets its own copy of its material;
/// the copies go with the component.
/// </summary>
public class Script_FadeInOut_new : Behaviour
{
    public const float MaxAlpha = 255f;

    public bool UseFadeInOut = true;
    public float FadeInStartAt;
    public float FadeInLast = 1f;
    public float FadeOutStartAt = 2f;
    public float FadeOutLast = 1f;
    public int FadeLoopCount = 1;
    public float FadeLoopInterval = 2f;
    public bool UseAlpha = true;
    public float FadeAlpha = 128f;
    public float m_Elapse;

    private readonly List<Material> m_Instances = [];

    protected override void Start()
    {
        base.Start();
        if (UseFadeInOut && FadeInStartAt > 0f) SetAlpha(0f);
    }

    protected override void Update()
    {
        base.Update();
        m_Elapse += Time.DeltaTime;
        if (Alpha(m_Elapse) is { } alpha) SetAlpha(alpha);
    }

    /// <summary>The alpha at that many seconds after the start, or null when nothing is to change.</summary>
    public float? Alpha(float elapse)
    {
        var scale = UseAlpha ? FadeAlpha / MaxAlpha : 1f;
        if (!UseFadeInOut) return UseAlpha ? scale : null;
        // A fade-out that begins before the fade-in has ended gives no usable cycle, so nothing
        // changes.
        if (FadeOutStartAt < FadeInStartAt + FadeInLast) return null;
        var cycle = FadeOutStartAt + FadeOutLast + FadeLoopInterval;
        if (cycle <= 0f) return null;
        var factor = 0f;
        // A count of 0 repeats without end. Once a limited number of loops has run, factor stays 0
        // and the renderers stay transparent.
        if (FadeLoopCount == 0 || elapse < cycle * FadeLoopCount)
        {
            // Time within the current cycle. With the default times a cycle is 2 + 1 + 2 = 5 s; in
            // an endless loop 7.5 s gives e = 2.5, halfway through the fade-out, so factor is 0.5.
            var e = elapse - cycle * MathF.Floor(elapse / cycle);
            if (e < FadeInStartAt) factor = 0f;
            else if (e < FadeInStartAt + FadeInLast) factor = FadeInLast <= 0f ? 1f : (e - FadeInStartAt) / FadeInLast;
            else if (e < FadeOutStartAt) factor = 1f;
            else if (FadeOutLast > 0f && e < FadeOutStartAt + FadeOutLast) factor = 1f - (e - FadeOutStartAt) / FadeOutLast;
        }
        return factor * scale;
    }

    private void SetAlpha(float alpha)
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(true))
        {
            var material = renderer.Material;
            if (material == null) continue;
            // SetAlpha runs again each frame, and the check keeps a copy from being listed, and
            // later destroyed, more than once.
            if (!m_Instances.Contains(material)) m_Instances.Add(material);
            SetAlpha(material, "_Color", alpha);
            SetAlpha(material, "_TintColor", alpha);
        }
    }

    private static void SetAlpha(Material material, string property, float alpha)
    {
        if (!material.HasProperty(property)) return;
        var color = material.GetColor(property);
        color.A = alpha;
        material.SetColor(property, color);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var material in m_Instances) Object.Destroy(material);
        m_Instances.Clear();
    }
}
