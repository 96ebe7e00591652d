using Engine;

/// <summary>
/// The 128 × 4 colour ramp of the water shaders: absorption, scattering and foam by depth along the rows,
/// the fourth row left clear.
/// </summary>
public static class WaterRamp
{
    public const int Width = 128;
    public const int Rows = 4;

    public static Texture2D Create() => new(Width, Rows, TextureFormat.RGBA32, false)
    {
        Name = "Water Ramp",
        WrapMode = TextureWrapMode.Clamp,
        FilterMode = FilterMode.Bilinear,
    };

    public static void Fill(Texture2D ramp, WaterSurfaceData data, Texture2D? foamRamp)
    {
        var pixels = new Color[Width * Rows];
        for (var i = 0; i < Width; i++)
        {
            var t = i / (float)Width;
            pixels[i] = data._absorptionRamp.Evaluate(t);
            pixels[Width + i] = data._scatterRamp.Evaluate(t);
            pixels[2 * Width + i] = Foam(data._foamSettings, foamRamp, t);
        }
        ramp.SetPixels(pixels);
        ramp.Apply();
    }

    // A foam kind outside 0..2 leaves the row clear, as "no foam" leaves it black.
    private static Color Foam(FoamSettings foam, Texture2D? ramp, float t) => foam.foamType switch
    {
        0 => ramp != null ? ramp.GetPixelBilinear(t, 0.5f) : Color.Black,
        1 => ramp != null ? ramp.GetPixelBilinear(foam.basicFoam.Evaluate(t), 0.5f) : Color.Black,
        2 => Color.Black,
        _ => default,
    };
}
