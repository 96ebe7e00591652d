using System.Numerics;
using Engine;

/// <summary>
/// Builds a square ring of grass (or of soft-edged sprites) around its object on its first frame, as static
/// meshes the grass shader expands into blades, then switches itself off; the meshes stay.
/// </summary>
public class MassCogonBlock : Behaviour
{
    public const string GrassTag = "scene_grass";
    private static readonly int StrengthId = Shader.PropertyToID("_Strength");

    public float max_height = 1.5f;
    public bool IsSprite;
    public bool HeightFalloff = true;
    public bool EnableGeometry;
    public float 开始半径;
    public float LOD半径 = 10f;
    public float 结束半径 = 20f;
    public float 间距 = 1f;
    public float width = 1.5f;
    public bool rhombus;
    public Material? mtl_cogon;
    public Material? mtl_cogon_sprite;
    public Material? mtl_cogon_gs;

    public Vector2 Chaos;

    protected override void Start() =>
        Chaos = new Vector2(RandomGenerator.Shared.Range(-1f, 1f), RandomGenerator.Shared.Range(-1f, 1f));

    protected override void Update()
    {
        if (!(间距 > 0f))
        {
            Debug.LogError($"[MassCogonBlock] spacing {间距} must be above 0; no grass is built");
            Enabled = false;
            return;
        }
        var material = IsSprite ? mtl_cogon_sprite : mtl_cogon;
        var builder = new CogonBlockBuilder(width)
        {
            maxHeight = max_height,
            startRadius = 开始半径,
            lodRadius = LOD半径,
            endRadius = 结束半径,
            spacing = 间距,
            heightFalloff = HeightFalloff,
            rhombus = rhombus,
            chaos = Chaos,
            worldScale = Transform.LossyScale,
            strength = material != null && material.HasProperty(StrengthId) ? material.GetFloat(StrengthId) : 0f,
        };
        foreach (var batch in IsSprite ? builder.BuildSprites() : builder.BuildBlades()) AddMeshObject(batch, material);
        Enabled = false;
    }

    private void AddMeshObject(CogonBlockBuilder.Batch batch, Material? material)
    {
        var go = new GameObject("MassCogon(" + batch.Blades + ")") { Layer = GameObject.Layer, Tag = GrassTag };
        go.Transform.SetParent(Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = batch.Mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = true;
        renderer.SharedMaterial = material;
    }

    /// <summary>Throws away the built grass and builds it again on the next frame.</summary>
    public void RefreshCogon()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(GrassTag))
        {
            if (go.Name.StartsWith("MassCogon(", StringComparison.Ordinal)) Engine.Object.DestroyImmediate(go);
        }
        Enabled = true;
    }
}

/// <summary>The camera-following grass field's block meshes, each with its grid step and shader offset.</summary>
public sealed class MassCogonAsset : DataAsset
{
    [Serializable]
    public class Block
    {
        public Mesh? mesh;
        public float start;
        public float end;
        public float stride = 1f;
        public Vector2 chaos;
    }

    public Block[] blocks = [];
}
