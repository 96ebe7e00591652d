using System.Numerics;
using Engine.Lua;
using Engine.UI;

namespace Engine.Skeleton2D;

/// <summary>
/// A skeleton drawn by a canvas like any other graphic, so masks clip it and the hierarchy sorts it. The
/// skeleton's origin sits at the rectangle's pivot, one skeleton unit to one canvas unit; the graphic's colour
/// tints it. The state moves on in the frame's animation phase and the mesh is rebuilt from the pose.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    [SerializeField] private SkeletonData? _skeletonData;
    [SerializeField] private string _startingAnimation = string.Empty;
    [SerializeField] private bool _startingLoop = true;
    private readonly SkeletonRig _rig = new();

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

    /// <summary>The posed skeleton; null without data.</summary>
    public Skeleton? Skeleton => _rig.Skeleton;

    /// <summary>The animation state; null without data.</summary>
    public SkeletonAnimationState? AnimationState => _rig.State;

    /// <summary>Raised with each new state, before anything plays on it.</summary>
    [LuaHide]
    public event Action<SkeletonAnimationState>? StateInitialized;

    public override Texture MainTexture => _skeletonData?.Atlas.Texture is { } texture && texture ? texture : Texture2D.WhiteTexture;

    /// <summary>Builds a fresh skeleton and state for the data.</summary>
    public void Initialize()
    {
        _rig.Build(_skeletonData, StateInitialized, _startingAnimation, _startingLoop);
        SetVerticesDirty();
    }

    internal void Step(float delta)
    {
        if (_rig.State == null) return;
        _rig.Step(delta);
        SetVerticesDirty();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Initialize();
    }

    protected internal override void Start()
    {
        _rig.Start(_startingAnimation, _startingLoop);
        SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SkeletonSystem.Join(this);
    }

    protected internal override void OnDisable()
    {
        SkeletonSystem.Leave(this);
        base.OnDisable();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        var sink = new VertexSink(vertices, Color);
        _rig.Write(ref sink);
    }

    private readonly struct VertexSink(VertexHelper helper, Color tint) : ISkeletonMeshSink
    {
        public void Reserve(int vertices, int indices)
        {
        }

        public int Vertex(Vector2 position, Vector2 uv, Color color)
        {
            var index = helper.CurrentVertCount;
            helper.AddVert(new Vector3(position, 0f), color * tint, uv);
            return index;
        }

        public void Triangle(int a, int b, int c) => helper.AddTriangle(a, b, c);
    }
}
