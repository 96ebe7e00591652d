using System.Numerics;
using Engine;
using Engine.UI;
using GameCommon.Res;

/// <summary>
/// Covers the 3D content of a rectangularly clipped area outside its visible rectangle: a frame-shaped mesh around
/// the mask's rectangle, reaching far out, that writes depth and no colour, so what the mask's 2D clipping does
/// not reach and is drawn after it behind it is left out.
/// </summary>
public class UIDepthCliper : Behaviour
{
    private const float Reach = 2000f;
    private const string ShaderName = "Unlit/UIDepthCliper";
    private const string ShaderBundleName = "UIDepthCliper";

    private static readonly int[] FrameTriangles = [0, 2, 1, 1, 2, 5, 2, 6, 3, 3, 6, 7, 4, 8, 5, 5, 8, 9, 9, 6, 10, 9, 10, 11];

    public float _z;
    public int _SortingOrder;
    private GameObject? go;
    private Mesh? m_mesh;
    private Rect m_rect;

    // The mesh is built in the mask's own space, so it sits at the mask's origin: only its depth moves.

    /// <summary>Moves the mask mesh to this depth until the cliper is enabled again.</summary>
    public float depth
    {
        set
        {
            if (go != null) go.Transform.LocalPosition = new Vector3(0f, 0f, value);
        }
    }

    /// <summary>Orders the mask mesh until the cliper is enabled again.</summary>
    public int SortingOrder
    {
        set
        {
            if (go?.GetComponent<MeshRenderer>() is { } renderer) renderer.SortingOrder = value;
        }
    }

    public GameObject? MaskObject => go;

    public Mesh? MaskMesh => m_mesh;

    /// <summary>The frame around <paramref name="rect"/>: the bands below, left of, right of and above it.</summary>
    public static Mesh FrameMesh(Rect rect)
    {
        var mesh = new Mesh("screen aligned mesh")
        {
            Vertices =
            [
                new(-Reach, -Reach, 0), new(Reach, -Reach, 0),
                new(-Reach, rect.YMin, 0), new(rect.XMin, rect.YMin, 0), new(rect.XMax, rect.YMin, 0), new(Reach, rect.YMin, 0),
                new(-Reach, rect.YMax, 0), new(rect.XMin, rect.YMax, 0), new(rect.XMax, rect.YMax, 0), new(Reach, rect.YMax, 0),
                new(-Reach, Reach, 0), new(Reach, Reach, 0),
            ],
            Triangles = FrameTriangles,
        };
        return mesh;
    }

    protected override void Start()
    {
        if (GameObject.GetComponent<RectMask2D>() is not { } mask)
        {
            Debug.LogError("Script must have RectMask2D component");
            return;
        }
        m_rect = mask.RectTransform.Rect;
        go = new GameObject("clip mask");
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        m_mesh = FrameMesh(m_rect);
        filter.SharedMesh = m_mesh;
        renderer.SharedMaterial = new Material(OccluderShader()) { Color = new Color(0, 0, 0, 0) };
        renderer.SortingOrder = _SortingOrder;
        renderer.ReceiveShadows = false;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        go.Transform.SetParent(Transform, false);
        go.Layer = GameObject.Layer;
        go.Transform.LocalPosition = new Vector3(0f, 0f, _z);
    }

    protected override void OnEnable()
    {
        if (go == null) return;
        go.Transform.LocalPosition = new Vector3(0f, 0f, _z);
        SortingOrder = _SortingOrder;
        go.SetActive(true);
    }

    protected override void OnDisable() => go?.SetActive(false);

    protected override void OnDestroy()
    {
        if (go != null) Engine.Object.DestroyImmediate(go);
        go = null;
    }

    // The shader bundle's occluder when the game ships one; the engine's own depth-only shader does the same.
    private static Shader OccluderShader() =>
        ResourceManager.ShaderFindMobile(ShaderName, ShaderBundleName) as Shader
        ?? Shader.Find(BuiltinShaders.DepthOnly)
        ?? throw new InvalidOperationException("[UIDepthCliper] no depth-only shader");
}
