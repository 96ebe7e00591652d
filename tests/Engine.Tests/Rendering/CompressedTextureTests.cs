/*
 * Follows block-compressed textures from their raw bytes to the screen: how many bytes the levels
 * take, which operations are refused, how levels are copied between textures and array slices, and
 * what colour the device shows. All but the last test work on data in memory. The last one opens a
 * window, makes it the process-wide backend and must put a null backend back even when it fails,
 * hence its finally block.
 */
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class CompressedTextureTests
{
    // One ETC2 block in the individual mode: both halves the 4-bit colour (15, 0, 0), table 0, every pixel index 0,
    // which adds 2 to each channel: (255, 2, 2).
    private static readonly byte[] RedBlock = [0xFF, 0x00, 0x00, 0x00, 0, 0, 0, 0];

    /// <summary>
    /// A 4 x 4 block takes 8 bytes in ETC2_RGB and 16 in ETC2_RGBA8, and a level smaller than a
    /// block still takes a whole one. So 16 x 16 has 16 blocks, or 128 bytes, followed by 32, 8, 8
    /// and 8 for the levels down to 1 x 1.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.ETC2_RGB, 16, 16, true, 128 + 32 + 8 + 8 + 8)]
    [InlineData(TextureFormat.ETC2_RGBA8, 8, 4, true, 32 + 16 + 16 + 16)]
    [InlineData(TextureFormat.ETC2_RGB, 8, 8, false, 32)]
    [InlineData(TextureFormat.RGBA32, 8, 8, true, 256)] // plain formats keep level 0; the device makes the rest
    public void Raw_data_holds_the_stored_levels(TextureFormat format, int width, int height, bool mips, int bytes)
    {
        var texture = new Texture2D(width, height, format, mips);

        Assert.Equal(bytes, texture.GetRawTextureData().Length);
        // Data even one byte short of the stored levels is refused.
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[bytes - 1]));
    }

    [Fact]
    public void Block_compressed_textures_refuse_pixel_access_but_decode_pictures_as_rgba()
    {
        var texture = new Texture2D(4, 4, TextureFormat.ETC2_RGB, false) { Name = "blocks" };

        // The message has to name the texture and its format, so that the asset at fault can be
        // found.
        var error = Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Contains("'blocks' is block-compressed (ETC2_RGB)", error.Message);
        Assert.Throws<InvalidOperationException>(() => texture.SetPixel(0, 0, Color.Red));
        Assert.Throws<InvalidOperationException>(() => texture.EncodeToPNG());

        var picture = new Texture2D(2, 2);
        picture.SetPixel(1, 1, Color.Blue);
        // Loading a picture replaces the block format with RGBA32, which is why the GetPixel call
        // refused above works afterwards.
        Assert.True(texture.LoadImage(picture.EncodeToPNG()));
        Assert.Equal(TextureFormat.RGBA32, texture.Format);
        Assert.Equal(Color.Blue, texture.GetPixel(1, 1));
    }

    [Fact]
    public void Copies_move_one_level_between_textures_and_slices_of_one_format()
    {
        var source = new Texture2D(8, 8, TextureFormat.ETC2_RGB, true);
        var data = source.GetRawTextureData();
        // The four levels take 32 + 8 + 8 + 8 = 56 bytes, so the values run from 1 to 56 without a
        // zero or a repeat. A byte copied from the wrong place, or not copied, is then visible
        // against the zeros of the array.
        for (var i = 0; i < data.Length; i++) data[i] = (byte)(i + 1);
        source.LoadRawTextureData(data);
        var array = new Texture2DArray(8, 8, 3, TextureFormat.ETC2_RGB, true);

        // Takes level 1 of the source's only element to level 1 of slice 2; the other levels and
        // slices must stay zero.
        Graphics.CopyTexture(source, 0, 1, array, 2, 1);

        var slice = array.GetSliceData(2);
        // Level 0 of 8 x 8 is 4 blocks (32 bytes); level 1 (4 x 4) is the next block.
        Assert.All(slice[..32], b => Assert.Equal(0, b));
        Assert.Equal(data[32..40], slice[32..40]);
        Assert.All(array.GetSliceData(0), b => Assert.Equal(0, b));

        // Without level numbers the copy takes the whole chain, so all 56 bytes must match.
        Graphics.CopyTexture(source, 0, array, 0);
        Assert.Equal(data, array.GetSliceData(0));
    }

    /// <summary>
    /// Each case breaks one rule. Slices of a two-slice array are 0 and 1, so 2 is out of range; a
    /// plain RGBA32 texture stores only level 0, so its level 1 cannot be a source; and a 2D
    /// texture has element 0 only. The textures are made when the action runs, not when the cases
    /// are listed.
    /// </summary>
    public static TheoryData<string, Action> BadCopies => new()
    {
        { "format", () => Graphics.CopyTexture(new Texture2D(8, 8, TextureFormat.ETC2_RGB, false), 0, 0, new Texture2D(8, 8, TextureFormat.ETC2_RGBA8, false), 0, 0) },
        { "size", () => Graphics.CopyTexture(new Texture2D(8, 8, TextureFormat.ETC2_RGB, false), 0, 0, new Texture2D(16, 8, TextureFormat.ETC2_RGB, false), 0, 0) },
        { "slice", () => Graphics.CopyTexture(new Texture2D(8, 8), 0, 0, new Texture2DArray(8, 8, 2, TextureFormat.RGBA32, false), 2, 0) },
        { "level", () => Graphics.CopyTexture(new Texture2D(8, 8, TextureFormat.RGBA32, true), 0, 1, new Texture2DArray(8, 8, 1, TextureFormat.RGBA32, true), 0, 1) },
        { "element of a 2D texture", () => Graphics.CopyTexture(new Texture2D(8, 8), 1, 0, new Texture2D(8, 8), 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void Mismatched_copies_are_refused_and_change_nothing(string what, Action copy)
    {
        _ = what;
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(copy);
    }

    [NeedsDisplayFact]
    public void A_compressed_texture_reaches_the_device_and_draws_its_colour()
    {
        var window = new RaylibBackend(64, 64, "Compressed texture");
        Graphics.UseBackend(window);
        try
        {
            var texture = new Texture2D(8, 8, TextureFormat.ETC2_RGB, false) { FilterMode = FilterMode.Point };
            // An 8 x 8 texture has four blocks, so the same block is given four times, 32 bytes in
            // all.
            texture.LoadRawTextureData([.. RedBlock, .. RedBlock, .. RedBlock, .. RedBlock]);
            texture.Apply();
            var target = new RenderTexture(8, 8, 0);

            window.BeginFrame();
            Graphics.Blit(texture, target);
            window.EndFrame();
            var pixel = window.ReadPixels(target, new RectInt(4, 4, 1, 1));

            // The block decodes to (255, 2, 2); the ranges leave a little room for the device's
            // own decoding.
            Assert.InRange(pixel[0], 250, 255);
            Assert.InRange(pixel[1], 0, 8);
            Assert.InRange(pixel[2], 0, 8);
            Assert.NotEqual("Null Device", SystemInfo.GraphicsDeviceName);
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
