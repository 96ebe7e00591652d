using Engine;

/// <summary>Hands the scripts the effect overrides of the post-process volume on its own object, looked up once.</summary>
public class PostProcessStackInterface : Behaviour
{
    public DepthOfField? DepthOfFieldEffect;
    public Bloom? BloomEffect;
    public ColorLookup? ColorGradingEffect;
    public Grayscale? GrayscaleEffect;
    public ColorAdjustments? ColorAdjustmentsEffect;
    public Blur? BlurEffect;
    public RadialBlurPPS? RadialBlurEffect;
    public Vignette? VignetteEffect;
    public bool inited;

    protected override void Start()
    {
        base.Start();
        Init();
    }

    public void Init()
    {
        if (inited) return;
        inited = true;
        if (GameObject.GetComponent<Volume>()?.Profile is not { } profile) return;
        BloomEffect = Lookup<Bloom>(profile);
        DepthOfFieldEffect = Lookup<DepthOfField>(profile);
        ColorGradingEffect = Lookup<ColorLookup>(profile);
        GrayscaleEffect = Lookup<Grayscale>(profile);
        ColorAdjustmentsEffect = Lookup<ColorAdjustments>(profile);
        BlurEffect = Lookup<Blur>(profile);
        RadialBlurEffect = Lookup<RadialBlurPPS>(profile);
        VignetteEffect = Lookup<Vignette>(profile);
    }

    private static T? Lookup<T>(VolumeProfile profile) where T : VolumeComponent => profile.TryGet<T>(out var found) ? found : null;
}
