using Engine;
using GameCommon.Res;

namespace GameWorld.Map;

/// <summary>
/// One look of a map (day or night): its light maps and, where it has one, its sky picture, loaded while the map
/// loads and held until it is destroyed, so that a switch to the look in play loads and allocates nothing.
/// </summary>
internal sealed class PreparedLightLook
{
    private readonly ResLoaders<PreparedLightLook, Texture2D> m_MapsLoader = new((self, assets) => self.OnMapsLoaded(assets));
    private readonly ResLoader<PreparedLightLook, Texture2D> m_SkyLoader = new((self, texture) => self.OnSkyLoaded(texture));
    private bool m_SkyArrived;

    public PreparedLightLook(string scene, int lightMapNum, IReadOnlyList<string> lightmapNames, string? skyName, bool night)
    {
        Scene = scene;
        Night = night;
        LightMapNum = lightMapNum;
        LightmapNames = [.. lightmapNames];
        SkyName = skyName;
        m_MapsLoader.Init(this);
        m_SkyLoader.Init(this);
        if (LightmapNames.Count == 0) Lightmaps = [];
        else m_MapsLoader.Load(LightmapNames);
        if (skyName != null) m_SkyLoader.Load(skyName);
    }

    public string Scene { get; }

    /// <summary>The night look, whose missing light maps take the night's stand-in light.</summary>
    public bool Night { get; }

    /// <summary>The number of light maps asked for, before the cap of <see cref="ChangeLightMap.MaxLightmaps"/>.</summary>
    public int LightMapNum { get; }

    public List<string> LightmapNames { get; }

    /// <summary>The sky texture's name; none for a look that keeps the map's own sky or a map without one.</summary>
    public string? SkyName { get; }

    /// <summary>The light maps in light-map order, once they have arrived.</summary>
    public LightmapData[]? Lightmaps { get; private set; }

    public Texture2D? Sky { get; private set; }

    /// <summary>Everything the look shows has arrived: a switch to it applies at once.</summary>
    public bool Ready => Lightmaps != null && (SkyName == null || m_SkyArrived);

    public bool Serves(string scene, int lightMapNum) => lightMapNum == LightMapNum && scene == Scene;

    private void OnMapsLoaded(Dictionary<string, Asset?> assets) => Lightmaps = ChangeLightMap.LightmapsOf(LightmapNames, LightmapNames.Count, assets, Night);

    private void OnSkyLoaded(Texture2D? texture)
    {
        Sky = texture;
        m_SkyArrived = true;
    }

    public void Dispose()
    {
        m_MapsLoader.Dispose();
        m_SkyLoader.Dispose();
    }
}
