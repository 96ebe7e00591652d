namespace ModelSamples;

/// <summary>
/// The selection mark's pictures, white so that their particles tint them: the ring it lays flat on the
/// ground and the arrow its pointer shows below the target's name plate. Soft edges of about one texel.
/// </summary>
public static class SelectionMarkPictures
{
    public const string Ring = "selection_ring";
    public const string Arrow = "selection_arrow";
    private const int Size = 64;

    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return (Ring, PngWriter.Encode(Size, Size, (x, y) => White(RingCoverage(x, y))));
        yield return (Arrow, PngWriter.Encode(Size, Size, (x, y) => White(ArrowCoverage(x, y))));
    }

    private static (byte, byte, byte, byte) White(float coverage) => (255, 255, 255, (byte)MathF.Round(Math.Clamp(coverage, 0f, 1f) * 255f));

    // A band between 0.72 and 0.94 of the radius, with a fainter inner glow, clear in the middle where the feet stand.
    private static float RingCoverage(int x, int y)
    {
        float r = Distance(x, y) / (Size / 2f);
        float band = Math.Min(r - 0.72f, 0.94f - r) * Size / 2f + 0.5f;
        float glow = r is > 0.55f and < 0.72f ? 0.35f * (r - 0.55f) / 0.17f : 0f;
        return Math.Max(band, glow);
    }

    // A downward triangle, its tip at the bottom of the picture (rows are written top first).
    private static float ArrowCoverage(int x, int y)
    {
        float px = x + 0.5f - Size / 2f, py = y + 0.5f;
        const float top = 8f, tip = Size - 8f, halfWidth = Size / 2f - 8f;
        float across = halfWidth * (tip - py) / (tip - top);
        return Math.Min(Math.Min(py - top, tip - py), across - MathF.Abs(px)) + 0.5f;
    }

    private static float Distance(int x, int y)
    {
        float dx = x + 0.5f - Size / 2f, dy = y + 0.5f - Size / 2f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
