using Engine;

namespace Game.Tests.Util;

public class TextureAtlasTests
{
    [Fact]
    public void Etc2_mip_offsets_give_small_levels_a_whole_block()
    {
        var rgb = MakeTextureAtlas.GetBlockSize(MakeTextureAtlas.ETC2_RGB);
        Assert.Equal(new[] { 0, 8, 16, 24 }, rgb.GetMipmapOffset(4, 4));
        var rgba = MakeTextureAtlas.GetBlockSize(MakeTextureAtlas.ETC2_RGBA8);
        Assert.Equal(16, rgba.pack);
        Assert.Equal(new[] { 0, 128, 160, 176, 192 }, rgba.GetMipmapOffset(16, 8));
        Assert.Equal(new[] { 0 }, MakeTextureAtlas.GetBlockSize(TextureFormat.RGBA32).GetMipmapOffset(4, 4));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(64, 64)]
    public void Etc2_sizes_never_go_below_a_block(int size, int expected)
    {
        Assert.Equal(expected, MakeTextureAtlas.GetSize(MakeTextureAtlas.ETC2_RGB, size));
        Assert.Equal(expected, MakeTextureAtlas.GetSize(MakeTextureAtlas.ETC2_RGBA8, size));
        Assert.Equal(size, MakeTextureAtlas.GetSize(TextureFormat.RGBA32, size));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 256, 0)]
    [InlineData(2, 0, 64)]
    [InlineData(3, 256, 64)]
    public void Four_tiles_land_at_their_block_offsets_in_list_order(int tile, int x, int y)
    {
        // 512 x 512 atlas of 256 x 256 ETC2 RGB tiles: 128 blocks a row, 8 bytes a block.
        var d = MakeTextureAtlas.GetBlockSize(MakeTextureAtlas.ETC2_RGB);
        var atlas = new byte[d.GetMipmapSize(512, 512)];
        var src = new byte[d.GetMipmapSize(256, 256)];
        Array.Fill(src, (byte)(tile + 1));
        MakeTextureAtlas.CopyBlock(atlas, 0, 512, 512, src, 0, x, y, 256, 256, d.pack, d.block);

        int rowLength = 128 * 8;
        int firstByte = rowLength * (y / 4) + x / 4 * 8;
        Assert.Equal(tile + 1, atlas[firstByte]);
        Assert.Equal(tile + 1, atlas[firstByte + 64 * 8 - 1]);
        Assert.Equal(tile + 1, atlas[firstByte + 63 * rowLength]);
        Assert.Equal(64 * 64 * 8, atlas.Count(b => b == tile + 1));
    }
}
