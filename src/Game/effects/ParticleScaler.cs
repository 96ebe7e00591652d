using Engine;

/// <summary>Scales the trails below it; the particle systems keep their authored sizes.</summary>
public class ParticleScaler : Behaviour
{
    public float particleScale = 1f;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void Start()
    {
        base.Start();
        prevScale = particleScale;
    }

    public void ScaleTrailRenderers(float factor)
    {
        foreach (var trail in GameObject.GetComponentsInChildren<TrailRenderer>())
        {
            trail.StartWidth *= factor;
            trail.EndWidth *= factor;
        }
    }

    public void ScaleShurikenSystems(float factor) { }

    public void ScaleLegacySystems(float factor) { }
}
