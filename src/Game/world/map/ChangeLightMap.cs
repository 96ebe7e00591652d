using Engine;
using GameCommon.Res;

namespace GameWorld.Map;

/// <summary>
/// Switches a map scene between its day and night look: the sky material's texture, the baked light maps
/// (at most 8) loaded as a set, and the rain effects.
/// </summary>
public class ChangeLightMap : Behaviour
{
    public const int MaxLightmaps = 8;
    private static readonly int SkyTexId = Shader.PropertyToID("_Tex");

    public GameObject? LightingEffect;
    public GameObject? RainEffect;
    public GameObject? WindEffect;

    private string m_dayBoxName = string.Empty;
    private readonly ResLoaders<ChangeLightMap, Texture2D> m_LightmapLoader = new((self, assets) => self.OnLightmapLoaded(assets));
    private readonly ResLoader<ChangeLightMap, Texture2D> m_SkyBoxLoader = new((self, texture) => self.OnSkyBixLoaded(texture));
    private int m_lightMapNum;
    private readonly List<string> lightmapIndexList = [];

    // Whether the night look was asked for last; a second night switch must not take the night sky for the day's.
    private bool m_AtNight;
    // the sky material and its texture before the first switch to night, which the map's own look gives back
    private Material? m_Sky;
    private Texture? m_DaySky;

    public ChangeLightMap()
    {
        m_LightmapLoader.Init(this);
        m_SkyBoxLoader.Init(this);
    }

    public static string NightSkyIndex(string scene) => $"t_{scene}_skybox_night";
    public static string NightLightmapIndex(string scene, int number) => $"t_{scene}_lightmap-{number}_night";
    public static string DaySkyIndex(string dayBoxName) => $"t_{dayBoxName}";
    public static string DayLightmapIndex(string scene, int number) => $"t_{scene}_lightmap-{number}_comp_light";

    public IReadOnlyList<string> RequestedLightmaps => lightmapIndexList;

    /// <summary>The sky texture last asked for; none while the scene has no sky to put one on.</summary>
    internal string? RequestedSky { get; private set; }

    public void ChangeToNight(string curSceneName, int lightMapNum)
    {
        if (!m_AtNight)
        {
            m_Sky = RenderSettings.Skybox;
            m_DaySky = m_Sky?.GetTexture(SkyTexId);
            m_dayBoxName = m_DaySky?.Name ?? string.Empty;
        }
        m_AtNight = true;
        Switch(RenderSettings.Skybox != null ? NightSkyIndex(curSceneName) : null, lightMapNum, n => NightLightmapIndex(curSceneName, n));
    }

    /// <summary>A scene whose sky had no texture has no day sky to ask for: "t_" alone names nothing.</summary>
    public void ChangeToDay(string curSceneName, int lightMapNum)
    {
        m_AtNight = false;
        Switch(RenderSettings.Skybox != null && m_dayBoxName.Length > 0 ? DaySkyIndex(m_dayBoxName) : null, lightMapNum, n => DayLightmapIndex(curSceneName, n));
    }

    // a scene without a sky material (a camera clearing to a colour) has nothing a sky texture could go on
    private void Switch(string? skyIndex, int lightMapNum, Func<int, string> lightmapIndex)
    {
        m_lightMapNum = lightMapNum;
        RequestedSky = skyIndex;
        if (skyIndex != null) m_SkyBoxLoader.Load(skyIndex);
        lightmapIndexList.Clear();
        for (int i = 0; i < Math.Min(lightMapNum, MaxLightmaps); i++) lightmapIndexList.Add(lightmapIndex(i));
        m_LightmapLoader.Load(lightmapIndexList);
    }

    public void SetRain(bool bRain)
    {
        if (LightingEffect) LightingEffect!.SetActive(bRain);
        if (RainEffect) RainEffect!.SetActive(bRain);
        if (WindEffect) WindEffect!.SetActive(bRain);
    }

    internal void OnSkyBixLoaded(Texture2D? texture)
    {
        if (RenderSettings.Skybox is { } sky) sky.SetTexture(SkyTexId, texture);
    }

    /// <summary>
    /// Replaces the scene's light maps in light-map order. A missing texture leaves its slot empty, so the
    /// renderers that index the maps after it still find their own.
    /// </summary>
    internal void OnLightmapLoaded(Dictionary<string, Asset?> assets)
    {
        int count = Math.Min(Math.Min(m_lightMapNum, MaxLightmaps), lightmapIndexList.Count);
        var maps = new LightmapData[Math.Max(0, count)];
        for (int i = 0; i < count; i++)
        {
            var index = lightmapIndexList[i];
            maps[i] = new LightmapData();
            if (!string.IsNullOrEmpty(index) && assets.TryGetValue(index, out var loaded) && loaded != null)
                maps[i].LightmapColor = loaded.asset as Texture2D;
            else
                Debug.LogError("not in " + index);
        }
        LightmapSettings.Lightmaps = maps;
    }

    // The scene-wide light maps and sky are the shown map's: whatever another map, or this one before it was
    // hidden, switched them to goes when the map shows, and what this map switched them to goes when it is hidden or
    // unloaded. The map then looks as its scene was made (by day) and as its scripts, which start by day, believe;
    // the loaders forget their last request, so the next switch loads and applies again.
    protected override void OnEnable() => TakeOwnLook();

    protected override void OnDisable() => TakeOwnLook();

    private void TakeOwnLook()
    {
        // the material is the map's and outlives a hidden or unloaded map in its bundle: it gets its day picture back
        if (m_AtNight && m_Sky is { } sky && sky) sky.SetTexture(SkyTexId, m_DaySky);
        m_AtNight = false;
        RequestedSky = null;
        m_lightMapNum = 0;
        lightmapIndexList.Clear();
        LightmapSettings.Lightmaps = [];
        m_LightmapLoader.Dispose();
        m_SkyBoxLoader.Dispose();
    }

    protected override void OnDestroy()
    {
        m_LightmapLoader.Dispose();
        m_SkyBoxLoader.Dispose();
    }
}
