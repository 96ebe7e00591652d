using System.Numerics;
using Engine;
using Object = Engine.Object;

/// <summary>
/// Flip-book of a texture sheet of TileX x TileY frames, read left to right, top row first, at most FPS frames a
/// second. The renderer's material copy goes with the component.
/// </summary>
public class FrameMaterials : Behaviour
{
    private const string MainTex = "_MainTex";

    public float StartTime;
    public int TileX = 1;
    public int TileY = 1;
    public int FPS = 12;
    public int StartFrame;
    public bool Loop = true;

    private float XTiling;
    private float YTiling;
    private float XOffset;
    private float YOffset;
    private float UpdateTime;
    private float TimeFlg;
    private int index;
    private int m_LaidX;
    private int m_LaidY;
    private Material? UseMaterial;

    public int Index => index;

    protected override void Start()
    {
        base.Start();
        if (!HasFrames()) return;
        index = StartFrame;
        TimeFlg = Time.TimeSinceStart + StartTime;
        // The sheet starts on its top-left frame whatever frame it counts from.
        Lay(0);
    }

    /// <summary>Whether the sheet has a frame to show; one without stops the component, saying why once.</summary>
    private bool HasFrames()
    {
        if (TileX >= 1 && TileY >= 1) return true;
        Debug.LogError($"[FrameMaterials] '{Name}' needs at least one tile across and down (TileX {TileX}, TileY {TileY}); it stops.");
        Enabled = false;
        return false;
    }

    /// <summary>Scales the material to one frame of the sheet as it is now and shows the given frame.</summary>
    private void Lay(int shown)
    {
        m_LaidX = TileX;
        m_LaidY = TileY;
        UpdateTime = 1f / FPS;
        UseMaterial ??= GameObject.GetComponent<Renderer>()?.Material;
        XTiling = 1f / TileX;
        YTiling = 1f / TileY;
        int frames = TileX * TileY;
        shown = Math.Clamp(shown, 0, frames - 1);
        XOffset = XTiling * (shown % TileX);
        YOffset = YTiling * (TileY - 1 - shown / TileX);
        if (UseMaterial == null) return;
        UseMaterial.SetTextureScale(MainTex, new Vector2(XTiling, YTiling));
        UseMaterial.SetTextureOffset(MainTex, new Vector2(XOffset, YOffset));
    }

    protected override void Update()
    {
        base.Update();
        // The tile counts may change after start, or the component be enabled again after it stopped.
        if (!HasFrames()) return;
        if (TileX != m_LaidX || TileY != m_LaidY)
        {
            if (index >= TileX * TileY) index = Loop ? index % (TileX * TileY) : TileX * TileY - 1;
            Lay(index);
        }
        var now = Time.TimeSinceStart;
        if (now - TimeFlg <= UpdateTime) return;
        var frames = TileX * TileY;
        index++;
        if (index >= frames) index = Loop ? 0 : frames - 1;
        XOffset = XTiling * (index % TileX);
        YOffset = YTiling * (TileY - 1 - index / TileX);
        UseMaterial?.SetTextureOffset(MainTex, new Vector2(XOffset, YOffset));
        TimeFlg = now;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (UseMaterial != null) Object.Destroy(UseMaterial);
        UseMaterial = null;
    }
}
