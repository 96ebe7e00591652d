namespace Engine;

/// <summary>
/// Where the bytes of each level sit in a texture's CPU data. Plain formats keep level 0 as 8-bit RGBA (the device
/// builds the smaller levels); block-compressed formats keep every level as 4 x 4 blocks, one level after another,
/// since the device cannot make compressed levels itself.
/// </summary>
public static class TextureLayout
{
    public const int BlockSide = 4;

    public static bool IsBlockCompressed(TextureFormat format) => BytesPerBlock(format) > 0;

    /// <summary>0 for the plain formats.</summary>
    public static int BytesPerBlock(TextureFormat format) => format switch
    {
        TextureFormat.ETC2_RGB => 8,
        TextureFormat.ETC2_RGBA8 => 16,
        _ => 0,
    };

    /// <summary>Levels down to 1 x 1 for a texture made with a mip chain.</summary>
    public static int FullChainLength(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>How many of a texture's levels its CPU data holds.</summary>
    public static int StoredLevels(TextureFormat format, int mipmapCount) => IsBlockCompressed(format) ? mipmapCount : 1;

    public static int LevelBytes(TextureFormat format, int width, int height, int mip)
    {
        int w = Math.Max(1, width >> mip), h = Math.Max(1, height >> mip);
        var block = BytesPerBlock(format);
        return block == 0 ? w * h * 4 : Blocks(w) * Blocks(h) * block;
    }

    public static int LevelOffset(TextureFormat format, int width, int height, int mip)
    {
        var offset = 0;
        for (var m = 0; m < mip; m++) offset += LevelBytes(format, width, height, m);
        return offset;
    }

    public static int StoredBytes(TextureFormat format, int width, int height, int mipmapCount) =>
        LevelOffset(format, width, height, StoredLevels(format, mipmapCount));

    private static int Blocks(int side) => (side + BlockSide - 1) / BlockSide;
}
