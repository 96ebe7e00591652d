using System.Numerics;
using Engine.Lua;
using Engine.Rendering;

namespace Engine.Skeleton2D;

/// <summary>
/// A skeleton drawn in the world: it fills the mesh of the <see cref="MeshFilter"/> beside it (added when
/// missing), which the <see cref="MeshRenderer"/> beside it draws, blended over what lies behind. The skeleton
/// lies in the object's x-y plane facing its -z side, <see cref="UnitScale"/> metres to a skeleton unit. The state
/// moves on in the frame's animation phase and the mesh is rebuilt from the pose.
/// </summary>
public sealed class WorldSkeleton : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    [SerializeField] private SkeletonData? _skeletonData;
    [SerializeField] private string _startingAnimation = string.Empty;
    [SerializeField] private bool _startingLoop = true;
    [SerializeField] private float _unitScale = 0.01f;
    [SerializeField] private Color _color = Color.White;
    private readonly SkeletonRig _rig = new();
    private readonly DynamicMeshBuffer _buffer = new("Skeleton");
    private Material? _material;

    /// <summary>Setting it builds a fresh skeleton and state (after waking) and raises <see cref="StateInitialized"/>.</summary>
    public SkeletonData? SkeletonData
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            if (Awoken) Initialize();
        }
    }

    /// <summary>Played on track 0 at the start step, or when new data is set after it, unless something plays there.</summary>
    public string StartingAnimation { get => _startingAnimation; set => _startingAnimation = value ?? string.Empty; }

    public bool StartingLoop { get => _startingLoop; set => _startingLoop = value; }

    /// <summary>Metres per skeleton unit.</summary>
    public float UnitScale { get => _unitScale; set => _unitScale = value; }

    /// <summary>Tints the whole skeleton.</summary>
    public Color Color { get => _color; set => _color = value; }

    public Skeleton? Skeleton => _rig.Skeleton;

    public SkeletonAnimationState? AnimationState => _rig.State;

    /// <summary>The mesh the skeleton's pose is written into each frame.</summary>
    public Mesh Mesh => _buffer.Mesh;

    /// <summary>Raised with each new state, before anything plays on it.</summary>
    [LuaHide]
    public event Action<SkeletonAnimationState>? StateInitialized;

    /// <summary>Builds a fresh skeleton and state for the data and points the renderer at its atlas.</summary>
    public void Initialize()
    {
        _rig.Build(_skeletonData, StateInitialized, _startingAnimation, _startingLoop);
        _material ??= new Material(Shader.Find(BuiltinShaders.ParticlesAlphaBlended) ?? throw new InvalidOperationException("The effect shader is missing.")) { Name = "Skeleton" };
        _material.SetTexture(MainTexId, _skeletonData?.Atlas.Texture);
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = _buffer.Mesh;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _material;
        Rebuild();
    }

    internal void Step(float delta)
    {
        if (_rig.State == null) return;
        _rig.Step(delta);
        Rebuild();
    }

    private void Rebuild()
    {
        _buffer.Begin();
        var sink = new BufferSink(_buffer, _unitScale, _color);
        _rig.Write(ref sink);
        _buffer.Commit();
    }

    protected internal override void Awake() => Initialize();

    protected internal override void Start()
    {
        _rig.Start(_startingAnimation, _startingLoop);
        Rebuild();
    }

    protected internal override void OnEnable() => SkeletonSystem.Join(this);

    protected internal override void OnDisable() => SkeletonSystem.Leave(this);

    protected internal override void OnDestroy()
    {
        Destroy(_buffer.Mesh);
        if (_material != null) Destroy(_material);
    }

    private readonly struct BufferSink(DynamicMeshBuffer buffer, float scale, Color tint) : ISkeletonMeshSink
    {
        public void Reserve(int vertices, int indices) => buffer.Reserve(vertices, indices);

        public int Vertex(Vector2 position, Vector2 uv, Color color) => buffer.Vertex(new Vector3(position * scale, 0f), uv, color * tint);

        public void Triangle(int a, int b, int c) => buffer.Triangle(a, b, c);
    }
}
