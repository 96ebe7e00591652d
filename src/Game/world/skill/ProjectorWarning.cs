/*
 * Draws a ground warning as a fixed outline that a second projector fills as progress grows.
 * OnInit must run before any tinting, since it swaps in the private material copies and records
 * their authored colours, which ResumeTintColor later puts back. Resize lays out the full extent
 * for shape 1 (x by z) or shape 0 (size), and OnUpdate then changes only the filling part.
 */
using System.Numerics;
using Engine;
using Object = Engine.Object;

/// <summary>
/// A warning built of projectors. Each projector gets its own copy of its material at initialisation, so tinting
/// one warning leaves the others sharing the authored material alone; the copies go with the component.
/// </summary>
public class ProjectorWarning : WarningEffect
{
    public Projector? WarningProjector;
    public Projector? OtherProjector;
    public GameObject? Warning;
    public GameObject? Others;
    public float projectorTextureSize = 1f;
    private Color WarningProjectorTintColor;
    private Color OtherProjectorTintColor;
    private readonly List<Material> m_Copies = [];

    protected override void OnInit()
    {
        WarningProjectorTintColor = OwnTint(WarningProjector);
        OtherProjectorTintColor = OwnTint(OtherProjector);
    }

    private Color OwnTint(Projector? projector)
    {
        // The default colour returned here is never written to a material lacking the tint
        // property, because Tint makes the same property check.
        if (!projector || projector!.Material == null) return default;
        var copy = new Material(projector.Material);
        m_Copies.Add(copy);
        projector.Material = copy;
        return copy.HasProperty(TINT_COLOR) ? copy.GetColor(TINT_COLOR) : default;
    }

    public override void Resize()
    {
        startWarningTime = Time.TimeSinceStart;
        if (shape == 1)
        {
            if (WarningProjector)
            {
                // Zero width is the starting state; OnUpdate widens it once progress is above
                // zero.
                WarningProjector!.AspectRatio = 0f;
                WarningProjector.OrthographicSize = projectorTextureSize * z;
                WarningProjector.Transform.LocalPosition = new Vector3(0f, 0f, z * 0.5f);
            }
            // The z test keeps the x / z below from dividing by zero.
            if (OtherProjector && z != 0f)
            {
                OtherProjector!.OrthographicSize = z * projectorTextureSize;
                OtherProjector.AspectRatio = x / z;
                OtherProjector.Transform.LocalPosition = new Vector3(0f, 0f, z * 0.5f);
            }
            if (Others) Others!.Transform.LocalScale = new Vector3(x, Others.Transform.LocalScale.Y, z);
        }
        else if (shape == 0)
        {
            if (WarningProjector) WarningProjector!.AspectRatio = 1f;
            if (OtherProjector)
            {
                OtherProjector!.AspectRatio = 1f;
                OtherProjector.OrthographicSize = projectorTextureSize * size;
            }
            if (Others) Others!.Transform.LocalScale = new Vector3(size, Others.Transform.LocalScale.Y, size);
        }
    }

    protected override void OnUpdate()
    {
        // Without a warning projector the Warning object is not scaled either.
        if (!WarningProjector || warninglife <= 0f) return;
        var p = Progress();
        if (shape == 1)
        {
            // Only the width grows, the length staying as Resize set it: with x = 2, z = 8 and p =
            // 0.5 the ratio is 0.125, half the outline's 0.25.
            if (x > 0f && p * x > 0f) WarningProjector!.AspectRatio = p * x / z;
            if (Warning) Warning!.Transform.LocalScale = new Vector3(p * x, Warning.Transform.LocalScale.Y, z);
        }
        else if (shape == 0)
        {
            // The ratio stays 1, so the shape grows evenly from its centre: p = 0.25 and size = 4
            // give a quarter of the outline's size.
            WarningProjector!.OrthographicSize = p * projectorTextureSize * size;
            if (Warning) Warning!.Transform.LocalScale = new Vector3(p * size, Warning.Transform.LocalScale.Y, p * size);
        }
    }

    public override void SetTintColor(Color color)
    {
        base.SetTintColor(color);
        Tint(WarningProjector, color);
        Tint(OtherProjector, color);
    }

    public override void ResumeTintColor()
    {
        base.ResumeTintColor();
        Tint(WarningProjector, WarningProjectorTintColor);
        Tint(OtherProjector, OtherProjectorTintColor);
    }

    private static void Tint(Projector? projector, Color color)
    {
        if (projector && projector!.Material is { } material && material.HasProperty(TINT_COLOR)) material.SetColor(TINT_COLOR, color);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The component made these copies, so it destroys them; the authored materials are not in
        // the list.
        foreach (var copy in m_Copies) Object.Destroy(copy);
        m_Copies.Clear();
    }
}
