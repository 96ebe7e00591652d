using Engine;
using Game.Tools;

/// <summary>
/// A ground warning of a circle or a rectangle: a warning part grows from nothing to the full area over the
/// warning time, again and again, while the others part shows the full area. Tints go through the renderers'
/// property blocks, so the shared materials stay as authored.
/// </summary>
public abstract class WarningEffect : Behaviour
{
    public const string TINT_COLOR = "_TintColor";

    public float warninglife = 0.5f;
    public float life = 1f;
    public float size = 1f;
    public float x = 1f;
    public float z = 1f;
    public int shape;
    public Renderer[] renderers = [];
    private bool m_Inited;

    protected float startWarningTime;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Resize();
    }

    protected override void Update()
    {
        base.Update();
        OnUpdate();
    }

    public void Init()
    {
        if (m_Inited) return;
        m_Inited = true;
        renderers = GameObject.GetComponentsInChildren<Renderer>(true);
        OnInit();
    }

    public void SetCircle(float size, float life, float warninglife)
    {
        this.size = size;
        this.life = life;
        this.warninglife = warninglife;
        shape = 0;
        Resize();
    }

    public void SetRect(float x, float z, float life, float warninglife)
    {
        // the rectangle's width is drawn as a ratio to its length, so a rectangle without length has no shape
        if (z <= 0f) throw new ArgumentOutOfRangeException(nameof(z), z, "A rectangle warning needs a length above 0.");
        this.x = x;
        this.z = z;
        this.life = life;
        this.warninglife = warninglife;
        shape = 1;
        Resize();
    }

    public virtual void SetTintColor(Color color)
    {
        foreach (var renderer in renderers)
        {
            if (renderer && renderer.SharedMaterial is { } material && material.HasProperty(TINT_COLOR)) EngineUtil.ChangeMaterialColor(renderer, TINT_COLOR, color);
        }
    }

    public virtual void ResumeTintColor()
    {
        foreach (var renderer in renderers)
        {
            if (renderer && renderer.SharedMaterial is { } material && material.HasProperty(TINT_COLOR))
            {
                EngineUtil.ChangeMaterialColor(renderer, TINT_COLOR, material.GetColor(TINT_COLOR));
            }
        }
    }

    /// <summary>How far the warning part has grown, 0 to 1, starting again every warning time.</summary>
    protected float Progress()
    {
        var p = (Time.TimeSinceStart - startWarningTime) / warninglife % 1f;
        return p < 0f ? p + 1f : p;
    }

    public abstract void Resize();

    protected abstract void OnInit();

    protected abstract void OnUpdate();
}
