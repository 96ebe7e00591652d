/*
 * Feeds the water shaders and draws the water meshes. OnEnable publishes waves, ramp and depth map
 * as shader globals and sets up a PlanarReflections component on the same object, so later edits
 * to the surface data show only after another enable. BeginCameraRendering then runs for each
 * camera and submits the meshes for that camera alone. The ramp texture and absorption mesh
 * survive a disable and are destroyed in OnDestroy. Because the values are global, the water
 * enabled last decides them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A map's water: on enable it publishes the wave table, colour ramp, depth field and reflection mode to the
/// water shaders; at the start of each camera's drawing it lays the water meshes out ahead of that camera
/// on a 6.25 grid, with a flat absorption square for cameras that keep no copy of the opaque scene.
/// </summary>
public class Water : Behaviour
{
    public const float GridStep = 6.25f;
    public const float AheadOfCamera = 10f;
    public const float SurfaceDrop = -0.25f;

    public WaterSettingsData? settingsData;
    public WaterSurfaceData? surfaceData;
    public WaterResources? resources;
    public Texture2D? _heightFieldTex;
    public Vector4 _heightFieldScaleOffset;
    public float _heightStrength;
    public float _heightOrigin;
    public bool _userMesh;

    private Wave[] _waves = [];
    private float _maxWaveHeight;
    private float _waveHeight;
    private Texture2D? _rampTexture;
    private PlanarReflections? _planarReflections;
    private Mesh? _absorptionMesh;

    public IReadOnlyList<Wave> Waves => _waves;
    public float MaxWaveHeight => _maxWaveHeight;
    public float WaveHeight => _waveHeight;
    public PlanarReflections? Reflections => _planarReflections;

    protected override void OnEnable()
    {
        base.OnEnable();
        resources ??= Resources.Load<WaterResources>(WaterResources.BuiltinName);
        // Without surface data nothing in this block is published and no absorption square is
        // made, but the sea meshes are still drawn per camera.
        if (surfaceData)
        {
            PublishWaves(surfaceData!);
            PublishRamp(surfaceData!);
            if (_heightFieldTex)
            {
                Shader.SetGlobalTexture("_WaterDepthMap", _heightFieldTex);
                // Only X and Y of the scale-offset are sent; the other two slots carry the height
                // strength and origin.
                Shader.SetGlobalVector("_WaterDepthMapParam", new Vector4(_heightFieldScaleOffset.X, _heightFieldScaleOffset.Y, _heightStrength, _heightOrigin));
            }
            SetUpReflections();
            // The argument is half the side, so the square measures 1000 by 1000 before the
            // object's scale.
            _absorptionMesh ??= FlatSquare("Water Absorption", 500f);
        }
        RenderPipelineManager.BeginCameraRendering += BeginCameraRendering;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderPipelineManager.BeginCameraRendering -= BeginCameraRendering;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Only what this component made is destroyed; the textures, materials and meshes in
        // resources are shared assets and stay.
        if (_rampTexture) DestroyImmediate(_rampTexture);
        if (_absorptionMesh) DestroyImmediate(_absorptionMesh);
    }

    /// <summary>A flat square of side 2 × <paramref name="half"/> on the origin, facing up.</summary>
    public static Mesh FlatSquare(string name, float half) => new(name)
    {
        Vertices = [new(-half, 0, -half), new(half, 0, -half), new(-half, 0, half), new(half, 0, half)],
        Triangles = [0, 2, 1, 2, 3, 1],
    };

    /// <summary>Where the water meshes go for a camera at <paramref name="cameraPosition"/> looking along <paramref name="forward"/>.</summary>
    public static Vector3 Placement(Vector3 cameraPosition, Vector3 forward, Vector3 objectPosition)
    {
        var p = cameraPosition + forward * AheadOfCamera;
        // The cast rounds toward zero, so the meshes move in whole grid steps. A camera at (3, 8,
        // 0) looking along +Z gives a point at Z 10, 10 / 6.25 = 1.6 becomes 1, and the result is
        // (0, −0.25, 6.25) plus the object's position.
        return new Vector3((int)(p.X / GridStep) * GridStep, SurfaceDrop, (int)(p.Z / GridStep) * GridStep) + objectPosition;
    }

    private void PublishWaves(WaterSurfaceData data)
    {
        _waves = GerstnerWaves.Of(data);
        Shader.SetGlobalTexture("_FoamMap", resources?.defaultFoamMap);
        Shader.SetGlobalTexture("_SurfaceMap", resources?.defaultSurfaceMap);
        // Holds the mean amplitude, not the largest: waves of 1, 2 and 3 give 2.
        _maxWaveHeight = GerstnerWaves.MeanAmplitude(_waves);
        // Read here only, so moving the object later leaves the published height as it was until
        // the next enable.
        _waveHeight = Transform.Position.Y;
        Shader.SetGlobalFloat("_WaveHeight", _waveHeight);
        Shader.SetGlobalFloat("_MaxWaveHeight", _maxWaveHeight);
        Shader.SetGlobalFloat("_MaxDepth", data._waterMaxVisibility);
        // Missing settings count as planar, the same default SetUpReflections uses; the two must
        // agree, or the shader would expect a reflection nobody draws.
        var mode = settingsData?.refType ?? ReflectionType.PlanarReflection;
        SetKeyword("_REFLECTION_CUBEMAP", mode == ReflectionType.Cubemap);
        SetKeyword("_REFLECTION_PROBES", mode == ReflectionType.ReflectionProbe);
        SetKeyword("_REFLECTION_PLANARREFLECTION", mode == ReflectionType.PlanarReflection);
        // Cubemap mode can only have come from settingsData, so it is not null here.
        if (mode == ReflectionType.Cubemap) Shader.SetGlobalTexture("_CubemapTexture", settingsData!.cubemapRefType);
        // GerstnerWaves.Of has already cut the list to ten, so the count stays within the first
        // half of the twenty-entry table.
        Shader.SetGlobalFloat("_WaveCount", _waves.Length);
        Shader.DisableKeyword("USE_STRUCTURED_BUFFER");
        Shader.SetGlobalVectorArray("waveData", GerstnerWaves.Table(_waves));
    }

    private void PublishRamp(WaterSurfaceData data)
    {
        _rampTexture ??= WaterRamp.Create();
        WaterRamp.Fill(_rampTexture, data, resources?.defaultFoamRamp);
        Shader.SetGlobalTexture("_AbsorptionScatteringRamp", _rampTexture);
    }

    private void SetUpReflections()
    {
        if (!_planarReflections)
        {
            _planarReflections = GameObject.GetComponent<PlanarReflections>();
            if (!_planarReflections)
            {
                _planarReflections = GameObject.AddComponent<PlanarReflections>();
                // Kept off until its settings and target are assigned below.
                _planarReflections.Enabled = false;
                _planarReflections.HideFlags = HideFlags.HideAndDontSave;
            }
        }
        // Passes the settings object itself, not a copy, so a change to the asset's planar
        // settings takes effect at the next reflection.
        if (settingsData) _planarReflections!.m_settings = settingsData!.planarSettings;
        _planarReflections!.target = GameObject;
        _planarReflections.Enabled = settingsData?.refType is null or ReflectionType.PlanarReflection;
    }

    private static void SetKeyword(string keyword, bool on)
    {
        if (on) Shader.EnableKeyword(keyword);
        else Shader.DisableKeyword(keyword);
    }

    private void BeginCameraRendering(Camera camera)
    {
        Shader.SetGlobalFloat("_CameraRoll", camera.Transform.LocalEulerAngles.Z);
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        // A matrix that cannot be inverted would yield NaN values, so the identity is published
        // instead.
        Shader.SetGlobalMatrix("_InvViewProjection", Matrix4x4.Invert(viewProjection, out var inverse) ? inverse : Matrix4x4.Identity);
        // The globals above are set even for a water with its own mesh; only the drawing below is
        // skipped.
        if (_userMesh || resources == null) return;

        var position = Placement(camera.Transform.Position, camera.Transform.Forward, Transform.Position);
        // With row vectors the scale applies first, so it sizes the mesh without moving its
        // snapped position. The object's rotation is left out, which keeps the water level.
        var matrix = Matrix4x4.CreateScale(Transform.LocalScale) * Matrix4x4.CreateTranslation(position);
        var layer = GameObject.Layer;
        if (_absorptionMesh && resources.defaultAbsorptionMaterial && !camera.CopiesOpaqueColor)
            Graphics.DrawMesh(_absorptionMesh!, matrix, resources.defaultAbsorptionMaterial!, layer, camera, castShadows: false, receiveShadows: false);
        if (!resources.defaultSeaMaterial) return;
        foreach (var mesh in resources.defaultWaterMeshes)
            if (mesh) Graphics.DrawMesh(mesh, matrix, resources.defaultSeaMaterial!, layer, camera, castShadows: false, receiveShadows: true);
    }
}
