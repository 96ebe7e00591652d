using Engine;
using GameCommon.Res;
using Object = Engine.Object;

/// <summary>
/// A thin wrapper of a projector for the skill aim indicator: its range is the orthographic size, its texture is
/// loaded by resource index into "_ShadowTex". <see cref="Init"/> gives it a private copy of its material, which goes
/// with the component.
/// </summary>
public class SkillProjector : Behaviour
{
    private const string TintColor = "_TintColor";
    private const string ShadowTex = "_ShadowTex";

    public Projector? projector;
    private string m_TextureName = "";
    private float m_Range = -1f;
    private readonly ResLoader<SkillProjector, Texture> m_ResLoader = new(OnTextureLoaded);
    private Material? m_Copy;

    protected override void Awake()
    {
        base.Awake();
        if (!projector) projector = GameObject.GetComponent<Projector>();
        m_ResLoader.Init(this);
    }

    /// <summary>Later colour and texture changes affect this projector only; a second call keeps the copy it has.</summary>
    public void Init()
    {
        if (!projector || projector!.Material is not { } material || ReferenceEquals(material, m_Copy)) return;
        m_Copy = new Material(material);
        projector.Material = m_Copy;
    }

    public float range
    {
        get => m_Range;
        set
        {
            if (MathF.Abs(value - m_Range) <= float.Epsilon) return;
            m_Range = value;
            if (projector) projector!.OrthographicSize = value;
        }
    }

    public Color color
    {
        set => Material?.SetColor(TintColor, value);
    }

    public string textureName
    {
        get => m_TextureName;
        set => SetTexture(value);
    }

    private Material? Material => projector ? projector!.Material : null;

    private void SetTexture(string? index)
    {
        m_TextureName = index ?? "";
        m_ResLoader.Load(index);
    }

    private static void OnTextureLoaded(SkillProjector holder, Texture? texture)
    {
        if (holder.Material is not { } material) return;
        material.MainTexture = null;
        material.SetTexture(ShadowTex, texture);
    }

    protected override void OnDestroy()
    {
        Material?.SetTexture(ShadowTex, null);
        m_ResLoader.Dispose();
        if (m_Copy != null) Object.Destroy(m_Copy);
        m_Copy = null;
        base.OnDestroy();
    }
}
