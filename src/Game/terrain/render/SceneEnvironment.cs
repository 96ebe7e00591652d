using System.Numerics;
using Engine;

/// <summary>
/// Height fog parameters for the fog shaders: of all enabled fogs only the highest priority one publishes
/// "HeightFogParam", and only when its values differ from the last published ones.
/// </summary>
public class HeightFog : PriorityScript<HeightFog>
{
    /// <summary>The four values last published.</summary>
    public struct CacheData
    {
        public float StartDensity;
        public float HeightAttenuation;
        public float StartHeight;
        public float StartDist;
    }

    public float StartDensity = 0.3f;
    public float HeightAttenuation = 0.1f;
    public float StartHeight = 40f;
    public float StartDist;

    private static CacheData s_Cache;
    private static object? s_CacheOwner;
    private int m_ParamId;

    public static CacheData LastApplied => s_Cache;

    protected override void Awake()
    {
        m_ParamId = Shader.PropertyToID("HeightFogParam");
        Apply();
    }

    public void Apply()
    {
        if (!IsActive()) return;
        // The published values live in the scene's global table, so they count only for the scene that saw them;
        // a fresh scene publishes again even when its fog has the very same values.
        var scene = GameObject.Scene;
        if (!ReferenceEquals(s_CacheOwner, scene)) s_Cache = default;
        if (s_Cache.StartDensity == StartDensity && s_Cache.HeightAttenuation == HeightAttenuation
            && s_Cache.StartHeight == StartHeight && s_Cache.StartDist == StartDist)
            return;
        s_Cache = new CacheData { StartDensity = StartDensity, HeightAttenuation = HeightAttenuation, StartHeight = StartHeight, StartDist = StartDist };
        s_CacheOwner = scene;
        Shader.SetGlobalVector(m_ParamId, new Vector4(StartDensity, HeightAttenuation, StartHeight, StartDist));
    }

    protected override void OnActive() => Apply();

    protected override void Update()
    {
        if (RenderSettings.Fog) Apply();
    }
}

/// <summary>Publishes the terrain's ground lighting texture while enabled.</summary>
public class GameEnvironment : Behaviour
{
    private static readonly int TerrainGIId = Shader.PropertyToID("_TerrainGI");
    private static readonly int TerrainGISTId = Shader.PropertyToID("_TerrainGI_ST");

    public Texture2D? terrainGI;
    public Vector4 terrainGIScaleOffset = new(1f, 1f, 0f, 0f);

    protected override void OnEnable()
    {
        if (terrainGI == null) return;
        Shader.SetGlobalTexture(TerrainGIId, terrainGI);
        Shader.SetGlobalVector(TerrainGISTId, terrainGIScaleOffset);
    }

    protected override void OnDisable() => Shader.SetGlobalTexture(TerrainGIId, Texture2D.WhiteTexture);
}

/// <summary>Keeps the "AmbientLight" colour of its renderer's shared material (and so of all who share it).</summary>
public class AmbientColorControl : Behaviour
{
    private static readonly int AmbientLightId = Shader.PropertyToID("AmbientLight");

    public Color AmbientColor = Color.White;

    protected override void Update()
    {
        if (GetComponent<Renderer>() is { SharedMaterial: { } material }) material.SetColor(AmbientLightId, AmbientColor);
    }
}

/// <summary>Gives the main camera a cull distance for one layer when the scene starts; other layers use the far plane.</summary>
public class SceneSet : Behaviour
{
    public float CameraAngle;
    public int LayerCull;
    public float CullDistances;

    protected override void Start()
    {
        if (Camera.Main is not { } camera) return;
        var distances = new float[32];
        if (LayerCull is >= 0 and < 32) distances[LayerCull] = CullDistances;
        else Debug.LogError($"[SceneSet] LayerCull {LayerCull} is not a layer (0 to 31); no layer gets a cull distance");
        camera.LayerCullDistances = distances;
    }
}

/// <summary>Keeps a weather object (rain, snow) on the main camera every late frame.</summary>
public class SceneWeather : Behaviour
{
    public Transform? m_mainCamTran;

    protected override void Start()
    {
        if (!m_mainCamTran && GameObject.FindWithTag(Camera.MainCameraTag) is { } main) m_mainCamTran = main.Transform;
    }

    protected override void LateUpdate()
    {
        if (!m_mainCamTran) return;
        Transform.SetPositionAndRotation(m_mainCamTran!.Position, m_mainCamTran.Rotation);
    }
}
