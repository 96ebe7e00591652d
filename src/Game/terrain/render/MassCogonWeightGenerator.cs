using System.Numerics;
using Engine;

/// <summary>
/// Keeps the grass weight map the grass shader reads: paints the terrain's grass channels into it, stamps a
/// brush where grass is mowed, and after <see cref="delay"/> seconds paints the weights back in small steps so
/// the grass regrows.
/// </summary>
public class MassCogonWeightGenerator : Behaviour
{
    public RenderTexture? MassCogonWeight;
    public Texture2D? TerrainChannelWeight;
    public Texture2D? brush;
    public bool Layer0_R = true;
    public bool Layer1_G;
    public bool Layer2_B;
    public bool Layer3_A;
    public float delay = 5f;
    public float grow = 0.1f;
    public Shader? shader;

    private Material? m_Material;
    private float last_time = -100f;
    private int end_count;

    /// <summary>Repaints since the last mowing.</summary>
    public int RepaintCount => end_count;

    private Color ChannelMask(float on) => new(Layer0_R ? on : 0f, Layer1_G ? on : 0f, Layer2_B ? on : 0f, Layer3_A ? on : 0f);

    protected override void Start()
    {
        m_Material = new Material(shader ?? Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "cogon weight paint", MainTexture = TerrainChannelWeight, Color = ChannelMask(1f) };
        if (MassCogonWeight != null) Graphics.Blit(Texture2D.BlackTexture, MassCogonWeight);
        Paint();
        m_Material.Color = ChannelMask(grow);
    }

    private void Paint()
    {
        if (TerrainChannelWeight == null || MassCogonWeight == null || m_Material == null) return;
        Graphics.DrawTexture(MassCogonWeight, TerrainChannelWeight,
            Matrix4x4.CreateScale(MassCogonWeight.Width, MassCogonWeight.Height, 1f), m_Material);
    }

    protected override void FixedUpdate()
    {
        if (Time.TimeSinceStart - last_time < delay) return;
        Paint();
        end_count++;
        if (end_count > 1f / grow + 2f) Enabled = false;
    }

    /// <summary>Mows: stamps the brush, 2r pixels a side, at uv, turned to face <paramref name="dir"/>; regrowth waits again.</summary>
    public void Weed(Vector2 uv, Vector3 dir, float r)
    {
        if (MassCogonWeight != null && brush != null)
        {
            var flat = new Vector3(dir.X, 0f, dir.Z);
            flat = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            float w = MassCogonWeight.Width, h = MassCogonWeight.Height;
            // Pixels counted from the lower left, so the stamp lands at (u W, v H); the turn is about its centre.
            var turn = new Matrix4x4(flat.Z, flat.X, 0, 0, -flat.X, flat.Z, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
            var place = Matrix4x4.CreateScale(2f * r, 2f * r, 1f) * Matrix4x4.CreateTranslation(-r, -r, 0f) * turn
                        * Matrix4x4.CreateTranslation(uv.X * w, uv.Y * h, 0f);
            Graphics.DrawTexture(MassCogonWeight, brush, place);
        }
        last_time = Time.TimeSinceStart;
        end_count = 0;
        Enabled = true;
    }
}

/// <summary>A one-shot wave that runs across the grass material over 1 / speed seconds.</summary>
public class MassCogonWave : Behaviour
{
    public const string WaveKeyword = "_COGONQI";
    public const string NoMaterialError = "SceneRoot的MassCogonWave组件材质为空，请联系场景童鞋查看！";
    private static readonly int QiValueId = Shader.PropertyToID("_QiValue");
    private static readonly int CogonQiParamId = Shader.PropertyToID("_CogonQiParam");

    public Material? massCogon;
    public float speed = 1f;
    private float startTime;

    public void StartWave(float speed)
    {
        if (massCogon == null)
        {
            Debug.LogError(NoMaterialError);
            return;
        }
        this.speed = speed;
        if (Enabled) Begin();
        else Enabled = true;
    }

    protected override void OnEnable() => Begin();

    private void Begin()
    {
        startTime = Time.TimeSinceStart;
        if (massCogon == null) return;
        massCogon.EnableKeyword(WaveKeyword);
        massCogon.SetFloat(CogonQiParamId, 1f);
    }

    protected override void Update()
    {
        float t = (Time.TimeSinceStart - startTime) * speed;
        if (massCogon != null) massCogon.SetFloat(QiValueId, t);
        if (t >= 1f || massCogon == null) EndWave();
    }

    public void EndWave()
    {
        if (massCogon != null)
        {
            massCogon.SetFloat(CogonQiParamId, 0f);
            massCogon.DisableKeyword(WaveKeyword);
            massCogon.SetFloat(QiValueId, 0f);
        }
        Enabled = false;
    }

    protected override void OnDestroy() => EndWave();
}
