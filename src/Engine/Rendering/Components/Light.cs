namespace Engine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

/// <summary>
/// A light source. The built-in lit shader takes the strongest enabled directional light on an active object
/// (shining along its transform's forward axis) plus <see cref="RenderSettings.AmbientLight"/>; other kinds
/// are kept for scripts and are not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;
    [SerializeField] private int _cullingMask = -1;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = Math.Max(0f, value); }
    public float Range { get => _range; set => _range = Math.Max(0f, value); }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    // Checked against the live state, so a message that calls these by name cannot unbalance the registry.
    protected internal override void OnEnable()
    {
        if (IsActiveAndEnabled) GameObject.Loop.Lights.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (!IsActiveAndEnabled) GameObject.Loop.Lights.Remove(this);
    }
}
