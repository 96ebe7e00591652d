/*
 * Checks and performs a byte copy of one stored mip level between two textures' CPU data. Copy
 * gets both levels as spans from Level, which refuses null, unsupported texture types and levels
 * that are not stored, then compares format and size. Only after that does it write the bytes and
 * call Apply or Changed on the destination. CopyAllLevels repeats this for each level both
 * textures store.
 */
namespace Engine;

/// <summary>
/// Level-for-level copies between 2D textures and texture-array slices of one format, as the device copies them:
/// bytes as they are, compressed blocks included, with no conversion or scaling.
/// </summary>
internal static class TextureCopy
{
    public static void Copy(Texture src, int srcElement, int srcMip, Texture dst, int dstElement, int dstMip)
    {
        // Level comes before FormatOf because it rejects null and other texture types, which the
        // cast in FormatOf relies on.
        var from = Level(src, srcElement, srcMip);
        var to = Level(dst, dstElement, dstMip);
        TextureFormat fromFormat = FormatOf(src), toFormat = FormatOf(dst);
        if (fromFormat != toFormat)
            throw new ArgumentException($"Cannot copy {fromFormat} texture '{src.Name}' into {toFormat} texture '{dst.Name}'.");
        // CopyTo would accept a longer destination and fill just its start, so the byte counts
        // must be equal.
        if (from.Length != to.Length)
            throw new ArgumentException(
                $"Level {srcMip} of '{src.Name}' ({src.Width >> srcMip} x {src.Height >> srcMip}) does not match level {dstMip} of '{dst.Name}'.");
        from.CopyTo(to);
        switch (dst)
        {
            case Texture2D t: t.Apply(); break;
            case Texture2DArray a: a.Changed(); break;
        }
    }

    /// <summary>Every level the two have in common.</summary>
    public static void CopyAllLevels(Texture src, int srcElement, Texture dst, int dstElement)
    {
        // A plain format counts as one stored level whatever its MipmapCount, so just level 0 is
        // copied; compressed chains of 5 and 3 levels copy levels 0 to 2.
        var levels = Math.Min(StoredLevels(src), StoredLevels(dst));
        for (var mip = 0; mip < levels; mip++) Copy(src, srcElement, mip, dst, dstElement, mip);
    }

    private static int StoredLevels(Texture texture) => texture switch
    {
        Texture2D t => TextureLayout.StoredLevels(t.Format, t.MipmapCount),
        Texture2DArray a => TextureLayout.StoredLevels(a.Format, a.MipmapCount),
        _ => throw new NotSupportedException($"{texture.GetType().Name} '{texture.Name}' cannot take part in a texture copy."),
    };

    private static TextureFormat FormatOf(Texture texture) => texture is Texture2D t ? t.Format : ((Texture2DArray)texture).Format;

    private static Span<byte> Level(Texture texture, int element, int mip)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var stored = StoredLevels(texture);
        if (mip < 0 || mip >= stored)
            throw new ArgumentOutOfRangeException(nameof(mip),
                $"Texture '{texture.Name}' keeps {stored} level(s) on the CPU; level {mip} is not one of them.");
        return texture switch
        {
            Texture2D t when element == 0 => t.LevelSpan(mip),
            Texture2D t => throw new ArgumentOutOfRangeException(nameof(element), $"Texture '{t.Name}' has only element 0, not {element}."),
            Texture2DArray a => a.LevelSpan(element, mip),
            _ => throw new NotSupportedException(),
        };
    }
}
