using System.Numerics;
using Engine;

// What grows on the ground is lit as the ground is: the renderer publishes the light map its chunks use and the
// mapping from the terrain's uv (its height texture's) into that map. The map's light maps can be switched at any
// time (day and night), so the texture is looked up each frame and published when it changes.
public partial class TerrainRenderer
{
    public static readonly int GroundLightmapId = Shader.PropertyToID("_QE_TerrainLightmap");
    public static readonly int GroundLightmapSTId = Shader.PropertyToID("_QE_TerrainLightmap_ST");
    public static readonly int GroundLightmapOnId = Shader.PropertyToID("_QE_TerrainLightmapOn");

    private int m_GroundLightmap = -1;
    private Vector4 m_GroundLightmapST;
    private Texture? m_PublishedLightmap;
    private bool? m_PublishedOn; // null until first published

    /// <summary>
    /// The light map index and terrain-uv mapping every chunk group shares; -1 when the groups use different
    /// maps or lay one map out differently, which no single mapping can follow.
    /// </summary>
    private void FindGroundLightmap(int lightmapBase)
    {
        m_GroundLightmap = -1;
        for (int i = 0; i < chunks.Length; i++)
        {
            var g = chunks[i];
            if (!TryParseGroupName(g.name, out int r0, out int c0)) return;
            var s = g.lightmapScaleOffset;
            // chunk (r, c) of the group covers s.xy at s.zw + s.xy * (c - c0, r - r0) of its light map
            var st = new Vector4(s.X * block.X, s.Y * block.Y, s.Z - s.X * c0, s.W - s.Y * r0);
            int index = lightmapBase + g.lightmapIndex;
            if (i == 0)
            {
                m_GroundLightmap = index;
                m_GroundLightmapST = st;
            }
            else if (index != m_GroundLightmap || Vector4.DistanceSquared(st, m_GroundLightmapST) > 1e-10f)
            {
                m_GroundLightmap = -1;
                return;
            }
        }
        Shader.SetGlobalVector(GroundLightmapSTId, m_GroundLightmapST);
    }

    private void PublishGroundLightmap()
    {
        var map = m_GroundLightmap < 0 ? null : LightmapSettings.At(m_GroundLightmap)?.LightmapColor;
        bool on = map is { } m && m;
        if (on == m_PublishedOn && ReferenceEquals(map, m_PublishedLightmap)) return;
        m_PublishedOn = on;
        m_PublishedLightmap = map;
        Shader.SetGlobalFloat(GroundLightmapOnId, on ? 1f : 0f);
        if (on) Shader.SetGlobalTexture(GroundLightmapId, map);
    }

    private void WithdrawGroundLightmap()
    {
        Shader.SetGlobalFloat(GroundLightmapOnId, 0f);
        m_PublishedOn = null;
        m_PublishedLightmap = null;
    }
}
