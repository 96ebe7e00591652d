using Engine;
using GameCommon.Res;

namespace GameWorld.Map;

/// <summary>
/// Switches a map scene between its day and night look: the sky material's texture, the baked light maps
/// (at most 8) loaded as a set, and the rain effects. Both looks can be loaded ahead with <see cref="Prepare"/>,
/// as the map loads: a switch to a prepared look that has arrived then only puts its textures in place.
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
    private string m_DaySkyIndex = string.Empty;
    private PreparedLightLook? m_PreparedNight, m_PreparedDay;
    // the night sky picture the last unprepared switch to night received, the light of a night map that is missing
    private Texture2D? m_NightSky;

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

    /// <summary>
    /// Loads the night look (its sky, where the scene has one, and light maps) and the day's light maps of
    /// <paramref name="curSceneName"/> ahead, and holds them until the map is destroyed; the day's sky is the one
    /// the map shows. Asked again for the same scene and number, it loads nothing more.
    /// </summary>
    public void Prepare(string curSceneName, int lightMapNum)
    {
        if (m_PreparedNight is { } night && night.Serves(curSceneName, lightMapNum)) return;
        m_PreparedNight?.Dispose();
        m_PreparedDay?.Dispose();
        int count = Math.Clamp(lightMapNum, 0, MaxLightmaps);
        m_PreparedNight = new PreparedLightLook(curSceneName, lightMapNum, [.. Enumerable.Range(0, count).Select(n => NightLightmapIndex(curSceneName, n))],
            RenderSettings.Skybox != null ? NightSkyIndex(curSceneName) : null, night: true);
        m_PreparedDay = new PreparedLightLook(curSceneName, lightMapNum, [.. Enumerable.Range(0, count).Select(n => DayLightmapIndex(curSceneName, n))], null, night: false);
    }

    public void ChangeToNight(string curSceneName, int lightMapNum)
    {
        if (!m_AtNight)
        {
            m_Sky = RenderSettings.Skybox;
            m_DaySky = m_Sky?.GetTexture(SkyTexId);
            // the shader's own default names no day picture to ask for: the material holds none (none named, or one
            // that did not load), and the default is what the day gets back
            bool plain = ReferenceEquals(m_DaySky, Texture2D.WhiteTexture) || ReferenceEquals(m_DaySky, Texture2D.BlackTexture);
            var name = plain ? string.Empty : m_DaySky?.Name ?? string.Empty;
            if (name != m_dayBoxName || m_DaySkyIndex.Length == 0) (m_dayBoxName, m_DaySkyIndex) = (name, DaySkyIndex(name));
        }
        m_AtNight = true;
        if (Prepared(m_PreparedNight, curSceneName, lightMapNum) is { } look) Apply(look, look.SkyName, look.Sky);
        else Switch(RenderSettings.Skybox != null ? NightSkyIndex(curSceneName) : null, lightMapNum, n => NightLightmapIndex(curSceneName, n));
    }

    /// <summary>A scene whose sky had no texture has no day sky to ask for: "t_" alone names nothing.</summary>
    public void ChangeToDay(string curSceneName, int lightMapNum)
    {
        var sky = RenderSettings.Skybox != null && m_dayBoxName.Length > 0 ? m_DaySkyIndex : null;
        // a sky the map showed without a picture (none named, or one that did not load) is plain again by day, not
        // left with the night's; a night picture still on its way must not arrive over it
        if (sky == null && m_AtNight && m_Sky is { } plain && plain && ReferenceEquals(RenderSettings.Skybox, plain))
        {
            m_SkyBoxLoader.Dispose();
            plain.SetTexture(SkyTexId, m_DaySky);
        }
        m_AtNight = false;
        // the day's sky picture is the one the map was shown with, still held by its material's bundle
        if (Prepared(m_PreparedDay, curSceneName, lightMapNum) is { } look) Apply(look, sky, m_DaySky);
        else Switch(sky, lightMapNum, n => DayLightmapIndex(curSceneName, n));
    }

    private static PreparedLightLook? Prepared(PreparedLightLook? look, string scene, int lightMapNum) =>
        look != null && look.Ready && look.Serves(scene, lightMapNum) ? look : null;

    // what an earlier switch still waits for is dropped: it would put its own look over this one on arrival
    private void Apply(PreparedLightLook look, string? skyIndex, Texture? sky)
    {
        m_LightmapLoader.Dispose();
        m_SkyBoxLoader.Dispose();
        m_lightMapNum = look.LightMapNum;
        RequestedSky = skyIndex;
        if (skyIndex != null && RenderSettings.Skybox is { } material) material.SetTexture(SkyTexId, sky);
        lightmapIndexList.Clear();
        lightmapIndexList.AddRange(look.LightmapNames);
        // a look of no light maps keeps the scene's, as a switch that loads none does
        if (look.LightmapNames.Count == 0) return;
        if (look.Night) NightStandInLight.FillEmpty(look.Lightmaps!, look.Sky);
        LightmapSettings.Lightmaps = look.Lightmaps!;
    }

    // a scene without a sky material (a camera clearing to a colour) has nothing a sky texture could go on
    private void Switch(string? skyIndex, int lightMapNum, Func<int, string> lightmapIndex)
    {
        m_lightMapNum = lightMapNum;
        RequestedSky = skyIndex;
        m_NightSky = null;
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
        if (!m_AtNight) return;
        // the light maps may have arrived first, a missing one waiting for the sky's light
        m_NightSky = texture;
        var maps = LightmapSettings.Lightmaps;
        if (maps.Length > 0 && NightStandInLight.FillEmpty(maps, texture)) LightmapSettings.Lightmaps = maps;
    }

    /// <summary>
    /// Replaces the scene's light maps in light-map order. A missing texture leaves its slot empty, so the
    /// renderers that index the maps after it still find their own.
    /// </summary>
    internal void OnLightmapLoaded(Dictionary<string, Asset?> assets)
    {
        var maps = LightmapsOf(lightmapIndexList, Math.Min(Math.Min(m_lightMapNum, MaxLightmaps), lightmapIndexList.Count), assets, m_AtNight);
        if (m_AtNight) NightStandInLight.FillEmpty(maps, m_NightSky);
        LightmapSettings.Lightmaps = maps;
    }

    /// <summary>
    /// The first <paramref name="count"/> light maps named, in order; one that did not arrive is an empty slot, which
    /// at <paramref name="night"/> takes the night's stand-in light once it is known.
    /// </summary>
    internal static LightmapData[] LightmapsOf(List<string> names, int count, Dictionary<string, Asset?> assets, bool night)
    {
        var maps = new LightmapData[Math.Max(0, count)];
        for (int i = 0; i < maps.Length; i++)
        {
            var index = names[i];
            maps[i] = new LightmapData();
            if (!string.IsNullOrEmpty(index) && assets.TryGetValue(index, out var loaded) && loaded != null)
                maps[i].LightmapColor = loaded.asset as Texture2D;
            else
                TellMissing(index, i, night);
        }
        return maps;
    }

    // by day the slot left empty draws what the map lights without it, by night with the night's average light: the
    // player is told too
    private static void TellMissing(string index, int slot, bool night)
    {
        var drawn = night ? "what it lights is drawn with the night's average light" : "what it lights is drawn without one";
        if (string.IsNullOrEmpty(index))
        {
            Debug.LogError($"[Map] Light-map slot {slot} names no light map: {drawn}");
            return;
        }
        var bundle = ResourceManager.TextureBundleOf(index);
        var left = night ? "so what it lights is drawn with the night's average light" : "so what it lights is drawn without it";
        Debug.LogError($"[Map] The light map \"{index}\" ({bundle}) did not load: light-map slot {slot} is left empty, {left}");
        Game.Notices.Show($"Missing: {index} ({bundle}) did not load; the game goes on without it.");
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
        m_PreparedNight?.Dispose();
        m_PreparedDay?.Dispose();
    }
}
