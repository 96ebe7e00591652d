namespace Engine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light source, shining along its transform's forward axis. The lit shader takes the strongest enabled
/// directional light (the only one that casts shadows) plus the ambient light, and the few point and spot
/// lights that reach each object most strongly.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private float _spotAngle = 30f;
    [SerializeField] private LightShadows _shadows = LightShadows.None;
    [SerializeField] private float _shadowStrength = 1f;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = Math.Max(0f, value); }
    public float Range { get => _range; set => _range = Math.Max(0f, value); }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Math.Clamp(value, 1f, 179f); }

    public LightShadows Shadows { get => _shadows; set => _shadows = value; }

    /// <summary>How dark shadows are, 0 (none) to 1.</summary>
    public float ShadowStrength { get => _shadowStrength; set => _shadowStrength = Math.Clamp(value, 0f, 1f); }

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
