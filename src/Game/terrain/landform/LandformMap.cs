using Engine;

namespace Landform;

/// <summary>
/// Base of the height and navigation-mesh data assets: initialises once, by itself when its data are complete.
/// Data that fail their checks leave the map refused for good: its queries then answer as off the map, and the
/// reason, naming the asset, is logged once.
/// </summary>
public abstract class LandformMap : DataAsset
{
    [NonSerialized] private bool m_IsInited;
    [NonSerialized] private string? m_Refusal;

    public bool datafilled;

    protected override bool WritesChecksum => true;

    public bool IsInited => m_IsInited;

    /// <summary>Why the map's data were refused; null while the map is usable.</summary>
    public string? Refusal => m_Refusal;

    /// <summary>Initialises the map on first use; false when its data were refused.</summary>
    public bool IsUsable
    {
        get
        {
            Initialize();
            return m_Refusal == null;
        }
    }

    public void Initialize()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        try
        {
            OnInit();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException
                                      or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            m_Refusal = $"{GetType().Name} '{Name}' is refused: {e.Message}";
            Debug.LogError($"[Landform] {m_Refusal}\n{e}");
        }
    }

    protected override void Awake()
    {
        if (datafilled) Initialize();
    }

    public virtual void OnInit() => Debug.Log("LandformMap Init");
}
