/*
 * Checks how block-compressed textures are packed into one atlas or a texture array, down to
 * single bytes. The tests first pin the block arithmetic (sizes and level offsets), then the
 * copying of one tile, then whole atlases and arrays built on both. Source tiles are filled with a
 * single byte value, so any byte of the result tells which tile it came from.
 */
using Engine;

namespace Game.Tests.Util;

public class TextureAtlasTests
{
    [Fact]
    public void Etc2_mip_offsets_give_small_levels_a_whole_block()
    {
        var rgb = MakeTextureAtlas.GetBlockSize(MakeTextureAtlas.ETC2_RGB);
        // An RGB block is 8 bytes, and the 4 x 4, 2 x 2 and 1 x 1 levels take one block each. The
        // last entry, 24, is the end of the data.
        Assert.Equal(new[] { 0, 8, 16, 24 }, rgb.GetMipmapOffset(4, 4));
        var rgba = MakeTextureAtlas.GetBlockSize(MakeTextureAtlas.ETC2_RGBA8);
        Assert.Equal(16, rgba.pack);
        // At 16 bytes a block, 16 x 8 takes 4 x 2 blocks or 128 bytes, 8 x 4 takes 32, and 4 x 2
        // and 2 x 1 take 16 each, which ends at 192.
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
        // RGBA32 is not stored in blocks, so even size 1 stays as it is.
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
        // The fill is never 0, so it stands out from the untouched bytes of the new atlas.
        Array.Fill(src, (byte)(tile + 1));
        MakeTextureAtlas.CopyBlock(atlas, 0, 512, 512, src, 0, x, y, 256, 256, d.pack, d.block);

        int rowLength = 128 * 8;
        // Positions are in pixels and a block is 4 wide. For x 256 and y 64 this is 1024 * 16 + 64
        // * 8 = 16896.
        int firstByte = rowLength * (y / 4) + x / 4 * 8;
        Assert.Equal(tile + 1, atlas[firstByte]);
        // Checks the last byte of the tile's first block row, then the first byte of its last row;
        // the total count of 32768 shows that nothing was written outside the tile.
        Assert.Equal(tile + 1, atlas[firstByte + 64 * 8 - 1]);
        Assert.Equal(tile + 1, atlas[firstByte + 63 * rowLength]);
        Assert.Equal(64 * 64 * 8, atlas.Count(b => b == tile + 1));
    }

    /// <summary>
    /// Makes a square texture with a full mip chain and the same byte in every level, so the fill
    /// identifies the tile at any level.
    /// </summary>
    private static Texture2D Tile(int size, byte fill, TextureFormat format = MakeTextureAtlas.ETC2_RGB)
    {
        var tile = new Texture2D(size, size, format, true) { Name = "tile " + fill };
        var data = tile.GetRawTextureData();
        Array.Fill(data, fill);
        tile.LoadRawTextureData(data);
        return tile;
    }

    [Fact]
    public void An_atlas_copies_each_tiles_levels_into_place_and_fills_the_levels_below_them()
    {
        using var log = new LogCapture();
        var atlas = MakeTextureAtlas.MakeAtlas(64, 64, [Tile(32, 1), Tile(32, 2), Tile(32, 3), Tile(32, 4)]);
        var lines = log.Entries.Select(e => e.Message).ToList();

        Assert.Equal("texture atlas", atlas.Name);
        Assert.Equal((MakeTextureAtlas.ETC2_RGB, 7), (atlas.Format, atlas.MipmapCount));
        var data = atlas.GetRawTextureData();
        var d = MakeTextureAtlas.GetBlockSize(MakeTextureAtlas.ETC2_RGB);
        // Level starts for 64 x 64 are 0, 2048, 2560, 2688, 2720, 2728 and 2736, so offsets[6] is
        // the last 8-byte block.
        var offsets = d.GetMipmapOffset(64, 64);
        // Level 0: 16 blocks a row, tiles of 8 x 8 blocks; level 1: 8 blocks a row, tiles of 4 x 4.
        int Block(int level, int bx, int by, int perRow) => data[offsets[level] + (by * perRow + bx) * 8];
        // Tiles go left to right and then on to the next row. The fourth probe takes the far
        // corner block, which also shows that the tile is filled to its edge.
        Assert.Equal([1, 2, 3, 4], new[] { Block(0, 0, 0, 16), Block(0, 8, 0, 16), Block(0, 0, 8, 16), Block(0, 15, 15, 16) });
        Assert.Equal([1, 2, 3, 4], new[] { Block(1, 0, 0, 8), Block(1, 4, 0, 8), Block(1, 0, 4, 8), Block(1, 7, 7, 8) });
        // The tiles have 6 levels (32 .. 1); the atlas's seventh (1 x 1) is the first tile's last block.
        Assert.All(data[offsets[6]..], b => Assert.Equal(1, b));
        Assert.Equal("data_dest:" + data.Length, lines[0]);
        // Level 1 starts at 2048, the size of level 0 (16 x 16 blocks of 8 bytes). The sides 32
        // and 16 are those of the atlas and of a tile at that level.
        Assert.Contains("mip:2,2048,512,(32,32),(16,16)", lines);
    }

    /// <summary>
    /// Each row breaks one condition and starts with a label for the test output. For example, 48
    /// is not a multiple of 32, and a 32 x 32 atlas has room for one 32 x 32 tile, not three.
    /// </summary>
    public static TheoryData<string, List<Texture2D>, int> BadAtlases => new()
    {
        { "no textures", [], 64 },
        { "mixed sizes", [Tile(32, 1), Tile(16, 1)], 64 },
        { "not a multiple of the width", [Tile(32, 1)], 48 },
        { "too many for the atlas", [Tile(32, 1), Tile(32, 2), Tile(32, 3)], 32 },
        { "no block layout", [Tile(32, 1, TextureFormat.RGBA32)], 64 },
    };

    [Theory]
    [MemberData(nameof(BadAtlases))]
    public void Atlases_that_cannot_be_packed_are_refused(string why, List<Texture2D> tiles, int atlasSize)
    {
        _ = why;
        Assert.Throws<ArgumentException>(() => MakeTextureAtlas.MakeAtlas(atlasSize, atlasSize, tiles));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", GraphicsDeviceType.OpenGLCore, 1)]
    [InlineData("Mali-G78", GraphicsDeviceType.OpenGLES3, 6)]
    [InlineData("Some GPU", GraphicsDeviceType.Direct3D11, 6)]
    public void An_array_takes_a_slice_per_texture_with_full_levels_only_where_the_device_keeps_them(string device, GraphicsDeviceType type, int levels)
    {
        // These device values are static, so they are saved here and put back in the finally block
        // even when an assert fails.
        var (name, kind) = (SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsDeviceType);
        SystemInfo.GraphicsDeviceName = device;
        SystemInfo.GraphicsDeviceType = type;
        try
        {
            var tiles = new List<Texture2D> { Tile(32, 5), Tile(32, 6) };
            var array = MakeTextureAtlas.MakeArray(tiles);

            Assert.Equal((2, levels), (array.Depth, array.MipmapCount));
            // A 32 x 32 level is 8 x 8 blocks of 8 bytes, so level 0 is the first 512 bytes of a
            // slice.
            var level0 = new MakeTextureAtlas.BCD(4, 8).GetMipmapSize(32, 32);
            Assert.All(array.GetSliceData(1)[..level0], b => Assert.Equal(6, b));
            // With one level the slice must end after level 0; otherwise it must match the tile's
            // whole chain.
            Assert.Equal(levels > 1 ? tiles[1].GetRawTextureData() : tiles[1].GetRawTextureData()[..level0], array.GetSliceData(1));
        }
        finally
        {
            (SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsDeviceType) = (name, kind);
        }
    }

    [Fact]
    public void TexInfo_logs_the_format_and_each_level_never_below_a_block()
    {
        var tile = Tile(8, 0);
        using var log = new LogCapture();
        new MakeTextureAtlas().TexInfo(tile);

        // The 56 bytes are 32 for level 0 and 8 for each of the three smaller ones. Levels of 2 x
        // 2 and 1 x 1 are reported as 4 x 4, with 16 as the product of the sides.
        Assert.Equal(["tex:ETC2_RGB,8x8,56bytes", "mip0:8x8 64", "mip1:4x4 16", "mip2:4x4 16", "mip3:4x4 16"],
            log.Entries.Select(e => e.Message));
    }
}
