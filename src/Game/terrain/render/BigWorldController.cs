using System.Numerics;
using Engine;
using GameWorld.Map;

/// <summary>
/// The curved big-world view: switches the shaders' sphere bending on, moves follower objects along with the
/// camera (or the smoothed host position) in whole grid steps, and gives the scripts the bending formula and the
/// ground height of a height-textured material so they can place things on the bent surface.
/// </summary>
public class BigWorldController : Behaviour
{
    public const string ArcKeyword = "_ARC_TERRAIN_ON";

    /// <summary>The bending for the programs that draw on the curved world: <c>vec3 curveWorld(vec3 world)</c>, on under <see cref="ArcKeyword"/>.</summary>
    public const string CurveGlsl = """
        // Bends a world position onto the sphere of radius _Radius around (host.x, -_Radius, host.z), as the scripts'
        // CurveTerrain does, so placed objects and the drawn ground agree.
        uniform float _Radius;
        uniform vec4 _HostPos;
        vec3 curveWorld(vec3 w)
        {
        #ifdef _ARC_TERRAIN_ON
            vec3 v = vec3(w.x - _HostPos.x, _Radius, w.z - _HostPos.z);
            float m = length(v);
            vec3 o = v / m * (m - _Radius - w.y);
            return vec3(w.x - o.x, -o.y, w.z - o.z);
        #else
            return w;
        #endif
        }
        """;

    private static readonly int RadiusId = Shader.PropertyToID("_Radius");
    private static readonly int StrengthId = Shader.PropertyToID("_Strength");

    /// <summary>One follower: moved by whole strides along x and z, carrying the unapplied part over.</summary>
    [Serializable]
    public class TAR_UNIT
    {
        public GameObject? target;
        public float stride;
        public bool AroundCamera;
        public Vector3 vRemain;

        public Vector3 CalcMovementLevel(Vector3 dir)
        {
            vRemain += dir;
            var step = new Vector3(
                MathF.Round(vRemain.X / stride, MidpointRounding.ToEven) * stride,
                vRemain.Y,
                MathF.Round(vRemain.Z / stride, MidpointRounding.ToEven) * stride);
            if (target) target!.Transform.Position += step;
            vRemain -= step;
            return step;
        }
    }

    public bool Arc = true;
    public bool FocusHostPosition = true;
    public float radius = 150f;
    public Material? terrain_material;
    public Camera? camera;
    public float stride = 1f;
    public TAR_UNIT[] targets = [];

    public Vector3 last_campos;

    // Which source last_campos was taken from, so a switch re-bases instead of stepping by the gap between them.
    private bool m_TrackingHost;
    private bool m_Tracking;

    public void SetCamera(Camera? _cam)
    {
        if (_cam == camera) return;
        camera = _cam;
        FocusHostPosition = false;
    }

    public void MowWeed(Vector3 position, Vector3 rotation, float scale)
    {
        if (GetComponent<MassCogonWeightGenerator>() is not { } painter || terrain_material == null) return;
        painter.Weed(LogicToUV(terrain_material, position.X, position.Z), rotation, scale);
    }

    public static Camera? GetCamera()
    {
        if (Camera.Main is { } main) return main;
        return Camera.AllCamerasCount > 0 ? Camera.AllCameras[0] : null;
    }

    public static Vector2 LogicToUV(Material mtl, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(mtl);
        var scale = mtl.MainTextureScale;
        var offset = mtl.MainTextureOffset;
        return new Vector2(scale.X * x + offset.X, scale.Y * y + offset.Y);
    }

    /// <summary>The height-textured ground under (x, y): main texture alpha times "_Strength".</summary>
    public static float GetTerrainHeight(Material mtl, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(mtl);
        if (mtl.MainTexture is not Texture2D texture)
            throw new InvalidOperationException($"[BigWorldController] material \"{mtl.Name}\" has no readable main texture for ground heights");
        var uv = LogicToUV(mtl, x, y);
        return texture.GetPixelBilinear(uv.X, uv.Y).A * mtl.GetFloat(StrengthId);
    }

    /// <summary>
    /// Puts the flat point (x, 0, z) on a sphere of radius <paramref name="radius"/> + y around (host.x, -radius,
    /// host.z): the same bending the shaders apply, so scripted placements sit on the drawn ground. A radius of 0
    /// or less bends nothing, and neither does an infinite one: that sphere is the flat ground.
    /// </summary>
    public static Vector3 CurveTerrain(Vector3 vWorldPos, Vector3 vHostPos, float radius)
    {
        var v = new Vector3(vWorldPos.X - vHostPos.X, radius, vWorldPos.Z - vHostPos.Z);
        float m = v.Length();
        // No sphere to bend onto (no radius, or an infinite one), or the host's own point on one of radius 0: the point stays flat.
        if (!BendsWith(radius) || !(m > 0f)) return vWorldPos;
        var o = v / m * (m - radius - vWorldPos.Y);
        return new Vector3(vWorldPos.X - o.X, -o.Y, vWorldPos.Z - o.Z);
    }

    private static bool BendsWith(float radius) => radius > 0f && float.IsFinite(radius);

    protected override void Start()
    {
        if (!camera) camera = GetCamera();
        if (camera)
        {
            last_campos = camera!.Transform.Position;
            m_Tracking = true;
            m_TrackingHost = false;
        }
        if (targets.Length > 0)
        {
            if (targets[0].stride == 0f) targets[0].stride = stride;
            for (int i = 1; i < targets.Length; i++)
            {
                if (targets[i].stride == 0f) targets[i].stride = targets[i - 1].stride * 2f;
            }
            foreach (var unit in targets)
            {
                if (!unit.AroundCamera || !camera || !unit.target) continue;
                var c = camera!.Transform.Position;
                var t = unit.target!.Transform.Position;
                unit.CalcMovementLevel(new Vector3(c.X - t.X, 0f, c.Z - t.Z));
            }
        }
        // Without a radius there is no sphere to bend onto: the drawn ground stays flat, as CurveTerrain leaves it.
        if (Arc && BendsWith(radius))
        {
            Shader.EnableKeyword(ArcKeyword);
            Shader.SetGlobalFloat(RadiusId, radius);
        }
        else
        {
            Shader.DisableKeyword(ArcKeyword);
        }
    }

    protected override void Update()
    {
        if (!camera) return;
        bool host = FocusHostPosition && HostPosition.UpdateFrame > 0;
        var source = host ? HostPosition.vDelayedHostPos : camera!.Transform.Position;
        if (m_Tracking && host != m_TrackingHost) last_campos = source;
        m_Tracking = true;
        m_TrackingHost = host;
        var delta = source - last_campos;
        last_campos = source;
        foreach (var unit in targets)
        {
            if (unit.target) unit.CalcMovementLevel(new Vector3(delta.X, 0f, delta.Z));
        }
    }

    protected override void OnDestroy() => Shader.DisableKeyword(ArcKeyword);
}

/// <summary>Widens a height-displaced plane's mesh box upwards by its material's "_Strength".</summary>
public class AdjustVTFPlane : Behaviour
{
    private static readonly int StrengthId = Shader.PropertyToID("_Strength");

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is not { SharedMaterial: { } material } || GetComponent<MeshFilter>() is not { SharedMesh: { } mesh }) return;
        if (!material.HasProperty(StrengthId)) return;
        float s = material.GetFloat(StrengthId);
        var toLocal = Transform.WorldToLocalMatrix;
        var up = Vector3.Transform(new Vector3(0f, s, 0f), toLocal) - Vector3.Transform(Vector3.Zero, toLocal);
        var bounds = mesh.Bounds;
        bounds.SetMinMax(bounds.Min, Vector3.Max(bounds.Max, up));
        mesh.Bounds = bounds;
    }
}
