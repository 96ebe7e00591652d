using Engine;

namespace Landform;

/// <summary>Base of the height and navigation-mesh data assets: initialises once, by itself when its data are complete.</summary>
public abstract class LandformMap : DataAsset
{
    [NonSerialized] private bool m_IsInited;

    public bool datafilled;

    public bool IsInited => m_IsInited;

    public void Initialize()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        OnInit();
    }

    protected override void Awake()
    {
        if (datafilled) Initialize();
    }

    public virtual void OnInit() => Debug.Log("LandformMap Init");
}
