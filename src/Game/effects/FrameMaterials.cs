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
    private Material? UseMaterial;

    public int Index => index;

    protected override void Start()
    {
        base.Start();
        if (TileX < 1 || TileY < 1)
        {
            // A sheet without frames has nothing to flip through.
            Debug.LogError($"[FrameMaterials] '{Name}' needs at least one tile across and down (TileX {TileX}, TileY {TileY}); it stops.");
            Enabled = false;
            return;
        }
        index = StartFrame;
        UpdateTime = 1f / FPS;
        UseMaterial = GameObject.GetComponent<Renderer>()?.Material;
        XTiling = 1f / TileX;
        YTiling = 1f / TileY;
        TimeFlg = Time.TimeSinceStart + StartTime;
        XOffset = 0f;
        YOffset = YTiling * (TileY - 1);
        if (UseMaterial == null) return;
        UseMaterial.SetTextureScale(MainTex, new Vector2(XTiling, YTiling));
        UseMaterial.SetTextureOffset(MainTex, new Vector2(XOffset, YOffset));
    }

    protected override void Update()
    {
        base.Update();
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
