using Engine;

namespace GameWorld.Map;

/// <summary>
/// Light for a night light-map slot whose map did not load. Left empty, the slot draws what it lights without a
/// light map, which is as bright as day under the night sky; instead it takes one colour the night's own data give:
/// the average of the night's light maps that did load, or, when none did, the average of the night sky's picture,
/// the light the sky sheds over the ground.
/// </summary>
internal static class NightStandInLight
{
    /// <summary>
    /// Puts the stand-in into every empty slot of the array <paramref name="maps"/> (so a look's own array filled once
    /// is filled for every later switch to it); false when nothing at night gives a colour, the slots then staying empty.
    /// </summary>
    public static bool FillEmpty(LightmapData[] maps, Texture2D? nightSky)
    {
        if (!maps.Any(m => m?.LightmapColor == null)) return true;
        var loaded = maps.Select(m => m?.LightmapColor).OfType<Texture2D>().Select(AverageOf).OfType<Color>().ToList();
        Color? light = loaded.Count > 0 ? Mean(loaded) : nightSky != null && nightSky ? AverageOf(nightSky) : null;
        if (light is not { } colour) return false;
        var standIn = new Texture2D(1, 1) { Name = "night stand-in light" };
        standIn.SetPixel(0, 0, new Color(colour.R, colour.G, colour.B, 1f));
        standIn.Apply();
        // new entries, not edits: the scene's list shares its entries with the look that set it
        for (int i = 0; i < maps.Length; i++)
            if (maps[i]?.LightmapColor == null) maps[i] = new LightmapData { LightmapColor = standIn, LightmapDir = maps[i]?.LightmapDir };
        return true;
    }

    // a compressed map holds no pixels to average and gives no colour
    private static Color? AverageOf(Texture2D texture)
    {
        try
        {
            var pixels = texture.GetPixels();
            return pixels.Length == 0 ? null : Mean(pixels);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Color Mean(IReadOnlyCollection<Color> colours)
    {
        float r = 0, g = 0, b = 0;
        foreach (var c in colours)
        {
            r += c.R;
            g += c.G;
            b += c.B;
        }
        return new Color(r / colours.Count, g / colours.Count, b / colours.Count, 1f);
    }
}
